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
        var root = NoteStrip.Build(this, "ScreenNote", "Note", PrintableText.Clean(text), Width, FontSize,
            new Color(0.05f, 0.12f, 0.26f, 0.92f), Color.white, out var strip);
        // A third of the way down: clear of the score at the top and of the save note at the bottom.
        strip.anchorMin = strip.anchorMax = strip.pivot = new Vector2(0.5f, 0.5f);
        strip.anchoredPosition = new Vector2(0, 200);
        return root;
    }
}
