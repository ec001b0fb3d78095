/*
 * Checks what a command line leads to before any playing starts: which options are refused, with
 * what words and exit code, and what the app receives when they are accepted. Most cases go
 * through Parse, which calls Program.Run inside the test process with a callback in place of the
 * app. A bad option ends with 2 and the callback is not reached, while a refusal thrown by the app
 * ends with 1. Over-long paths run the real game as a child process instead.
 */
namespace Quibbet.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The callback keeps the options it is handed and returns 0, so a null Ran means Program.Run
    /// stopped before reaching the app. Empty entries are dropped so that the newline ending a
    /// message does not count as a second line.
    /// </summary>
    private static (int Code, string[] Lines, AppOptions? Ran) Parse(params string[] args)
    {
        var err = new StringWriter();
        AppOptions? ran = null;
        int code = Program.Run(args, err, o => { ran = o; return 0; });
        return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), ran);
    }

    /// <summary>
    /// The second argument is a fragment the message must contain, not the whole of it. Some
    /// numbers are well formed but too large: 99999999999 is above 2,147,483,647, the top of a
    /// 32-bit integer, and 99999999999999999999 is above the 64-bit limit named in the first
    /// message. "Hell" is refused although hell is listed, so case matters.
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
    [InlineData(new[] { "--lang", "\u001b]0;owned\u0007" }, "--lang wants en or ko, not \"\\e]0;owned\\x07\"")]   // echoed escaped
    [InlineData(new[] { "--mode", "Hell" }, "--mode wants normal, hell or fantasy, not \"Hell\"")]
    [InlineData(new[] { "--renderer", "" }, "--renderer wants auto, software, opengl, opengles2, vulkan or gpu, not \"\"")]
    [InlineData(new[] { "--scene", "TitleScene" }, "--scene wants GameScene, not \"TitleScene\"")]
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
        var line = Assert.Single(lines);
        Assert.StartsWith("quibbet: ", line);
        Assert.Contains(says, line);
        // A raw escape character would be obeyed by the terminal rather than shown, so the echoed
        // value must carry it in printable form.
        Assert.DoesNotContain('\u001b', line);
    }

    /// <summary>
    /// The exit code shows which stage refused: 2 for a value the option parser rejects, 1 for a
    /// path that parses but that the app cannot use. The last argument is an extra switch, so that
    /// --data-dir is also tried together with --history.
    /// </summary>
    [Theory]
    [InlineData("--lang", 2, null)]
    [InlineData("--scene", 2, null)]
    [InlineData("--mode", 2, null)]
    [InlineData("--renderer", 2, null)]
    [InlineData("--data-dir", 1, null)]
    [InlineData("--data-dir", 1, "--history")]
    [InlineData("--log", 1, null)]
    [InlineData("--replay", 1, null)]
    public void A_100_KB_value_is_echoed_cut_as_every_option_cuts_it(string option, int exit, string? with)
    {
        bool path = option is "--data-dir" or "--log" or "--replay";
        var value = path ? "/tmp/" + new string('a', 100_000) : new string('b', 100_000);
        string line;
        if (!path)
        {
            var (code, lines, _) = Parse(option, value);
            Assert.Equal(exit, code);
            line = Assert.Single(lines);
        }
        else
        {
            // Paths are refused by the app, with the system's own words about them.
            using var game = new GameProcess();
            List<string> args = ["--headless", "--frames", "1", option, value];
            if (with != null) args.Add(with);
            // Keeps the run on the test's own data folder. When --data-dir is the option under
            // test it is already in the list and must not be given twice.
            if (option != "--data-dir") args.AddRange(["--data-dir", game.DataDir]);
            var r = game.Run([.. args]);
            Assert.Equal(exit, r.Code);
            line = Assert.Single(r.ErrLines);
        }
        int cut = path ? 200 : 80;
        // This check and the next pin the cut to the exact character: the first 80 (200 for a
        // path) must appear followed by the ellipsis, and one more must not.
        Assert.Contains(value[..cut] + "…", line);
        Assert.DoesNotContain(value[..(cut + 1)], line);
        // The bound comes to 440 characters for a plain value and 800 for a path, which leaves
        // room for the wording and for the cut value to appear more than once.
        Assert.True(line.Length < 3 * cut + 200, $"{line.Length} characters");
    }

    [Fact]
    public void Good_options_reach_the_app_checked_and_paths_made_absolute()
    {
        // The frame count and the character are the largest values accepted, and the seed shows
        // that negatives are allowed. The relative path is resolved against the current directory,
        // which the test shares with Program.Run.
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
        // The exception text holds a line break and an escape character. The break has to come out
        // as a space, or the refusal would span two lines, and the escape as a visible \e.
        int code = Program.Run(new[] { "--headless" }, err, _ => throw new AppException("bad\nthing \u001b[2J"));
        Assert.Equal(1, code);
        Assert.Equal("quibbet: bad thing \\e[2J" + Environment.NewLine, err.ToString());
    }
}
