Console.Error.WriteLine("AtlasTool: not written yet"); return 1;
