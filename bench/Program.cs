// Writes the word bench to standard output and then ends.
System.Console.WriteLine("bench");
