// Writes the single line "x" to standard output and ends.
Console.WriteLine("x");
