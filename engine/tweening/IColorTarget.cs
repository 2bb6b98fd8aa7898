namespace Engine.Tweening;

/// <summary>
/// Anything with a colour that tweens can fade or colour (UI images and texts; any renderer that
/// has a colour can implement it too). Targets that are engine objects end their tweens when destroyed.
/// </summary>
public interface IColorTarget
{
    Color color { get; set; }
}
