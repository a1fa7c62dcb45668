namespace Brenvik.FloatingPoint;

/// <summary>Turns a value into the text a label shows.</summary>
public delegate string ScientificFloatFormatter(ScientificFloat value);
