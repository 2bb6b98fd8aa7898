/*
 * Checks small static helpers against fixed rows: clock texts, string splitting, day comparison,
 * box overlap, direction reversal and the random float. The date tests replace the shared clock
 * GameHooks.Now and must put the real one back, since later tests read the same static. The "Game"
 * collection keeps these tests from running in parallel with others that share such state.
 */
using System.Numerics;
using velmora;

namespace GameTests.Foundation;

[Collection("Game")]
public class UtilsAndTypesTests
{
    [Theory]
    [InlineData(59, "0:59")]
    [InlineData(65, "1:05")]
    [InlineData(306, "5:06")]
    [InlineData(3600, "1:00:00")]
    [InlineData(3725, "1:02:05")]
    [InlineData(19 * 3600, "19:00:00")]
    public void Time_texts_pad_every_number_but_the_first_as_a_clock_does(int seconds, string text)
    {
        var shown = Utils.CreateTimeString(seconds);
        Assert.True(shown == text, $"{seconds} s is shown as \"{shown}\", not \"{text}\"");
    }

    [Fact]
    public void Split_keeps_empty_parts()
    {
        var parts = new List<string>();
        // The separator passed is '\0', yet the text must come apart at its commas, and the two
        // commas in a row must yield an empty middle part.
        Utils.Split("A,,B", '\0', parts);
        Assert.Equal(new[] { "A", "", "B" }, parts);
    }

    /// <summary>
    /// The offset goes onto the day number alone: 1 + 2 matches 3 March but not 3 April, and 30 + 2
    /// gives 32, which does not roll over to 1 April.
    /// </summary>
    [Theory]
    [InlineData("1/3/2024", 2, 2024, 3, 3, true)]
    [InlineData("1/3/2024", 2, 2024, 4, 3, false)]
    [InlineData("30/3/2024", 2, 2024, 4, 1, false)]
    [InlineData("5/3/2024", 0, 2024, 3, 5, true)]
    public void CompareDate_adds_days_within_the_month(string day, int offset, int y, int m, int d, bool expected)
    {
        GameHooks.Now = () => new DateTime(y, m, d, 12, 0, 0);
        try { Assert.Equal(expected, Utils.CompareDate(day, offset)); }
        finally { GameHooks.Now = () => DateTime.Now; }
    }

    [Fact]
    public void Dates_are_written_day_month_year_without_zeros()
    {
        GameHooks.Now = () => new DateTime(2024, 3, 5);
        try { Assert.Equal("5/3/2024", Utils.DayOfAppOpenFirstDay()); }
        finally { GameHooks.Now = () => DateTime.Now; }
        Assert.Throws<FormatException>(() => Utils.CompareDate("garbage", 0));
    }

    static Bounds Box(float x, float y, float w = 0.32f, float h = 0.32f) => new(new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// Boxes are 0.32 wide, so a shift of exactly 0.32 makes edges meet without overlapping, while
    /// 0.3199 leaves a sliver shared.
    /// </summary>
    [Theory]
    [InlineData(0.32f, 0f, false)]
    [InlineData(0.3199f, 0f, true)]
    [InlineData(0.32f, 0.32f, false)]
    [InlineData(0f, 0f, true)]
    public void Touching_boxes_do_not_strictly_intersect(float dx, float dy, bool expected) =>
        Assert.Equal(expected, CocosUtils.IsStrictIntersect(Box(1, 1), Box(1 + dx, 1 + dy)));

    [Fact]
    public void Empty_boxes_never_intersect()
    {
        Assert.False(CocosUtils.IsStrictIntersect(Box(1, 1, 0, 0.32f), Box(1, 1)));
        Assert.False(CocosUtils.IsStrictIntersect(Box(1, 1, -0.1f, 0.32f), Box(1, 1)));
    }

    [Theory]
    [InlineData(Common.Direction.DIR_UNKNOWN, Common.Direction.DIR_RIGHT)]
    [InlineData(Common.Direction.DIR_LEFT, Common.Direction.DIR_RIGHT)]
    [InlineData(Common.Direction.DIR_UP, Common.Direction.DIR_DOWN)]
    public void Turning_round(Common.Direction from, Common.Direction to) => Assert.Equal(to, Common.Reverse(from));

    [Fact]
    public void Randf_stays_below_one()
    {
        // A fixed seed makes the 100,000 draws the same on each run.
        Engine.Rng.Seed(1);
        for (int i = 0; i < 100_000; i++) Assert.InRange(CocosUtils.Randf(), 0f, 32766f / 32767f);
    }
}
