namespace Engine.UI;

/// <summary>
/// The back key (Escape). It is read in one place, once a frame, where the rule for dialogs and
/// screens lives (the game's screen base class): <see cref="Pressed"/> is true on the one frame
/// the key goes down, so holding it does not repeat. A focused text field takes Escape to end
/// its entry, and then the back key is not pressed that frame.
/// </summary>
public static class BackKey
{
    static int _consumedFrame = -1;
    static object? _consumedIn;

    public static bool Pressed =>
        Input.GetKeyDown(KeyCode.Escape) && !(_consumedFrame == Time.frameCount && ReferenceEquals(_consumedIn, GameLoop.Context));

    /// <summary>Takes this frame's press so no screen acts on it.</summary>
    public static void Consume()
    {
        _consumedFrame = Time.frameCount;
        _consumedIn = GameLoop.Context; // frame numbers start again when the engine is reset
    }
}
