/*
 * Runs the game in a 540 x 960 window and saves pictures of its dialogs, message boxes and ads.
 * The setup builds the runtime, points it at a temporary data folder, and installs the device,
 * content and scene. A table keyed by frame number then drives everything: a hook before each
 * frame looks up the step that is due, which opens, closes or photographs a screen. Steps build on
 * the state earlier ones left, so their order matters.
 */
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Sdl;
using Quibbet.Game;

// Screenshots of single screens staged on their own (dialogs opened from the title, the device's
// boxes and the ads), taken in a real window over the game scene: Quibbet.Screens OUT_FOLDER [en|ko]
if (args.Length < 1) { Console.Error.WriteLine("usage: Quibbet.Screens OUT_FOLDER [en|ko]"); return 2; }
var outDir = Path.GetFullPath(args[0]);
var lang = args.Length > 1 ? args[1] : "en";
// Lets both languages share one folder: `option.png` and `option_ko.png`. Any language but `ko`
// gets no suffix.
var suffix = lang == "ko" ? "_ko" : "";
Directory.CreateDirectory(outDir);
var work = Directory.CreateTempSubdirectory("quibbet-screens-").FullName;

using var rt = new Runtime(3);
rt.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
rt.Platform.SetDataFolder(Path.Combine(work, "data"));
rt.Platform.SetLanguage(lang);
DesktopDevice.Install(rt, new DeviceOptions { AdDelay = 0.2 });
GameContent.Register(rt);
GameBoot.Run(rt, "GameScene");

using var window = new SdlHost(rt, new SdlHostOptions { Width = 540, Height = 960, Audio = false, MaxFrames = 3000 });
bool ko = lang == "ko";
UIDialog? open = null;
Transform Dialogs() => SceneObject.Find("Dialogs")!.transform;
// In Korean only the screens with texts of the game's own are taken again.
void Shot(string name, bool hasText = false)
{
    // Skips only the picture; the steps around it still run, so the timing is the same in both
    // languages.
    if (ko && !hasText) return;
    window.SaveScreenshot(Path.Combine(outDir, name + suffix + ".png"));
}
// The argument is evaluated first, so a new dialog is created before the old one closes. Null just
// closes the open one.
void Replace(UIDialog? d) { if (open) open!.CloseDialog(); open = d; }
AppJumpDialog? AppJump(DataManager.Shark shark)
{
    var d = UIDialogManager.instance.CreateDialog<AppJumpDialog>(null, Dialogs());
    d?.SetSharkIndex(shark);
    d?.Init();
    return d;
}

// Frame (after the game scene started) → step; each screen gets time to grow in before its picture.
var steps = new SortedDictionary<int, Action>
{
    [120] = () => Replace(UIDialogManager.instance.CreateDialog<OptionDialog>(null, Dialogs())),
    [180] = () => Shot("option", hasText: true),
    [190] = () => Replace(AppJump(DataManager.Shark.SHARK_MOTHER)),
    [250] = () => Shot("appjump_mother", hasText: true),
    [260] = () => Replace(AppJump(DataManager.Shark.SHARK_FATHER)),
    [320] = () => Shot("appjump_father", hasText: true),
    [330] = () => { Replace(null); Loading.Show(); },
    [380] = () => Shot("loading"),
    [390] = () =>
    {
        Loading.Hide();
        // Step 430 answers with index 1, "Later" in this array.
        KorvGameMsgBox.Instance.Show(2000, ko ? "평가하기" : "Enjoying Quibbet?", ko ? "잠시 시간을 내어 평가해 주세요." : "Would you rate the game?",
            new string?[] { ko ? "좋아요" : "Rate", ko ? "나중에" : "Later" });
    },
    [420] = () => Shot("msgbox", hasText: true),
    [430] = () => { rt.Platform.Overlays.TopModal?.Choose(1); KorvGamePermissions.Instance.ShowPermissionDialog(null); },
    [470] = () => Shot("permission", hasText: true),
    [480] = () =>
    {
        rt.Platform.Overlays.TopModal?.Choose(0);
        var ads = rt.Platform.Ads!;
        ads.Init(GameConfig.Of(rt).AdAppKey);
        ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        ads.DisplayBanner();
        // Requested here, 90 frames before step 570 shows it.
        ads.LoadInterstitial();
    },
    [560] = () => Shot("banner"),
    [570] = () => rt.Platform.Ads!.ShowInterstitial(),
    [610] = () => Shot("interstitial"),
    [620] = () => rt.Platform.Overlays.TopModal?.Choose(0),
    [700] = () => rt.Platform.Ads!.ShowRewardedVideo(),
    [760] = () => Shot("rewarded"),
    [800] = window.Stop,
};
// -1 until the game scene is first active; if that is frame 45, step 120 runs at frame 165.
long start = -1;
rt.BeforeFrame += (_, _) =>
{
    if (rt.Scenes.ActiveScene.name != "GameScene") return;
    if (start < 0) start = window.FrameCount;
    // Needs an exact match, so a step whose frame passes unseen is not made up later.
    if (steps.TryGetValue((int)(window.FrameCount - start), out var step)) step();
};
window.Run();
Directory.Delete(work, true);
Console.WriteLine("screens in " + outDir);
return 0;
