namespace Quibbet.Engine.Hosting;

public enum ScriptCommandKind { Tap, TapAt, Click, Press, Hold, Choose, Autoplay, Focus, Minimize, Restore, Screenshot, State, Quit }

/// <summary>One parsed script line: when it runs (the host's seconds since launch) and what it does.</summary>
public sealed class ScriptCommand
{
    public required int Line { get; init; }
    public required string Text { get; init; }
    public required double Time { get; init; }
    public required ScriptCommandKind Kind { get; init; }

    /// <summary>The words after the command's name, as written ("on", "2", "shot.png").</summary>
    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();

    /// <summary><c>tap X Y</c>: the point in canvas units of the main canvas, origin at its centre, y up.</summary>
    public float X { get; init; }
    public float Y { get; init; }

    /// <summary><c>press KEY</c>, <c>hold KEY SECONDS</c>.</summary>
    public Key Key { get; init; }

    /// <summary><c>hold KEY SECONDS</c>: how long the key stays down.</summary>
    public double Seconds { get; init; }

    /// <summary><c>choose N</c>.</summary>
    public int Index { get; init; }

    /// <summary><c>autoplay on</c>, <c>focus gained</c>.</summary>
    public bool On { get; init; }

    /// <summary><c>click NAME</c>, <c>screenshot FILE</c>, <c>state FILE</c>.</summary>
    public string Argument { get; init; } = "";

    /// <summary>For log lines: the text quoted and cut, as outside text is.</summary>
    public override string ToString() => $"line {Line} (at {Time:0.###} s): {PrintableText.Quote(Text, 80)}";
}

/// <summary>A parsed script: its commands in the order they run.</summary>
public sealed class Script
{
    public Script(string source, IReadOnlyList<ScriptCommand> commands) { Source = source; Commands = commands; }

    /// <summary>The file name (or a label) the script came from, for messages.</summary>
    public string Source { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>When the last command runs (0 for an empty script).</summary>
    public double EndTime => Commands.Count == 0 ? 0 : Commands[^1].Time;
}

/// <summary>A script line that cannot be parsed: the message names the line number and its text.</summary>
public sealed class ScriptFormatException(string message, int line) : FormatException(message)
{
    public int LineNumber { get; } = line;
}
