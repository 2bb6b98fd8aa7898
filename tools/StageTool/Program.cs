Console.Error.WriteLine("StageTool: not written yet"); return 1;
