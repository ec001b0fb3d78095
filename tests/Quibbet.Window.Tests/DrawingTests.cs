namespace Quibbet.Window.Tests;

[Collection("window")]
public sealed class DrawingTests(Display display)
{
    // The software renderer draws upright quads as rectangle copies and quarter turns as turned
    // copies; the GPU path draws them all as triangles: both must give the same picture.
    [WindowTheory]
    [InlineData("software")]
    [InlineData("opengl")]
    public void Sprites_are_drawn_where_their_objects_are_with_mirror_rotation_flip_and_tint(string renderer)
    {
        using var host = new HostProcess(display, "sprites", "--renderer", renderer);
        var shot = host.Shot("sprites");
        var layout = host.Layout();
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 20, "the picture is blank");

        var size = HostProcess.Rect(layout, "Plain").W;
        // The sprite's quadrants are red, green / blue, yellow; each transform moves them its own way.
        foreach (var (name, expected) in new[]
        {
            ("Plain", "red green blue yellow"),
            ("Mirrored", "green red yellow blue"),   // x scale -1
            ("Rotated", "green yellow red blue"),    // 90 degrees counter-clockwise
            ("FlippedY", "blue yellow red green"),   // sprite renderer flipY
        })
        {
            var r = HostProcess.Rect(layout, name);
            Assert.True(expected == Pixels.Quadrants(shot, r.X, r.Y, size), $"{name}: expected {expected}, drawn {Pixels.Quadrants(shot, r.X, r.Y, size)}");
        }

        // The overlay canvas draws above the game's canvas whatever their sorting orders.
        var plain = HostProcess.Rect(layout, "Plain");
        Assert.True(Pixels.Near(shot[(int)plain.X, (int)plain.Y], (255, 0, 255), 4), $"overlay: {Pixels.Name(shot[(int)plain.X, (int)plain.Y])}");

        // A file that does not decode draws nothing (and is logged, once); the host keeps running.
        var broken = HostProcess.Rect(layout, "Broken");
        Assert.Equal("background", Pixels.Name(shot[(int)broken.X, (int)broken.Y]));
        Assert.Single(host.Log, l => l.Contains("broken.png") && l.Contains("could not be decoded"));

        // White sprite tinted (0.2, 0.9, 0.9) at half alpha over the background.
        var tint = HostProcess.Rect(layout, "Tinted");
        Assert.True(Pixels.Near(shot[(int)tint.X, (int)tint.Y], (38, 128, 134), 8), $"tinted: {Pixels.Name(shot[(int)tint.X, (int)tint.Y])}");
        Assert.Equal(0, host.Quit());
    }

    [WindowFact]
    public void Hangul_text_draws_glyphs_as_wide_as_the_engine_measures()
    {
        using var host = new HostProcess(display, "sprites");
        var shot = host.Shot("text");
        var layout = host.Layout();
        var hangul = HostProcess.Rect(layout, "Hangul");
        var missing = HostProcess.Rect(layout, "Missing");

        var (ink, minX, maxX) = InkIn(shot, hangul);
        Assert.True(ink > hangul.W * hangul.H * 0.03, $"almost no ink in the Hangul label ({ink} pixels)");
        float preferred = Prop(layout, "Hangul", "preferredWidth");
        Assert.InRange(maxX - minX + 1, preferred * 0.85f, preferred * 1.05f);

        // Glyphs the font lacks draw as boxes (or nothing): the Hangul label must not look like that.
        int differ = 0, either = 0;
        for (int dy = (int)(-hangul.H / 2); dy < hangul.H / 2; dy++)
            for (int dx = (int)(-hangul.W / 2); dx < hangul.W / 2; dx++)
            {
                bool a = Pixels.Ink(shot[(int)hangul.X + dx, (int)hangul.Y + dy]);
                bool b = Pixels.Ink(shot[(int)missing.X + dx, Math.Min(shot.Height - 1, (int)missing.Y + dy)]);
                if (a || b) either++;
                if (a != b) differ++;
            }
        Assert.True(differ > either * 0.4, $"the Hangul label looks like missing-glyph boxes ({differ} of {either} ink pixels differ)");
        host.Quit();
    }

    // The software renderer samples the nearest texel: each "l" drawn a little smaller than its
    // two-column bitmap at a fraction of a pixel kept only its faint column, and "Select" read "Se ect".
    [WindowFact]
    public void Small_text_keeps_every_thin_stem_on_the_software_renderer()
    {
        using var host = new HostProcess(display, "sprites", "--renderer", "software");
        var shot = host.Shot("stems");
        var r = HostProcess.Rect(host.Layout(), "Stems");
        int most = 0;
        for (int y = (int)(r.Y - r.H / 2); y < r.Y + r.H / 2; y++)
        {
            int stems = 0;
            bool inStem = false;
            for (int x = (int)(r.X - r.W / 2); x < r.X + r.W / 2; x++)
            {
                bool ink = Pixels.Ink(shot[x, y]);
                if (ink && !inStem) stems++;
                inStem = ink;
            }
            most = Math.Max(most, stems);
        }
        Assert.Equal(10, most);
        Assert.Equal(0, host.Quit());
    }

    // A picture blitted one for one (decoded at the size it is drawn, or its copy at that size) that
    // reaches past the window's side is clipped in whole pixels from where the whole blit would go:
    // what shows is its columns one for one, up to the window's edge. Clipped by fractions, the two
    // sides of the blit rounded apart, and the window's last column was left out.
    [WindowFact]
    public void Tiles_across_the_window_sides_show_the_columns_of_one_inside_it()
    {
        using var host = new HostProcess(display, "edges", "--renderer", "software");
        var shot = host.Shot("edges");
        var layout = host.Layout();
        var inside = HostProcess.Rect(layout, "Inside");
        int left = (int)MathF.Round(inside.X - inside.W / 2), width = (int)MathF.Round(inside.W);
        var columns = Enumerable.Range(left, width).Select(x => shot[x, (int)inside.Y]).ToArray();
        Assert.Equal(width, columns.Distinct().Count()); // each column its own colour, so a doubled one shows

        var torn = new List<string>();
        int tiles = 0;
        foreach (var o in layout.GetProperty("objects").EnumerateArray())
        {
            var name = o.GetProperty("name").GetString()!;
            if (!name.StartsWith("Left", StringComparison.Ordinal) && !name.StartsWith("Right", StringComparison.Ordinal)) continue;
            tiles++;
            var r = HostProcess.Rect(layout, name);
            // What shows of the tile, a pixel clear of its inner side.
            var (from, to) = name.StartsWith("Left", StringComparison.Ordinal) ? (0, (int)(r.X + r.W / 2) - 2) : ((int)(r.X - r.W / 2) + 2, shot.Width - 1);
            var shown = Enumerable.Range(from, to - from + 1).Select(x => shot[x, (int)r.Y]).ToArray();
            // Placed at the floor of its left side, as inside the window, so a tile moves on by a
            // column for each pixel it moves, also while it leaves by the left.
            int first = from - (int)MathF.Floor(r.X - r.W / 2);
            if (first < 0 || first + shown.Length > width || !shown.AsSpan().SequenceEqual(columns.AsSpan(first, shown.Length)))
                torn.Add($"{name} ({shown.Length} columns shown, not from column {first})");
        }
        Assert.Equal(12, tiles);
        Assert.True(torn.Count == 0, "not a run of the inside tile's columns: " + string.Join(", ", torn));
        Assert.Equal(0, host.Quit());
    }

    private static float Prop(System.Text.Json.JsonElement layout, string name, string prop)
    {
        foreach (var o in layout.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == name) return o.GetProperty(prop).GetSingle();
        throw new KeyNotFoundException(name);
    }

    private static (int Ink, int MinX, int MaxX) InkIn(PngImage img, (float X, float Y, float W, float H) r)
    {
        int ink = 0, minX = int.MaxValue, maxX = int.MinValue;
        for (int y = (int)(r.Y - r.H / 2); y < r.Y + r.H / 2; y++)
            for (int x = (int)(r.X - r.W / 2); x < r.X + r.W / 2; x++)
                if (Pixels.Ink(img[x, y])) { ink++; minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
        return (ink, minX, maxX);
    }
}
