using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A text field whose box holds fewer lines than its text: the box shows the caret's line
/// whether the player types, moves the caret or deletes.
/// </summary>
[Collection("Engine")]
public class TextFieldScrollTests
{
    static readonly Font TestFont = new("test", "");
    static readonly Vector2 Centre = new(640, 360);

    // Headless text is 6 units a character at size 10 and 12 a line: the box is 10 characters
    // wide and 3 lines tall. The long text lays out as five lines of two words:
    // "aaaa bbbb" | "cccc dddd" | "eeee ffff" | "gggg hhhh" | "iiii".
    const string Long = "aaaa bbbb cccc dddd eeee ffff gggg hhhh iiii";

    sealed class Box : IDisposable
    {
        public readonly UIScope Scope;
        public readonly InputField Field;
        public readonly Text Text;

        public Box(RecordingGraphics? graphics = null)
        {
            Scope = graphics == null ? new UIScope() : new UIScope(graphics);
            var canvas = UIScope.NewCanvas();
            var bg = UIScope.NewImage("editbox", canvas.transform, new Vector2(80, 50));
            Text = UIScope.NewRect("text", bg.transform, new Vector2(60, 36)).gameObject.AddComponent<Text>();
            Text.font = TestFont;
            Text.fontSize = 10;
            Text.verticalOverflow = VerticalWrapMode.Truncate;
            Field = bg.gameObject.AddComponent<InputField>();
            Field.textComponent = Text;
            Field.lineType = InputField.LineType.MultiLineNewline;
            UIScope.Frames(1);
            Scope.Click(Centre);
        }

        /// <summary>Runs steps: "Up", "Down", "Left", "Right", "Back" or "Return" (a count after '*' repeats it), anything else typed.</summary>
        public void Do(string steps)
        {
            foreach (var step in steps.Split('|'))
            {
                var (what, times) = step.Split('*') is [var w, var n] ? (w, int.Parse(n)) : (step, 1);
                KeyCode? key = what switch
                {
                    "Up" => KeyCode.UpArrow, "Down" => KeyCode.DownArrow, "Left" => KeyCode.LeftArrow,
                    "Right" => KeyCode.RightArrow, "Back" => KeyCode.Backspace, "Return" => KeyCode.Return, _ => null,
                };
                for (int i = 0; i < times; i++)
                {
                    // Drawn frames, as in the window: the box lays out after every step.
                    if (key is { } k)
                    {
                        Scope.Input.Press(k);
                        GameLoop.Frame(1f / 60f);
                        Scope.Input.Release(k);
                    }
                    else Scope.Input.Type(what);
                    GameLoop.Frame(1f / 60f);
                }
            }
        }

        public string Seen => string.Join(" | ", Text.lines);

        public void Dispose() => Scope.Dispose();
    }

    public static TheoryData<string, string, int, int, string> ScrollCases => new()
    {
        // name, steps, caret line, first line shown, the lines shown
        { "a text that fits stays put", "aaaa bbbb cccc", 1, 0, "aaaa bbbb | cccc" },
        { "typing past the last line scrolls down", Long, 4, 2, "eeee ffff | gggg hhhh | iiii" },
        { "a new line past the last scrolls down", "a|Return*3", 3, 1, " |  | " },
        { "up inside the box does not scroll", Long + "|Up*2", 2, 2, "eeee ffff | gggg hhhh | iiii" },
        { "up past the first line shown scrolls up", Long + "|Up*3", 1, 1, "cccc dddd | eeee ffff | gggg hhhh" },
        { "up from the first line goes to the start", Long + "|Up*6", 0, 0, "aaaa bbbb | cccc dddd | eeee ffff" },
        { "down past the last line shown scrolls down", Long + "|Up*4|Down*3", 3, 1, "cccc dddd | eeee ffff | gggg hhhh" },
        { "left back over a line's start scrolls up", Long + "|Up*2|Left*10", 1, 1, "cccc dddd | eeee ffff | gggg hhhh" },
        { "right on past the last line shown scrolls down", Long + "|Up*4|Right*30", 3, 1, "cccc dddd | eeee ffff | gggg hhhh" },
        { "deleting the last line scrolls back", Long + "|Back*5", 3, 1, "cccc dddd | eeee ffff | gggg hhhh" },
        { "deleting above the last line leaves no empty row under the text", Long + "|Up|Back*10", 2, 1, "cccc dddd | eeee hhhh | iiii" },
        { "typing in the middle scrolls down with the caret", Long + "|Up*4|Right*10| xxxx yyyy zzzz wwww", 3, 1, "cccc xxxx | yyyy zzzz | wwww dddd" },
        { "up to the end of a line broken inside a word stays on that line", "abcdefghijklmnopqrst|Up", 0, 0, "abcdefghij | klmnopqrst" },
    };

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void The_box_shows_the_line_the_caret_is_on(string name, string steps, int caretLine, int first, string shown)
    {
        using var box = new Box();
        box.Do(steps);
        Assert.True(box.Field.caretLine == caretLine && box.Field.firstShownLine == first && box.Seen == shown,
            $"{name}: the box shows [{box.Seen}] from line {box.Field.firstShownLine} with the caret on line {box.Field.caretLine}; " +
            $"expected [{shown}] from line {first} with the caret on line {caretLine}");
    }

    [Fact]
    public void Left_and_right_step_over_a_Thai_letter_with_its_mark_and_backspace_takes_the_mark_first()
    {
        using var box = new Box();
        box.Do("กินข้าว|Left*3");
        // The letters are กิ, น, ข้, า, ว: three to the left of the end is before ข้, never between ข and its mark.
        Assert.True(box.Field.caretPosition == 3, $"three steps left of the end put the caret at {box.Field.caretPosition}, inside a letter");
        box.Do("Right|Back");
        Assert.True(box.Field.text == "กินขาว" && box.Field.caretPosition == 4,
            $"Backspace after ข้ left '{box.Field.text}' with the caret at {box.Field.caretPosition}, not ข without its mark");
    }

    [Fact]
    public void Typing_at_the_caret_inserts_there_and_the_limit_still_holds()
    {
        using var box = new Box();
        box.Field.characterLimit = 15;
        box.Do("hello world|Left*5|big |more");
        Assert.True(box.Field.text == "hello big world" && box.Field.caretPosition == 10,
            $"typing 'big ' before 'world' with room for 15 made '{box.Field.text}' with the caret at {box.Field.caretPosition}");
    }

    [Fact]
    public void The_caret_is_drawn_on_its_line_inside_the_box()
    {
        var g = new RecordingGraphics();
        using var box = new Box(g);
        box.Do(Long + "|Up*3|Left*2");
        // The caret is two characters into "cccc dddd", the first line shown.
        GameLoop.Frame(1f / 60f);
        var caret = g.Quads.Where(q => q.Destination.width < 3f).ToList();
        var textBox = new Rect(640 - 30, 360 - 18, 60, 36);
        Assert.True(caret.Count == 1, $"{caret.Count} carets drawn");
        var at = caret[0].Destination;
        Assert.True(Math.Abs(at.x - (textBox.x + 2 * 6 + 1)) < 0.01f && at.y >= textBox.y && at.y < textBox.y + 12,
            $"the caret is drawn at {at}, not two characters into the first row of the box {textBox}");
    }
}
