/*
 * Types a text longer than the feedback box and follows which lines it shows as the caret moves.
 * The box keeps a window of lines: firstShownLine is its first line, text.lines the lines shown,
 * and text.lineCount counts the hidden ones too. Each step starts from the caret position the step
 * before left, so their order matters.
 */
using Engine;
using velmora;

namespace GameTests.Dialogs;

/// <summary>The feedback form's box in each language's face: a long text stays readable where the caret is.</summary>
[Collection("Game")]
public class FeedBackBoxTests
{
    /// <summary>
    /// The row counts belong to each language's font and the box's height; a change to either
    /// changes them.
    /// </summary>
    public static TheoryData<string, string, int> Languages => new()
    {
        // language, a sentence a player might type, the lines the box holds in that language's face
        { "en", "The boss tank never dies and my base falls far too soon. ", 8 },
        { "th", "รถถังบอสไม่เคยตายเลย และฐานของฉันแตกเร็วเกินไป ", 4 },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_long_feedback_shows_the_caret_line_while_typing_moving_and_deleting(string language, string sentence, int rows)
    {
        using var scene = new DialogScene(language);
        var form = FeedBackDialog.Create(scene.Canvas);
        form.Show(scene.Canvas, 0);
        scene.Run(0.5f);
        scene.Click(form.editbox_);
        var typed = string.Concat(Enumerable.Repeat(sentence, 8));
        scene.Input.Type(typed);
        scene.Tick();
        var box = form.editbox_;
        var text = form.content_;
        string Seen() => $"lines {box.firstShownLine}-{box.firstShownLine + text.lines.Count - 1} of {text.lineCount}, caret on {box.caretLine}";

        Assert.True(text.lines.Count == rows && text.lineCount > rows, $"{language}: the box shows {text.lines.Count} of {text.lineCount} lines, not {rows}");
        // The typed text ends in a space that the last line shown may lack, so it is trimmed
        // before the ends are compared.
        Assert.True(box.caretLine == text.lineCount - 1 && box.firstShownLine == text.lineCount - rows && typed.TrimEnd().EndsWith(text.lines[^1], StringComparison.Ordinal),
            $"{language}: after typing, the last words typed are out of sight ({Seen()}; the last line shown is '{text.lines[^1]}')");

        for (int i = 0; i < text.lineCount; i++) scene.Tap(KeyCode.UpArrow);
        Assert.True(box.caretLine == 0 && box.firstShownLine == 0 && typed.StartsWith(text.lines[0], StringComparison.Ordinal),
            $"{language}: the up arrow does not bring the first words back into view ({Seen()})");

        for (int i = 0; i < rows + 1; i++) scene.Tap(KeyCode.DownArrow);
        Assert.True(box.caretLine == rows + 1 && box.firstShownLine == 2,
            $"{language}: the down arrow past the last line shown does not scroll the box ({Seen()})");

        for (int i = 0; i < text.lineCount; i++) scene.Tap(KeyCode.DownArrow);
        // Deletes until two lines are gone, however many characters that takes in either language.
        int before = text.lineCount;
        while (text.lineCount > before - 2) scene.Tap(KeyCode.Backspace);
        Assert.True(box.caretLine == text.lineCount - 1 && text.lines.Count == rows && box.firstShownLine == text.lineCount - rows,
            $"{language}: after deleting the last lines the box does not follow ({Seen()})");
        Assert.True(box.text.Length < typed.Length && typed.StartsWith(box.text, StringComparison.Ordinal), $"{language}: deleting changed more than the end");
    }
}
