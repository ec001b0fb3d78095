using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>
/// Widens its object so art built for <see cref="designWidth"/> canvas units still spans a wider window:
/// the club light's beams would otherwise stop at their picture's edges, the scenery's copies at the
/// last one. It follows the width of the canvas it is drawn on, wherever it sits under it.
/// </summary>
public sealed class CoverWidth : Behaviour
{
    public float designWidth = 720f;
    private float _fittedTo = -1;
    private RectTransform? _canvas;

    protected override void LateUpdate()
    {
        _canvas ??= GetComponentInParent<Canvas>()?.rectTransform;
        if (_canvas == null) return;
        float width = _canvas.rect.width;
        if (width == _fittedTo) return;
        _fittedTo = width;
        var s = transform.localScale;
        transform.localScale = new Vector3(MathF.Max(1f, width / designWidth), s.Y, s.Z);
    }
}
