/*
 * Checks that the game's content can be loaded from the resource folder by the paths listed here.
 * Each loading test takes a new Runtime from NewRuntime, with the root folder set and the game's
 * content registered, and asks it for one kind of resource without running frames. One test goes
 * further and instantiates every registered template to find missing pictures. The slow generator
 * test uses no Runtime: it starts the asset tool as a separate process from the repository root.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Content;

/// <summary>Every path the game loads resolves: sprites, sounds, the intro clip, and the registered templates.</summary>
public class ResourcePathTests
{
    /// <summary>
    /// These are the name parts of the picture files. The player templates further down spell two
    /// of them differently, as grandfa and grandmo, so the lists cannot be shared.
    /// </summary>
    private static readonly string[] Characters = { "father", "mother", "grandpa", "grandma" };

    /// <summary>
    /// Gives one row per path, so a missing picture fails under its own name. The 17 fixed paths
    /// and 6 result pictures for each of 5 characters make 47 rows.
    /// </summary>
    public static IEnumerable<object[]> Sprites()
    {
        var paths = new List<string>
        {
            "Img/text_top", "Img/text_newtop", "Img/button_kr", "Img/res-ko/title", "Img/res-ko/drellybi",
            "Img/Option/option_bgm_on", "Img/Option/option_bgm_off", "Img/Option/option_sound_on", "Img/Option/option_sound_off",
            "Img/popup_sibling1_en", "Img/popup_sibling1_kr", "Img/popup_common_en", "Img/popup_common_kr",
            "Img/popup_sibling3_en", "Img/popup_sibling3_kr", "Img/popup_item_sibling2", "Img/popup_item_sibling4",
        };
        // The result pictures: new record 01-02 and game over 01-04 of each character (the kid has no name part).
        foreach (var c in Characters.Prepend(""))
        {
            // The underscore belongs to the name part, so the empty name gives Img/newrecord_01
            // and father gives Img/newrecord_father_01. The 00 format pads the number to two
            // digits, as in the file names.
            var part = c.Length == 0 ? "" : c + "_";
            for (int i = 1; i <= 2; i++) paths.Add($"Img/newrecord_{part}{i:00}");
            for (int i = 1; i <= 4; i++) paths.Add($"Img/gameover_{part}{i:00}");
        }
        return paths.Select(p => new object[] { p });
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Every_sprite_the_game_loads_by_path_exists(string path)
    {
        using var rt = NewRuntime();
        var sprite = rt.Resources.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.True(sprite!.width > 0 && sprite.height > 0);
    }

    [Theory]
    [InlineData("sound/bgm1")] [InlineData("sound/bgm2")] [InlineData("sound/bgm_main")] [InlineData("sound/bgm_spacefantasy")]
    [InlineData("sound/drelly")] [InlineData("sound/die")] [InlineData("sound/crash")] [InlineData("sound/jump")] [InlineData("sound/eat")]
    [InlineData("sound/sound_014")] [InlineData("sound/sound_003")] [InlineData("sound/sound_009")] [InlineData("sound/sound_012")]
    [InlineData("sound/sound_013")] [InlineData("sound/button1")]
    public void Every_sound_exists_and_has_a_length(string path)
    {
        using var rt = NewRuntime();
        var clip = rt.Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        // The lower bound catches an empty or cut-off clip, which would still load without being
        // null.
        Assert.InRange(clip!.length, 0.02f, 120f);
    }

    [Fact]
    public void The_intro_clip_and_its_sound_exist()
    {
        using var rt = NewRuntime();
        var clip = rt.Resources.Load<VideoClip>("intro/720x1280");
        Assert.NotNull(clip);
        Assert.InRange(clip!.length, 2, 4);
        // Frames are counted from 0, so the last is frameCount - 1; its file being there shows
        // that the frame sequence reaches its stated end.
        Assert.True(File.Exists(clip.FramePath(clip.frameCount - 1)));
        Assert.NotNull(rt.Resources.Load<AudioClip>(clip.AudioPath!));
    }

    [Theory]
    [InlineData("Prefab/Wall")] [InlineData("Prefab/Land")] [InlineData("Prefab/Food")] [InlineData("Prefab/FoodEffect")]
    [InlineData("Prefab/Ombrel")] [InlineData("Prefab/SharkPlayer")] [InlineData("Prefab/SharkPlayer_father")]
    [InlineData("Prefab/SharkPlayer_mother")] [InlineData("Prefab/SharkPlayer_grandfa")] [InlineData("Prefab/SharkPlayer_grandmo")]
    [InlineData("Prefab/clublight")] [InlineData("Prefab/MirrorBall")] [InlineData("Prefab/Loading")]
    [InlineData("Prefab/PauseDialog")] [InlineData("Prefab/TutorialDialog")] [InlineData("Prefab/OptionDialog")] [InlineData("Prefab/AppJumpDialog")]
    public void Every_template_is_registered(string path)
    {
        using var rt = NewRuntime();
        Assert.NotNull(rt.Resources.Load<Template>(path));
    }

    [Fact]
    public void Every_registered_template_builds_with_all_its_pictures()
    {
        using var rt = NewRuntime();
        var missing = new List<string>();
        // The sink turns the log's "not found" lines into failures. It is added before any
        // template is instantiated, so lookups that fail during the build are caught as well.
        rt.Log.AddSink(line => { if (line.Contains("not found")) missing.Add(line); });
        // ToList takes a copy of the paths, so the loop does not depend on the collection staying
        // unchanged while templates are loaded.
        foreach (var path in rt.Resources.TemplatePaths.ToList())
        {
            var obj = rt.Resources.Load<Template>(path)!.Instantiate();
            // An image without a sprite is accepted if its alpha is 0, since it is invisible.
            // Sprite renderers get no such exception. Inactive children are included because they
            // may be shown later.
            foreach (var img in obj.GetComponentsInChildren<Image>(includeInactive: true))
                if (img.sprite == null && img.color.a > 0)
                    missing.Add($"{path}: image \"{img.name}\" has no sprite");
            foreach (var sr in obj.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                if (sr.sprite == null) missing.Add($"{path}: sprite renderer \"{sr.name}\" has no sprite");
        }
        // Checked after the loop, so one run reports the gaps of all templates together.
        Assert.Empty(missing);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task The_generator_reproduces_the_committed_art_and_sound()
    {
        var root = RepoRoot();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        // Arguments before the bare "--" are for dotnet run, and --check after it goes to the
        // generator.
        foreach (var a in new[] { "run", "--project", Path.Combine(root, "tools", "Quibbet.AssetGen"), "-c", "Release", "--", "--check" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both readers start before the wait. If a redirected pipe filled up with nobody reading,
        // the child would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // A hang guard, not a speed limit: the generator takes minutes on a loaded machine.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        // When the time is up, the whole process tree is killed, because dotnet run starts the
        // generator as a child that could otherwise live on.
        try { await p.WaitForExitAsync(guard.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); Assert.Fail("the generator did not finish in 10 minutes"); }
        Assert.True(p.ExitCode == 0, $"generator --check failed ({p.ExitCode}):\n{await output}\n{await errors}");
    }

    private static Runtime NewRuntime()
    {
        var rt = new Runtime();
        rt.Resources.RootFolder = TestSupport.GameResources.Folder;
        GameContent.Register(rt);
        return rt;
    }

    /// <summary>
    /// The compiler fills in this source file's path as the default argument. From its folder,
    /// Content, three steps up lead through Quibbet.Game.Tests and tests to the root, so the
    /// sources must still be where they were compiled.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
