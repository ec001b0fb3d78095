/*
 * Checks which characters the data manager unlocks for the sibling apps found installed, and where
 * it sends the player for a locked one. The rig is created before DataManager.instance is read:
 * either bare, where no sibling counts as installed, or with a device whose options name the
 * installed ones. Store pages asked for are read from the platform's OpenedUrls.
 */
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The data manager's sibling-app unlocks, asked of the app launch service.</summary>
public sealed class AppLaunchUnlockTests
{
    [Fact]
    public void Off_the_device_only_the_first_character_is_playable_and_nothing_opens()
    {
        using var rig = SdkRig.Bare();
        var data = DataManager.instance;
        // Index 0 needs no sibling app, and -1 answers false instead of throwing.
        Assert.Equal(new[] { true, false, false, false, false, false, false }, new[] { 0, 1, 2, 3, 4, 5, -1 }.Select(data.checkCharacterAvailable));
        data.onAppInstall(1);
        Assert.Empty(rig.Runtime.Platform.OpenedUrls);
    }

    [Fact]
    public void Launch_records_carry_the_configured_ids_and_the_scheme_with_its_api_path()
    {
        using var rig = SdkRig.Bare();
        var data = DataManager.instance;
        var config = GameConfig.Of(rig.Runtime);
        var father = data.getSiblingApp1Info();
        Assert.Equal(("googlemarket", config.SiblingApp(1).packageId, config.SiblingApp(1).packageId, config.SiblingApp(1).urlScheme + "://api", "", ""),
            (father.market, father.pkgName, father.appId, father.urlScheme, father.utmMedium, father.utmCampaign));
        Assert.Equal(config.SiblingApp(5).packageId, data.getSiblingApp5Info().pkgName);
        Assert.Equal(config.ThisApp.packageId, data.getThisAppInfo().appId);
        // Two calls give two objects, so changing one does not alter the other.
        Assert.NotSame(data.getSiblingApp2Info(), data.getSiblingApp2Info());
    }

    [Fact]
    public void On_the_device_an_installed_sibling_unlocks_its_character_and_a_locked_one_sends_to_its_store_page()
    {
        var config = Quibbet.Game.Data.GameConfig.Parse(File.ReadAllText(Path.Combine(GameResources.Folder, "StreamingAssets", GameConfig.FILE_NAME)));
        var names = new[] { "father", "mother", "grandfa", "grandmo" };
        // names[0] belongs to sibling app 1, hence i + 1. Characters are numbered the same way:
        // with mother and grandmo installed, 2 and 4 are unlocked beside 0.
        var packages = names.Select((n, i) => (n, config.SiblingApp(i + 1).packageId)).ToDictionary(p => p.n, p => p.packageId);
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, Installed = new[] { "mother", "grandmo" }, SiblingPackages = packages });
        var data = DataManager.instance;
        Assert.Equal(new[] { true, false, true, false, true }, Enumerable.Range(0, 5).Select(data.checkCharacterAvailable));
        data.onAppInstall(3);
        data.onAppInstall(0);
        data.onAppInstall(9);
        // Of the three calls, 3 is the locked grandfa and opens its page; 0 and 9 must open
        // nothing.
        var url = Assert.Single(rig.Runtime.Platform.OpenedUrls);
        Assert.Equal("https://play.google.com/store/apps/details?id=" + packages["grandfa"], url);
        Assert.Equal(0, rig.Runtime.Platform.Bridge.OpenHandles);
    }
}
