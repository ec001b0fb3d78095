using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// The play field: 720 x 1280 canvas units centred in the canvas, whatever the window's shape. The
/// canvas grows past it one way (wider or taller); the ground and the surface stay on the field's
/// edges, so heights are measured from the field's bottom, while spawning and recycling follow the
/// canvas's visible edges.
/// </summary>
public static class PlayField
{
    public const float Width = 720f;
    public const float Height = 1280f;

    /// <summary>Anchored y of the field's bottom edge (the bottom of the ground strip).</summary>
    public const float Bottom = -Height * 0.5f;

    /// <summary>How far past the visible left edge an object goes back to its pool (the x of -500 on the 720-wide canvas).</summary>
    public const float RecycleMargin = 140f;

    /// <summary>Anchored x at which walls, food and the friend come in: just past the visible right edge.</summary>
    public static float SpawnX(Rect canvas) => canvas.width * 0.5f + GameScene.MARGIN_CREATION_WALL_POS_X;

    /// <summary>Local x below which a scrolled object goes back to its pool: just past the visible left edge.</summary>
    public static float RecycleX(Rect canvas) => -canvas.width * 0.5f - RecycleMargin;

    /// <summary>Anchored y of a height measured up from the field's bottom.</summary>
    public static float YOf(float heightAboveBottom) => Bottom + heightAboveBottom;
}
