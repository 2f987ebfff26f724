Console.WriteLine("runner");
return 0;
