/*
 * Tracks which pictures have pixels, and on which thread they were decoded, as the app moves
 * between title, run, result and ads. Each test puts a CountingDecoder in place before the app
 * starts, since pictures decoded earlier would be missed, then steps to a screen and compares the
 * decoder's lists with the sprites' textures. HasPixels tells what is held now, while Decoded
 * tells what was ever decoded, so a picture freed and loaded again differs in the two.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.App;

/// <summary>
/// Pictures shown now and then (the result's, the sibling-app offers, the full-screen ads) hold no
/// pixels until their screen is near, are decoded off the main thread before it shows, and go after.
/// A decoder that only keeps count stands in for the window's.
/// </summary>
public class OccasionalPictureTests
{
    /// <summary>
    /// Uses the file path as the decoded data and as the texture, so a non-null Texture means that
    /// a sprite holds pixels, without reading an image.
    /// </summary>
    private sealed class CountingDecoder : ISpriteDecoder
    {
        /// <summary>
        /// Guarded by a lock because decoding runs on workers as well as on the main thread.
        /// </summary>
        private readonly List<string> _decoded = new();
        public readonly List<string> Unloaded = new();
        /// <summary>
        /// Taken from the thread that creates the decoder, so it must be created on the thread that
        /// steps the frames.
        /// </summary>
        private readonly int _mainThread = Environment.CurrentManagedThreadId;
        /// <summary>
        /// Matched against the start of the file name, without folder or extension. A picture whose
        /// name starts with none of these never enters OnMain.
        /// </summary>
        private static readonly string[] Occasional = { "gameover_", "newrecord_", "popup_", "ad_interstitial", "ad_rewarded" };
        /// <summary>Occasional pictures decoded on the main thread (a pause in a frame).</summary>
        public readonly List<string> OnMain = new();
        public object? Decode(string filePath)
        {
            var name = Path.GetFileNameWithoutExtension(filePath);
            if (Environment.CurrentManagedThreadId == _mainThread && Occasional.Any(o => name.StartsWith(o, StringComparison.Ordinal))) OnMain.Add(name);
            lock (_decoded) _decoded.Add(name);
            return filePath;
        }
        public void Upload(Sprite sprite, object decoded) => sprite.Texture = decoded;
        public void Unload(Sprite sprite) { Unloaded.Add(sprite.path); sprite.Texture = null; }
        /// <summary>
        /// Returns a copy made under the lock, so a test can go through it while workers still add
        /// names.
        /// </summary>
        public string[] Decoded(string prefix) { lock (_decoded) return _decoded.Where(d => d.StartsWith(prefix, StringComparison.Ordinal)).ToArray(); }
    }

    /// <summary>
    /// A sprite can be loaded without its pixels, so the texture is checked and not the sprite; a
    /// path that finds no sprite counts as having none.
    /// </summary>
    private static bool HasPixels(AppHost app, string path) => app.Runtime.Resources.Load<Sprite>(path)?.Texture != null;

    [Fact]
    public void The_title_holds_only_its_offers_and_a_run_only_its_characters_results_until_home()
    {
        var decoder = new CountingDecoder();
        using var app = new AppHost(new AppHost.Options { SkipIntro = true, BeforeStart = rt => rt.Resources.SpriteDecoder = decoder });
        app.ReachTitle();
        app.Step(2);
        Assert.Empty(decoder.Decoded("gameover_"));
        Assert.Empty(decoder.Decoded("newrecord_"));
        Assert.Empty(decoder.Decoded("ad_interstitial"));
        Assert.Empty(decoder.Decoded("ad_rewarded"));
        Assert.Empty(decoder.Decoded("popup_sibling1_kr")); // the other language's offers, never
        Assert.True(HasPixels(app, "Img/popup_sibling1_en") && HasPixels(app, "Img/popup_item_sibling4"));
        Assert.True(HasPixels(app, "Img/title"));

        app.Click("BtnNormal");
        app.RunUntil(() => app.Game?.mSharkPlayer != null, "the run");
        app.Step(2);
        Assert.Contains("Img/popup_sibling1_en", decoder.Unloaded);
        // Ordinal order puts gameover before newrecord; the second sort is stable and puts names
        // not starting with g first, which gives the order listed. As the lists must match
        // exactly, a picture decoded twice fails as well.
        Assert.Equal(new[] { "newrecord_01", "newrecord_02", "gameover_01", "gameover_02", "gameover_03", "gameover_04" },
            decoder.Decoded("newrecord_").Concat(decoder.Decoded("gameover_")).Order(StringComparer.Ordinal).OrderBy(n => n[0] == 'g'));
        Assert.Empty(decoder.Decoded("gameover_father"));
        Assert.Empty(decoder.Decoded("clublight")); // a hard mode's only

        app.Tap();
        // Read before the wait, since a death shows only as a rise in PlayCount.
        int deaths = app.Data.PlayCount;
        app.RunUntil(() => app.Data.PlayCount > deaths, "the death");
        app.RunUntil(() => app.DialogStack.Contains(nameof(ResultDialog)), "the result");
        var result = SceneObject.FindObjectOfType<ResultDialog>()!;
        Assert.True(HasPixels(app, result.BgPath!));

        app.Step(20);
        app.Click("BtnHome");
        app.RunUntil(() => app.Title != null, "the title again");
        app.Step(2);
        // The result dialog was found before going home, and its path still names the picture that
        // must now be empty.
        Assert.False(HasPixels(app, result.BgPath!));
        Assert.Contains(result.BgPath!, decoder.Unloaded);
        Assert.True(HasPixels(app, "Img/popup_sibling1_en")); // the title prepared its offers again
        Assert.Empty(decoder.OnMain);
    }

    [Fact]
    public void An_ads_picture_is_decoded_while_it_loads_or_starts_and_freed_when_it_closes()
    {
        var decoder = new CountingDecoder();
        using var app = new AppHost(new AppHost.Options { SkipIntro = true, BeforeStart = rt => rt.Resources.SpriteDecoder = decoder });
        app.ReachTitle();
        var ads = app.Runtime.Platform.Ads!;
        Assert.Empty(decoder.Decoded("ad_interstitial"));

        ads.LoadInterstitial();
        // Ready has to mean that the picture is in too, which the next check holds it to.
        app.RunUntil(ads.IsInterstitialReady, "the interstitial");
        Assert.True(HasPixels(app, "Img/Device/ad_interstitial")); // in before it can show
        ads.ShowInterstitial();
        app.Step();
        app.Choose(0);
        app.Step(2);
        Assert.False(HasPixels(app, "Img/Device/ad_interstitial"));

        app.RunUntil(ads.IsRewardedVideoAvailable, "the rewarded video");
        // Unlike the interstitial, a rewarded video can be available with its picture not yet
        // decoded; that happens once the video is shown.
        Assert.Empty(decoder.Decoded("ad_rewarded"));
        ads.ShowRewardedVideo();
        app.Step(2);
        Assert.True(HasPixels(app, "Img/Device/ad_rewarded"));
        var picture = app.Modal!.Root!.transform.Find("Ad")!.sceneObject.GetComponent<Image>()!;
        Assert.True(picture.enabled);
        app.Choose(0); // closed early
        app.Step(2);
        Assert.False(HasPixels(app, "Img/Device/ad_rewarded"));
        Assert.Empty(decoder.OnMain);
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_HELL)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY)]
    public void A_hard_modes_club_light_comes_in_off_the_main_thread_and_goes_with_the_run(DataManager.GAME_MODE mode)
    {
        var decoder = new CountingDecoder();
        // Starts straight in a run, without the title, so the decoder goes in before the boot.
        // Character 2 is the one whose result pictures carry "mother" in their names.
        var play = PlayHost.Start(mode, character: 2, beforeBoot: p => p.Runtime.Resources.SpriteDecoder = decoder);
        try
        {
            play.Step(2);
            // The sprite is kept so that its texture can be checked again after the run's scene is
            // gone.
            var light = play.Runtime.Resources.Load<Sprite>("Img/Play/clublight")!;
            Assert.NotNull(light.Texture);
            Assert.Single(decoder.Decoded("clublight"));
            // Six is the sum over both kinds of result picture for this character, all decoded by
            // the run's second frame.
            Assert.Equal(6, decoder.Decoded("newrecord_mother").Length + decoder.Decoded("gameover_mother").Length);
            Assert.Empty(decoder.OnMain);
            // Leaving for the title ends the run, and three steps give the scene change time to
            // free the light's pixels.
            play.Runtime.Scenes.LoadScene(TitleScene.SceneName);
            play.Step(3);
            Assert.Null(light.Texture);
        }
        finally { play.Dispose(); }
    }
}
