using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

/// <summary>The player's key bindings and one-switch mode, kept in the preference store under "controls".</summary>
public static class ControlsPref
{
    public const string PrefKey = "controls";

    /// <summary>Applies the stored bindings; text that cannot be read leaves the defaults and says so once in the log.</summary>
    public static void Load(Runtime runtime)
    {
        var text = KorvGameProperty.Instance.GetString(PrefKey, "");
        if (text.Length == 0) return;
        if (!runtime.Keys.Bindings.TryLoad(text, out var problem))
            runtime.Log.Write($"warning: controls: the stored bindings cannot be read ({problem}); the defaults apply");
    }

    public static void Save(Runtime runtime) =>
        KorvGameProperty.Instance.SetString(PrefKey, runtime.Keys.Bindings.Format(), true);

    /// <summary>A key's name as the controls row shows it.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Backspace => "Bksp",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num" + (int)(key - Key.Keypad0),
        Key.PadSouth => "Pad A",
        Key.PadEast => "Pad B",
        Key.PadWest => "Pad X",
        Key.PadNorth => "Pad Y",
        Key.PadStart => "Start",
        Key.PadBack => "Select",
        _ when key.IsPad() => key.ToString().Replace("Pad", "Pad "),
        _ => key.ToString(),
    };

    /// <summary>The keyboard keys of an action first, then the gamepad's, as one line (the row fits it to its button).</summary>
    public static string Describe(IReadOnlyCollection<Key> keys) =>
        string.Join(" ", keys.OrderBy(k => k.IsPad()).ThenBy(k => (int)k).Select(NameOf));
}
