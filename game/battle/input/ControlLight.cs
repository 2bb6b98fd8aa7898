using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>Darkens a control's image while it is held, by pointer or keyboard.</summary>
public sealed class ControlLight : Component
{
    static readonly Color Held = new(0.7f, 0.7f, 0.7f, 1f);
    Image? _image;

    public Func<bool>? isHeld;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (_image != null) _image.color = isHeld != null && isHeld() ? Held : Color.White;
    }
}
