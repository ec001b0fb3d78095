/*
 * Runs the title scene on a temporary resources folder that lacks the string table.
 * ResourcesWithoutStringTable builds that folder, the test hands it to AppHost, and the finally
 * block deletes it whatever the outcome. In between, clicks and the back key try the places that
 * need text.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>The game with its string table file gone: the title's two questions stay away, every other text reads its built-in English.</summary>
public sealed class MissingStringTableTests
{
    [Fact]
    public void The_title_shows_neither_the_space_fantasy_condition_nor_the_quit_question_and_labels_read_their_English()
    {
        var resources = ResourcesWithoutStringTable();
        try
        {
            // Declared inside the try, so the app is disposed before the finally block deletes the
            // folder it reads from. The language is set to Korean, so the English heading expected
            // below cannot come from the language chosen.
            using var app = new AppHost(new AppHost.Options
            {
                SkipIntro = true,
                ResourcesFolder = resources,
                BeforeStart = rt => rt.Platform.SetLanguage("ko"),
            });
            app.ReachTitle();
            Assert.True(DataManager.IsEmptyTable(app.Data.mStringTable));

            app.Click("BtnSpaceFantasy"); // closed: no best yet
            app.Step(3);
            Assert.Null(app.Modal);
            app.Press(Key.Escape);
            app.Step(3);
            Assert.Null(app.Modal);
            Assert.False(app.Runtime.QuitRequested);

            // Opened twice so that the single log line checked afterwards shows the missing key is
            // reported once, not at each opening.
            for (int i = 0; i < 2; i++)
            {
                app.Click("BtnOption");
                var heading = SceneObject.FindObjectOfType<OptionDialog>()!.GetComponentsInChildren<Text>().First(t => t.sceneObject.name == "Title");
                Assert.Equal("Options", heading.text);
                app.Press(Key.Escape);
            }
            Assert.Single(app.Log, l => l.Contains("\"title_options\" is not in game-quibbet-string.tsv; its English text shows"));
        }
        finally { Directory.Delete(resources, true); }
    }

    // The shipped Resources with every folder linked, and the packaged data files but the string table.
    private static string ResourcesWithoutStringTable()
    {
        var root = Path.Combine(Path.GetTempPath(), "quibbet-nostrings-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Directory.CreateDirectory(Path.Combine(root, "StreamingAssets")).FullName;
        // StreamingAssets is left out because a link to it would bring the table back. The
        // recursive delete at the end removes these links without following them, so the shipped
        // folders stay.
        foreach (var dir in Directory.GetDirectories(GameResources.Folder))
            if (Path.GetFileName(dir) != "StreamingAssets") Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        foreach (var file in Directory.GetFiles(Path.Combine(GameResources.Folder, "StreamingAssets")))
            if (Path.GetFileName(file) != DataManager.STRING_TABLE_FILE) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        return root;
    }
}
