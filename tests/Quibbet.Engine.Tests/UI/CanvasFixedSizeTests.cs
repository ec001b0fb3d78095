/*
 * Checks that a canvas given a FixedSize keeps it through window changes, with only its scale
 * factor following, and that clearing it restores the scaler's sizing.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.UI;

public class CanvasFixedSizeTests
{
    [Fact]
    public void A_fixed_size_canvas_keeps_its_units_in_every_window_fitted_inside_and_centred()
    {
        using var rt = new Runtime();
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        var kept = new Vector2(2275.5557f, 1280f); // a 1280x720 window's canvas
        canvas.FixedSize = kept;
        // The scale is the smaller of width / 2275.5557 and height / 1280, so the whole canvas
        // fits. The 1280x720 window gives 0.5625 either way.
        foreach (var (w, h, scale) in new[] { (540, 960, 540 / 2275.5557f), (1280, 720, 720 / 1280f), (1000, 1000, 1000 / 2275.5557f) })
        {
            rt.Screen.SetSize(w, h);
            rt.Tick(1 / 60.0);
            Assert.Equal(kept, canvas.rectTransform!.rect.size); // bit for bit: the field's edges depend on it
            Assert.Equal(scale, canvas.scaleFactor, 5);
            Assert.Equal(new Vector2(w * 0.5f, h * 0.5f), rt.UI.CanvasToScreen(Vector2.Zero, canvas));
        }
        canvas.FixedSize = null; // back to the scaler's rule at once
        // Read without a tick. The window is still 1000x1000, so 720 reference units across it
        // also make 720 down.
        Assert.Equal(new Vector2(720, 720), canvas.rectTransform!.rect.size);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.FixedSize = new Vector2(float.NaN, 1));
    }
}
