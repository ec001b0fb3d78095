/*
 * Boots the game with a missing, broken or unsuitable env.json and checks that the app quits with
 * exit code 1 and a reason that names the problem. Both theories end in BootsTo, which builds a
 * throwaway resource folder around the given text and starts the game either directly or through
 * the title scene. Rows differ in the text, the expected reason and, in the first theory, the way
 * in.
 */
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

public class BootTests
{
    /// <summary>
    /// A null text means the file is not there at all, which is reported as unreadable. An empty
    /// file is handled like an empty object: both fail on the first setting found lacking.
    /// </summary>
    [Theory]
    [InlineData("{\"setting\": {\"gravity\": ", "\"env.json\" cannot be used", false)]
    [InlineData(null, "\"env.json\" cannot be read", false)]
    [InlineData("{\"setting\": {\"gravity\": ", "\"env.json\" cannot be used", true)] // the player's start, through the title
    [InlineData("", "\"env.json\" cannot be used: env.json: \"setting\" lacks \"gravity\"", false)]
    [InlineData("{}", "\"env.json\" cannot be used: env.json: \"setting\" lacks \"gravity\"", true)]
    public void A_missing_or_broken_settings_file_ends_the_app_with_the_reason(string? envJson, string problem, bool viaTitle) => BootsTo(envJson, problem, viaTitle);

    // Files that parse but would stop a getter in the middle of a run: each is refused at boot.
    [Theory]
    [InlineData("\"gravity_hell\": 3000,", "", "\"setting\" lacks \"gravity_hell\"")]
    [InlineData("\"interval_wall\": 2.2", "\"interval_wall\": \"2.2\"", "setting \"interval_wall\" is String, not a number")]
    [InlineData("\"gravity\": 2400", "\"gravity\": 1e12", "\"gravity\" = 1e12 does not fit")]
    [InlineData("\"gravity\": 2600", "\"gravity\": null", "table \"father\": setting \"gravity\" is Null")]
    public void A_settings_file_that_parses_but_cannot_serve_a_getter_ends_the_app_naming_the_key(string find, string replace, string problem)
    {
        var shipped = File.ReadAllText(Path.Combine(GameResources.Folder, "StreamingAssets", "env.json"));
        // Fails here if the shipped file no longer holds the text to replace; otherwise IndexOf
        // would return -1 and the slices below would not make the intended edit.
        Assert.Contains(find, shipped);
        // Only the first occurrence is replaced, so the rest of the file stays as shipped and the
        // one edited setting is the only possible cause.
        int at = shipped.IndexOf(find, StringComparison.Ordinal);
        BootsTo(shipped[..at] + replace + shipped[(at + find.Length)..], problem, viaTitle: true);
    }

    private static void BootsTo(string? envJson, string problem, bool viaTitle)
    {
        var root = Path.Combine(Path.GetTempPath(), "quibbet-boot-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(root, "StreamingAssets");
        Directory.CreateDirectory(data);
        // All the other shipped files are copied, so env.json alone can be what ends the boot.
        foreach (var f in Directory.GetFiles(Path.Combine(GameResources.Folder, "StreamingAssets")))
            if (Path.GetFileName(f) != "env.json") File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
        if (envJson != null) File.WriteAllText(Path.Combine(data, "env.json"), envJson);
        try
        {
            // Disposed when the try block ends, before the finally deletes the folder it reads
            // from.
            using var host = new HeadlessHost(1);
            host.Runtime.Resources.RootFolder = root;
            GameContent.Register(host.Runtime);
            // The two ways in must end alike: through the title, as a player starts, or straight
            // into the boot.
            if (viaTitle) host.Runtime.Scenes.LoadScene(TitleScene.SceneName);
            else GameBoot.Run(host.Runtime);
            Assert.True(host.RunUntil(() => host.Runtime.HasQuit, 5), "the boot kept waiting");
            Assert.Equal(1, host.Runtime.ExitCode);
            Assert.Contains(problem, host.Runtime.ExitReason);
            Assert.NotEqual("GameScene", host.Runtime.Scenes.ActiveScene.name);
        }
        finally { Directory.Delete(root, true); }
    }
}
