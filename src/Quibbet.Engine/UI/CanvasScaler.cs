namespace Quibbet.Engine.UI;

/// <summary>
/// Scales a canvas with the screen: the reference resolution fits by width (match 0), by height
/// (match 1) or a blend, on a logarithmic scale so halving one side and doubling the other balance.
/// </summary>
public sealed class CanvasScaler : Component
{
    private System.Numerics.Vector2 _referenceResolution = new(720, 1280);
    private float _matchWidthOrHeight;
    private bool _attached;

    /// <summary>A new reference refits the canvas at once, not only at the next screen resize.</summary>
    public System.Numerics.Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (_referenceResolution == value) return;
            _referenceResolution = value;
            Refit();
        }
    }

    /// <summary>A new weight refits the canvas at once, not only at the next screen resize.</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (_matchWidthOrHeight == value) return;
            _matchWidthOrHeight = value;
            Refit();
        }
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
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0, 1));
    }
}
