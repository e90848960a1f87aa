Console.WriteLine("Velna Rider desktop host: not yet wired");
