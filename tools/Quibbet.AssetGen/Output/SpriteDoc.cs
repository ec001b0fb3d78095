using System.Text;

namespace Quibbet.AssetGen.Output;

/// <summary>docs/art/SPRITES.md: every sprite path with its size and what it shows.</summary>
public static class SpriteDoc
{
    public static void Write(AssetSink sink)
    {
        var sb = new StringBuilder();
        sb.Append("""
            # Sprites

            Written by `tools/Quibbet.AssetGen` (do not edit by hand; rerun the generator). Every sprite is an
            RGBA PNG with straight alpha at `src/Quibbet.Game/Resources/<path>.png`, 100 pixels per unit, drawn
            at the size it is shown on the 720 x 1280 reference canvas. `docs/art/contact_sheet.png` shows them all,
            `docs/art/SOUNDS.md` lists the sounds, and `docs/art/screens/` holds screenshots of the game taken by
            `tools/Quibbet.AssetGen/screens.sh`.

            Regenerate with `dotnet run --project tools/Quibbet.AssetGen` (from anywhere in the repository, or give
            the repository root as the argument); `--check` regenerates into a scratch folder and exits 1 when the
            committed files are out of date.

            ## Assembling a shark

            The parts of each character share one geometry. Offsets are from the body sprite's centre, in
            canvas units with y up, for sprites placed by their centres. The tail's joint sits at (-64, -4)
            and the fin's base at (-6, 22); turn them about those points to swim.

            | part | centre offset | draw order | pivot for swimming |
            |---|---|---|---|
            | `{c}_fin` | (-6, 38) | behind the body | base centre, pixel (25, 36) of the sprite |
            | `{c}_tail` | (-90, -4) | behind the body | joint, pixel (56, 35): near the right edge, mid height |
            | `{c}_body` | (0, 0) | | |
            | `{c}_eye` | (38, 4) | in front of the body | centre |

            `{c}` is `kid`, `father`, `mother`, `grandpa` or `grandma` (the templates' Tavrin, Father, Mother,
            GrandFa and GrandMo). The eye sprite is the open eye; the result pictures also use happy, dizzy,
            crossed and teary eyes that are drawn into them.

            Suggested model scale, so the family reads at a glance: kid 0.85, father 1.12, mother 1.0,
            grandpa 1.0, grandma 0.96.

            ## All sprites

            | path | size | description |
            |---|---|---|

            """);
        foreach (var s in sink.Sprites)
            sb.Append($"| `{s.Path}` | {s.Width} x {s.Height} | {s.Description} |\n");
        sink.WriteText("docs/art/SPRITES.md", sb.ToString());
    }
}
