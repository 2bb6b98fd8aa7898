using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The joystick's drawing and its place on screen: each frame the stick's press area and travel
/// follow the base image's rectangle in window pixels, and the knob is drawn where the stick is.
/// </summary>
public sealed class JoystickView : Component
{
    readonly Vector3[] _corners = new Vector3[4];

    public OnScreenJoystick? stick;
    public RectTransform? knob;

    protected override void Start() => Place();

    protected override void Update() => Place();

    protected override void LateUpdate()
    {
        if (stick == null || knob == null) return;
        var scale = transform.lossyScale.X;
        if (scale <= 0f) return;
        var offset = stick.knobOffset;
        knob.anchoredPosition = new Vector2(offset.X / scale, -offset.Y / scale);
    }

    void Place()
    {
        if (stick == null || transform is not RectTransform rt) return;
        rt.GetWorldCorners(_corners);
        float x0 = _corners[0].X, y0 = _corners[0].Y, x1 = _corners[2].X, y1 = _corners[2].Y;
        // UI space runs up from the window's bottom; the stick works in window pixels running down.
        stick.area = new Rect(x0, Screen.height - y1, x1 - x0, y1 - y0);
        stick.radius = (x1 - x0) / 2f * 0.8f;
    }
}
