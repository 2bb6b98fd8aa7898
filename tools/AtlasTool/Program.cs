using AtlasTool;

// Regenerates assets/sprites/atlas.png and atlas.json, and the contact sheet, from the sources
// under tools/AtlasTool/sprites. Usage: AtlasTool <repository root> [--preview out.png scale row...]
// where each row is a comma-separated list of sprite names ("+NNN" assembles a tile block).
if (args.Length < 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: AtlasTool <repository root> [--preview out.png scale row...]");
    return 2;
}
var root = Path.GetFullPath(args[0]);
if (args.Length >= 4 && args[1] == "--preview")
{
    var content = AtlasBuilder.Generate(root);
    var img = Preview.Draw(content, args.Skip(4).Select(r => r.Split(',')), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), Image.Rgba(20, 20, 28));
    File.WriteAllBytes(args[2], Png.Encode(img));
    return 0;
}
var result = AtlasBuilder.Build(root);
var outDir = Path.Combine(root, "assets", "sprites");
Directory.CreateDirectory(outDir);
File.WriteAllBytes(Path.Combine(outDir, "atlas.png"), result.Png);
File.WriteAllText(Path.Combine(outDir, "atlas.json"), result.Json, new System.Text.UTF8Encoding(false));
var shots = Path.Combine(root, "docs", "screenshots");
Directory.CreateDirectory(shots);
File.WriteAllBytes(Path.Combine(shots, "atlas-contact.png"), result.ContactPng);
Console.WriteLine($"AtlasTool: {result.Content.Sprites.Count} sprites, {result.Content.Animations.Count} animations");
return 0;
