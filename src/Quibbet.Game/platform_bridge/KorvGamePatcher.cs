using System.Globalization;
using System.Text.Json.Nodes;
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The SDK's content patcher: starts the check of the content server, lets the game filter the list
/// of files to fetch, reports progress and completion, shows the server's event pop-ups and answers
/// questions about patched files. With the device present the native patcher does the work; without
/// it the managed <see cref="KorvGamePatcherDummyImpl"/> takes its place.
/// </summary>
public sealed class KorvGamePatcher : KorvSingleton<KorvGamePatcher>
{
    public delegate string deleCheckToBeUpdatedFileEngine(string jsonData);
    public delegate void deleEventPopupClosed(bool willBeLaunchOtherApp);
    public delegate void delePatchComplete();
    public delegate void deleDownloadStatus(float percent);
    public delegate void deleFirstTimeAppInstall();

    public deleCheckToBeUpdatedFileEngine? SetOnCheckToBeUpdatedFileEngine;
    public deleEventPopupClosed? SetOnEventPopupClosed;
    public delePatchComplete? SetOnPatchComplete;
    public deleDownloadStatus? SetOnDownloadStatus;
    public deleFirstTimeAppInstall? SetOnFirstTimeAppInstall;
    public string mAppId = "";
    public string mCmsId = "";

    public string AppId => mAppId;
    public string CmsId => mCmsId;

    private static string Cls => KorvConfig.Current.PatcherClass;

    protected override void Awake()
    {
        base.Awake();
        KorvNative.Debug("KorvPatcher INIT");
        if (KorvNative.HasPlugin) KorvNative.SetEngineListener(Cls, sceneObject.name);
    }

    public void InitPatcher(string cmsId, string appId, string? dnsPrefix)
    {
        mCmsId = cmsId;
        mAppId = appId;
        if (dnsPrefix == null) return;
        if (KorvNative.HasPlugin)
        {
            // Written as nodes: the game uses no JsonSerializer, which would keep R3's reflective
            // converter factory in an ahead-of-time build.
            var json = new JsonObject { ["cmsId"] = cmsId, ["appId"] = appId, ["dnsPrefix"] = dnsPrefix }.ToJsonString();
            KorvNative.CallShared(Cls, "initPatcher", json);
        }
        else KorvGamePatcherDummyImpl.Instance.initPatcher(cmsId, appId, dnsPrefix);
    }

    public void ResumeCheckToBeUpdatedFile(string jsonDataToFiltered)
    {
        if (KorvNative.HasPlugin) KorvNative.CallShared(Cls, "resumeCheckToBeUpdatedFile", jsonDataToFiltered);
        else KorvGamePatcherDummyImpl.Instance.resumeCheckToBeUpdatedFile(jsonDataToFiltered);
    }

    public bool IsPatchFileExist(string url) => !KorvNative.HasPlugin || KorvNative.CallShared<bool>(Cls, "isPatchFileExist", url);

    public string GetPatchFilePath(string url) => KorvNative.HasPlugin ? KorvNative.CallShared<string>(Cls, "getPatchFilePath", url) ?? "" : url;

    public string GetListConfig() => KorvNative.HasPlugin
        ? KorvNative.CallShared<string>(Cls, "getListConfig") ?? ""
        : KorvGamePatcherDummyImpl.Instance.getListConfig();

    public void ShowEvents()
    {
        if (KorvNative.HasPlugin) KorvNative.CallShared(Cls, "showEvents");
    }

    /// <summary>The MD5 digest of a file, worked out off the main thread: yield the request, then read its result.</summary>
    public BackgroundRequest<string> CalcMD5(string path) => KorvNative.HasPlugin
        ? KorvNative.CallSharedInBackground(Cls, "calcMD5", path)
        : BackgroundRequest<string>.Done("");

    /// <summary>The text at an address, fetched off the main thread: yield the request, then read its result.</summary>
    public BackgroundRequest<string> GetTextDataFromUrl(string url) => KorvNative.HasPlugin
        ? KorvNative.CallSharedInBackground(Cls, "getTextDataFromUrl", url)
        : KorvGamePatcherDummyImpl.Instance.getTextDataFromUrl(url);

    public void SetEngineMode(bool b)
    {
        if (KorvNative.HasPlugin) KorvNative.CallShared(Cls, "setEngineMode", b);
    }

    /// <summary>Available memory in bytes; off the device, what the desktop reports.</summary>
    public long GetVirtualMemory() => KorvNative.HasPlugin
        ? KorvNative.CallShared<long>(Cls, "HWUtilsGetAvailableMem")
        : HostFigures.AvailableMemory();

    /// <summary>Whether <paramref name="need_space"/> bytes are free under <paramref name="dataPath"/>; off the device, the desktop's own figure.</summary>
    public bool CheckFreeSpace(string dataPath, long need_space) => KorvNative.HasPlugin
        ? KorvNative.CallStatic<bool>(KorvConfig.Current.ContentProxyClass, "checkFreeSpace", dataPath, need_space)
        : HostFigures.FreeSpace(dataPath) >= need_space;

    // ---- callbacks from the plugin (and the simple patcher) ----

    public void onKorvPatcherCheckToBeUpdatedFileEngine(string jsonData)
    {
        if (SetOnCheckToBeUpdatedFileEngine == null) return;
        ResumeCheckToBeUpdatedFile(SetOnCheckToBeUpdatedFileEngine(jsonData));
    }

    public void onKorvPatcherEventPopupClosed(string arg) => SetOnEventPopupClosed?.Invoke(arg == "1");

    public void onKorvPatcherPatchComplete() => SetOnPatchComplete?.Invoke();

    public void onKorvPatcherDownloadStatus(string percent)
    {
        if (SetOnDownloadStatus == null) return;
        // A progress bar cannot show NaN or infinity (nor a number past float's range, which reads as one).
        if (!float.TryParse(percent, NumberStyles.Float, CultureInfo.CurrentCulture, out var f) || !float.IsFinite(f))
        {
            KorvNative.Debug($"KorvPatcher: download status {PrintableText.Quote(percent)} is not a finite number; ignored");
            return;
        }
        SetOnDownloadStatus(f);
    }

    public void onKorvPatcherFirstTimeAppInstall() => SetOnFirstTimeAppInstall?.Invoke();
}
