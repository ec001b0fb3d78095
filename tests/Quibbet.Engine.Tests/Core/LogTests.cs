/*
 * Checks how log text is made printable and how Log hands entries to its sinks.
 * PrintableText.Clean escapes control and direction characters, and Quote also shortens and adds
 * quotation marks. The Log tests write entries to lists standing in for a file and a console, then
 * to sinks that throw, and compare exactly what each one received.
 */
namespace Quibbet.Engine.Tests.Core;

public class LogTests
{
    [Theory]
    [InlineData("plain text, ü and 한글 stay", "plain text, ü and 한글 stay")]
    [InlineData("\x1b]0;owned\x07\x1b[2J", "\\e]0;owned\\x07\\e[2J")]          // retitle and clear the terminal
    [InlineData("a\nerror: forged\r\tb", "a\\nerror: forged\\r\\tb")]
    [InlineData("\u009b2J del\x7f", "\\x9b2J del\\x7f")]                         // C1 introducer, DEL
    [InlineData("\u202egnp.exe \u2028", "\\u202egnp.exe \\u2028")]               // bidi override, line separator
    [InlineData("pair 😀 kept", "pair 😀 kept")]
    public void The_cleaner_escapes_what_could_drive_a_terminal_or_forge_a_line(string text, string printed)
    {
        Assert.Equal(printed, PrintableText.Clean(text));
    }

    [Fact]
    public void A_quote_cuts_the_original_text_then_escapes_it()
    {
        // With the cut made first, only 80 of the 40 million characters need escaping.
        Assert.Equal("\"" + new string('x', 80) + "…\"", PrintableText.Quote(new string('x', 40_000_000)));
        // The literal is split because \x takes up to four hex digits and would swallow the b.
        Assert.Equal("\"a\\eb\"", PrintableText.Quote("a\x1b" + "b"));
        // Each emoji is two chars, so a cut at 80 would split the first one. It is left out whole,
        // leaving 79.
        Assert.Equal("\"" + new string('x', 79) + "…\"", PrintableText.Quote(new string('x', 79) + "😀😀"));
        Assert.Equal("\"\"", PrintableText.Quote(null));
        Assert.Equal("lone \\ud800 half", PrintableText.Clean("lone \ud800 half")); // (a theory's data would mangle it)
    }

    [Fact]
    public void Sinks_take_their_levels_and_a_several_line_entry_cannot_pass_for_a_new_one()
    {
        var log = new Log();
        var all = new List<string>();
        var console = new List<string>();
        log.AddSink(all.Add);
        log.AddSink("stderr", console.Add, LogLevel.Warning, oneLine: true);

        log.Write("####> debug only");
        log.Write("warning: careful \x1b[31m");
        log.Write("error: boom: System.Exception: bad\n   at A()\r\nerror: forged");

        // Lines after the first get four more spaces, so the stack line's three become seven and
        // the forged "error:" no longer starts a line. The \r\n counts as one break.
        Assert.Equal(new[]
        {
            "####> debug only",
            "warning: careful \\e[31m",
            "error: boom: System.Exception: bad\n       at A()\n    error: forged",
        }, all);
        // The first entry has no level prefix and stays below Warning. A one-line sink gets the
        // first line and the number of lines left out.
        Assert.Equal(new[] { "warning: careful \\e[31m", "error: boom: System.Exception: bad [+2 lines]" }, console);
    }

    [Fact]
    public void A_failing_sink_is_dropped_with_one_note_on_the_others_and_nothing_escapes()
    {
        var log = new Log();
        var file = new List<string>();
        int stderrCalls = 0;
        log.AddSink("stderr", _ => { stderrCalls++; throw new IOException("Bad file descriptor"); }, LogLevel.Warning);
        log.AddSink("the log file", file.Add);

        log.Write("error: first");
        log.Write("error: second");

        Assert.Equal(1, stderrCalls);
        // The note follows the entry that failed, so the file still gets that entry first.
        Assert.Equal(new[] { "error: first", "warning: log: writing to stderr failed (Bad file descriptor); it gets no more lines", "error: second" }, file);

        // With every sink failing, lines still return quietly.
        var broken = new Log();
        int calls = 0;
        broken.AddSink("stderr", _ => { calls++; throw new IOException("Bad file descriptor"); });
        broken.AddSink("the log file", _ => { calls++; throw new IOException("No space left on device"); });
        broken.Write("warning: third");
        broken.Write("warning: fourth");
        // Each sink fails once, on the third line; the fourth finds none left to call.
        Assert.Equal(2, calls);
    }
}
