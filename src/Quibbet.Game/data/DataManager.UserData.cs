using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

// The player's progress: best scores per mode with their record copies, and the points of normal
// runs, kept as compact JSON under one preference key.
public partial class DataManager
{
    public const string USER_DATA_KEY = "userdata.sav";
    /// <summary>Where a stored record that cannot be read is kept aside (a number follows when taken).</summary>
    public const string USER_DATA_BAD_KEY = "userdata.sav.bad";

    // Each mode's best and record keys are in its row of PlayModes.
    public const string KEY_POINT = "point";

    // The legacy mode key: the hell keys in hell, the normal keys in every other mode (as getKeyName
    // builds them with mGameMode == MODE_HELL). The game itself reads and writes its mode's own keys.
    private PlayMode KeyMode => mGameMode == GAME_MODE.MODE_HELL ? PlayModes.Hell : PlayModes.Normal;

    private static PlayMode HellOrNormal(bool isHell) => isHell ? PlayModes.Hell : PlayModes.Normal;

    public int getBestScore() => getBestScore(KeyMode);
    public int getBestScore(bool isHell) => getBestScore(HellOrNormal(isHell));
    /// <summary>The best score of <paramref name="mode"/>; -1 without a record.</summary>
    public int getBestScore(PlayMode mode) => mUserData == null ? -1 : UserValue(mode.BestKey);
    public int getBestScoreRecord() => getBestScoreRecord(KeyMode);
    public int getBestScoreRecord(bool isHell) => getBestScoreRecord(HellOrNormal(isHell));
    public int getBestScoreRecord(PlayMode mode) => mUserData == null ? -1 : UserValue(mode.RecordKey);
    public int getBestScoreForSpaceFantasy() => getBestScore(PlayModes.Fantasy);
    public int getBestScoreRecordForSpaceFantasy() => getBestScoreRecord(PlayModes.Fantasy);
    public int getUserPoint() => mUserData == null ? -1 : UserValue(KEY_POINT);

    /// <summary>An absent key reads 0, as in a fresh record.</summary>
    private int UserValue(string key) => mUserData!.TryGetValue(key, out int v) ? v : 0;

    public void setBestScore(int var) => setBestScore(KeyMode, var);

    /// <summary>Stores a new best of <paramref name="mode"/>, and its record copy when the best passes it; not saved.</summary>
    public void setBestScore(PlayMode mode, int var)
    {
        SetUserValue(mode.BestKey, var);
        if (getBestScoreRecord(mode) < var) setBestScoreRecord(mode, var);
    }

    public void setBestScoreRecord(int var) => setBestScoreRecord(KeyMode, var);

    public void setBestScoreRecord(PlayMode mode, int var) => SetUserValue(mode.RecordKey, var);

    public void setBestScoreForSpaceFantasy(int var) => setBestScore(PlayModes.Fantasy, var);

    public void setBestScoreRecordForSpaceFantasy(int var) => setBestScoreRecord(PlayModes.Fantasy, var);

    public void setUserPoint(int var)
    {
        SetUserValue(KEY_POINT, var);
        saveUserData();
    }

    private void SetUserValue(string key, int value)
    {
        if (mUserData == null)
        {
            // Writing into a record that was never loaded would overwrite the stored one on the next save.
            Log.Warning($"####> progress written before it was loaded (\"{key}\"): loading it first");
            if (!loadLastestUserData()) loadUserData("");
        }
        mUserData![key] = value;
    }

    /// <summary>Stores the record as compact JSON; an absent or empty record is never stored.</summary>
    public void saveUserData()
    {
        if (mUserData == null || mUserData.Count == 0) return;
        KorvGameProperty.Instance.SetString(USER_DATA_KEY, UserDataJson.Write(mUserData), false);
    }

    /// <summary>Loads the stored record; false (record untouched) when nothing is stored.</summary>
    public bool loadUserData()
    {
        var store = Runtime.Current.Platform.Prefs;
        if (store.TryGet(USER_DATA_KEY, out var stored) && stored.Kind != PrefKind.String)
        {
            // Not text at all (a hand-edited file): keep it, and fall back to the previous copy.
            var aside = KeepBadUserData(stored.ToString());
            var previous = PreviousUserData();
            Log.Error($"####> stored progress is not text but the {stored.Kind.ToString().ToLowerInvariant()} {stored}; kept it under \"{aside}\" and "
                      + (previous != null ? "loaded the previous copy" : "started a fresh record"));
            if (previous == null) return false;
            mUserData = previous;
            RefreshRecordCopies();
            saveUserData();
            return true;
        }
        // The preference file lost the record (its entry was set aside at load: unreadable, over a
        // bound, or given twice) or lacks it: the previous copy's clean record is the progress then.
        bool setAside = store.WasSetAside(USER_DATA_KEY);
        if ((setAside || !store.HasKey(USER_DATA_KEY)) && PreviousUserData() is { } kept)
        {
            // A copy that did load (the first of two) is kept aside too, so neither is lost.
            string aside = store.HasKey(USER_DATA_KEY) ? $"; kept the loaded copy under \"{KeepBadUserData(KorvGameProperty.Instance.GetString(USER_DATA_KEY, ""))}\"" : "";
            Log.Error($"####> stored progress {(setAside ? "was set aside when the preferences loaded" : "is missing from the preferences")}; loaded the previous copy{aside}");
            mUserData = kept;
            RefreshRecordCopies();
            saveUserData();
            return true;
        }
        var text = KorvGameProperty.Instance.GetString(USER_DATA_KEY, "");
        if (string.IsNullOrEmpty(text)) return false;
        return loadUserData(text);
    }

    /// <summary>
    /// Loads the record from <paramref name="data"/> (a fresh one for empty text), refreshes the record
    /// copies of the modes that ask for it (normal and hell) from their best scores, and stores it. A member that is not a whole
    /// number from 0 up reads as 0, or as the previous copy's value when the preference file's previous
    /// copy holds a clean record; text that is no JSON object at all is replaced by that copy or a
    /// fresh record. Whatever had to be corrected is logged, and the original text is kept aside
    /// under another key.
    /// </summary>
    public bool loadUserData(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            mUserData = UserDataJson.Fresh();
        }
        else
        {
            var read = UserDataJson.Read(data);
            if (read.Unreadable != null)
            {
                var aside = KeepBadUserData(data);
                var previous = PreviousUserData();
                Log.Error($"####> stored progress is unreadable ({read.Unreadable}); kept it under \"{aside}\" and "
                          + (previous != null ? "loaded the previous copy" : "started a fresh record"));
                mUserData = previous ?? UserDataJson.Fresh();
            }
            else
            {
                mUserData = read.Record ?? new OrderedDictionary<string, int>();
                if (read.Notes.Count > 0) Repair(data, read);
            }
        }
        RefreshRecordCopies();
        saveUserData();
        return true;
    }

    private void Repair(string data, UserDataRead read)
    {
        var aside = KeepBadUserData(data);
        var previous = read.BadKeys.Count > 0 ? PreviousUserData() : null;
        var fromPrevious = new List<string>();
        foreach (var key in read.BadKeys)
            if (previous != null && previous.TryGetValue(key, out int v)) { mUserData![key] = v; fromPrevious.Add(key); }
        var line = $"####> stored progress: {string.Join("; ", read.Notes)}; kept the original under \"{aside}\"";
        if (fromPrevious.Count > 0) line += $"; took {string.Join(", ", fromPrevious.Select(k => $"\"{k}\""))} from the previous copy";
        if (read.BadKeys.Count > fromPrevious.Count) line += "; the other unreadable values read as 0";
        if (read.BadKeys.Count > 0) Log.Error(line);
        else Log.Warning(line);
    }

    /// <summary>The record the preference file's previous copy holds, when it reads whole and clean.</summary>
    private static OrderedDictionary<string, int>? PreviousUserData()
    {
        if (!Runtime.Current.Platform.Prefs.TryGetPrevious(USER_DATA_KEY, out var v) || v.Kind != PrefKind.String || string.IsNullOrEmpty(v.String)) return null;
        var read = UserDataJson.Read(v.String);
        return UserDataJson.IsClean(read) && read.Record!.Count > 0 ? read.Record : null;
    }

    private void RefreshRecordCopies()
    {
        foreach (var mode in PlayModes.All)
            if (mode.RecordRefreshedAtLoad && mUserData!.ContainsKey(mode.RecordKey)) mUserData[mode.RecordKey] = UserValue(mode.BestKey);
    }

    /// <summary>Adds a run's points to a total without wrapping past the largest value.</summary>
    public static int AddPoints(int total, int points) => (int)Math.Clamp((long)total + points, 0, int.MaxValue);

    /// <summary>Loads the stored record; true when one exists and holds at least one key.</summary>
    public bool loadLastestUserData()
    {
        loadUserData();
        return mUserData != null && mUserData.Count > 0;
    }

    private static string KeepBadUserData(string text)
    {
        var prefs = KorvGameProperty.Instance;
        var key = USER_DATA_BAD_KEY;
        for (int n = 2; prefs.HasKey(key); n++) key = USER_DATA_BAD_KEY + "." + n;
        prefs.SetString(key, text, false);
        return key;
    }
}
