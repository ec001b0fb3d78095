using Quibbet.Engine;

namespace Quibbet;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        StandardStreams.Secure();
        return Run(args, Console.Error, App.Run, StartupMessage.ShowIfWanted);
    }

    /// <summary>
    /// Parses <paramref name="args"/> and runs the app; every refusal is one line on <paramref name="stderr"/>,
    /// and the app's own refusals go to <paramref name="refused"/> too (the message box).
    /// </summary>
    internal static int Run(string[] args, TextWriter stderr, Func<AppOptions, int> app, Action<AppOptions, string>? refused = null)
    {
        var root = CommandLine.Build(options =>
        {
            try { return app(options); }
            catch (AppException e)
            {
                Say(stderr, e.Message);
                refused?.Invoke(options, e.Message);
                return 1;
            }
        }, stderr);
        // No response files: an argument starting with '@' is an argument, never a file to read arguments from.
        var parsed = root.Parse(args, new System.CommandLine.ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            // One clear line, not the whole help text.
            Say(stderr, parsed.Errors[0].Message + " (see --help)");
            return 2;
        }
        return parsed.Invoke();
    }

    /// <summary>One line for the player, cleaned; a terminal that is gone loses it without breaking the exit.</summary>
    internal static void Say(TextWriter stderr, string message)
    {
        try { stderr.WriteLine("quibbet: " + PrintableText.Clean(message.ReplaceLineEndings(" ").Replace("\t", ""))); }
        catch (IOException) { }
    }
}

/// <summary>A start-up failure with a message for the player (bad file, bad setting).</summary>
public sealed class AppException(string message) : Exception(message);
