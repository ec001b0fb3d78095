using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.App;

/// <summary>
/// Once the title has appeared, no frame waits on the disk: every file the game needs later is read
/// behind the loading overlay on a worker, or before the title's first frame.
/// </summary>
public class MainThreadReadTests
{
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Korean)]
    public void After_the_title_appeared_a_whole_session_reads_no_file_on_the_main_thread(SystemLanguage language)
    {
        var folder = AppHost.NewFolder();
        Directory.CreateDirectory(folder);
        // A hell best of 12 opens space fantasy; no normal best, so a normal run of any score may revive.
        File.WriteAllText(Path.Combine(folder, "prefs.json"),
            "{\"format\":1,\"values\":{\"userdata.sav\":{\"string\":\"{\\\"best_score_hell\\\":12,\\\"best_score_record_hell\\\":12}\"}}}");
        try
        {
            using var app = new AppHost(new AppHost.Options { DataFolder = folder, BeforeStart = rt => rt.Platform.SetLanguage(language) });
            var reads = app.Runtime.Resources.Reads;
            app.RunUntil(() => app.SceneName == TitleScene.SceneName, "the title");
            app.Step();
            Assert.True(reads.Watching, "the title's first frame did not start the watch");
            app.ReachTitle();

            // The title's dialogs: a locked character's offer, the options, the quit question.
            // The offer shows its sibling's picture in the player's language from the frame it opens
            // (the template's English one was drawn first, and decoded on the spot where not prepared).
            Assert.True(app.Host.Click("Father"));
            app.RunUntil(() => app.DialogStack.Length > 0, "the offer", 20);
            Assert.Equal(new[] { nameof(AppJumpDialog) }, app.DialogStack);
            Assert.Equal(language == SystemLanguage.Korean ? "Img/popup_sibling1_kr" : "Img/popup_sibling1_en",
                SceneObject.FindObjectOfType<AppJumpDialog>()!.mBgImage!.sprite!.path);
            app.Press(Key.Escape);
            app.RunUntil(() => app.DialogStack.Length == 0, "the offer closed", 20);
            Assert.True(app.Click("BtnOption"));
            Assert.Equal(new[] { nameof(OptionDialog) }, app.DialogStack);
            app.Press(Key.Escape);
            app.RunUntil(() => app.DialogStack.Length == 0, "the options closed", 20);
            app.Press(Key.Escape);
            app.RunUntil(() => app.Modal?.Tag == TitleScene.TAG_EXIT, "the quit question", 20);
            app.Choose(1);

            // Normal: three deaths (the third brings an interstitial), a revive by the rewarded video, home.
            StartRun(app, "BtnNormal");
            for (int death = 1; death <= 3; death++)
            {
                Die(app);
                if (death == 3)
                {
                    app.RunUntil(() => app.Modal?.Kind == "ad", "the interstitial");
                    app.Choose(0);
                }
                AwaitResult(app);
                if (death < 3)
                {
                    Assert.True(app.Click("BtnClose"));
                    app.RunUntil(() => app.DialogStack.Contains(nameof(TutorialDialog)), "the next run");
                    app.Tap();
                }
            }
            Assert.True(app.Click("BtnRevive"));
            app.RunUntil(() => app.Modal?.Kind == "ad", "the rewarded video");
            app.RunUntil(() => app.Modal == null, "the video's end");
            app.Tap();
            Die(app);
            AwaitResult(app);
            GoHome(app);

            // Hell and space fantasy: a death each (the fifth asks for a review: not now), home from the
            // result, then from the pause dialog.
            StartRun(app, "BtnHard");
            Die(app);
            app.RunUntil(() => app.Modal?.Tag == GameScene.TAG_ALERT_REVIEW, "the review question", 20);
            app.Choose(0);
            AwaitResult(app);
            GoHome(app);
            StartRun(app, "BtnSpaceFantasy");
            Assert.Equal(DataManager.GAME_MODE.MODE_FANTASY, app.Data.mGameMode);
            Assert.True(app.Click("BtnPause"));
            Assert.Contains(nameof(PauseDialog), app.DialogStack);
            GoHome(app);

            Assert.True(reads.Count == 0, string.Join("\n", app.Log.Where(l => l.StartsWith("main-thread read", StringComparison.Ordinal))));
            Assert.Equal(0, StateDump.Counts(app.Runtime)["mainThreadReads"]!.GetValue<int>());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void StartRun(AppHost app, string button)
    {
        Assert.True(app.Click(button));
        app.RunUntil(() => app.Game?.mSharkPlayer != null && app.DialogStack.Contains(nameof(TutorialDialog)), "a run of " + button);
        app.Tap();
        Assert.True(app.Data.DidStartGame);
    }

    // Untouched after its first stroke, the shark falls to the ground.
    private static void Die(AppHost app)
    {
        int deaths = app.Data.PlayCount;
        app.RunUntil(() => app.Data.PlayCount > deaths, "a death");
    }

    private static void AwaitResult(AppHost app)
    {
        app.RunUntil(() => app.DialogStack.Contains(nameof(ResultDialog)), "the result");
        app.Step(20); // the panel pops in
    }

    private static void GoHome(AppHost app)
    {
        Assert.True(app.Click("BtnHome"));
        app.RunUntil(() => app.Title != null && Loading.Current == null, "the title again", 20);
        app.Step(3);
    }
}
