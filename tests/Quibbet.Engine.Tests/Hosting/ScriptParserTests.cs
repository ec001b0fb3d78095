/*
 * Checks the parser that turns a text script of timed commands into a list ordered by time. Each
 * command keeps its kind, its decoded arguments and the number of its source line. A line that
 * cannot be read stops the parse with a ScriptFormatException, whose message names the source, the
 * line and the reason. The tests cover the accepted commands, the refusals, the limits on size,
 * and line ends.
 */
using Quibbet.Engine.Hosting;

namespace Quibbet.Engine.Tests.Hosting;

public class ScriptParserTests
{
    [Fact]
    public void Every_command_parses_and_runs_in_time_order()
    {
        var script = ScriptParser.Parse("""
            # a comment, then a blank line

            at 2 tap
            at 0.5 tap -120.5 300
            at 1 click bg_backBtn(Clone)
            at 1 click Name With Spaces
            at 1.25 press escape
            at 1.5 choose 2
            at 1.75 autoplay on
            at 1.75 autoplay off
            at 2 focus lost
            at 2.5 focus gained
            at 3 screenshot shots/title.png
            at 3 state out/state.json
            at 4 minimize
            at 65 restore
            at 70 quit
            """, "t.script");

        var c = script.Commands;
        Assert.Equal(15, c.Count);
        Assert.Equal(new[] { 0.5, 1, 1, 1.25, 1.5, 1.75, 1.75, 2, 2, 2.5, 3, 3, 4, 65, 70 }, c.Select(x => x.Time));
        Assert.Equal((ScriptCommandKind.TapAt, -120.5f, 300f), (c[0].Kind, c[0].X, c[0].Y));
        Assert.Equal((ScriptCommandKind.Click, "bg_backBtn(Clone)"), (c[1].Kind, c[1].Argument));
        // A click takes the rest of the line as one name, spaces included, since object names may
        // contain them.
        Assert.Equal("Name With Spaces", c[2].Argument);
        Assert.Equal((ScriptCommandKind.Press, Key.Escape), (c[3].Kind, c[3].Key));
        // The number is kept both decoded, as Index, and as the text that was written, in Args.
        Assert.Equal((ScriptCommandKind.Choose, 2, "2"), (c[4].Kind, c[4].Index, c[4].Args.Single()));
        Assert.Equal((ScriptCommandKind.Autoplay, true), (c[5].Kind, c[5].On));
        Assert.Equal((ScriptCommandKind.Autoplay, false), (c[6].Kind, c[6].On)); // same time: file order kept
        Assert.Equal(ScriptCommandKind.Tap, c[7].Kind);   // line 3, at 2
        Assert.Equal((ScriptCommandKind.Focus, false, 11), (c[8].Kind, c[8].On, c[8].Line));
        Assert.Equal((ScriptCommandKind.Focus, true), (c[9].Kind, c[9].On));
        Assert.Equal((ScriptCommandKind.Screenshot, "shots/title.png"), (c[10].Kind, c[10].Argument));
        Assert.Equal((ScriptCommandKind.State, "out/state.json"), (c[11].Kind, c[11].Argument));
        Assert.Equal((ScriptCommandKind.Minimize, ScriptCommandKind.Restore), (c[12].Kind, c[13].Kind));
        Assert.Equal(ScriptCommandKind.Quit, c[14].Kind);
        Assert.Equal(70, script.EndTime);
    }

    /// <summary>
    /// Each case pairs a bad line with a piece of its message. A decimal comma is refused, so times
    /// need a point; "press 3" is refused even though .NET's enum parsing accepts bare numbers; and
    /// 99999 is a readable number but too long a hold.
    /// </summary>
    [Theory]
    [InlineData("tap", "starts with \"at SECONDS\"")]
    [InlineData("at", "missing the time")]
    [InlineData("at x tap", "is not a time")]
    [InlineData("at -1 tap", "is not a time")]
    [InlineData("at 1,5 tap", "is not a time")]
    [InlineData("at 1", "missing the command")]
    [InlineData("at 1 jump", "unknown command \"jump\"")]
    [InlineData("at 1 tap 3", "usage: tap")]
    [InlineData("at 1 tap a b", "two numbers")]
    [InlineData("at 1 click", "usage: click NAME")]
    [InlineData("at 1 minimize now", "usage: minimize")]
    [InlineData("at 1 press", "usage: press KEY")]
    [InlineData("at 1 press Qq", "is not a key")]
    [InlineData("at 1 press 3", "is not a key")]
    [InlineData("at 1 choose -1", "is not a button number")]
    [InlineData("at 1 choose one", "is not a button number")]
    [InlineData("at 1 autoplay yes", "autoplay on|off")]
    [InlineData("at 1 focus away", "focus lost|gained")]
    [InlineData("at 1 screenshot", "screenshot FILE")]
    [InlineData("at 1 state a b", "state FILE")]
    [InlineData("at 1 quit now", "usage: quit")]
    [InlineData("at 1 hold Space", "usage: hold KEY SECONDS")]
    [InlineData("at 1 hold Nope 1", "is not a key")]
    [InlineData("at 1 hold Space -1", "is not a length in seconds")]
    [InlineData("at 1 hold Space 1e9", "is not a length in seconds")]
    [InlineData("at 1 hold Space 99999", "is not a length in seconds")]
    public void A_bad_line_is_an_error_naming_its_number_and_text(string bad, string reason)
    {
        // The bad line comes fourth, after a comment, a blank line and a good command, so the
        // expected number 4 holds only if all of them are counted.
        var text = "# header\n\nat 0 tap\n" + bad + "\nat 9 quit\n";
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(text, "run.script"));
        Assert.Equal(4, e.LineNumber);
        Assert.StartsWith("run.script: line 4: ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.EndsWith($"\"{bad}\"", e.Message);
    }

    [Fact]
    public void A_script_is_bounded_and_what_a_refusal_echoes_is_cut_and_escaped()
    {
        // The prefix "at 1 click " is 11 characters, so the line is exactly at the limit: 11 +
        // 4085 = 4096. It is parsed with a Windows line end, which must not count towards the
        // length.
        var longest = "at 1 click " + new string('n', ScriptParser.MaxLineLength - 11);
        Assert.Equal(longest[11..], ScriptParser.Parse(longest + "\r\n").Commands[0].Argument);

        // One more character makes 4097. This message gives the limit and leaves out the line's
        // text.
        var tooLong = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("at 0 tap\n" + longest + "n\n", "big.txt"));
        Assert.Equal("big.txt: line 2: longer than 4096 characters", tooLong.Message);

        var many = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("at 0 tap\n# note\n\nat 1 tap\nat 2 tap\n", "s", maxCommands: 2));
        Assert.Equal("s: line 5: more than 2 commands", many.Message);

        // The text holds an escape and a bell character and stays below the line limit, so it is
        // refused as a command and its text is echoed.
        var hostile = "at 1 \u001b]0;owned\u0007" + new string('x', 3000);
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(hostile, "s"));
        // The message may be printed to a terminal, where a raw escape could start a control
        // sequence; it must appear as the visible characters \e, and the bell as \x07.
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.Contains("\"\\e]0;owned\\x07xxx", e.Message);
        Assert.True(e.Message.Length < 300, e.Message);
    }

    [Fact]
    public void Windows_line_ends_and_indentation_are_accepted()
    {
        // A carriage return left on the line would become part of "quit" or an argument to it, and
        // the parse would fail.
        var s = ScriptParser.Parse("  at 1 tap\r\n\tat 2 quit\r\n");
        Assert.Equal(new[] { ScriptCommandKind.Tap, ScriptCommandKind.Quit }, s.Commands.Select(c => c.Kind));
    }
}
