/*
 * Renders game frames through the draw walk into two per-pixel coverage masks, one for wall
 * sprites and one for the shark's body and eye, and holds them against the 2D colliders. One
 * theory places walls near the shark and compares masks with colliders pixel by pixel; the other
 * lets a wall kill the shark and measures the gap between the two masks. Frame is the sink that
 * receives the sprites, and it takes each sprite's transparency from Alpha, a small PNG decoder.
 * Masks and matrices are captured once per Frame, so the scene must be fully arranged before
 * Render is called.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>
/// What is drawn is what kills: the walls' art and the shark's body, as the draw walk hands them to
/// the screen at 720 x 1280 (one canvas unit a pixel), cover their colliders and nothing beyond,
/// within a pixel; and so every death's frozen frame shows the shark touching what killed it.
/// </summary>
public class DrawnEdgeTests
{
    /// <summary>
    /// Scales the sample offsets in AssertDrawnAs and caps the gap in the death test, so changing
    /// it loosens or tightens both.
    /// </summary>
    private const float Tolerance = 1f; // pixels either side of a shape's edge

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_shark_body_and_both_ends_of_a_wall_are_drawn_to_their_colliders_within_a_pixel(int character)
    {
        using var play = PlayHost.Start(character: character);
        play.HoldShark();
        // A pair of walls in front of the shark: the upper one's end above it, the lower one's below.
        const float half = Quibbet.Game.Content.PlayTemplates.WallHeight * 0.5f;
        // Placement goes by the wall's centre, so half its height is added to leave the near end
        // exactly 160 above the shark; the lower wall mirrors this with both signs turned.
        var upper = play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, 220, 160 + half);
        var lower = play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, 220, -160 - half);
        var frame = Frame.Render(play);

        AssertDrawnAs(frame, frame.Shark, play.Shark.GetComponent<CapsuleCollider2D>()!, "the shark's body");
        AssertDrawnAs(frame, frame.Walls, upper.GetComponent<BoxCollider2D>()!, "the upper wall");
        AssertDrawnAs(frame, frame.Walls, lower.GetComponent<BoxCollider2D>()!, "the lower wall");
    }

    public enum Approach { RisingIntoAnUpperWall, FallingOntoALowerWall, AWallScrollingIntoTheNose }

    /// <summary>The reproduction: at a top wall the head froze 4 to 8 px below the teeth, with water between.</summary>
    [Theory]
    [InlineData(Approach.RisingIntoAnUpperWall, 0)]
    [InlineData(Approach.RisingIntoAnUpperWall, 1)]
    [InlineData(Approach.FallingOntoALowerWall, 0)]
    [InlineData(Approach.FallingOntoALowerWall, 4)]
    [InlineData(Approach.AWallScrollingIntoTheNose, 2)]
    public void The_frozen_frame_of_a_wall_death_shows_the_shark_touching_the_wall(Approach approach, int character)
    {
        using var play = PlayHost.Start(character: character);
        play.TapAndStep();
        play.HoldShark();
        const float half = Quibbet.Game.Content.PlayTemplates.WallHeight * 0.5f;
        var shark = play.Shark;
        switch (approach)
        {
            case Approach.RisingIntoAnUpperWall:
                // A little to the right, so the head goes into the teeth rather than the wall's middle.
                play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, 40, 90 + half);
                // Positive vy is upward, towards the wall whose lower end is 90 above the shark;
                // the lower-wall case mirrors it with -400.
                shark.vy = 400;
                break;
            case Approach.FallingOntoALowerWall:
                play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, -30, -90 - half);
                shark.vy = -400;
                break;
            default:
                // Here the wall does the moving: it takes the scene's own scroll speed, and the
                // shark is given no vertical speed. The 10 puts the wall's centre almost level
                // with the shark, so the contact is with its side and not an end.
                play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, 200, 10).setVx(play.Scene.mHorizontalSpeed.Value);
                break;
        }
        // Without a death there is no frozen frame to judge, so a run that misses the wall fails
        // here and not in the gap check.
        Assert.True(play.RunUntil(() => shark.isDead.Value, 3));
        // Taken at the moment of death and compared after the steps below, which proves that the
        // rendered pose is still the one in which the shark touched the wall.
        var at = play.SharkPosition;
        play.Step(4); // the crash's shake is over; the fall starts 0.25 s after the touch
        Assert.Equal(at, play.SharkPosition);
        var frame = Frame.Render(play);
        float gap = frame.Gap(frame.Shark, frame.Walls);
        Assert.True(gap <= Tolerance, $"{gap:0.#} px of water between the shark and the wall that killed it");
    }

    /// <summary>
    /// Every pixel more than a pixel inside the shape is drawn, and every one more than a pixel outside
    /// of it is not (looked at around the shape, within the screen).
    /// </summary>
    private static void AssertDrawnAs(Frame frame, float[] mask, Collider2D shape, string what)
    {
        var b = shape.bounds;
        // Only two opposite corners are converted, and the matrix may turn an axis round, so the
        // lines below take the minimum and maximum of each coordinate again.
        var corners = new[] { new Vector2(b.xMin, b.yMin), new Vector2(b.xMax, b.yMax) }.Select(frame.ToScreen).ToArray();
        // The 4 pixel margin brings in pixels beyond the collider, without which art that spills
        // over its edge would go unnoticed. Clamping to the frame keeps the mask index valid.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(corners[0].X, corners[1].X)) - 4), x1 = Math.Min(frame.W - 1, (int)MathF.Ceiling(MathF.Max(corners[0].X, corners[1].X)) + 4);
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(corners[0].Y, corners[1].Y)) - 4), y1 = Math.Min(frame.H - 1, (int)MathF.Ceiling(MathF.Max(corners[0].Y, corners[1].Y)) + 4);
        // A shape off the screen leaves an empty or tiny range after clamping, and the loops would
        // then find nothing wrong.
        Assert.True(x1 - x0 > 20 && y1 - y0 > 20, $"{what} is not on the screen");
        var wrong = new List<string>();
        int checkedInside = 0;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            // Pixels are judged at their centres, the same points at which DrawSprite samples the
            // art.
            var p = new Vector2(x + 0.5f, y + 0.5f);
            bool drawn = mask[y * frame.W + x] >= 0.5f;
            // Counts how many of the nine points around the pixel lie in the collider. All nine
            // means it must be drawn, none means it must not, and a mixed count is the tolerated
            // band along the edge. With a shape starting at x = 100, pixel 101 has points from
            // 100.5 to 102.5 and must be drawn, pixel 98 reaches only 99.5 and must be empty, and
            // pixels 99 and 100 are not judged.
            int inside = 0;
            foreach (var d in Around)
                if (shape.OverlapPoint(frame.ToWorld(p + d * Tolerance))) inside++;
            if (inside == Around.Length) { checkedInside++; if (!drawn) wrong.Add($"({x}, {y}) is inside {what}'s collider but not drawn"); }
            else if (inside == 0 && drawn) wrong.Add($"({x}, {y}) is drawn outside {what}'s collider");
        }
        // Keeps the comparison from passing on a sliver, for instance when the shape is mostly cut
        // off by the screen's edge.
        Assert.True(checkedInside > 1000, $"{what}: only {checkedInside} pixels inside its collider");
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels of {what} disagree with its collider, e.g.:\n" + string.Join("\n", wrong.Take(12)));
    }

    /// <summary>
    /// The centre and eight directions, each about one unit long: the diagonals use 0.7 because
    /// (0.7, 0.7) has length 0.99. Multiplied by Tolerance they form a ring of that radius.
    /// </summary>
    private static readonly Vector2[] Around = { Vector2.Zero, new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f) };

    /// <summary>One frame drawn by the draw walk into coverage masks: the walls' sprites, and the shark's body and eye.</summary>
    private sealed class Frame : IDrawSink
    {
        public int W { get; }
        public int H { get; }
        public float[] Walls { get; }
        public float[] Shark { get; }
        /// <summary>
        /// A pair of inverses: colliders go to pixels through the first, and pixel centres go back
        /// to collider coordinates through the second.
        /// </summary>
        private readonly Matrix3x2 _toScreen, _toWorld;
        /// <summary>
        /// Decoded alpha by sprite path, so a sprite drawn several times in the frame is read from
        /// disk once.
        /// </summary>
        private readonly Dictionary<string, Alpha> _alphas = new();

        private Frame(PlayHost play)
        {
            var runtime = play.Runtime;
            W = runtime.Screen.width; H = runtime.Screen.height;
            // Row by row, indexed y * W + x; zero means nothing drawn yet.
            Walls = new float[W * H]; Shark = new float[W * H];
            Canvas canvas = play.Scene.mMainCanvas!;
            _toScreen = runtime.UI.CanvasToScreenMatrix(canvas);
            Matrix3x2.Invert(_toScreen, out _toWorld);
        }

        public static Frame Render(PlayHost play)
        {
            var frame = new Frame(play);
            // The masks are filled during this call, as the walk hands each sprite to DrawSprite;
            // the constructor leaves them empty.
            CanvasDrawWalk.Render(play.Runtime.UI, frame);
            return frame;
        }

        public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, _toScreen);
        public Vector2 ToWorld(Vector2 screen) => Vector2.Transform(screen, _toWorld);

        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect localRect, Color color, bool flipX = false, bool flipY = false)
        {
            // Sprites tinted even slightly transparent are left out, so the masks hold solid art
            // and the tint's alpha need not enter the sum below.
            if (sprite == null || color.a < 0.99f) return;
            // The path decides the mask. Other sprites under Img/Shark/, ending in neither _body
            // nor _eye, are ignored, so they can neither close a gap nor count as drawn outside
            // the collider.
            float[]? mask = sprite.path.StartsWith("Img/Play/wall_", StringComparison.Ordinal) ? Walls
                : sprite.path.StartsWith("Img/Shark/", StringComparison.Ordinal) && (sprite.path.EndsWith("_body", StringComparison.Ordinal) || sprite.path.EndsWith("_eye", StringComparison.Ordinal)) ? Shark
                : null;
            if (mask == null) return;
            var alpha = AlphaOf(sprite);
            // Each pixel is traced back into the sprite's own rectangle, which handles rotation
            // and scale without leaving holes.
            Matrix3x2.Invert(toScreen, out var toLocal);
            Span<Vector2> c = stackalloc Vector2[4];
            // All four corners are needed, because under rotation any of them can be the extreme
            // one.
            c[0] = Vector2.Transform(new Vector2(localRect.xMin, localRect.yMin), toScreen);
            c[1] = Vector2.Transform(new Vector2(localRect.xMax, localRect.yMin), toScreen);
            c[2] = Vector2.Transform(new Vector2(localRect.xMax, localRect.yMax), toScreen);
            c[3] = Vector2.Transform(new Vector2(localRect.xMin, localRect.yMax), toScreen);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            for (int y = Math.Max(0, (int)minY); y <= Math.Min(H - 1, (int)maxY); y++)
            for (int x = Math.Max(0, (int)minX); x <= Math.Min(W - 1, (int)maxX); x++)
            {
                var l = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toLocal);
                // Local y grows upwards while image rows run downwards, hence the 1 minus: a point
                // at the rectangle's top gives v = 0, the first row.
                float u = (l.X - localRect.xMin) / localRect.width, v = 1 - (l.Y - localRect.yMin) / localRect.height; // v from the top row
                // The box around a rotated sprite also holds pixels outside the sprite itself;
                // these are skipped before any flip, which keeps u and v within 0 to 1.
                if (u < 0 || u > 1 || v < 0 || v > 1) continue;
                if (flipX) u = 1 - u;
                if (flipY) v = 1 - v;
                float a = alpha.Sample(u * alpha.Width, v * alpha.Height);
                ref float m = ref mask[y * W + x];
                // Layers combine as coverage, whatever their order: 0.5 over 0.5 gives 0.75, and
                // the result never passes 1.
                m = 1 - (1 - m) * (1 - a);
            }
        }

        /// <summary>
        /// Text and plain textures leave the masks untouched, since neither mask is about them.
        /// </summary>
        public void DrawText(Text label, in Matrix3x2 toScreen, Color color) { }
        public void DrawTexture(object texture, in Matrix3x2 toScreen, Rect localRect, Color color) { }

        private Alpha AlphaOf(Sprite sprite)
        {
            if (_alphas.TryGetValue(sprite.path, out var found)) return found;
            // The sprite's own file path wins; otherwise the path is resolved as a PNG under the
            // resources folder.
            var file = sprite.FilePath ?? Path.Combine(GameResources.Folder, sprite.path + ".png");
            return _alphas[sprite.path] = Alpha.Load(file);
        }

        /// <summary>The least distance in pixels between a drawn pixel of one mask and one of the other (0 where they overlap).</summary>
        public float Gap(float[] a, float[] b)
        {
            var pa = Pixels(a);
            var pb = Pixels(b);
            // Stays at this huge value if either mask has no edge pixels, so a shark or wall that
            // was not drawn fails the gap assertion.
            float best = float.MaxValue;
            // Compares every pair, which is affordable because Pixels returns outlines and not
            // filled areas.
            foreach (var p in pa)
            foreach (var q in pb)
            {
                float d = Vector2.Distance(p, q);
                if (d < best) best = d;
                if (best == 0) return 0;
            }
            // Distances run between pixel positions, so side-by-side pixels are 1 apart and must
            // count as 0; pixels 5 apart have 4 empty ones between them.
            return MathF.Max(0, best - 1); // neighbouring pixels touch
        }

        /// <summary>The drawn pixels of a mask that border an undrawn one (its edge).</summary>
        private List<Vector2> Pixels(float[] mask)
        {
            var edge = new List<Vector2>();
            // Leaves out the outermost ring of the screen, so the four neighbour reads stay inside
            // the array and within the same row.
            for (int y = 1; y < H - 1; y++)
            for (int x = 1; x < W - 1; x++)
            {
                int i = y * W + x;
                if (mask[i] < 0.5f) continue;
                if (mask[i - 1] < 0.5f || mask[i + 1] < 0.5f || mask[i - W] < 0.5f || mask[i + W] < 0.5f) edge.Add(new Vector2(x, y));
            }
            return edge;
        }
    }

    /// <summary>A PNG's alpha (8-bit RGBA, as the art generator writes), sampled bilinearly as the window's filter does.</summary>
    private sealed class Alpha
    {
        public int Width { get; }
        public int Height { get; }
        /// <summary>
        /// One alpha byte per pixel, top row first.
        /// </summary>
        private readonly byte[] _a;

        private Alpha(int w, int h, byte[] a) { Width = w; Height = h; _a = a; }

        public float Sample(float x, float y)
        {
            // Pixel centres lie at half coordinates: x = 0.5 falls exactly on pixel 0, and x = 1
            // blends pixels 0 and 1 equally.
            x -= 0.5f; y -= 0.5f;
            // Floor and not a plain cast, because x can be as low as -0.5 here; a cast would give
            // 0 and a negative weight.
            int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
            float fx = x - ix, fy = y - iy;
            // Clamping repeats the border pixel, so samples near the image's edge do not fade out
            // or read outside the array.
            float At(int px, int py) => _a[Math.Clamp(py, 0, Height - 1) * Width + Math.Clamp(px, 0, Width - 1)] / 255f;
            return (At(ix, iy) * (1 - fx) + At(ix + 1, iy) * fx) * (1 - fy) + (At(ix, iy + 1) * (1 - fx) + At(ix + 1, iy + 1) * fx) * fy;
        }

        public static Alpha Load(string path)
        {
            var bytes = File.ReadAllBytes(path);
            // Skips the 8-byte PNG signature.
            int pos = 8, w = 0, h = 0, colorType = 0, depth = 0;
            // One compressed stream may be split over several IDAT chunks, so their data is joined
            // before it is inflated.
            using var idat = new MemoryStream();
            while (pos + 8 <= bytes.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
                string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
                var data = bytes.AsSpan(pos + 8, len);
                if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]); depth = data[8]; colorType = data[9]; }
                else if (type == "IDAT") idat.Write(data);
                else if (type == "IEND") break;
                // Length, type and checksum take 4 bytes each around the data; the checksum is
                // stepped over without being checked.
                pos += 12 + len;
            }
            // The decoding below assumes four bytes a pixel, so any other format must stop here. A
            // file without a header chunk stops here too, as depth is then still 0.
            Assert.True(depth == 8 && colorType == 6, $"{path}: only 8-bit RGBA is read here (depth {depth}, colour type {colorType})");
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int stride = w * 4;
            // Each row carries one leading filter byte: a 2 x 3 image has a stride of 8 and
            // inflates to 27 bytes. ReadExactly throws if the data ends sooner.
            var raw = new byte[(stride + 1) * h];
            z.ReadExactly(raw);
            var pixels = new byte[stride * h];
            // Rows and bytes must be undone in this order, since the filters build on the already
            // restored pixel to the left and row above.
            for (int y = 0; y < h; y++)
            {
                int filter = raw[y * (stride + 1)];
                for (int i = 0; i < stride; i++)
                {
                    int x = raw[y * (stride + 1) + 1 + i];
                    // Four bytes back is the same channel of the previous pixel. Neighbours beyond
                    // the left or top edge count as 0, as the PNG format requires.
                    int left = i >= 4 ? pixels[y * stride + i - 4] : 0;
                    int up = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                    int upLeft = i >= 4 && y > 0 ? pixels[(y - 1) * stride + i - 4] : 0;
                    // The cast wraps modulo 256, which the filters rely on: 200 + 100 becomes 44.
                    pixels[y * stride + i] = (byte)(filter switch
                    {
                        1 => x + left,
                        2 => x + up,
                        3 => x + (left + up) / 2,
                        4 => x + Paeth(left, up, upLeft),
                        _ => x,
                    });
                }
            }
            var a = new byte[w * h];
            // Alpha is the fourth byte of each pixel; the colours are dropped.
            for (int i = 0; i < a.Length; i++) a[i] = pixels[i * 4 + 3];
            return new Alpha(w, h, a);
        }

        private static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour closest to left + up - upLeft, preferring left, then up, on a
            // tie; the order matters for decoding. For 10, 20 and 12 the estimate is 18, the
            // distances are 8, 2 and 6, and up (20) is returned.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
