/*
 * Turns script text into a Script whose commands are validated and sorted by time, or throws at
 * the first line that breaks a rule. Parse cuts the text into lines, drops blanks and comments,
 * and hands each remaining line to ParseLine, which checks the time, picks the command by its
 * third word and builds one ScriptCommand. Nothing is executed and no file named in a script is
 * opened here. The code keeps no state between calls, and numbers are read with the invariant
 * culture, so a script parses alike on machines with different locales.
 */
using System.Globalization;

namespace Quibbet.Engine.Hosting;

/// <summary>
/// Reads the run script: one command a line, <c>at SECONDS COMMAND</c>; blank lines and lines starting
/// with '#' are ignored. Commands: tap | tap X Y | click NAME | press KEY | hold KEY SECONDS | choose N | autoplay on|off |
/// focus lost|gained | minimize | restore | screenshot FILE | state FILE | quit. Commands are kept in time order (lines with
/// the same time in file order). The first bad line throws <see cref="ScriptFormatException"/>.
/// </summary>
public static class ScriptParser
{
    /// <summary>Bounds of a script: a mistaken or hostile file is refused before it can eat memory or time.</summary>
    public const long MaxBytes = 64L << 20;
    public const int MaxLineLength = 4096;
    public const int MaxCommands = 2_000_000;
    /// <summary>The longest a script holds a key down (a day).</summary>
    public const double MaxHoldSeconds = 86_400;
    /// <summary>How much of a line or a word a message echoes.</summary>
    private const int EchoChars = 80;

    /// <summary>
    /// Takes the name from the raw line because the split words lose their spacing: "at 1 click Big
    /// Door" yields "Big  Door" with both spaces.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex ClickName = new(@"^at\s+\S+\s+click\s+(.*)$");

    public static Script Parse(string text, string source = "script", int maxCommands = MaxCommands)
    {
        if (text.Length > MaxBytes) throw new ScriptFormatException($"{source}: longer than {MaxBytes >> 20} MB", 0);
        var commands = new List<ScriptCommand>();
        int number = 0;
        // The bound is <= so that empty text, or text ending in a line break, gives one last empty
        // line, which is skipped. The last pass sets start to text.Length + 1 and ends the loop.
        // The increment also runs on continue, so blank and comment lines count towards the
        // reported numbers.
        for (int start = 0; start <= text.Length; number++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            // Measured before the line is copied to a string, leaving out the '\r' of a Windows
            // line end: "at 1 tap\r\n" has end 9 and length 8. Leading and trailing spaces do
            // count.
            int length = end > start && text[end - 1] == '\r' ? end - start - 1 : end - start;
            if (length > MaxLineLength)
                throw new ScriptFormatException($"{source}: line {number + 1}: longer than {MaxLineLength} characters", number + 1);
            var line = text.AsSpan(start, end - start).TrimEnd('\r').Trim();
            start = end + 1;
            if (line.Length == 0 || line[0] == '#') continue;
            // Checked before adding, so exactly maxCommands commands pass and the next one throws.
            // Blank and comment lines use up none of the allowance.
            if (commands.Count == maxCommands)
                throw new ScriptFormatException($"{source}: line {number + 1}: more than {maxCommands.ToString("N0", CultureInfo.InvariantCulture)} commands", number + 1);
            commands.Add(ParseLine(line.ToString(), number + 1, source));
        }
        // Stable: OrderBy keeps file order for equal times.
        return new Script(source, commands.OrderBy(c => c.Time).ToList());
    }

    private static ScriptCommand ParseLine(string line, int number, string source)
    {
        // Splits on runs of any white space. Parse passes only trimmed, non-empty lines, so
        // words[0] exists.
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // Returns the exception instead of throwing it, so that callers write "throw Bad(...)" and
        // the compiler knows the path ends there.
        ScriptFormatException Bad(string why) => new($"{source}: line {number}: {why}: {Q(line)}", number);

        if (words[0] != "at") throw Bad("a command line starts with \"at SECONDS\"");
        if (words.Length < 2) throw Bad("missing the time after \"at\"");
        // Only digits and a decimal point are allowed, so "-1", "1e3" and "1,5" are refused and no
        // separate check for negatives is needed. IsFinite stops "NaN" and numbers too large for a
        // double.
        if (!double.TryParse(words[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time))
            throw Bad($"{Q(words[1])} is not a time in seconds (0 or more, e.g. 1.5)");
        if (words.Length < 3) throw Bad("missing the command after the time");

        var name = words[2];
        var args = words.Skip(3).ToArray();
        // Must run before args is indexed: it guarantees the exact number of words the case then
        // reads.
        void Count(int n, string usage) { if (args.Length != n) throw Bad($"usage: {usage}"); }

        switch (name)
        {
            // The guarded case has to come first; a tap with one word, or three, falls to the next
            // case and gets the usage message.
            case "tap" when args.Length == 0:
                return Make(ScriptCommandKind.Tap);
            case "tap":
                Count(2, "tap, or tap X Y (canvas units)");
                if (!TryFloat(args[0], out var x) || !TryFloat(args[1], out var y)) throw Bad("tap X Y wants two numbers (canvas units)");
                return Make(ScriptCommandKind.TapAt, x: x, y: y);
            case "click":
            {
                // The rest of the line is the object's name (names may hold spaces).
                var rest = ClickName.Match(line).Groups[1].Value.Trim();
                // A bare "at 1 click" does not match the pattern, so its group is empty and ends
                // up here too.
                if (rest.Length == 0) throw Bad("usage: click NAME");
                return Make(ScriptCommandKind.Click, argument: rest);
            }
            case "press":
                Count(1, "press KEY (" + string.Join(", ", Enum.GetNames<Key>().Where(k => k != nameof(Key.None))) + ")");
                if (!TryKey(args[0], out var key)) throw Bad($"{Q(args[0])} is not a key (" + string.Join(", ", Enum.GetNames<Key>().Where(k => k != nameof(Key.None))) + ")");
                return Make(ScriptCommandKind.Press, key: key);
            case "hold":
            {
                Count(2, "hold KEY SECONDS (the key down for that long, then up)");
                if (!TryKey(args[0], out var held)) throw Bad($"{Q(args[0])} is not a key (" + string.Join(", ", Enum.GetNames<Key>().Where(k => k != nameof(Key.None))) + ")");
                // Both ends are allowed: 0 and 86400 pass. The finite check is needed for NaN,
                // which the comparison with the maximum would let through.
                if (!double.TryParse(args[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds > MaxHoldSeconds)
                    throw Bad($"{Q(args[1])} is not a length in seconds (0 to {MaxHoldSeconds.ToString(CultureInfo.InvariantCulture)}, e.g. 1.5)");
                return Make(ScriptCommandKind.Hold, key: held, seconds: seconds);
            }
            case "choose":
                Count(1, "choose N (a button number, from 0)");
                // NumberStyles.None takes digits only, so a sign fails, as does a number beyond
                // the int range.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)) throw Bad($"{Q(args[0])} is not a button number (0 or more)");
                return Make(ScriptCommandKind.Choose, index: index);
            case "autoplay":
                Count(1, "autoplay on|off");
                // Matched by exact case, unlike key names: "On" is refused.
                return args[0] switch
                {
                    "on" => Make(ScriptCommandKind.Autoplay, on: true),
                    "off" => Make(ScriptCommandKind.Autoplay, on: false),
                    _ => throw Bad("usage: autoplay on|off"),
                };
            case "focus":
                Count(1, "focus lost|gained");
                return args[0] switch
                {
                    "gained" => Make(ScriptCommandKind.Focus, on: true),
                    "lost" => Make(ScriptCommandKind.Focus, on: false),
                    _ => throw Bad("usage: focus lost|gained"),
                };
            case "minimize":
                Count(0, "minimize");
                return Make(ScriptCommandKind.Minimize);
            case "restore":
                Count(0, "restore");
                return Make(ScriptCommandKind.Restore);
            case "screenshot":
                Count(1, "screenshot FILE");
                // The file name is a single word; one with a space counts as two and gets the
                // usage error.
                return Make(ScriptCommandKind.Screenshot, argument: args[0]);
            case "state":
                Count(1, "state FILE");
                return Make(ScriptCommandKind.State, argument: args[0]);
            case "quit":
                Count(0, "quit");
                return Make(ScriptCommandKind.Quit);
            default:
                throw Bad($"unknown command {Q(name)} (tap, click, press, hold, choose, autoplay, focus, minimize, restore, screenshot, state, quit)");
        }

        // Line, text, time and args are captured from the enclosing call. A case passes only the
        // values its command uses, and the rest keep neutral defaults.
        ScriptCommand Make(ScriptCommandKind kind, float x = 0, float y = 0, Key key = Key.None, int index = 0, bool on = false, string argument = "", double seconds = 0) =>
            new() { Line = number, Text = line, Time = time, Kind = kind, Args = args, X = x, Y = y, Key = key, Index = index, On = on, Argument = argument, Seconds = seconds };
    }

    private static string Q(string text) => PrintableText.Quote(text, EchoChars);

    /// <summary>
    /// Unlike times, coordinates may carry a sign, because the origin is the canvas centre: "tap
    /// -120 40.5" is valid.
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryKey(string s, out Key key)
    {
        // Set first because the early return below must leave the out value assigned.
        key = Key.None;
        if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-') return false; // Enum.TryParse would take numbers
        // Case is ignored, so "SPACE" and "space" would name the same key. "None" parses but is
        // refused, and IsDefined rejects a comma-joined list whose combined value is no declared
        // key.
        return Enum.TryParse(s, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
