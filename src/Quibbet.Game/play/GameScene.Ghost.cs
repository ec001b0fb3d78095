using System.Numerics;
using System.Text.Json.Nodes;
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Play;

// The ghost: a see-through copy of the shark drawn behind it, where the raced run was at the same fixed
// step of its own run, with that run's score small beside the real one. It is pictures only (no
// collider, no physics, no random draws), so it cannot change what the run does; it follows the raced
// record's path, which that run wrote at the end of every frame.
public sealed partial class GameScene
{
    /// <summary>The preference that turns the ghost off (the options' GHOST button).</summary>
    public const string PREF_GHOST_OFF = "ghost_off";

    private const float GhostAlpha = 0.4f;

    private ReplayRecord? _ghostRun; // the run raced now; none without a ghost
    private int _ghostAt;
    private SceneObject? _ghost;
    private Text? _ghostScore;

    /// <summary>Where the ghost is and its run's score then; none while no ghost shows.</summary>
    public (Vector2 Position, int Score)? GhostNow { get; private set; }

    /// <summary>Whether the player has the ghost on (the default).</summary>
    public static bool GhostWanted => !KorvGameProperty.Instance.GetBool(PREF_GHOST_OFF, false);

    // At the run's first tap: the field's ghost, when there is one to race on these walls and tuning.
    private void ChooseGhost()
    {
        _ghostAt = 0;
        var ghost = RaceField.Of(sceneObject.Runtime).Ghost;
        _ghostRun = ghost != null && ghost.Seed == _recSeed && ghost.Tuning == Data.SettingsDigest && ghost.Mode == RunRecord.ModeName(Data.mGameMode) && GhostWanted
            ? ghost : null;
        if (_ghostRun == null) HideGhost();
    }

    // Each frame, after its steps and its recording: the ghost at the raced run's point of this step.
    private void FollowGhost()
    {
        var run = _ghostRun;
        if (run == null || !_recording || mSharkRoot == null || mSharkPlayer?.mMain == null) return;
        if (!GhostWanted) { _ghostRun = null; HideGhost(); return; }
        long step = sceneObject.Runtime.FixedStepCount - _recOrigin;
        var path = run.Path;
        if (step > path[^1].Step) { HideGhost(); return; } // the raced run ended here
        while (_ghostAt + 1 < path.Length && path[_ghostAt + 1].Step <= step) _ghostAt++;
        var at = path[_ghostAt];
        var ghost = _ghost ??= BuildGhost(mSharkPlayer, mSharkRoot);
        if (!ghost.activeSelf) ghost.SetActive(true);
        var rt = ghost.rectTransform!;
        rt.anchoredPosition = new Vector2(at.X, at.Y);
        rt.localEulerAngles = new Vector3(0, 0, at.Turn);
        GhostNow = (new Vector2(at.X, at.Y), at.Score);
        ShowGhostScore(at.Score);
    }

    private void HideGhost()
    {
        GhostNow = null;
        if (_ghost != null && _ghost.activeSelf) _ghost.SetActive(false);
        if (_ghostScore?.transform.parent?.sceneObject is { activeSelf: true } shown) shown.SetActive(false);
    }

    private void ShowGhostScore(int score)
    {
        if (_ghostScore == null && mScoreLabel?.transform.parent is { } parent)
        {
            // "GHOST" and the raced run's score after it, right of the score; the number is set without a string, as the score is.
            var group = new SceneObject("GhostScore", rect: true, parent);
            var rt = group.rectTransform!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.pivot = new Vector2(0f, 0.5f);
            rt.sizeDelta = new Vector2(200, 40);
            rt.anchoredPosition = new Vector2(120, -92);
            var caption = GhostLabel(group.transform, "Caption", DataManager.LocalizedText(TextKeys.LabelGhostScore), 0);
            _ghostScore = GhostLabel(group.transform, "Score", "0", caption.preferredWidth + 8);
            ScriptServices.Of(sceneObject.Runtime).ReportApart(group);
        }
        if (_ghostScore == null) return;
        var shown = _ghostScore.transform.parent!.sceneObject;
        if (!shown.activeSelf) shown.SetActive(true);
        _ghostScore.SetNumber(score);
    }

    private static Text GhostLabel(Transform parent, string name, string text, float x)
    {
        var label = UiBuild.Label(parent, name, text, Vector2.Zero, new Vector2(160, 40), 30, new Color(1f, 1f, 1f, 0.85f));
        label.outlineColor = new Color(0.05f, 0.16f, 0.33f, 0.9f);
        label.outlineWidth = 2.5f;
        label.alignment = HorizontalAlign.Left;
        var rt = label.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(x, 0);
        return label;
    }

    /// <summary>The shark's pictures, copied part by part with their poses and faded, first under the shark's parent (drawn behind).</summary>
    private static SceneObject BuildGhost(SharkPlayer shark, RectTransform root)
    {
        var ghost = CopyPictures(shark.transform, root);
        ghost.name = "Ghost";
        ghost.transform.SetAsFirstSibling();
        // Its pictures are reported as "run.ghost": the rest of a state dump reads as without it.
        ScriptServices.Of(ghost.Runtime).ReportApart(ghost);
        return ghost;
    }

    private static SceneObject CopyPictures(Transform from, Transform parent)
    {
        var copy = new SceneObject(from.sceneObject.name, rect: true, parent);
        var rt = copy.rectTransform!;
        if (from is RectTransform src)
        {
            rt.anchorMin = src.anchorMin;
            rt.anchorMax = src.anchorMax;
            rt.pivot = src.pivot;
            rt.sizeDelta = src.sizeDelta;
            rt.anchoredPosition = src.anchoredPosition;
        }
        rt.localScale = from.localScale;
        rt.localEulerAngles = from.localEulerAngles;
        if (from.sceneObject.GetComponent<SpriteRenderer>() is { } picture)
        {
            var r = copy.AddComponent<SpriteRenderer>();
            r.sprite = picture.sprite;
            r.size = picture.size;
            r.pivot = picture.pivot;
            r.flipX = picture.flipX;
            r.flipY = picture.flipY;
            var c = picture.color;
            r.color = new Color(c.r, c.g, c.b, c.a * GhostAlpha);
        }
        for (int i = 0; i < from.childCount; i++) CopyPictures(from.GetChild(i), copy.transform);
        return copy;
    }

    /// <summary>The state dump's "ghost": its place and its run's score, or null.</summary>
    internal JsonNode? GhostState() =>
        GhostNow is { } g ? new JsonObject { ["x"] = g.Position.X, ["y"] = g.Position.Y, ["score"] = g.Score } : null;
}
