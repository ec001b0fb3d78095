namespace Quibbet.Engine;

public enum KeyAction { None, Tap, Back }

/// <summary>
/// Which keys and gamepad buttons tap and which are back, and whether one-switch mode is on. A key
/// has at most one action. Escape is always back. Keyboard keys and gamepad buttons are bound apart,
/// so binding a key leaves the gamepad as it was and the other way round.
/// </summary>
public sealed class KeyBindings
{
    private static readonly Key[] DefaultTap = [Key.Space, Key.Up, Key.W, Key.PadSouth];
    private static readonly Key[] DefaultBack = [Key.Escape, Key.PadStart, Key.PadBack, Key.PadEast];

    private readonly HashSet<Key> _tap = new(DefaultTap);
    private readonly HashSet<Key> _back = new(DefaultBack);

    /// <summary>Every key and button taps at its press; held for a second it is back as well.</summary>
    public bool OneSwitch { get; set; }

    public IReadOnlyCollection<Key> TapKeys => _tap;
    public IReadOnlyCollection<Key> BackKeys => _back;

    public KeyAction ActionOf(Key key) =>
        _back.Contains(key) ? KeyAction.Back : _tap.Contains(key) ? KeyAction.Tap : KeyAction.None;

    /// <summary>
    /// Gives <paramref name="key"/> to <paramref name="action"/> (taking it from the other action): with
    /// <paramref name="replace"/> it becomes the one key (or gamepad button) of its kind for the action,
    /// else it joins the keys the action has. Escape stays back whatever is bound. False, and nothing
    /// changes, for a key that cannot take it (Escape as a tap, a reserved key, a mouse button).
    /// </summary>
    public bool Bind(KeyAction action, Key key, bool replace = true)
    {
        if (key.IsReserved() || key.IsMouse() || action == KeyAction.None) return false;
        if (key == Key.Escape && action != KeyAction.Back) return false;
        var set = action == KeyAction.Tap ? _tap : _back;
        var other = action == KeyAction.Tap ? _back : _tap;
        if (replace) set.RemoveWhere(k => k.IsPad() == key.IsPad());
        set.Add(key);
        other.Remove(key);
        _back.Add(Key.Escape);
        _tap.Remove(Key.Escape);
        return true;
    }

    public void Reset()
    {
        _tap.Clear(); _tap.UnionWith(DefaultTap);
        _back.Clear(); _back.UnionWith(DefaultBack);
        OneSwitch = false;
    }

    /// <summary>The text kept in the preference store: "tap=Space,PadSouth;back=Escape,PadStart;oneswitch=0".</summary>
    public string Format() =>
        $"tap={string.Join(",", Sorted(_tap))};back={string.Join(",", Sorted(_back))};oneswitch={(OneSwitch ? 1 : 0)}";

    private static IEnumerable<Key> Sorted(HashSet<Key> set) => set.OrderBy(k => (int)k);

    /// <summary>Reads <see cref="Format"/>'s text; false (the bindings left as they were) for text it cannot read whole.</summary>
    public bool TryLoad(string text, out string problem)
    {
        problem = "";
        var tap = new HashSet<Key>(); var back = new HashSet<Key>(); bool oneSwitch = false;
        bool sawTap = false, sawBack = false;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) { problem = $"{PrintableText.Quote(part, 40)} is not name=value"; return false; }
            string name = part[..eq], value = part[(eq + 1)..];
            switch (name)
            {
                case "tap": sawTap = true; if (!ReadKeys(value, tap, out problem)) return false; break;
                case "back": sawBack = true; if (!ReadKeys(value, back, out problem)) return false; break;
                case "oneswitch":
                    if (value is not ("0" or "1")) { problem = "oneswitch must be 0 or 1"; return false; }
                    oneSwitch = value == "1"; break;
                default: problem = $"unknown entry {PrintableText.Quote(name, 40)}"; return false;
            }
        }
        if (!sawTap || !sawBack) { problem = "tap and back must both be given"; return false; }
        back.Add(Key.Escape);
        tap.Remove(Key.Escape);
        tap.ExceptWith(back);
        _tap.Clear(); _tap.UnionWith(tap);
        _back.Clear(); _back.UnionWith(back);
        OneSwitch = oneSwitch;
        return true;
    }

    private static bool ReadKeys(string value, HashSet<Key> into, out string problem)
    {
        problem = "";
        foreach (var name in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || int.TryParse(name, out _)
                || key.IsReserved() || key.IsMouse())
            { problem = $"{PrintableText.Quote(name, 40)} is not a key that can be bound"; return false; }
            into.Add(key);
        }
        return true;
    }
}
