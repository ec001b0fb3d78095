/*
 * Runs whole command lines through Program.Run with a captured stderr and a callback in place of
 * the app, then checks the exit code, the printed text and the options that arrived. Since
 * Program.Run is the entry, parse errors, errors found in the action and refusals thrown by the
 * app are all covered along the path a real start takes.
 */
namespace Quibbet.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Ran stays null unless the callback was reached, which is how a test tells a refused command
    /// line from one that started the app.
    /// </summary>
    private static (int Code, string[] Lines, AppOptions? Ran) Parse(params string[] args)
    {
        var err = new StringWriter();
        AppOptions? ran = null;
        int code = Program.Run(args, err, o => { ran = o; return 0; });
        return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), ran);
    }

    /// <summary>
    /// The cases span both stages of checking: "novalue" and "0x0" fail inside the action, the
    /// others while parsing. "99999999999" fits a long and fails only the 32-bit range of --seed,
    /// while the twenty nines of --frames overflow long itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, "--frames wants a whole number from 1 to 9,223,372,036,854,775,807, not \"abc\"")]
    [InlineData(new[] { "--frames", "1e3" }, "not \"1e3\"")]
    [InlineData(new[] { "--frames", "10.5" }, "not \"10.5\"")]
    [InlineData(new[] { "--frames", "99999999999999999999" }, "not \"99999999999999999999\"")]
    [InlineData(new[] { "--frames", "0" }, "not \"0\"")]
    [InlineData(new[] { "--character", "abc" }, "--character wants a whole number from 0 to 4, not \"abc\"")]
    [InlineData(new[] { "--character", "1.5" }, "not \"1.5\"")]
    [InlineData(new[] { "--character", "" }, "not \"\"")]
    [InlineData(new[] { "--character", "5" }, "not \"5\"")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed wants a 32-bit whole number")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir wants a path")]
    [InlineData(new[] { "--log", "" }, "--log wants a path")]
    [InlineData(new[] { "--lang", "\u001b]0;owned\u0007" }, "'\\e]0;owned\\x07' not recognized")]   // echoed escaped
    [InlineData(new[] { "--set", "novalue" }, "--set wants KEY=VALUE, not \"novalue\"")]
    [InlineData(new[] { "--window", "0x0" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--no-such-option" }, "--no-such-option")]
    [InlineData(new[] { "@/etc/hostname" }, "@/etc/hostname")]          // an argument, not a file of arguments
    [InlineData(new[] { "--headless", "@a\0b" }, "@a\\x00b")]            // a path with a NUL is not even opened
    public void A_bad_option_is_one_clean_line_on_stderr_and_a_non_zero_exit(string[] args, string says)
    {
        var (code, lines, ran) = Parse(args);
        Assert.Equal(2, code);
        Assert.Null(ran);
        // Fails if help text or a second error is printed as well.
        var line = Assert.Single(lines);
        Assert.StartsWith("quibbet: ", line);
        Assert.Contains(says, line);
        // The escape character must come out as the visible text \e, or an argument could steer
        // the terminal.
        Assert.DoesNotContain('\u001b', line);
    }

    [Fact]
    public void Good_options_reach_the_app_checked_and_paths_made_absolute()
    {
        // The frame count and character sit on their upper bounds, and "-3" must be read as the
        // seed's value, not as an option.
        var (code, lines, ran) = Parse("--frames", "9223372036854775807", "--character", "4", "--seed", "-3", "--data-dir", "rel/dir", "--verbose");
        Assert.Equal(0, code);
        Assert.Empty(lines);
        Assert.Equal(long.MaxValue, ran!.Frames);
        Assert.Equal(4, ran.Character);
        Assert.Equal(-3, ran.Seed);
        Assert.Equal(Path.GetFullPath("rel/dir"), ran.DataDir);
        Assert.True(ran.Verbose);
    }

    [Fact]
    public void A_refusal_from_the_app_is_one_line_and_exit_1()
    {
        var err = new StringWriter();
        // The callback throws from inside run, so the handler in Program.Run catches it, not the
        // one in Build. The newline becomes a space and the escape character \e.
        int code = Program.Run(new[] { "--headless" }, err, _ => throw new AppException("bad\nthing \u001b[2J"));
        Assert.Equal(1, code);
        Assert.Equal("quibbet: bad thing \\e[2J" + Environment.NewLine, err.ToString());
    }
}
