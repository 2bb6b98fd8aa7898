namespace Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each state (multiplied with its colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    /// <summary>Slightly brighter under the pointer, darker while pressed, grey when disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 1f),
    };
}

/// <summary>
/// Base of the controls the pointer works (buttons, toggles, text fields). It is interactable when
/// <see cref="interactable"/> is on and every canvas group above lets it be; a control that is
/// not still takes the press under it, so nothing behind reacts. Its <see cref="targetGraphic"/>
/// (the object's own graphic unless set) is tinted by state each frame.
/// </summary>
public abstract class Selectable : Component
{
    Graphic? _target;
    bool _targetSet;

    public bool interactable { get; set; } = true;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public Graphic? targetGraphic
    {
        get => _targetSet ? _target : _target ??= gameObject.GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    /// <summary>The control's object as an image, when its target graphic is one (for the disable material).</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Whether the control responds: its own flag and every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t._parent)
            foreach (var c in t.gameObject._components)
                if (c is CanvasGroup g && g.enabled && !g.IsDestroyed && !g.interactable) return false;
        return true;
    }

    protected bool IsActive() => isActiveAndEnabled;

    protected internal override void OnEnable() => UIRoot.Register(this);

    protected internal override void OnDisable()
    {
        UIRoot.Unregister(this);
        if (targetGraphic is { } g) g.stateTint = Color.White;
    }

    internal void UpdateVisualState()
    {
        var g = targetGraphic;
        if (g == null || g.IsDestroyed) return;
        var c = colors;
        g.stateTint = !IsInteractable() ? c.disabledColor
            : EventSystem.IsPressing(this) ? c.pressedColor
            : EventSystem.IsHovering(this) ? c.highlightedColor
            : c.normalColor;
    }
}
