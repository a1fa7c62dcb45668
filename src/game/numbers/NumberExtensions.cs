namespace Lustrava.Game.Numbers;

public static class NumberExtensions
{
    /// <summary>Clamps <paramref name="value"/> between two edges given in either order.</summary>
    public static float Clamp(this float value, float edge1, float edge2)
    {
        var min = Math.Min(edge1, edge2);
        var max = Math.Max(edge1, edge2);
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }
}
