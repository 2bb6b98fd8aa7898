using Engine;

// Writes the settings store over and over with large values until it is killed, so the engine's
// tests can prove that a write cut short never leaves a broken file behind.
// Usage: SettingsWriter <settings file>
// Each round stores "round" = N and "blob" = a long run of one letter that follows from N, then
// saves; after the first save it prints "ready" so the killer knows writes are under way.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsWriter <settings file>");
    return 2;
}

Log.WriteToConsole = false;
var store = new SettingsStore(args[0]);
long round = long.TryParse(store.GetString("round"), out var r) ? r : 0;
bool announced = false;
while (true)
{
    round++;
    store.SetString("round", round.ToString());
    store.SetString("blob", Blob(round));
    store.Save();
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}

// Four megabytes or so, so that a kill is likely to land inside a write.
static string Blob(long round) => new((char)('a' + round % 26), 4_000_000 + (int)(round % 997));
