using System.Text.Json;
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game;

// The player's progress: best scores per mode with their record copies, and the points of normal
// runs, kept as compact JSON under one preference key.
public partial class DataManager
{
    public const string USER_DATA_KEY = "userdata.sav";
    /// <summary>Where a stored record that cannot be read is kept aside (a number follows when taken).</summary>
    public const string USER_DATA_BAD_KEY = "userdata.sav.bad";

    public const string KEY_BEST_SCORE = "best_score";
    public const string KEY_BEST_SCORE_HELL = "best_score_hell";
    public const string KEY_BEST_SCORE_RECORD = "best_score_record";
    public const string KEY_BEST_SCORE_RECORD_HELL = "best_score_record_hell";
    public const string KEY_BEST_SCORE_SPACEFANTASY = "best_score_spacefantasy";
    public const string KEY_BEST_SCORE_RECORD_SPACEFANTASY = "best_score_record_spacefantasy";
    public const string KEY_POINT = "point";

    private bool IsHellMode => mGameMode == GAME_MODE.MODE_HELL;

    // The hell keys are the normal keys with "_hell" appended (as getKeyName builds them), spelled
    // out so a read during a run allocates nothing.
    private static string BestKey(bool isHell) => isHell ? KEY_BEST_SCORE_HELL : KEY_BEST_SCORE;
    private static string RecordKey(bool isHell) => isHell ? KEY_BEST_SCORE_RECORD_HELL : KEY_BEST_SCORE_RECORD;

    public int getBestScore() => getBestScore(IsHellMode);
    public int getBestScore(bool isHell) => mUserData == null ? -1 : UserValue(BestKey(isHell));
    public int getBestScoreRecord() => getBestScoreRecord(IsHellMode);
    public int getBestScoreRecord(bool isHell) => mUserData == null ? -1 : UserValue(RecordKey(isHell));
    public int getBestScoreForSpaceFantasy() => mUserData == null ? -1 : UserValue(KEY_BEST_SCORE_SPACEFANTASY);
    public int getBestScoreRecordForSpaceFantasy() => mUserData == null ? -1 : UserValue(KEY_BEST_SCORE_RECORD_SPACEFANTASY);
    public int getUserPoint() => mUserData == null ? -1 : UserValue(KEY_POINT);

    /// <summary>An absent key reads 0, as in a fresh record.</summary>
    private int UserValue(string key) => mUserData!.TryGetValue(key, out int v) ? v : 0;

    public void setBestScore(int var)
    {
        SetUserValue(BestKey(IsHellMode), var);
        if (getBestScoreRecord() < var) setBestScoreRecord(var);
    }

    public void setBestScoreRecord(int var) => SetUserValue(RecordKey(IsHellMode), var);

    public void setBestScoreForSpaceFantasy(int var)
    {
        SetUserValue(KEY_BEST_SCORE_SPACEFANTASY, var);
        if (getBestScoreRecordForSpaceFantasy() < var) setBestScoreRecordForSpaceFantasy(var);
    }

    public void setBestScoreRecordForSpaceFantasy(int var) => SetUserValue(KEY_BEST_SCORE_RECORD_SPACEFANTASY, var);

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
        var text = KorvGameProperty.Instance.GetString(USER_DATA_KEY, "");
        if (string.IsNullOrEmpty(text)) return false;
        return loadUserData(text);
    }

    /// <summary>
    /// Loads the record from <paramref name="data"/> (a fresh one for empty text), refreshes the normal
    /// and hell record copies from their best scores, and stores it. Text that is not a JSON object of
    /// integers is kept aside under another key and replaced by a fresh record.
    /// </summary>
    public bool loadUserData(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            mUserData = UserDataJson.Fresh();
        }
        else if (UserDataJson.TryRead(data, out var record, out var error))
        {
            mUserData = record ?? new OrderedDictionary<string, int>();
        }
        else
        {
            var aside = KeepBadUserData(data);
            Log.Error($"####> stored progress is unreadable ({error}); kept it under \"{aside}\" and started a fresh record");
            mUserData = UserDataJson.Fresh();
        }

        foreach (bool isHell in new[] { false, true })
            if (mUserData.ContainsKey(RecordKey(isHell))) mUserData[RecordKey(isHell)] = UserValue(BestKey(isHell));
        saveUserData();
        return true;
    }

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
