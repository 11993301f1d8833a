Console.WriteLine("Bellow Dash");
