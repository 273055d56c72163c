Console.WriteLine("Fruvela");
