/*
 * Checks canvas scaling, pointer clicks, raycasts and text labels against a headless Runtime.
 * Tests build a canvas in code, tick so that layout and input are taken in, and then read scale
 * factors, rects, click counts or glyphs. Points are given in canvas units and turned into screen
 * pixels by CanvasToScreen, so a test does not depend on the screen size. The text tests set the
 * resource folder before they touch a font, and two of them also measure allocations on the
 * current thread.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.UI;

public class UITests
{
    /// <summary>
    /// Builds a canvas with a 720x1280 reference and a 100x100 button at (200, 400), the point the
    /// click and raycast tests aim at. The Image is the Graphic that a raycast reports for the
    /// button.
    /// </summary>
    private static (Canvas canvas, Button button) MakeButtonScene(Runtime rt)
    {
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        var b = new SceneObject("BtnPause", parent: root.transform);
        b.rectTransform!.sizeDelta = new Vector2(100, 100);
        b.rectTransform.anchoredPosition = new Vector2(200, 400);
        b.AddComponent<Image>();
        return (canvas, b.AddComponent<Button>());
    }

    /// <summary>
    /// No reference is set, so these rows rely on the scaler's default of 720x1280. Match 0 takes
    /// the width ratio and 1 the height ratio; between them the logarithms are mixed, so ratios 2
    /// and 0.5 at match 0.5 give 2^(0.5 - 0.5) = 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(360, 640, 0f, 0.5f)]
    [InlineData(1440, 1280, 1f, 1f)]   // match height: width does not matter
    [InlineData(1440, 1280, 0f, 2f)]   // match width
    [InlineData(1440, 640, 0.5f, 1f)]  // log blend: 2x and 0.5x balance
    public void Scaler_fits_the_reference_by_width_height_or_a_log_blend(int w, int h, float match, float expected)
    {
        using var rt = new Runtime();
        var s = new SceneObject("c").AddComponent<CanvasScaler>();
        s.matchWidthOrHeight = match;
        Assert.Equal(expected, s.ScaleFactorFor(w, h), 4);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios: 1280x720 gives 1.78 and 0.5625, so 0.5625. The
    /// match value set in the body must be ignored, since a blend at 0.5 would give 1 for that row.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5625f)] // landscape: by height
    [InlineData(360, 1000, 0.5f)]    // narrow: by width
    [InlineData(1440, 2560, 2f)]
    public void An_expanded_scaler_keeps_the_whole_reference_on_screen(int w, int h, float expected)
    {
        using var rt = new Runtime();
        var s = new SceneObject("c").AddComponent<CanvasScaler>();
        s.matchWidthOrHeight = 0.5f;
        s.screenMatchMode = ScreenMatchMode.Expand;
        Assert.Equal(expected, s.ScaleFactorFor(w, h), 4);
    }

    [Fact]
    public void Canvas_rect_follows_the_screen_through_the_scaler()
    {
        using var rt = new Runtime();
        var (canvas, _) = MakeButtonScene(rt);
        rt.Screen.SetSize(540, 1280);
        rt.Tick(1 / 60.0);
        // The width decides: 540 / 720 = 0.75. The canvas rect is the screen divided by that
        // factor, so its height is 1280 / 0.75 = 1706.67, taller than the reference.
        Assert.Equal(0.75f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(720, 1706.6666f), canvas.rectTransform!.rect.size);
    }

    [Fact]
    public void A_scaler_added_to_a_canvas_already_on_screen_fits_it_at_once()
    {
        using var rt = new Runtime();
        rt.Screen.SetSize(540, 960);
        rt.Tick(1 / 60.0); // the resize is taken in
        var root = new SceneObject("DeviceOverlay"); // built in a running frame, not from a template
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        rt.Tick(1 / 60.0);
        Assert.Equal(0.75f, canvas.scaleFactor, 4);
        // No tick follows, so changing the reference must refit the canvas at once: 540 / 1080 =
        // 0.5, which makes the rect 1080x1920.
        scaler.referenceResolution = new Vector2(1080, 1920);
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), canvas.rectTransform!.rect.size);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        using var rt = new Runtime();
        var (canvas, button) = MakeButtonScene(rt);
        int clicks = 0;
        button.AddListener(() => clicks++);
        rt.Tick(1 / 60.0);
        // Converted after the first tick, once the canvas has been laid out. The off point lies
        // well outside the button's 100x100 area.
        var on = rt.UI.CanvasToScreen(new Vector2(200, 400), canvas);
        var off = rt.UI.CanvasToScreen(new Vector2(-200, 0), canvas);
        // Pointer calls are queued with their own times, which rise from one step to the next, and
        // take effect in the ticks that follow. The count is cumulative, so staying at 1 below
        // means that no further click came through.
        rt.Input.PointerDown(0, on, 0); rt.Input.PointerUp(0, on, 0.01);
        rt.Tick(1 / 60.0); rt.Tick(1 / 60.0);
        Assert.Equal(1, clicks);
        rt.Input.PointerDown(0, on, 1); rt.Input.PointerUp(0, off, 1.01);
        rt.Tick(1 / 60.0); rt.Tick(1 / 60.0);
        Assert.Equal(1, clicks);
        rt.Input.PointerDown(0, on, 2, fromKey: true); rt.Input.PointerUp(0, on, 2.01, fromKey: true);
        rt.Tick(1 / 60.0); rt.Tick(1 / 60.0);
        Assert.Equal(1, clicks); // key taps never click buttons
        // Even a proper press and release must be ignored while the button is not interactable.
        button.interactable = false;
        rt.Input.PointerDown(0, on, 3); rt.Input.PointerUp(0, on, 3.01);
        rt.Tick(1 / 60.0); rt.Tick(1 / 60.0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Raycast_returns_hits_topmost_first_across_canvases()
    {
        using var rt = new Runtime();
        var (canvas, button) = MakeButtonScene(rt);
        var top = new SceneObject("Top");
        // The higher sorting order puts this canvas in front, although the button's canvas was
        // made first.
        top.AddComponent<Canvas>().sortingOrder = 5;
        var cover = new SceneObject("Cover", parent: top.transform);
        cover.rectTransform!.sizeDelta = new Vector2(2000, 2000);
        cover.AddComponent<Image>();
        rt.Tick(1 / 60.0);
        var hits = new List<Graphic>();
        rt.UI.Events.Raycast(rt.UI.CanvasToScreen(new Vector2(200, 400), canvas), hits);
        Assert.Equal(new[] { "Cover", "BtnPause" }, hits.Select(h => h.name));
        // The raycast lists the covered button, yet ButtonAt must find none: the topmost graphic
        // decides, and a plain Image on top blocks what lies beneath.
        Assert.Null(rt.UI.Events.ButtonAt(rt.UI.CanvasToScreen(new Vector2(200, 400), canvas)));
    }

    [Fact]
    public void Label_preferred_width_grows_with_text_and_Hangul_has_glyphs()
    {
        using var rt = new Runtime();
        // Set before the label is measured, because the font is loaded from this folder.
        rt.Resources.RootFolder = TestPaths.GameResources;
        var label = new SceneObject("l").AddComponent<Text>();
        label.fontSize = 40;
        label.text = "1";
        float one = label.preferredWidth;
        label.text = "111";
        // Three equal digits must measure three times one digit, so no spacing is added at the
        // ends or between them.
        Assert.Equal(one * 3, label.preferredWidth, 2);
        Assert.True(label.ResolvedFont!.HasGlyph('점'));
    }

    /// <summary>
    /// int.MinValue is the hard case: its magnitude does not fit in an int, so negating it before
    /// taking the digits would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1086, "1086")]
    [InlineData(-7, "-7")]
    [InlineData(int.MinValue, "-2147483648")]
    public void A_label_set_to_a_number_shows_its_digits_as_a_text_set_to_them_does(int value, string digits)
    {
        using var rt = new Runtime();
        rt.Resources.RootFolder = TestPaths.GameResources;
        var byText = new SceneObject("a").AddComponent<Text>();
        var byNumber = new SceneObject("b").AddComponent<Text>();
        byText.text = digits;
        // The longer text is laid out first by reading Glyphs, so SetNumber must discard glyphs
        // already built and not leave extra ones at the end.
        byNumber.text = "a longer text first";
        _ = byNumber.Glyphs;
        byNumber.SetNumber(value);
        Assert.Equal(digits, byNumber.text);
        Assert.Equal(byText.Glyphs.Select(g => g.codepoint), byNumber.Glyphs.Select(g => g.codepoint));
        Assert.Equal(byText.preferredWidth, byNumber.preferredWidth);
        // Text assigned after a number must win again, in both the string and the glyphs.
        byNumber.text = "x"; // and back to a text
        Assert.Equal("x", byNumber.text);
        Assert.Single(byNumber.Glyphs);
    }

    /// <summary>
    /// Stands in for a renderer. Reading label.Glyphs makes the label build its glyphs as real
    /// drawing would, and the sum shows that text was in fact drawn.
    /// </summary>
    private sealed class GlyphCountingSink : IDrawSink
    {
        public int Glyphs;
        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect localRect, Color color, bool flipX = false, bool flipY = false) { }
        public void DrawText(Text label, in Matrix3x2 toScreen, Color color) => Glyphs += label.Glyphs.Count;
        public void DrawTexture(object texture, in Matrix3x2 toScreen, Rect localRect, Color color) { }
    }

    [Fact]
    public void A_score_climbing_through_new_digits_draws_without_garbage()
    {
        using var rt = new Runtime();
        rt.Resources.RootFolder = TestPaths.GameResources;
        rt.Screen.SetSize(720, 1280);
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var score = new SceneObject("Score", parent: root.transform).AddComponent<Text>();
        score.rectTransform!.sizeDelta = new Vector2(300, 100);
        var sink = new GlyphCountingSink();
        // A first climb loads the font and runs every path once (the runtime's own first-use
        // allocations, up to several kilobytes, land there); the second is measured.
        for (int n = 0; n <= 1000; n++) { score.SetNumber(n); CanvasDrawWalk.Render(rt.UI, sink); }
        // Starts the measured climb from 0 again, so its first step to 1 is a real change. The
        // buffers have already held four digits by now and need not grow.
        score.SetNumber(0);
        CanvasDrawWalk.Render(rt.UI, sink);
        sink.Glyphs = 0;

        // Counts this thread's allocations alone, so background work does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 1; n <= 1000; n++) { score.SetNumber(n); CanvasDrawWalk.Render(rt.UI, sink); }
        // A string or a grown list per change would be tens of kilobytes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
        Assert.Equal("1000", score.text);
        // Drawing 1 to 1000 takes 9 + 180 + 2700 + 4 = 2893 glyphs. Without this check, a walk
        // that drew nothing would pass as free of garbage.
        Assert.True(sink.Glyphs > 2000);
    }

    [Fact]
    public void A_glyph_rasterises_into_the_callers_buffer_which_grows_only_when_too_small()
    {
        using var rt = new Runtime();
        rt.Resources.RootFolder = TestPaths.GameResources;
        var font = rt.Resources.DefaultFont!;
        // Four bytes cannot hold a glyph at size 40, so the first call must replace the buffer
        // through the ref parameter.
        var buffer = new byte[4];
        Assert.True(font.RasterizeGlyph('8', 40, ref buffer, out int w, out int h, out _, out _));
        Assert.True(buffer.Length >= w * h && w > 10 && h > 10);
        // At least one pixel must be fully covered, which rules out an empty bitmap.
        Assert.Contains(buffer.AsSpan(0, w * h).ToArray(), b => b == 255);
        var kept = buffer;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // This glyph fits the grown buffer, so the call must allocate nothing and leave the same
        // array in place.
        Assert.True(font.RasterizeGlyph('3', 40, ref buffer, out _, out _, out _, out _));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(kept, buffer);
        Assert.False(font.RasterizeGlyph(' ', 40, ref buffer, out _, out _, out _, out _)); // a space has no bitmap
    }
}
