namespace Quibbet.Engine.Platform;

/// <summary>The device's layer above every canvas. While a modal overlay is open the game gets no input.</summary>
public sealed class OverlayLayer
{
    private readonly Runtime _runtime;
    private readonly List<Overlay> _open = new();
    private int _modals; // open overlays that are modal (an overlay's kind is fixed when it is made)

    internal OverlayLayer(Runtime runtime) { _runtime = runtime; }

    public bool IsModalOpen => _modals > 0;

    public IReadOnlyList<Overlay> Open => _open;

    /// <summary>The topmost open modal overlay, or null.</summary>
    public Overlay? TopModal
    {
        get
        {
            if (_modals == 0) return null;
            for (int i = _open.Count - 1; i >= 0; i--) if (_open[i].Modal) return _open[i];
            return null;
        }
    }

    public void Show(Overlay overlay)
    {
        if (overlay.IsOpen) return;
        overlay.IsOpen = true;
        _open.Add(overlay);
        if (overlay.Modal) _modals++;
        if (overlay.Root != null)
        {
            SceneObject.DontDestroyOnLoad(overlay.Root);
            var canvas = overlay.Root.GetComponent<Canvas>();
            if (canvas != null) { canvas.isOverlay = true; canvas.sortingOrder = 1000 + _open.Count; }
            overlay.Root.SetActive(true);
        }
    }

    public void Close(Overlay overlay)
    {
        if (!overlay.IsOpen) return;
        overlay.IsOpen = false;
        if (_open.Remove(overlay) && overlay.Modal) _modals--;
        if (overlay.Root != null) SceneObject.Destroy(overlay.Root);
    }

    /// <summary>The back key went down while a modal overlay holds the input: the top one takes it.</summary>
    internal void Back() => TopModal?.Back();

    internal void ProcessInput()
    {
        // A countdown may close overlays (its own and others): the list can shrink under the loop.
        for (int i = _open.Count - 1; i >= 0; i--)
            if (i < _open.Count) _open[i].Tick(_runtime.Time.unscaledDeltaTime);
    }
}
