Console.Error.WriteLine("Kravel: the desktop host is not built yet.");
return 1;
