using Quibbet.Game;

namespace Quibbet;

/// <summary>Everything the command line sets, checked.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public string? ScriptFile { get; init; }
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    public string? Lang { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>--window was given: headless runs take its size as the screen's too.</summary>
    public bool WindowGiven { get; init; }
    public bool Fullscreen { get; init; }
    public string Renderer { get; init; } = "auto";
    public bool Editor { get; init; }
    public bool NoDevice { get; init; }
    public bool SkipIntro { get; init; }
    public bool Autoplay { get; init; }
    public IReadOnlyList<string> Installed { get; init; } = Array.Empty<string>();
    public double AdFill { get; init; } = 1.0;
    public double AdDelay { get; init; } = 0.5;
    public long? Frames { get; init; }
    public bool Stats { get; init; }
    public bool Phases { get; init; }
    public string? LogFile { get; init; }
    public bool Verbose { get; init; }
    public string? Scene { get; init; }
    /// <summary>A mode's name in the modes table.</summary>
    public string Mode { get; init; } = PlayModes.Normal.Name;
    public int Character { get; init; }
    /// <summary>--daily: a run on the daily field of this day ("yyyy-MM-dd"), or of the clock's day when empty; none without it.</summary>
    public string? Daily { get; init; }
    public IReadOnlyList<string> ConfigOverrides { get; init; } = Array.Empty<string>();
    /// <summary>--history: print the player's history and exit.</summary>
    public bool History { get; init; }
    /// <summary>--replay FILE: play a recorded run back and check its score.</summary>
    public string? ReplayFile { get; init; }

    public static readonly string[] SceneNames = { "GameScene" };
    /// <summary>
    /// The order matters: DeviceWiring.Install pairs index i with config.SiblingApp(i + 1), so
    /// "father" is sibling 1 and "grandmo" sibling 4.
    /// </summary>
    public static readonly string[] CharacterNames = { "father", "mother", "grandfa", "grandmo" };

    /// <summary>"540x960" → (540, 960); throws FormatException with a clear message.</summary>
    public static (int W, int H) ParseWindow(string text)
    {
        // Lower-casing lets "540X960" through, while "1x2x3" splits into three parts and is
        // refused.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 160 && h >= 160 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"--window wants WIDTHxHEIGHT between 160 and 16384, e.g. 540x960, not {Quibbet.Engine.PrintableText.Quote(text)}");
    }

    /// <summary>"fill=0.5,delay=2" → (0.5, 2); each part optional.</summary>
    public static (double Fill, double Delay) ParseAds(string text, double fill = 1, double delay = 0.5)
    {
        // Empty parts are skipped, a repeated key keeps its last value, and a key left out keeps
        // the argument's default.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2 || !double.TryParse(kv[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                throw new FormatException($"--ads wants fill=F,delay=S, not {Quibbet.Engine.PrintableText.Quote(text)}");
            // Keys are case-sensitive. A known key whose value is out of range fails its guard and
            // reaches default: "fill=1.5" is refused there, and so is "fill=NaN", as NaN meets no
            // comparison.
            switch (kv[0])
            {
                case "fill" when v is >= 0 and <= 1: fill = v; break;
                case "delay" when v is >= 0 and <= 60: delay = v; break;
                default: throw new FormatException($"--ads: {Quibbet.Engine.PrintableText.Quote(part)} is not fill=0..1 or delay=0..60 seconds");
            }
        }
        return (fill, delay);
    }

    /// <summary>"father,mother" → the names, checked against the sibling characters.</summary>
    public static IReadOnlyList<string> ParseInstalled(string text)
    {
        // Case counts and duplicates stay: "Father" is refused, and an empty text gives an empty
        // list.
        var names = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var n in names)
            if (Array.IndexOf(CharacterNames, n) < 0)
                throw new FormatException($"--installed: {Quibbet.Engine.PrintableText.Quote(n)} is not one of {string.Join(", ", CharacterNames)}");
        return names;
    }
}
