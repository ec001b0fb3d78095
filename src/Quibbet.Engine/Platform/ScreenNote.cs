using System.Numerics;

namespace Quibbet.Engine.Platform;

/// <summary>
/// A short line above the game that says what just happened where nothing else on screen would (a
/// link the desktop could not open, a line copied to the clipboard). Not modal: a tap on it closes it,
/// it goes by itself after a few seconds, and a new note takes its place.
/// </summary>
public sealed class ScreenNote : Overlay
{
    private const float Width = 640, FontSize = 26, ShowSeconds = 4;

    private readonly Runtime _runtime;
    private float _shownFor;

    internal ScreenNote(Runtime runtime)
    {
        _runtime = runtime;
        Kind = "note";
        Modal = false;
    }

    /// <summary>What the note says now (empty before the first).</summary>
    public string Text { get; private set; } = "";

    internal void Show(string text)
    {
        if (IsOpen) _runtime.Platform.Overlays.Close(this);
        Text = text;
        _shownFor = 0;
        Root = Build(text);
        _runtime.Platform.Overlays.Show(this);
    }

    public override void Choose(int index)
    {
        if (IsOpen) _runtime.Platform.Overlays.Close(this);
    }

    public override void Tick(float unscaledDelta)
    {
        _shownFor += unscaledDelta;
        if (_shownFor >= ShowSeconds && IsOpen) _runtime.Platform.Overlays.Close(this);
    }

    private SceneObject Build(string text)
    {
        var root = new SceneObject("ScreenNote");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole line inside any window shape

        // A third of the way down: clear of the score at the top and of the save note at the bottom.
        var strip = root.CreateChild("Note");
        var rt = strip.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(0, 200);
        strip.AddComponent<Image>().color = new Color(0.05f, 0.12f, 0.26f, 0.92f);
        strip.AddComponent<Button>().AddListener(() => Choose(0));

        var label = strip.CreateChild("Label");
        var lrt = label.rectTransform!;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = new Vector2(-32, -20);
        var words = label.AddComponent<Text>();
        words.fontSize = FontSize;
        words.color = Color.white;
        words.text = SaveProblemNotice.Wrap(words, PrintableText.Clean(text), Width - 32);
        int lines = 1;
        foreach (var c in words.text) if (c == '\n') lines++;
        rt.sizeDelta = new Vector2(Width, lines * FontSize * 1.3f + 24);
        return root;
    }
}
