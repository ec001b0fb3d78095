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
        var root = new SceneObject("SaveProblemNotice");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole note inside a narrow window too

        var strip = root.CreateChild("Notice");
        var rt = strip.rectTransform!;
        _strip = rt;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        Place();
        strip.AddComponent<Image>().color = new Color(0.08f, 0.09f, 0.14f, 0.88f);
        strip.AddComponent<Button>().AddListener(() => Choose(0));

        var label = strip.CreateChild("Label");
        var lrt = label.rectTransform!;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = new Vector2(-32, -20);
        var words = label.AddComponent<Text>();
        words.fontSize = FontSize;
        words.color = new Color(1f, 0.86f, 0.5f, 1f);
        Layout(words, text);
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

    private static void Layout(Text label, string text)
    {
        label.text = Wrap(label, text, Width - 32);
        int lines = 1;
        foreach (var c in label.text) if (c == '\n') lines++;
        ((RectTransform)label.transform.parent!).sizeDelta = new Vector2(Width, lines * FontSize * 1.3f + 24);
    }

    // An error message can be long (it names the file); the note stays a few lines.
    private static string Shorten(string problem)
    {
        var sb = new StringBuilder(problem.Length);
        foreach (var c in problem) sb.Append(char.IsControl(c) ? ' ' : c);
        var s = sb.ToString().Trim();
        return s.Length > 150 ? s[..150] + "…" : s;
    }

    internal static string Wrap(Text label, string text, float width)
    {
        var font = label.ResolvedFont;
        float Measure(string s) => font != null ? font.MeasureLine(s, label.fontSize) : s.Length * label.fontSize * 0.5f;
        var lines = new StringBuilder();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate) > width) { lines.Append(line).Append('\n'); line = word; }
            else line = candidate;
        }
        return lines.Append(line).ToString();
    }
}
