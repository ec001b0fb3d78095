using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>
/// The templates of the play objects. Sizes are canvas units of the 720 x 1280 play canvas; every
/// object's origin is its centre and each carries the trigger collider its contact rules need.
/// </summary>
internal static class PlayTemplates
{
    /// <summary>
    /// A wall is far taller than the field, so either end of a pair reaches past the screen: also in a
    /// 9:21 window, and in a 21:9 one with the field turned, where the window's corners reach farthest.
    /// </summary>
    public const float WallHeight = 1800f;
    public const float WallWidth = 150f;

    /// <summary>
    /// The layer of everything the shark can touch. Its contact rules are the shark's only, so these
    /// objects do not meet each other (walls reach through the ground): the sweep skips those pairs.
    /// </summary>
    public const int FieldLayer = 8;

    public static void SetUpContacts(PhysicsWorld physics) => physics.IgnoreLayerCollision(FieldLayer, FieldLayer);

    private static void FieldBox(SceneObject o, Vector2 size, Vector2 offset = default)
    {
        o.layer = FieldLayer;
        PlayBuild.Box<BoxCollider2D>(o, size, offset);
    }

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate("Prefab/Wall", BuildWall);
        resources.RegisterTemplate("Prefab/Food", BuildFood);
        resources.RegisterTemplate("Prefab/FoodEffect", BuildFoodEffect);
        resources.RegisterTemplate("Prefab/Ombrel", BuildOmbrel);
        resources.RegisterTemplate("Prefab/Land", BuildLand);
        resources.RegisterTemplate("Prefab/clublight", BuildClubLight);
        resources.RegisterTemplate("Prefab/MirrorBall", BuildMirrorBall);
    }

    /// <summary>
    /// What kills on a wall: a box this wide and <see cref="LethalHeight"/> tall. Every piece of the
    /// wall's art is drawn to it (square ends, straight sides), so a death always shows the touch and
    /// a near miss shows water.
    /// </summary>
    public const float LethalWidth = 124f;
    public const float LethalHeight = WallHeight - 10f;

    /// <summary>A coral pillar with toothed caps at both ends, so one template serves the lower and the upper wall.</summary>
    public static SceneObject BuildWall(Transform? parent)
    {
        var root = PlayBuild.Rect("Wall", parent, Vector2.Zero, new Vector2(WallWidth, WallHeight));
        root.AddComponent<WallObject>();
        const float cap = 70f;
        // The body in pieces near the sprite's own length, so its thorns keep their shape; its ends
        // lie under the caps.
        const float body = WallHeight - 2 * cap + 20;
        const int pieces = 3;
        for (int i = 0; i < pieces; i++)
            PlayBuild.Sprite($"body_{i}", root.transform, "Img/Play/wall_body", new Vector2(0, (i - (pieces - 1) * 0.5f) * body / pieces), new Vector2(LethalWidth, body / pieces + 2));
        // Each cap's outer edge is the lethal box's end.
        const float capAt = LethalHeight * 0.5f - cap * 0.5f;
        PlayBuild.Sprite("cap_top", root.transform, "Img/Play/wall_cap", new Vector2(0, capAt), new Vector2(LethalWidth, cap));
        PlayBuild.Sprite("cap_bottom", root.transform, "Img/Play/wall_cap", new Vector2(0, -capAt), new Vector2(LethalWidth, cap)).flipY = true;
        FieldBox(root, new Vector2(LethalWidth, LethalHeight));
        return root;
    }

    public static SceneObject BuildFood(Transform? parent)
    {
        var root = PlayBuild.Rect("Food", parent, Vector2.Zero, new Vector2(70, 56));
        root.AddComponent<FoodObject>();
        PlayBuild.Sprite("fish", root.transform, "Img/Play/food", Vector2.Zero);
        FieldBox(root, new Vector2(70, 60));
        return root;
    }

    public static SceneObject BuildFoodEffect(Transform? parent)
    {
        var root = PlayBuild.Rect("FoodEffect", parent, Vector2.Zero, new Vector2(140, 140));
        root.AddComponent<FoodEffectObject>();
        var burst = PlayBuild.Sprite("burst", root.transform, "Img/Play/food_effect", Vector2.Zero);
        root.AddComponent<BurstFade>().target = burst;
        FieldBox(root, new Vector2(100, 100));
        return root;
    }

    /// <summary>
    /// The friend's object sits just off the right edge (the spawner puts it there and widens its
    /// rectangle to reach back to the canvas centre, which is where its body's slide is measured from).
    /// </summary>
    public static SceneObject BuildOmbrel(Transform? parent)
    {
        const float reach = 2 * (360 + GameScene.MARGIN_CREATION_WALL_POS_X);
        var root = PlayBuild.Rect("Ombrel", parent, new Vector2(0, 300), new Vector2(reach, 240));
        root.rectTransform!.pivot = new Vector2(1f, 0.5f);
        var friend = root.AddComponent<OmbrelObject>();
        var body = PlayBuild.Rect("Body", root.transform, new Vector2(1000, 0), new Vector2(220, 220));
        var look = PlayBuild.Sprite("ombrel", body.transform, "Img/Play/ombrel", Vector2.Zero);
        friend.mBody = body.rectTransform;
        friend.mAnimator = PlayAnimations.AddOmbrelWave(body, look);
        FieldBox(body, new Vector2(160, 180));
        return root;
    }

    /// <summary>The sea floor: a fixed strip that kills on touch, with its sand drifting inside it.</summary>
    /// <summary>The ground strip's drifting sand, under the land object.</summary>
    public const string LandDriftPath = "Sand/bg_land";

    public static SceneObject BuildLand(Transform? parent)
    {
        var root = PlayBuild.Rect("Land", parent, new Vector2(0, -640 + GameScene.LAND_HEIGHT * 0.5f), new Vector2(720, GameScene.LAND_HEIGHT));
        root.AddComponent<LandObject>();
        // The sand stretches past a 5:1 window in a layer of its own: the collider keeps its size.
        var cover = PlayBuild.Covered("Sand", root.transform);
        var sand = PlayBuild.Drift("bg_land", cover.transform, "Img/Play/land", 0, 2.3f);
        // More sand below the strip for windows taller than the field, or the field flipped or turned
        // (a child of the drift: it is tinted with the strip).
        const float deep = 1400f;
        PlayBuild.Sprite("land_deep", sand.transform, "Img/Play/land_deep", new Vector2(0, -GameScene.LAND_HEIGHT * 0.5f - deep * 0.5f + 1), new Vector2(PlayBuild.StripWidth, deep));
        // The sand's crest is a little below the strip's top edge; wide enough for any window shape.
        FieldBox(root, new Vector2(4000, GameScene.LAND_HEIGHT - 24), new Vector2(0, -12));
        return root;
    }

    public static SceneObject BuildClubLight(Transform? parent)
    {
        var root = PlayBuild.Rect("clublight", parent, Vector2.Zero, new Vector2(720, 1280));
        // Behind everything on the field: the beams light the water, not the shark.
        root.transform.SetAsFirstSibling();
        var beams = PlayBuild.Sprite("beams", root.transform, "Img/Play/clublight", Vector2.Zero);
        root.AddComponent<ColorCycle>().target = beams;
        root.AddComponent<CoverWidth>();
        return root;
    }

    public static SceneObject BuildMirrorBall(Transform? parent)
    {
        var root = PlayBuild.Rect("MirrorBall", parent, Vector2.Zero, new Vector2(160, 200));
        // Hung from the top of its string, so it sways about that point.
        var hang = PlayBuild.Rect("hang", root.transform, new Vector2(0, 100), new Vector2(160, 200));
        PlayBuild.Sprite("ball", hang.transform, "Img/Play/mirrorball", new Vector2(0, -100));
        hang.AddComponent<Sway>();
        return root;
    }
}
