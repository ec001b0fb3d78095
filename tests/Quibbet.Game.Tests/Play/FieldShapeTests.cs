/*
 * Plays runs in windows from tall and narrow to very wide and checks the field's geometry against
 * what the canvas shows. Two tests let the autopilot play and pass each frame to a Watch, which
 * remembers where every object was last seen and from that tells new walls and recycled objects
 * apart, collecting faults as text. The other test brings the friend out by setting the score and
 * follows it back to its pool. A Watch must see every step in turn, because it judges objects by
 * the change since the previous frame.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>The run in every window shape: spawning and recycling at the visible edges, wall heights on the field, the friend on screen.</summary>
public class FieldShapeTests
{
    private const float HalfWall = PlayTemplates.WallWidth * 0.5f;
    private const float GroundTop = PlayField.Bottom + GameScene.LAND_HEIGHT;
    /// <summary>
    /// Heights are measured from the field's middle, so its top is at half its height and the
    /// surface lies SURFACE_DEPTH below that.
    /// </summary>
    private const float Surface = PlayField.Height * 0.5f - FarBg.SURFACE_DEPTH;

    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 }, { 500, 1200 }, { 360, 960 }, { 900, 700 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 },
    };

    /// <summary>What a run showed, watched frame by frame while the shark lived.</summary>
    private sealed class Watch
    {
        /// <summary>
        /// Waves goes up once for each new lower wall. WallsSeenWhole grows by one per wall per
        /// frame, so it only tells whether a wall was ever wholly visible, not how many were.
        /// </summary>
        public int Waves, WallsSeenWhole;
        public readonly List<string> Faults = new();
        /// <summary>
        /// Last x of each object that was out in the previous frame. A missing key means the object
        /// is new, so entries must be removed when it is recycled.
        /// </summary>
        private readonly Dictionary<ObjectBase, float> _lastX = new(ReferenceEqualityComparer.Instance);

        /// <summary>Takes the objects already out as known, without judging how they came in.</summary>
        public void Note(PlayHost play)
        {
            // Needed when watching starts in mid-run: walls already under way would otherwise be
            // taken as new and faulted for not being at the spawn line.
            foreach (var obj in play.Pooled())
                if (obj != null && obj.sceneObject.activeInHierarchy) _lastX[obj] = obj.rectTransform!.anchoredPosition.X;
        }

        public void Frame(PlayHost play)
        {
            // Read anew on each frame, so the edges and the spawn line follow a resize.
            var canvas = play.Scene.mMainCanvas!.rectTransform!.rect;
            float half = canvas.width * 0.5f, spawnX = PlayField.SpawnX(canvas), sharkX = play.SharkPosition.X;
            foreach (var obj in play.Pooled())
            {
                if (obj is not (WallObject or FoodObject)) continue;
                float halfWidth = obj is WallObject ? HalfWall : 35;
                if (!obj.sceneObject.activeInHierarchy)
                {
                    // Gone back to its pool: it must have been wholly past the visible left edge (or eaten).
                    bool eaten = obj is FoodObject && MathF.Abs(_lastX.GetValueOrDefault(obj) - sharkX) < 150;
                    // Remove succeeds only on the first frame after the object went, so each
                    // return is judged once. With a canvas 720 wide the left edge is -360: food
                    // last seen at -400 had its right side at -365 and passes, while at -380 it
                    // reached -345 and is a fault.
                    if (_lastX.Remove(obj, out float x) && !eaten && x + halfWidth > -half) Faults.Add($"{obj.name} recycled at x {x:0}, visible from {-half:0}");
                    continue;
                }
                var rt = obj.rectTransform!;
                var p = rt.anchoredPosition;
                // Must come before the x is stored, since the missing entry is what marks the wall
                // as new.
                if (!_lastX.ContainsKey(obj) && obj is WallObject) CheckNewWall(rt, canvas, spawnX);
                _lastX[obj] = p.X;
                if (obj is WallObject && MathF.Abs(p.X) + HalfWall < half) WallsSeenWhole++;
            }
        }

        private void CheckNewWall(RectTransform rt, Rect canvas, float spawnX)
        {
            var p = rt.anchoredPosition;
            // An exact comparison: a wall is expected to stand on the spawn line, not yet
            // scrolled, in the first frame it is seen.
            if (p.X != spawnX) Faults.Add($"a wall came in at x {p.X:0}, not at {spawnX:0}");
            float half = rt.rect.height * 0.5f;
            // The sign of the centre's height tells lower from upper walls. Either kind must reach
            // the field at its inner end and run to the canvas edge or past it at its outer end,
            // so no loose end shows in a tall window.
            if (p.Y < 0)
            {
                Waves++;
                if (p.Y + half < GroundTop) Faults.Add($"a lower wall's top edge at {p.Y + half:0} lies below the ground at {GroundTop:0}");
                if (p.Y - half > canvas.yMin) Faults.Add($"a lower wall ends at {p.Y - half:0}, above the visible bottom {canvas.yMin:0}");
            }
            else
            {
                if (p.Y - half > Surface) Faults.Add($"an upper wall's bottom edge at {p.Y - half:0} lies above the surface at {Surface:0}");
                if (p.Y + half < canvas.yMax) Faults.Add($"an upper wall ends at {p.Y + half:0}, below the visible top {canvas.yMax:0}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_autopiloted_run_spawns_past_the_right_edge_recycles_past_the_left_and_keeps_walls_on_the_field(int w, int h)
    {
        using var play = PlayHost.Start(screen: (w, h));
        Autopilot.SetOn(play.Runtime, true);
        var watch = new Watch();
        // Stops at the shark's death or after 2400 steps, whichever comes first.
        for (int i = 0; i < 60 * 40 && !play.Shark.isDead.Value; i++)
        {
            play.Step();
            watch.Frame(play);
        }

        Assert.Empty(watch.Faults);
        // An empty fault list proves little if few walls came, so a run that ends too early fails
        // here.
        Assert.True(watch.Waves >= 8, $"{watch.Waves} waves before the run ended");
        Assert.True(watch.WallsSeenWhole > 0, "no wall was ever wholly on screen");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_friend_comes_on_screen_and_goes_back_to_its_pool(int w, int h)
    {
        using var play = PlayHost.Start(screen: (w, h));
        play.TapAndStep();
        play.HoldShark();
        // Counted before the friend appears, so the same count at the end shows that it really was
        // given back and not merely hidden.
        int freeBefore = FreeFriends(play);
        // Setting the score is enough to bring the friend out: it is expected to be active before
        // any further step.
        play.Shark.score.Value = GameScene.OMBREL_NORMAL;
        var friend = SceneObject.FindObjectOfType<OmbrelObject>()!;
        Assert.True(friend.sceneObject.activeInHierarchy);

        float half = play.Scene.mMainCanvas!.rectTransform!.rect.width * 0.5f;
        bool wholeOnScreen = false;
        for (int i = 0; i < 60 * 2; i++)
        {
            play.Step();
            float x = friend.mBody!.TransformPoint(Vector2.Zero).X;
            // One frame with both sides inside the canvas is enough; later frames cannot undo it.
            wholeOnScreen |= MathF.Abs(x) + friend.mBody.rect.width * 0.5f < half;
        }
        Assert.True(wholeOnScreen, "the friend never came wholly on screen");

        play.RunFor(3.1);
        Assert.False(friend.sceneObject.activeInHierarchy);
        Assert.Equal(freeBefore, FreeFriends(play));
    }

    [Fact]
    public void Resizing_mid_run_moves_the_spawn_and_recycle_lines_and_recentres_the_best_label()
    {
        using var play = PlayHost.Start(screen: (540, 960));
        Autopilot.SetOn(play.Runtime, true);
        // Lets objects come out under the narrow window first; Note then accepts them, and only
        // what enters after the resize is held to the new spawn line.
        play.RunFor(6);
        var watch = new Watch();
        watch.Note(play);
        play.Runtime.Screen.SetSize(1920, 1080);
        // The scene gets one step to respond to the new size before the label is checked.
        play.Step();
        AssertBestGroupAligned(play);

        for (int i = 0; i < 60 * 20 && !play.Shark.isDead.Value; i++)
        {
            play.Step();
            watch.Frame(play);
        }
        Assert.Empty(watch.Faults);
        Assert.True(watch.Waves >= 4, $"{watch.Waves} waves after the resize");

        play.Runtime.Screen.SetSize(540, 960);
        play.Step();
        AssertBestGroupAligned(play);
    }

    /// <summary>The best-record group sits where a fresh alignment for this width puts it.</summary>
    private static void AssertBestGroupAligned(PlayHost play)
    {
        // Must be measured before the realignment, which moves the group; if the resize had
        // already placed it rightly, both centres agree to one decimal.
        float shown = BestGroupCentre(play);
        play.Scene.AlignBestRecordLabel();
        Assert.Equal(BestGroupCentre(play), shown, 1);
    }

    /// <summary>Canvas x of the middle of the best-record title and the number beside it.</summary>
    private static float BestGroupCentre(PlayHost play)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        play.Scene.mMyBest!.rectTransform!.GetWorldCorners(c);
        float left = c[0].X, right = c[2].X;
        var label = play.Scene.mBestScoreLabel!;
        if (label.sceneObject.activeInHierarchy)
        {
            label.rectTransform!.GetWorldCorners(c);
            // Uses the width of the text itself, as the label's rectangle may be wider than its
            // digits. A title from -100 to 20 with a number starting at 30 and 50 wide spans -100
            // to 80, centred on -10. With the number hidden, the title alone counts.
            right = c[0].X + label.preferredWidth;
        }
        return (left + right) * 0.5f;
    }

    private static int FreeFriends(PlayHost play)
    {
        var all = play.Pools.GetPool(ObjectBase.ObjectType.Ombrel).EnumerateObjects();
        // Empty slots in the pool are skipped, and the rest count as free when the pools do not
        // report them occupied.
        return all.Count(o => o != null && !play.Pools.IsOccupiedObject(o));
    }
}
