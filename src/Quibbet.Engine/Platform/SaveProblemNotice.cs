using System.Numerics;
using System.Text;

namespace Quibbet.Engine.Platform;

/// <summary>
/// The small note "Progress can't be saved: …" above the game when the preference file cannot be
/// written, its words from the game's string table (<see cref="PlatformServices.Text"/>, key <see cref="TextKey"/>). Not modal: it takes only its own strip (a tap there closes it) and the game plays on. It
/// goes by itself after a while, and when saving works again.
/// </summary>
public sealed class SaveProblemNotice : Overlay
{
    /// <summary>The string-table key of the words before the reason.</summary>
    public const string TextKey = "msg_save_failed";
    private const float Width = 660, FontSize = 24, ShowSeconds = 12;

    private readonly Runtime _runtime;
    private float _shownFor;
    private RectTransform? _strip;

    internal SaveProblemNotice(Runtime runtime)
    {
        _runtime = runtime;
        Kind = "notice";
        Title = "Progress can't be saved";
        Modal = false;
    }

    /// <summary>The problem count of the failure shown last (a new failure after a recovery is shown again).</summary>
    public int ProblemCount { get; private set; }

    /// <summary>What the note says.</summary>
    public string Text { get; private set; } = "";

    internal void Show(string problem, int problemCount)
    {
        ProblemCount = problemCount;
        if (IsOpen) _runtime.Platform.Overlays.Close(this);
        // Before the game's table is read its built-in copy answers, in the player's language too.
        Text = _runtime.Platform.Text(TextKey) + " " + Shorten(problem);
        Root = Build(Text);
        _shownFor = 0;
        _runtime.Platform.Overlays.Show(this);
    }

    internal void Hide()
    {
        if (IsOpen) _runtime.Platform.Overlays.Close(this);
    }

    public override void Choose(int index)
    {
        if (IsOpen) _runtime.Platform.Overlays.Close(this);
    }

    public override void Tick(float unscaledDelta)
    {
        _shownFor += unscaledDelta;
        if (_shownFor >= ShowSeconds) { Hide(); return; }
        Place();
    }

    private SceneObject Build(string text)
    {
        var root = NoteStrip.Build(this, "SaveProblemNotice", "Notice", text, Width, FontSize,
            new Color(0.08f, 0.09f, 0.14f, 0.88f), new Color(1f, 0.86f, 0.5f, 1f), out var strip);
        strip.anchorMin = strip.anchorMax = new Vector2(0.5f, 0);
        strip.pivot = new Vector2(0.5f, 0);
        _strip = strip;
        Place();
        return root;
    }

    /// <summary>At the bottom, clear of the score and the pause button at the top; above the banner's strip while one shows.</summary>
    private void Place()
    {
        var open = _runtime.Platform.Overlays.Open;
        bool banner = false;
        for (int i = 0; i < open.Count; i++) banner |= open[i].Kind == "banner";
        var at = new Vector2(0, banner ? 128 : 16);
        if (_strip != null && _strip.anchoredPosition != at) _strip.anchoredPosition = at;
    }

    // An error message can be long (it names the file); the note stays a few lines.
    private static string Shorten(string problem)
    {
        var sb = new StringBuilder(problem.Length);
        foreach (var c in problem) sb.Append(char.IsControl(c) ? ' ' : c);
        var s = sb.ToString().Trim();
        return s.Length > 150 ? s[..150] + "…" : s;
    }
}
