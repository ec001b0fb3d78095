using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

// The title's way to the best run of the mode played last: a small hint at the bottom, and R to watch it.
public sealed partial class TitleScene
{
    public const Key ReplayKey = Key.R;

    /// <summary>The hint line; empty while there is no best run of the last mode.</summary>
    public Text? mReplayHint;

    /// <summary>The mode played last (the mode the last result was in), normal before any.</summary>
    internal static string LastModeName() =>
        (PlayModes.ByPrefName(KorvGameProperty.Instance.GetString(GameScene.PREF_LAST_PLAY_LEVEL_NAME, PlayModes.Normal.PrefName)) ?? PlayModes.Normal).Name;

    private void ReplayFrame()
    {
        var best = ReplayStore.Of(sceneObject.Runtime).Best(LastModeName());
        if (best != null && best.Tuning != Data.SettingsDigest) best = null; // from before a content update: it would not play
        if (mReplayHint != null) mReplayHint.text = best == null ? "" : HintText(best);
        if (best == null || !Input.GetKeyDown(ReplayKey)) return;
        if (!Data.IsLoadedGameData || mViewMode != VIEW_MODE.VIEW_MODE_NORMAL || UIDialogManager.instance.GetLastDialog != null) return;
        SoundManager.instance.PlaySound("drelly", false);
        ReplaySession.Of(sceneObject.Runtime).Play(sceneObject.Runtime, best, $"the best {best.Mode} run", quitWhenDone: false, viaBoot: false);
    }

    private string _hintFor = "";
    private int _hintScore = -1;
    private string _hint = "";

    // Made again only when the run it names changes, so the title's frame allocates nothing.
    private string HintText(ReplayRecord best)
    {
        if (best.Mode == _hintFor && best.Score == _hintScore) return _hint;
        _hintFor = best.Mode;
        _hintScore = best.Score;
        string mode = DataManager.LocalizedText((PlayModes.ByName(best.Mode) ?? PlayModes.Normal).LabelKey);
        _hint = DataManager.LocalizedText(TextKeys.MsgReplayHint).Replace("{mode}", mode, StringComparison.Ordinal)
            .Replace("{score}", best.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return _hint;
    }
}
