Console.Error.WriteLine("Quibbix: the window is not built yet.");
return 1;
