namespace StageTool;

public enum Theme { Classic, City, Desert, Frost, Fortress }

/// <summary>How hard and in what look one stage is drawn.</summary>
public sealed class Style
{
    public required int Stage { get; init; }
    public required Theme Theme { get; init; }
    /// <summary>0 on stage 1, rising to 1 on stage 250.</summary>
    public required double Difficulty { get; init; }
    /// <summary>The share of walls laid in steel rather than brick.</summary>
    public required double SteelShare { get; init; }
    /// <summary>The chance that a water feature is laid where a layout offers one.</summary>
    public required double WaterChance { get; init; }

    public Wall Material(Rng r) => r.Chance(SteelShare) ? Wall.Steel : Wall.Brick;

    public static Style For(int stage)
    {
        double d = (stage - 1) / 249.0;
        var theme = ThemeOf(stage);
        double steel = 0.04 + 0.30 * d;
        double water = 0.10 + 0.55 * d;
        switch (theme)
        {
            case Theme.Desert: steel *= 0.8; water *= 0.6; break;
            case Theme.Frost: water += 0.15; break;
            case Theme.Fortress: steel += 0.08; water += 0.1; break;
        }
        if (stage <= 3) { steel = 0.03; water = 0; }
        return new Style { Stage = stage, Theme = theme, Difficulty = d, SteelShare = steel, WaterChance = Math.Min(0.9, water) };
    }

    public static Theme ThemeOf(int stage) => stage switch
    {
        <= 50 => Theme.Classic,
        <= 100 => Theme.City,
        <= 150 => Theme.Desert,
        <= 200 => Theme.Frost,
        _ => Theme.Fortress,
    };
}
