using System.Reflection;
using Benchmarks;

// Usage: Benchmarks [name ...]   (no names: all of them)
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();
var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
// Whatever the engine stores while measuring goes to a scratch folder, never a player's.
var scratch = Directory.CreateTempSubdirectory("velmora-benchmarks").FullName;
Engine.Paths.SetDataFolder(scratch);
bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
int failed = 0;
foreach (var b in chosen)
{
    if (b.NeedsWindow && !hasDisplay) { Console.WriteLine($"[{b.Name}] skipped: no display"); continue; }
    Console.WriteLine($"[{b.Name}]");
    try { b.Run(Console.Out); }
    catch (Exception ex) { failed++; Console.WriteLine($"[{b.Name}] failed: {ex.Message}"); }
}
Console.WriteLine($"benchmarks: {chosen.Count - failed} ran, {failed} failed");
try { Directory.Delete(scratch, true); } catch (IOException) { }
return 0;
