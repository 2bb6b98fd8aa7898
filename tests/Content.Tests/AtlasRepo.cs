namespace Content.Tests;

/// <summary>Finds the repository from the test's output folder (the folder that holds Velmora.slnx).</summary>
static class AtlasRepo
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Velmora.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("no Velmora.slnx above " + AppContext.BaseDirectory);
        }
    }

    static readonly Lazy<AtlasTool.AtlasBuilder.Result> BuiltOnce = new(() => AtlasTool.AtlasBuilder.Build(Root));
    /// <summary>The atlas as the packer makes it now, in memory (built once for all tests).</summary>
    public static AtlasTool.AtlasBuilder.Result Built => BuiltOnce.Value;
}
