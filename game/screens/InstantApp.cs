namespace velmora;

/// <summary>Whether the game runs as an instant app (a trial build): never on the desktop.</summary>
static class InstantApp
{
    /// <summary>The platform's answer; a shell that has not started the services library counts as a full build.</summary>
    public static bool IsInstantApp()
    {
        try { return Kavo.Platform.IsInstantApp(); }
        catch (InvalidOperationException) { return false; }
    }
}
