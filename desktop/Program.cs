using Engine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(Host.ServicesSelfTest.Flag)) return Host.ServicesSelfTest.Run(args);
        Paths.SetDataFolder(Paths.Resolve(args));
        Log.OpenFile(Path.Combine(Paths.DataFolder, "engine.log"));
        GameLoop.Initialize();
        Log.Info("Velmora desktop: the window backend is not wired yet.");
        GameLoop.Shutdown();
        return 0;
    }
}
