// StageTool writes the 250 stage maps and wave files from one fixed seed. The tile catalogue
// that the maps, the importer and the sprite atlas share is at the top of Catalogue.cs, and in
// README.md with the file formats and the design of the stages.
using StageTool;

// dotnet run --project tools/StageTool -- assets                  writes assets/map and assets/enemy
// dotnet run --project tools/StageTool -- --check assets          exit 1 when the committed files differ
// dotnet run --project tools/StageTool -- --overview docs/screenshots [stage ...]

if (args.Length > 0 && args[0] == "--overview")
{
    if (args.Length < 2) return Usage();
    var dir = args[1];
    var stages = args.Length > 2 ? args.Skip(2).Select(int.Parse).ToArray() : [1, 2, 50, 101, 150, 250];
    Directory.CreateDirectory(dir);
    foreach (int n in stages)
    {
        var stage = StageGenerator.Generate(n);
        var path = Path.Combine(dir, $"stage-{n}.png");
        File.WriteAllBytes(path, Overview.Render(stage));
        Console.WriteLine($"{path}: {stage.Theme} {stage.Layout}, wave {StageFiles.WaveText(stage.Wave).Trim()}");
    }
    return 0;
}

bool check = args.Length > 0 && args[0] == "--check";
var rest = check ? args.Skip(1).ToArray() : args;
if (rest.Length > 1 || rest.Any(a => a.StartsWith("--"))) return Usage();
var assets = rest.Length == 1 ? rest[0] : "assets";
if (!Directory.Exists(assets)) { Console.Error.WriteLine($"StageTool: no assets folder at '{assets}'"); return 2; }

int changed = 0;
foreach (var (relative, bytes) in StageFiles.All())
{
    var path = Path.Combine(assets, relative);
    bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    if (same) continue;
    changed++;
    if (check) { Console.Error.WriteLine($"differs: {path}"); continue; }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}
Console.WriteLine(check ? $"{changed} file(s) differ" : $"{changed} file(s) written under {assets}");
return check && changed > 0 ? 1 : 0;

static int Usage()
{
    Console.Error.WriteLine("usage: StageTool [--check] [ASSETS] | StageTool --overview DIR [STAGE ...]");
    return 2;
}
