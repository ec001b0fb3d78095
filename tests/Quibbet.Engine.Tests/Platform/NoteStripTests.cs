/*
 * Runs the platform's own note and SaveProblemNotice through the same checks, since both show
 * wrapped text in a strip above the game. Each is shown with one long text, given a frame, found
 * by its strip's name, measured, and closed by a click.
 */
using Quibbet.Engine;
using Quibbet.Engine.Platform;

namespace Quibbet.Engine.Tests.Platform;

public class NoteStripTests
{
    private const string LongText = "The link could not be opened on this desktop: no program is set to open web pages, so nothing was shown and the game plays on as before.";

    /// <summary>
    /// Call it only once the note has been shown: the lookups are forced with !, so a missing strip
    /// or label ends in a null reference.
    /// </summary>
    private static (RectTransform strip, Text words) StripOf(Overlay note, string stripName)
    {
        var strip = note.Root!.transform.Find(stripName)!.sceneObject.rectTransform!;
        var words = strip.transform.Find("Label")!.sceneObject.GetComponent<Text>()!;
        return (strip, words);
    }

    /// <summary>Both notes above the game: the words wrap within the strip, the strip fits their lines, and a tap closes it.</summary>
    [Theory]
    [InlineData("note")]
    [InlineData("notice")]
    public void A_long_note_wraps_in_a_strip_that_fits_its_lines_and_a_tap_closes_it(string kind)
    {
        using var rt = new Runtime();
        rt.Resources.RootFolder = TestPaths.GameResources;
        rt.Screen.SetSize(720, 1280);
        Overlay note;
        string stripName;
        float width, fontSize;
        if (kind == "note")
        {
            rt.Platform.ShowNote(LongText);
            note = rt.Platform.Note!;
            (stripName, width, fontSize) = ("Note", 640, 26);
        }
        else
        {
            var notice = new SaveProblemNotice(rt);
            notice.Show(LongText, 1);
            note = notice;
            (stripName, width, fontSize) = ("Notice", 660, 24);
        }
        rt.Tick(1 / 60.0);
        Assert.Contains(note, rt.Platform.Overlays.Open);

        var (strip, words) = StripOf(note, stripName);
        int lines = words.text.Split('\n').Length;
        Assert.True(lines >= 3, $"{lines} lines: {words.text}");
        // Wrapping puts line breaks where spaces were, so swapping them back must restore the
        // text. Only the end is compared, which leaves room for words ahead of the message.
        Assert.Equal(LongText, words.text.Replace('\n', ' ')[^LongText.Length..]);
        Assert.Equal(width, strip.sizeDelta.X);
        // Each line takes 1.3 times the font size, plus 24 for the strip: three lines at 26 give
        // 101.4 + 24 = 125.4.
        Assert.Equal(lines * fontSize * 1.3f + 24, strip.sizeDelta.Y, 3);
        Assert.True(words.ResolvedFont != null);
        // A line must leave 32 of the strip's width free, so 608 of 640 for the note.
        foreach (var line in words.text.Split('\n'))
            Assert.True(words.ResolvedFont!.MeasureLine(line, words.fontSize) <= width - 32, $"\"{line}\" runs past the strip");

        strip.sceneObject.GetComponent<Button>()!.Click();
        Assert.DoesNotContain(note, rt.Platform.Overlays.Open);
    }
}
