using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>
/// Widens its object so art drawn for the 720-unit canvas still spans a wider window (the club light's
/// beams would otherwise stop at their picture's edges).
/// </summary>
public sealed class CoverWidth : Behaviour
{
    public float designWidth = 720f;
    private float _fittedTo = -1;

    protected override void LateUpdate()
    {
        if (transform.parent is not RectTransform parent) return;
        float width = parent.rect.width;
        if (width == _fittedTo) return;
        _fittedTo = width;
        var s = transform.localScale;
        transform.localScale = new Vector3(MathF.Max(1f, width / designWidth), s.Y, s.Z);
    }
}
