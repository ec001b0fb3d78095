/*
 * Drives the title scene through AppHost with the intro skipped and checks its mode buttons,
 * character locks, scenery, pool loading, permission dialog and back key. A test usually calls
 * ReachTitle, clicks objects by name, steps some frames so that a scene change or dialog can
 * follow, and then reads the scene name, the dialog stack, the modal or the title's fields. What
 * counts as an installed app comes from the host's options, a fake launch service or a fake lookup
 * script. Tests that need the permission dialog or the loading overlay stop before ReachTitle.
 */
using System.Numerics;
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Engine.Platform;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.App;

public class TitleTests
{
    /// <summary>
    /// The record setter takes no mode and files the score under the current mGameMode, so the mode
    /// is switched for each call and put back at the end. Without that the title would be left in
    /// hell mode.
    /// </summary>
    private static void SetRecords(DataManager data, int normal, int hell)
    {
        var mode = data.mGameMode;
        data.mGameMode = DataManager.GAME_MODE.MODE_NORMAL;
        data.setBestScoreRecord(normal);
        data.mGameMode = DataManager.GAME_MODE.MODE_HELL;
        data.setBestScoreRecord(hell);
        data.mGameMode = mode;
    }

    /// <summary>
    /// The first case is one short of both limits; the other two reach one limit with 0 in the
    /// other mode, which shows that either is enough.
    /// </summary>
    [Theory]
    [InlineData(49, 9, false)]
    [InlineData(50, 0, true)]
    [InlineData(0, 10, true)]
    public void Space_fantasy_opens_at_a_best_of_50_in_normal_or_10_in_hell_else_the_condition_shows(int normal, int hell, bool opens)
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        // Set after the title is up, so the button has to judge the records at the click and not
        // from what was loaded earlier.
        SetRecords(app.Data, normal, hell);
        app.Click("BtnSpaceFantasy");
        app.Step(3);
        if (opens)
        {
            Assert.Equal(GameSceneDefinition.SceneName, app.SceneName);
            Assert.Equal(DataManager.GAME_MODE.MODE_FANTASY, app.Data.mGameMode);
            Assert.True(KorvGameLib.KorvGameProperty.Instance.GetBool(TitleScene.HasPlayedFantasyKey));
            return;
        }
        Assert.Equal(TitleScene.SceneName, app.SceneName);
        Assert.Equal("msgbox", app.Modal?.Kind);
        Assert.Equal(TitleScene.TAG_CONDITION, app.Modal!.Tag);
        Assert.Equal(new[] { "OK" }, app.Modal.Buttons);
        Assert.Contains("50", app.Modal.Message);
    }

    [Theory]
    [InlineData(400, 1000)]
    [InlineData(360, 1000)]
    [InlineData(1280, 720)]
    public void The_scenery_fills_every_window_shape_with_no_empty_band(int w, int h)
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.Runtime.Screen.SetSize(w, h);
        app.ReachTitle();
        app.Step(2);
        var bg = SceneObject.Find("CanvasBg")!;
        Span<Vector2> c = stackalloc Vector2[4];
        bg.rectTransform!.GetWorldCorners(c);
        // As the corners are read here, 0 is the lower left, 1 the upper left and 2 the upper
        // right, so three of the four give both ranges.
        var (low, high, left, right) = (c[0].Y, c[1].Y, c[0].X, c[2].X);
        var vertical = new List<(float, float)>();
        var horizontal = new List<(float, float)>();
        foreach (var sprite in bg.GetComponentsInChildren<SpriteRenderer>())
        {
            // A hidden object or a renderer without a picture draws nothing and must not count as
            // cover.
            if (!sprite.sceneObject.activeInHierarchy || sprite.sprite == null) continue;
            sprite.rectTransform!.GetWorldCorners(c);
            // Cover is measured along two lines through the origin. A sprite counts for the height
            // only if it straddles x = 0, and for the width only if it straddles y = 0; a band
            // that misses both lines goes unnoticed.
            if (c[0].X <= 0 && c[2].X >= 0) vertical.Add((c[0].Y, c[1].Y));
            if (c[0].Y <= 0 && c[1].Y >= 0) horizontal.Add((c[0].X, c[2].X));
        }
        Assert.True(Covers(vertical, low, high, out float gap), $"nothing is drawn at height {gap} of the {w}x{h} window's {low}..{high}");
        Assert.True(Covers(horizontal, left, right, out gap), $"nothing is drawn at {gap} across the {w}x{h} window's {left}..{right}");
    }

    /// <summary>
    /// Sweeps the spans by their start and pushes reached forward while the next one begins at most
    /// 1 unit beyond it. Over 0..10, the spans 0..5 and 4..10 reach 10 and pass; 0..4 and 6..10
    /// stop at 4, since 6 &gt; 5, and gap becomes 4. An empty list leaves gap at the lower end.
    /// </summary>
    private static bool Covers(List<(float From, float To)> spans, float from, float to, out float gap)
    {
        float reached = from;
        foreach (var (a, b) in spans.OrderBy(s => s.From))
        {
            if (a > reached + 1) break;
            // Max keeps a short span inside a longer one from pulling the reached point back.
            reached = Math.Max(reached, b);
        }
        gap = reached;
        return reached >= to - 1;
    }

    [Fact]
    public void A_locked_character_opens_the_app_jump_dialog_which_blocks_the_modes_until_it_closes()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true, Installed = new[] { "father" } });
        var title = app.ReachTitle();
        // Locks, checks and players share the character's index: 0 has no lock showing, 1 is the
        // installed father, 2 to 4 are locked.
        Assert.Equal(new[] { false, false, true, true, true }, title.mLocks!.Select(l => l.sceneObject.activeSelf));
        Assert.Equal(TitleScene.LockedTint, title.mPlayers![2][0].color);

        app.Click("Father"); // installed: picked at once
        Assert.Equal(DataManager.Shark.SHARK_FATHER, app.Data.mShark);
        Assert.Equal(new[] { false, true, false, false, false }, title.mChecks!.Select(c => c.sceneObject.activeSelf));

        app.Click("Mother");
        Assert.Equal(new[] { nameof(AppJumpDialog) }, app.DialogStack);
        Assert.Equal(TitleScene.VIEW_MODE.VIEW_MODE_APP_JUMP, title.mViewMode);
        Assert.Equal(DataManager.Shark.SHARK_FATHER, app.Data.mShark); // a locked one is not chosen
        // Called directly and not through a click, so the title itself has to refuse while its
        // view mode is the app jump.
        title.OnBtnClickLock(DataManager.Shark.SHARK_GRANDFA); // another locked one while a dialog is open
        Assert.Single(app.DialogStack);
        title.OnBtnNormal();
        app.Step(2);
        Assert.Equal(TitleScene.SceneName, app.SceneName);

        app.Click("ClickedInstall");
        Assert.Empty(app.DialogStack);
        Assert.Contains(app.Runtime.Platform.OpenedUrls, u => u.Contains("com.korvgames.mamashark"));
        Assert.Equal(TitleScene.VIEW_MODE.VIEW_MODE_NORMAL, title.mViewMode);
        // The same button that was refused above now starts a run, so closing the dialog has
        // lifted the block.
        app.Click("BtnNormal");
        app.Step(2);
        Assert.Equal(GameSceneDefinition.SceneName, app.SceneName);
        Assert.Equal(DataManager.Shark.SHARK_FATHER, app.Data.mShark);
    }

    [Theory]
    [InlineData("Father", DataManager.Shark.SHARK_FATHER)]
    [InlineData("Mother", DataManager.Shark.SHARK_MOTHER)]
    [InlineData("GrandFa", DataManager.Shark.SHARK_GRANDFA)]
    [InlineData("GrandMo", DataManager.Shark.SHARK_GRANDMO)]
    public void Each_locked_portrait_offers_its_own_sibling_app(string portrait, DataManager.Shark shark)
    {
        // No app is given as installed, so all four portraits lead to an offer.
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        app.Click(portrait);
        Assert.Equal(shark, app.Dialogs.Find<AppJumpDialog>()?.sharkIndex);
        app.RunFor(0.5); // the offer pops in first; a player presses what is on screen
        Assert.True(app.Click("ClickedInstall"));
        string package = GameConfig.Of(app.Runtime).SiblingApp((int)shark).packageId;
        // Compares the whole list, so a second opened address fails as much as a wrong one.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + package }, app.Runtime.Platform.OpenedUrls);
    }

    /// <summary>A phone's app launch service: it answers from what is installed at the moment of asking and never reports a change.</summary>
    private sealed class PhoneAppLaunch : INativeClass, INativeInstance
    {
        /// <summary>
        /// The test changes this set while the game runs, and the next isInstalled call sees the
        /// change.
        /// </summary>
        public readonly HashSet<string> Installed = new();
        /// <summary>
        /// One object plays both the class and its shared instance, so calls on either side end up
        /// here.
        /// </summary>
        public INativeInstance? SharedInstance => this;
        public object? CallStatic(string method, NativeArgs args) => throw new NativeException("no static method " + method);
        public object? Call(string method, NativeArgs args) => method == "isInstalled" ? Installed.Contains(args.String(0) ?? "") : null;
    }

    /// <summary>
    /// Registers the fake under the class name from the game's own configuration before the start,
    /// so the first lock check already asks it.
    /// </summary>
    private static AppHost PhoneTitle(PhoneAppLaunch phone) =>
        new(new AppHost.Options { SkipIntro = true, BeforeStart = rt => rt.Platform.Bridge.Register(KorvConfig.Of(rt).AppLaunchClass, phone) });

    /// <summary>
    /// With true the app is missing at first and appears during the pause; with false it is there
    /// at first and disappears. The lock must flip in both directions.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_to_the_title_re_checks_the_locks_for_an_app_installed_or_removed_meanwhile(bool installed)
    {
        var phone = new PhoneAppLaunch();
        using var app = PhoneTitle(phone);
        string father = GameConfig.Of(app.Runtime).SiblingApp(1).packageId;
        if (!installed) phone.Installed.Add(father);
        var title = app.ReachTitle();
        Assert.Equal(installed, title.mLocks![1].sceneObject.activeSelf);

        app.Runtime.SetApplicationPaused(true); // off to the store or the settings
        if (installed) phone.Installed.Add(father); else phone.Installed.Remove(father);
        app.Step(2);
        // Resuming is the only signal the title gets, so the check that follows has to come from
        // it, within one frame.
        app.Runtime.SetApplicationPaused(false);
        app.Step();
        Assert.Equal(!installed, title.mLocks[1].sceneObject.activeSelf);
        Assert.Equal(installed ? TitleScene.AvailableTint : TitleScene.LockedTint, title.mPlayers![1][0].color);
    }

    [Fact]
    public void A_chosen_character_whose_app_went_away_starts_no_run()
    {
        var phone = new PhoneAppLaunch();
        using var app = PhoneTitle(phone);
        string mother = GameConfig.Of(app.Runtime).SiblingApp(2).packageId;
        phone.Installed.Add(mother);
        app.ReachTitle();
        app.Click("Mother");
        Assert.Equal(DataManager.Shark.SHARK_MOTHER, app.Data.mShark);

        phone.Installed.Remove(mother); // nothing told the title: its marker still shows it playable
        // A clip that has not been started has no entry and counts as 0, so the later check works
        // on the difference.
        int presses = app.Runtime.Audio.StartCounts.GetValueOrDefault("drelly");
        app.Click("BtnNormal");
        app.Click("BtnHard");
        app.Step(3);
        Assert.Equal(TitleScene.SceneName, app.SceneName);
        // Two more starts show that both clicks reached their buttons, and that the missing run is
        // a refusal and not a missed click.
        Assert.Equal(presses + 2, app.Runtime.Audio.StartCounts.GetValueOrDefault("drelly"));
        Assert.Equal(DataManager.Shark.SHARK_MOTHER, app.Data.mShark);

        // With another character the same button works, so it was the choice that held the run
        // back.
        app.Click("Tavrin");
        app.Click("BtnNormal");
        app.Step(3);
        Assert.Equal(GameSceneDefinition.SceneName, app.SceneName);
    }

    [Fact]
    public void A_sibling_app_found_by_the_background_lookup_after_the_title_appeared_unlocks_at_once()
    {
        using var dir = new TempFolder("quibbet-xdg");
        // Answers slowly, and knows only the father's app.
        var tool = FakeTool.Write(dir["xdg-mime"], "#!/bin/sh\nsleep 0.5\n[ \"$3\" = \"x-scheme-handler/papashark\" ] && echo papashark.desktop\nexit 0\n");
        // The script is used in place of the system's xdg-mime. Its delay lets the title come up
        // with the father's lock still showing, so the unlock has to come from the late answer.
        using var app = new AppHost(new AppHost.Options { SkipIntro = true, XdgMime = tool });
        var title = app.ReachTitle();
        app.RunUntil(() => !title.mLocks![1].sceneObject.activeSelf, "the father's lock to go", 15);
        Assert.Equal(TitleScene.AvailableTint, title.mPlayers![1][0].color);
        // The script prints nothing for the other apps, so an answer for one must not open its
        // neighbour.
        Assert.True(title.mLocks![2].sceneObject.activeSelf);
    }

    [Fact]
    public void The_pools_fill_once_behind_the_overlay_and_a_second_visit_leaves_no_overlay()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.Step(1); // headless, the loads are waited for: the overlay is up for the title's first frame
        Assert.NotNull(Loading.Current);
        app.ReachTitle();
        Assert.Equal(TitleScene.NUM_WALL_POOL, app.Title!._cntWall);
        Assert.True(app.Data.IsLoadedGameData);
        Assert.Equal(1f, app.Runtime.Time.timeScale);
        // Kept for comparison with the count after the second visit, which must neither grow nor
        // shrink.
        int walls = RecycleObjectPoolManager.instance.GetRecycleObjectCount(ObjectBase.ObjectType.Wall);

        app.Click("BtnNormal");
        app.RunUntil(() => app.Game != null, "the run");
        app.Step(3);
        app.Click("BtnPause");
        app.Click("BtnHome");
        app.RunUntil(() => app.Title != null, "the title again");
        app.Step(5);
        Assert.Null(Loading.Current);
        Assert.Equal(0, Loading.LoadCount);
        // The second visit has a title with a counter of its own, so 0 means that it requested no
        // walls.
        Assert.Equal(0, app.Title!._cntWall); // nothing asked of the pools again
        Assert.Equal(walls, RecycleObjectPoolManager.instance.GetRecycleObjectCount(ObjectBase.ObjectType.Wall));
    }

    [Fact]
    public void Pools_that_never_fill_are_given_up_after_3_s_of_real_time_while_game_time_stands_still()
    {
        using var app = new AppHost(new AppHost.Options
        {
            SkipIntro = true,
            // The friend's template gives an object the pool cannot use: it never counts as delivered.
            BeforeStart = rt => rt.Resources.RegisterTemplate("Prefab/Ombrel", parent => new SceneObject("Broken", rect: true, parent)),
        });
        // Stops with the permission dialog still open, because that is what holds timeScale at 0
        // for the rest of the test.
        app.RunUntil(() => app.Title != null && app.Modal?.Kind == "permission", "the permission dialog");
        Assert.Equal(0f, app.Runtime.Time.timeScale);
        // Read once the dialog is up, when the wait may already have begun; the bounds of 2.8 and
        // 2.9 s therefore lie a little under the full 3 s.
        double shown = app.Runtime.Time.unscaledTime;
        app.RunFor(2.8);
        Assert.False(app.Data.IsInitObjectPool);
        Assert.NotNull(Loading.Current);
        // The sprites and sounds are read in real time beside it; they are waited for in any case.
        app.RunUntil(() => app.Data.IsInitObjectPool, "the pools given up");
        Assert.True(app.Runtime.Time.unscaledTime - shown >= 2.9);
        Assert.Null(Loading.Current);
        Assert.True(app.Logged("carrying on with what arrived"));
        Assert.Equal(0f, app.Runtime.Time.timeScale); // still the permission dialog's
    }

    [Fact]
    public void The_permission_dialog_holds_game_time_once_per_install_and_without_the_device_time_comes_back_at_once()
    {
        // The first two hosts share this folder, so the second can know of the first one's answer
        // only through what was saved there.
        var folder = AppHost.NewFolder();
        try
        {
            using (var first = new AppHost(new AppHost.Options { SkipIntro = true, DataFolder = folder }))
            {
                first.RunUntil(() => first.Modal?.Kind == "permission", "the permission dialog");
                first.RunFor(1);
                Assert.Equal(0f, first.Runtime.Time.timeScale);
                // FirstOrDefault gives null when the key is absent: the title music must not have
                // started while the dialog is open.
                Assert.Null(first.Runtime.Audio.StartCounts.Keys.FirstOrDefault(k => k == "bgm_main"));
                // Answering restores the time scale and starts the music without a further step,
                // as the next two checks run at once.
                first.Choose(0);
                Assert.Equal(1f, first.Runtime.Time.timeScale);
                Assert.Equal("bgm_main", SoundManager.instance.PlayingMusicClip?.name);
            }
            using (var second = new AppHost(new AppHost.Options { SkipIntro = true, DataFolder = folder }))
            {
                second.RunUntil(() => second.Title?.IsPermissionClosed == true, "the title");
                Assert.Null(second.Modal);
            }
            // Gets neither a device nor the shared folder, so a remembered answer cannot be why no
            // dialog holds the time.
            using (var bare = new AppHost(new AppHost.Options { SkipIntro = true, WithDevice = false }))
            {
                bare.RunUntil(() => bare.Title != null, "the title");
                bare.Step(2);
                Assert.True(bare.Title!.IsPermissionClosed);
                Assert.Equal(1f, bare.Runtime.Time.timeScale);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Back_closes_only_an_open_dialog_and_otherwise_asks_to_quit_where_cancel_stays_and_OK_quits()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        app.Click("BtnOption");
        Assert.Equal(new[] { nameof(OptionDialog) }, app.DialogStack);
        app.Press(Key.Escape);
        Assert.Empty(app.DialogStack);
        Assert.Null(app.Modal);

        app.Press(Key.Escape);
        app.Step(2);
        Assert.Equal(TitleScene.TAG_EXIT, app.Modal?.Tag);
        Assert.Equal(new[] { "OK", "Cancel" }, app.Modal!.Buttons);
        // Choose takes the position in Buttons: 1 is Cancel here, and 0 further down is OK.
        app.Choose(1);
        Assert.False(app.Runtime.QuitRequested);
        Assert.Equal(TitleScene.SceneName, app.SceneName);

        // Asking again after a cancel shows that the question can come back and that only OK
        // requests the end.
        app.Press(Key.Escape);
        app.Step(2);
        app.Choose(0);
        Assert.True(app.Runtime.QuitRequested);
    }
}
