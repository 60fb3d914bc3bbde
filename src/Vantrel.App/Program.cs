Console.WriteLine("vantrel");
