/*
 * Checks which template belongs to each character number, and that LoadShark builds a shark from
 * it under the given parent.
 */
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>Building the player's shark from the chosen character.</summary>
public class LoadSharkTests
{
    [Theory]
    [InlineData(0, "Prefab/SharkPlayer")]
    [InlineData(1, "Prefab/SharkPlayer_father")]
    [InlineData(2, "Prefab/SharkPlayer_mother")]
    [InlineData(3, "Prefab/SharkPlayer_grandfa")]
    [InlineData(4, "Prefab/SharkPlayer_grandmo")]
    [InlineData(9, "Prefab/SharkPlayer")]
    [InlineData(-1, "Prefab/SharkPlayer")]
    public void Each_character_has_its_template_and_other_values_the_plain_one(int shark, string path)
    {
        // The cast accepts numbers with no named character, so 9 and -1 reach the fallback to the
        // plain shark.
        Assert.Equal(path, DataManager.GetSharkTemplatePath((DataManager.Shark)shark));
    }

    [Fact]
    public void Every_template_builds_a_shark_under_the_parent_and_a_missing_one_gives_none()
    {
        // This session is disposed before the bare host starts, so the second check runs on a host
        // of its own.
        using (var play = PlayHost.Start())
        {
            var root = play.Scene.mSharkRoot!;
            // 9 is no known character, so it also shows that the fallback path can really be
            // built.
            foreach (int shark in new[] { 0, 1, 2, 3, 4, 9 })
            {
                var built = play.Data.LoadShark(shark, root);
                Assert.NotNull(built);
                Assert.Same(root, built!.transform.parent);
            }
        }

        using var bare = new HeadlessHost(1); // no templates registered
        Assert.Null(DataManager.instance.LoadShark(0, null));
    }
}
