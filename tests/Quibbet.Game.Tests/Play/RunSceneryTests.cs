using System.Numerics;
using System.Text.RegularExpressions;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>The run's scenery on wide windows: every layer reaches both edges, the field's walls and ground keep their size.</summary>
public class RunSceneryTests
{
    // Each layer is a row of touching copies (or one strip), named after the layer; strips hung on a
    // layer (the air on the water, the sea floor on the rocks) are checked on their own.
    private static readonly string[] Layers =
        { "bg_base", "bg_sky", "bg_fish1", "bg_cave", "bg_seabed_edge", "bg_seabed", "bg_fish2", "bg_coral", "bg_land", "land_deep" };

    /// <summary>Left and right edge, in canvas units, of the pieces of <paramref name="layer"/>.</summary>
    private static (float Left, float Right) Span(string layer)
    {
        var root = SceneObject.Find(layer)!;
        var piece = new Regex($"^{layer}(_-?[0-9]+)?$");
        float left = float.MaxValue, right = float.MinValue;
        foreach (var s in root.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!piece.IsMatch(s.sceneObject.name)) continue;
            var t = s.transform;
            var r = t.rectTransform!.rect;
            var a = t.TransformPoint(new Vector2(r.xMin, r.center.Y));
            var b = t.TransformPoint(new Vector2(r.xMax, r.center.Y));
            left = MathF.Min(left, MathF.Min(a.X, b.X));
            right = MathF.Max(right, MathF.Max(a.X, b.X));
        }
        return (left, right);
    }

    // 1900x400 showed 390 px of black each side; 2600x400 is past what the copies reach and stretches them.
    [Theory]
    [InlineData(1900, 400)]
    [InlineData(1600, 500)]
    [InlineData(2600, 400)]
    [InlineData(720, 1280)]
    public void The_runs_scenery_fills_the_window_at_both_ends_of_every_drift(int w, int h)
    {
        using var play = PlayHost.Start(screen: (w, h));
        float half = play.Scene.mMainCanvas!.rectTransform!.rect.width / 2;
        var drifts = SceneObject.FindObjectsOfType<MoveObjects>();
        Assert.True(drifts.Length >= 5, $"only {drifts.Length} drifting layers");
        foreach (bool farEnd in new[] { false, true })
        {
            foreach (var d in drifts) d.transform.localPosition = farEnd ? d._targetPosition : d._initPosition;
            foreach (var layer in Layers)
            {
                var (left, right) = Span(layer);
                Assert.True(left <= -half && right >= half,
                    $"{layer} spans {left:F0}..{right:F0} of ±{half:F0} at {w}x{h}{(farEnd ? ", drifted" : "")}");
            }
        }

        // Stretching is for the scenery only: what the shark meets is as on any window.
        foreach (var field in new[] { SceneObject.Find("WallPlaceholder")!.transform, play.Scene.mLand!.transform })
            Assert.Equal(100f, field.TransformPoint(new Vector2(100, 0)).X - field.TransformPoint(Vector2.Zero).X, 3);
    }
}
