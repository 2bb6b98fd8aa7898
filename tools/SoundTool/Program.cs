Console.Error.WriteLine("SoundTool: not written yet"); return 1;
