using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The SDK's typed front to the platform preference store. Booleans are kept as int 1/0 (only 1 reads
/// as true); doubles as single-precision floats. Writes reach the store at once; the store persists
/// them itself, so the <c>autoSave</c> flags change nothing.
/// </summary>
public sealed class KorvGameProperty : KorvSingleton<KorvGameProperty>
{
    private sealed class SaveFlag { public bool Value; }

    /// <summary>Set by every write and delete, cleared by <see cref="Save"/> (per runtime).</summary>
    public static bool needSave
    {
        get => Flag(Runtime.Current).Value;
        set => Flag(Runtime.Current).Value = value;
    }

    private static SaveFlag Flag(Runtime runtime) => runtime.GetOrAdd(static _ => new SaveFlag());

    private static PreferenceStore Store => Runtime.Current.Platform.Prefs;

    public bool GetBool(string k, bool defVal = false) => Store.GetInt(k, defVal ? 1 : 0) == 1;

    public void SetBool(string k, bool val, bool autoSave = false) => SetInt(k, val ? 1 : 0, autoSave);

    public int GetInt(string k, int defVal = 0) => Store.GetInt(k, defVal);

    public void SetInt(string k, int val, bool autoSave = false)
    {
        Store.SetInt(k, val);
        needSave = true;
    }

    public float GetFloat(string k, float defVal = 0f) => Store.GetFloat(k, defVal);

    public void SetFloat(string k, float val, bool autoSave = false)
    {
        Store.SetFloat(k, val);
        needSave = true;
    }

    public double GetDouble(string k, double defVal = 0.0) => Store.GetFloat(k, (float)defVal);

    public void SetDouble(string k, double val, bool autoSave = false) => SetFloat(k, (float)val, autoSave);

    public string GetString(string k, string defVal = "") => Store.GetString(k, defVal);

    public void SetString(string k, string val, bool autoSave = false)
    {
        Store.SetString(k, val);
        needSave = true;
    }

    public bool HasKey(string k) => Store.HasKey(k);

    public void Delete(string k)
    {
        Store.DeleteKey(k);
        needSave = true;
    }

    /// <summary>Writes the store to disk when something changed since the last save.</summary>
    public void Save()
    {
        if (needSave) Store.Save();
        needSave = false;
    }
}
