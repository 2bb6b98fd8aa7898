using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The component of a screen, the one each scene is built around. It owns the back key for the
/// screen: once a frame, before the screen's own step (<see cref="OnFrame"/>), Escape goes by the
/// one rule (<see cref="Dialog.Back"/>): the dialog on top of <see cref="DialogCanvas"/> takes it,
/// as its close button would, and only with none open does the screen's back (<see cref="OnBack"/>)
/// run. A screen gives only its back; it cannot leave the rule out, as its frame step is sealed.
///
/// The frame's input comes first, as the pointer's does (the UI routes it before any update): what
/// the screen's step decides, it decides knowing what the player asked in that frame. So a screen
/// that moves on once no dialog stands (the start-up screen to the menu) never moves on in the
/// frame a question is asked; its scene swap, at the end of that frame, would take the question
/// with it.
/// </summary>
public abstract class ScreenBehaviour : Behaviour
{
    /// <summary>The canvas the screen's dialogs open on.</summary>
    protected abstract Canvas DialogCanvas { get; }

    /// <summary>What Escape does on this screen with no dialog open.</summary>
    protected abstract void OnBack();

    /// <summary>The screen's own step, once a frame, after the back key has been taken.</summary>
    protected virtual void OnFrame() { }

    protected sealed override void Update()
    {
        if (BackKey.Pressed) Dialog.Back(DialogCanvas, OnBack);
        OnFrame();
    }
}
