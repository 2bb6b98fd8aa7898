using System.Numerics;
using Engine;

namespace Kavo.Internal;

/// <summary>
/// A bridge-backed banner's geometry and its per-ad calls, in the native view's coordinates
/// (origin top-left, y down). The top-left corner is what goes to the native side; floats are
/// truncated toward zero on the way.
/// </summary>
public sealed class BannerAdHelper
{
    readonly IMessageBridge _bridge;
    readonly MessageHelper _helper;
    bool _visible;
    Vector2 _anchor;
    Vector2 _position;
    Vector2 _size;

    public BannerAdHelper(IMessageBridge bridge, MessageHelper helper, (int width, int height) size)
    {
        _bridge = bridge;
        _helper = helper;
        _size = new Vector2(size.width, size.height);
    }

    public void SetPositionTopLeft(Vector2 position)
    {
        _bridge.Call(_helper.SetPosition, Json.Serialize(new SetPositionTopLeftRequest { x = (int)position.X, y = (int)position.Y }));
        _position = position;
    }

    public Vector2 Position { set => SetPositionTopLeft(value - _anchor * _size); }

    /// <summary>Keeps the anchored point where it is.</summary>
    public Vector2 Anchor
    {
        set
        {
            SetPositionTopLeft(_position - (value - _anchor) * _size);
            _anchor = value;
        }
    }

    /// <summary>The size as the native side reported it or as last set; setting it moves the corner first so the anchored point stays put.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            SetPositionTopLeft(_position - (value - _size) * _anchor);
            _bridge.Call(_helper.SetSize, Json.Serialize(new SetSizeRequest { width = (int)value.X, height = (int)value.Y }));
            _size = value;
        }
    }

    public bool IsVisible
    {
        set
        {
            _bridge.Call(_helper.SetVisible, Utils.ToString(value));
            _visible = value;
        }
    }

    internal bool Visible => _visible;

    public bool IsLoaded => Utils.ToBool(_bridge.Call(_helper.IsLoaded, ""));

    public sealed class SetPositionTopLeftRequest
    {
        public int x;
        public int y;
    }

    public sealed class SetSizeRequest
    {
        public int width;
        public int height;
    }
}
