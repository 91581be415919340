// Prints one fixed word to the console and exits.
Console.WriteLine("bench");
