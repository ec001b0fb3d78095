using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>
/// The five sharks: the same body-part geometry, each family member's own sprites and size. The root
/// carries the player component and the collider; the parts hang under "Model", which holds the
/// character's size, so mirroring the shark (its root's scale) keeps it.
/// </summary>
internal static class SharkTemplates
{
    private readonly record struct Character(string templateName, string sprites, float scale);

    private static readonly Character[] Characters =
    {
        new("SharkPlayer", "kid", 0.85f),
        new("SharkPlayer_father", "father", 1.12f),
        new("SharkPlayer_mother", "mother", 1.0f),
        new("SharkPlayer_grandfa", "grandpa", 1.0f),
        new("SharkPlayer_grandmo", "grandma", 0.96f),
    };

    /// <summary>The body's size on the reference canvas before the character's scale.</summary>
    private static readonly Vector2 BodySize = new(150, 90);

    public static void Register(ResourceRegistry resources)
    {
        foreach (var c in Characters)
        {
            var character = c;
            resources.RegisterTemplate("Prefab/" + c.templateName, parent => Build(character, parent));
        }
    }

    private static SceneObject Build(Character c, Transform? parent)
    {
        var root = PlayBuild.Rect("SharkPlayer", parent, new Vector2(-180, 60), BodySize * c.scale);
        var player = root.AddComponent<SharkPlayer>();
        // The body's drawn silhouette (AssetGen's SharkPainter draws the body to this capsule); the
        // dorsal fin and the tail fin reach beyond it, and a brush of their tips is forgiven.
        PlayBuild.Box<CapsuleCollider2D>(root, new Vector2(150 * 0.86f, 90 * 0.78f) * c.scale, new Vector2(4, -2) * c.scale);

        var model = PlayBuild.Rect("Model", root.transform, Vector2.Zero, BodySize);
        model.transform.localScale = new Vector3(c.scale, c.scale, 1);
        string Part(string part) => $"Img/Shark/{c.sprites}_{part}";
        // Draw order: fin and tail behind the body, the eye in front. Fin and tail turn about their joints.
        var fin = PlayBuild.Rect("fin", model.transform, new Vector2(-6, 22), new Vector2(50, 40));
        PlayBuild.Sprite("fin_sprite", fin.transform, Part("fin"), Vector2.Zero, pivot: new Vector2(0.5f, 0.1f));
        var tail = PlayBuild.Rect("tail", model.transform, new Vector2(-64, -4), new Vector2(60, 70));
        PlayBuild.Sprite("tail_sprite", tail.transform, Part("tail"), Vector2.Zero, pivot: new Vector2(56f / 60f, 0.5f));
        PlayBuild.Sprite("body", model.transform, Part("body"), Vector2.Zero);
        PlayBuild.Sprite("eye", model.transform, Part("eye"), new Vector2(38, 4));

        player.mAnimator = PlayAnimations.AddSwim(model, tail.transform, fin.transform);
        return root;
    }
}
