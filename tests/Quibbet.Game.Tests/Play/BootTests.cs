using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

public class BootTests
{
    [Theory]
    [InlineData("{\"setting\": {\"gravity\": ", "cannot be used", false)]
    [InlineData(null, "cannot be read", false)]
    [InlineData("{\"setting\": {\"gravity\": ", "cannot be used", true)] // the player's start, through the title
    public void A_missing_or_broken_settings_file_ends_the_app_with_the_reason(string? envJson, string problem, bool viaTitle)
    {
        var root = Path.Combine(Path.GetTempPath(), "quibbet-boot-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(root, "StreamingAssets");
        Directory.CreateDirectory(data);
        foreach (var f in Directory.GetFiles(Path.Combine(GameResources.Folder, "StreamingAssets")))
            if (Path.GetFileName(f) != "env.json") File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
        if (envJson != null) File.WriteAllText(Path.Combine(data, "env.json"), envJson);
        try
        {
            using var host = new HeadlessHost(1);
            host.Runtime.Resources.RootFolder = root;
            GameContent.Register(host.Runtime);
            if (viaTitle) host.Runtime.Scenes.LoadScene(TitleScene.SceneName);
            else GameBoot.Run(host.Runtime);
            Assert.True(host.RunUntil(() => host.Runtime.HasQuit, 5), "the boot kept waiting");
            Assert.Equal(1, host.Runtime.ExitCode);
            Assert.Contains("\"env.json\" " + problem, host.Runtime.ExitReason);
            Assert.NotEqual("GameScene", host.Runtime.Scenes.ActiveScene.name);
        }
        finally { Directory.Delete(root, true); }
    }
}
