namespace Engine;

/// <summary>Which point of a block of text sits at its position.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How the lines of a block line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

public static class TextAnchorExtensions
{
    /// <summary>The anchor as fractions of the block: x from the left, y from the top.</summary>
    public static System.Numerics.Vector2 Fraction(this TextAnchor a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);
}
