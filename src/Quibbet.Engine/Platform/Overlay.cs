namespace Quibbet.Engine.Platform;

/// <summary>
/// One device overlay (a message box, the permission dialog, an ad): its own overlay canvas above every
/// game canvas. A modal overlay takes all input while open; <see cref="Choose"/> presses its button N.
/// </summary>
public class Overlay
{
    public string Kind { get; init; } = "overlay";
    public int Tag { get; init; }
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    public IReadOnlyList<string> Buttons { get; init; } = Array.Empty<string>();
    public bool Modal { get; init; } = true;

    /// <summary>The overlay's root object (with an overlay <see cref="Canvas"/>), built by its owner.</summary>
    public SceneObject? Root { get; set; }

    /// <summary>Called with the button index when a button is chosen; the overlay closes first.</summary>
    public Action<int>? OnChoose { get; set; }

    public bool IsOpen { get; internal set; }

    /// <summary>Presses button <paramref name="index"/>: closes the overlay, then reports.</summary>
    public virtual void Choose(int index)
    {
        if (!IsOpen) return;
        if (index < 0 || index >= Math.Max(1, Buttons.Count)) { Runtime.Current.Log.Write($"warning: {Kind} has no button {index}"); return; }
        Runtime.Current.Platform.Overlays.Close(this);
        OnChoose?.Invoke(index);
    }

    /// <summary>
    /// The back key while this is the top modal overlay: presses the button that answers no, as a
    /// press of it would (the same report). By default nothing: an overlay says which button that is.
    /// </summary>
    public virtual void Back() { }

    /// <summary>Per-frame work of a live overlay (countdowns), on the unscaled clock.</summary>
    public virtual void Tick(float unscaledDelta) { }
}
