namespace Quibbet;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = CommandLine.Build(options =>
        {
            try { return App.Run(options); }
            catch (AppException e)
            {
                Console.Error.WriteLine("quibbet: " + e.Message);
                return 1;
            }
        });
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // One clear line, not the whole help text.
            Console.Error.WriteLine("quibbet: " + parsed.Errors[0].Message.ReplaceLineEndings(" ").Replace("\t", "") + " (see --help)");
            return 2;
        }
        return parsed.Invoke();
    }
}

/// <summary>A start-up failure with a message for the player (bad file, bad setting).</summary>
public sealed class AppException(string message) : Exception(message);
