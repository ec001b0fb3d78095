namespace Quibbet.Engine.UI;

/// <summary>How a canvas scaler meets the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>By width, by height or a blend of the two (<see cref="CanvasScaler.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference resolution inside the screen, whatever its shape.</summary>
    Expand,
}

/// <summary>
/// Scales a canvas with the screen: the reference resolution fits by width (match 0), by height
/// (match 1) or a blend, on a logarithmic scale so halving one side and doubling the other balance;
/// or, expanded, wholly inside the screen.
/// </summary>
public sealed class CanvasScaler : Component
{
    private ScreenMatchMode _screenMatchMode;
    private System.Numerics.Vector2 _referenceResolution = new(720, 1280);
    private float _matchWidthOrHeight;
    private bool _attached;

    /// <summary>A new reference refits the canvas at once, not only at the next screen resize.</summary>
    public System.Numerics.Vector2 referenceResolution
    {
        get => _referenceResolution;
        set => SetAndRefit(ref _referenceResolution, value);
    }

    /// <summary>A new weight refits the canvas at once, not only at the next screen resize.</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => SetAndRefit(ref _matchWidthOrHeight, value);
    }

    /// <summary>
    /// The width the canvas's content needs (0: the reference width). A screen narrower than the
    /// reference shape scales the canvas up until this width fills it, never past the fit by height:
    /// buttons stay large enough to press on a narrow window. Refits at once.
    /// </summary>
    public float contentWidth
    {
        get => _contentWidth;
        set
        {
            if (_contentWidth == value) return;
            _contentWidth = value;
            Refit();
        }
    }

    private float _contentWidth;

    /// <summary>A new mode refits the canvas at once, not only at the next screen resize.</summary>
    public ScreenMatchMode screenMatchMode
    {
        get => _screenMatchMode;
        set => SetAndRefit(ref _screenMatchMode, value);
    }

    private void SetAndRefit<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Refit();
    }

    // A scaler added to a canvas that is already laid out (built outside a scene or template) takes over at once.
    internal override void OnAttached()
    {
        _attached = true;
        Refit();
    }

    private void Refit()
    {
        if (!_attached || IsDestroyed) return;
        var canvas = sceneObject.GetComponent<Canvas>();
        if (canvas != null && canvas.isActiveAndEnabled) canvas.Fit(sceneObject.Runtime.Screen);
    }

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (_screenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        float scale = MathF.Pow(2, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0, 1));
        if (_contentWidth <= 0 || _contentWidth >= referenceResolution.X) return scale;
        float limit = MathF.Min(screenWidth / _contentWidth, screenHeight / referenceResolution.Y);
        return MathF.Max(scale, limit);
    }
}
