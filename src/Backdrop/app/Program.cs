Console.WriteLine("backdrop");
