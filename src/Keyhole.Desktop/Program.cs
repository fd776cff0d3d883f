Console.WriteLine("Keyhole");
