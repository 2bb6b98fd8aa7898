using SoundTool;

// Regenerates the game's sounds: `dotnet run --project tools/SoundTool -- assets/sounds [name ...]`.
// Output is deterministic, so the committed files only change when a patch here changes.
var outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "sounds");
var only = args.Skip(1).ToHashSet();
Directory.CreateDirectory(outDir);
foreach (var name in SoundBank.Names)
{
    if (only.Count > 0 && !only.Contains(name)) continue;
    var bytes = SoundBank.Render(name);
    var path = Path.Combine(outDir, name + ".wav");
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {(bytes.Length - 44) / 2.0 / Mix.SampleRate:0.000} s, {bytes.Length / 1024.0:0.0} KiB");
}
return 0;
