using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

// The title's way to the daily field: DAILY starts the day's field (normal tuning, the chosen
// character) racing the day's best, which the line under the button shows.
public sealed partial class TitleScene
{
    public const string DailyButtonName = "BtnDaily";

    /// <summary>The line under DAILY: the day's best, or what the daily field is.</summary>
    public Text? mDailyBest;

    public void OnBtnDaily()
    {
        var data = Data;
        if (!data.IsLoadedGameData || mViewMode != VIEW_MODE.VIEW_MODE_NORMAL) return;
        if (!data.checkCharacterAvailable((int)data.mShark)) return;
        var runtime = sceneObject.Runtime;
        RaceField.Of(runtime).StartDaily(RaceField.Today(runtime), ReplayStore.Of(runtime));
        OnStartGame(DataManager.GAME_MODE.MODE_NORMAL);
    }

    private long _dailyDayNumber = long.MinValue;
    private string _dailyKey = "";
    private int _dailyScore = -2;

    // Made again only when the day or its best changes, so the title's frame allocates nothing.
    private void DailyFrame()
    {
        if (mDailyBest == null) return;
        var runtime = sceneObject.Runtime;
        long dayNumber = (long)Math.Floor(runtime.Time.unixTime / 86400);
        bool newDay = dayNumber != _dailyDayNumber;
        if (newDay)
        {
            _dailyDayNumber = dayNumber;
            _dailyKey = ReplayRecord.DailyKeyOf(RaceField.Today(runtime));
        }
        var kept = ReplayStore.Of(runtime).Best(_dailyKey);
        int score = kept != null && kept.Tuning == Data.SettingsDigest ? kept.Score : -1;
        if (!newDay && score == _dailyScore) return;
        _dailyScore = score;
        mDailyBest.text = score < 0
            ? DataManager.LocalizedText(TextKeys.MsgDailyNone)
            : DataManager.LocalizedText(TextKeys.MsgDailyBest).Replace("{n}", score.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
