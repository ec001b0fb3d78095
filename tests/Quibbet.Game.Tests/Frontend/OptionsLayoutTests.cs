using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Content.Frontend;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>The options dialog's two panels: every button on its panel, clear of the rim, and no gap between the panels.</summary>
public class OptionsLayoutTests
{
    /// <summary>An object's rectangle as drawn, in canvas units: left, bottom, right, top.</summary>
    private static (float L, float B, float R, float T) Box(Transform t)
    {
        var r = t.rectTransform!.rect;
        var a = t.TransformPoint(new Vector2(r.xMin, r.yMin));
        var b = t.TransformPoint(new Vector2(r.xMax, r.yMax));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // The terms button lay on the panel's bottom rim, and the title's HELL showed between the options
    // panel and the controls row's panel under it.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 960)]
    [InlineData(1900, 400)]
    public void The_buttons_stay_inside_the_rim_and_the_controls_row_closes_up_to_the_panel(int w, int h)
    {
        using var app = new AppHost(new() { SkipIntro = true });
        app.Runtime.Screen.SetSize(w, h);
        app.ReachTitle();
        Assert.True(app.Click("BtnOption"));
        app.RunFor(0.5); // the panel has popped in
        var panel = SceneObject.Find("OptionDialog")!.transform.Find("Panel")!;
        var p = Box(panel);
        const float rim = DialogTemplates.PanelRim;
        float lowest = float.MaxValue;
        int seen = 0;
        foreach (var button in panel.sceneObject.GetComponentsInChildren<Button>())
        {
            var t = button.transform;
            if (t.parent != panel || t.sceneObject.name == "BtnClose") continue; // the close button sits on the corner
            var b = Box(t);
            Assert.True(b.L >= p.L + rim && b.R <= p.R - rim && b.B >= p.B + rim && b.T <= p.T - rim,
                $"{t.sceneObject.name} {b} is not inside the rim of the panel {p} at {w}x{h}");
            lowest = MathF.Min(lowest, b.B);
            seen++;
        }
        Assert.True(seen >= 7, $"only {seen} buttons on the panel");

        // The row's panel covers the options panel's rim and rounded corners, and no button of it.
        var row = Box(panel.Find("Controls")!);
        Assert.True(row.T >= p.B + rim, $"a gap: the controls row's top {row.T:F0} is under the panel's rim ({p.B + rim:F0})");
        Assert.True(row.T <= lowest, $"the controls row's top {row.T:F0} covers a button (lowest {lowest:F0})");
        Assert.True(row.L < p.L && row.R > p.R, "the controls row is narrower than the panel: its corners would show the title");
    }
}
