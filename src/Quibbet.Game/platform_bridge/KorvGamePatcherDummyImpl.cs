/*
 * Runs a content check as a state machine: version file, file list, the game's filter, one fetch
 * per chosen entry, then completion. initPatcher starts it; each step ends by calling moveTo,
 * which schedules commandDispatcher to act on the stored state. At the filter step the machine
 * stops until resumeCheckToBeUpdatedFile is called, which KorvGamePatcher does with the answer of
 * the game's handler. A failed version or list fetch goes straight to the end state, so completion
 * is still reported.
 */
using System.Collections;
using System.Globalization;
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The managed content check used when the native patcher is absent: version file, file list, the
/// game's filter, then a fetch of each chosen entry, reporting progress and completion through the
/// patcher's handlers. It keeps nothing it fetches. The fetches run off the main thread with a
/// time-out; the machine resumes when each completes, so a slow server never freezes a frame.
/// </summary>
public sealed class KorvGamePatcherDummyImpl : KorvSingleton<KorvGamePatcherDummyImpl>
{
    public string mVersion = "";
    public string mVersionUrl = "";
    /// <summary>
    /// Set once a list file has been read. A new check does not clear it, so getListConfig returns
    /// the earlier list until the next one arrives.
    /// </summary>
    public string mListData = "";
    public string mListDataUrl = "";
    public List<WebFile> mDownloadList = new();
    public bool mUsePhoneConfig = true;
    public SimplePatcherState mState = SimplePatcherState.Begin;

    // A new check abandons the fetches of the one before.
    private int _generation;

    private static float FetchTimeout => KorvConfig.Current.FetchTimeoutSeconds;

    public void initPatcher(string cmsId, string appId, string dnsPrefix)
    {
        mVersionUrl = ContentServer.VersionUrl(KorvConfig.Current.ContentScheme, dnsPrefix, KorvConfig.Current.ContentServerDomain, cmsId, mUsePhoneConfig);
        // The generation changes before the restart, so a coroutine holding the old number drops
        // its result. CancelInvoke removes a step already scheduled, which would otherwise run
        // beside the new Begin.
        _generation++;
        StopAllCoroutines();
        CancelInvoke();
        moveTo(SimplePatcherState.Begin);
    }

    public void resumeCheckToBeUpdatedFile(string jsonDataToFiltered)
    {
        // The list is replaced, not extended. An empty or unreadable answer leaves no files, and
        // the check then goes on to its end.
        mDownloadList.Clear();
        mDownloadList.AddRange(FilteredListOf(jsonDataToFiltered, KorvNative.Debug));
        moveTo(SimplePatcherState.CheckFileAndDownload);
    }

    /// <summary>The files of a filtered list (a JSON array of objects); anything else is logged and gives none.</summary>
    internal static List<WebFile> FilteredListOf(string? json, Action<string> log) =>
        ContentServer.Entries(json, log, "SimplePatcherState. ").ConvertAll(e => new WebFile { url = e.Url, checksum = e.Checksum });

    /// <summary>The text at <paramref name="url"/> (empty when none came), fetched off the main thread.</summary>
    public BackgroundRequest<string> getTextDataFromUrl(string url) =>
        BackgroundRequest<string>.After(Request(url), r => r.text, "");

    public string getListConfig() => mListData;

    public void setUsePhoneConfiguration(bool b) => mUsePhoneConfig = b;

    public bool isPatchFileExist(string url) => true;
    public string getPatchFilePath(string url) => url;
    public string calcMD5(string path) => "";
    public void showEvents() { }

    private void moveTo(SimplePatcherState s)
    {
        // The state is stored first because the dispatcher reads it only when the delayed call
        // fires. The delay lets the current step return before the next one begins.
        mState = s;
        Invoke(nameof(commandDispatcher), 0.01f);
    }

    private void commandDispatcher()
    {
        switch (mState)
        {
            case SimplePatcherState.Begin:
                reportProgress("0");
                moveTo(SimplePatcherState.DownloadVersion);
                break;
            case SimplePatcherState.DownloadVersion:
                StartCoroutine(Fetch(mVersionUrl, OnVersion));
                break;
            case SimplePatcherState.DownloadList:
                StartCoroutine(Fetch(mListDataUrl, OnList));
                break;
            case SimplePatcherState.DiffList:
                // No moveTo follows: the patcher passes the game's answer back through
                // resumeCheckToBeUpdatedFile. With no handler set, the patcher returns at once and
                // the machine stays in this state.
                KorvGamePatcher.Instance.onKorvPatcherCheckToBeUpdatedFileEngine(mListData);
                break;
            case SimplePatcherState.CheckFileAndDownload:
                StartCoroutine(downloadProgress());
                break;
            case SimplePatcherState.End:
                reportProgress("100");
                var patcher = KorvGamePatcher.Instance;
                // The install handler runs before the completion handler, and both run at the end
                // of a check that failed as well.
                patcher.SetOnFirstTimeAppInstall?.Invoke();
                patcher.SetOnPatchComplete?.Invoke();
                break;
        }
    }

    private static WebRequest Request(string url) => WithTimeout(WebRequest.Get(url ?? "")).SendWebRequest();

    /// <summary>
    /// The time-out is in whole seconds, rounded up and at least 1: 5.2 becomes 6, and 0 becomes 1.
    /// </summary>
    private static WebRequest WithTimeout(WebRequest r) { r.timeout = Math.Max(1, (int)MathF.Ceiling(FetchTimeout)); return r; }

    private IEnumerator Fetch(string url, Action<WebRequest> then)
    {
        int gen = _generation;
        var f = Request(url);
        yield return f;
        // A result from before the latest initPatcher is dropped, so it cannot move the new check.
        if (gen == _generation) then(f);
    }

    private void OnVersion(WebRequest f)
    {
        if (!string.IsNullOrEmpty(f.error))
        {
            KorvNative.Debug(string.Format("SimplePatcherState. DownloadVersion failed. error({0}). url({1})", f.error, mVersionUrl));
            moveTo(SimplePatcherState.End);
            return;
        }
        mVersion = f.text;
        var url = ContentServer.ListUrlOf(mVersion);
        if (url == null)
        {
            KorvNative.Debug($"SimplePatcherState. DownloadVersion: no \"listdata.url\" text in the version file. url({mVersionUrl})");
            moveTo(SimplePatcherState.End);
            return;
        }
        mListDataUrl = url;
        moveTo(SimplePatcherState.DownloadList);
    }

    private void OnList(WebRequest f)
    {
        if (!string.IsNullOrEmpty(f.error))
        {
            KorvNative.Debug(string.Format("SimplePatcherState. DownloadList failed. error({0}). url({1})", f.error, mListDataUrl));
            moveTo(SimplePatcherState.End);
            return;
        }
        var data = ContentServer.ListDataOf(f.text);
        if (data == null)
        {
            KorvNative.Debug($"SimplePatcherState. DownloadList: no \"data\" in the list file. url({mListDataUrl})");
            moveTo(SimplePatcherState.End);
            return;
        }
        mListData = data;
        moveTo(SimplePatcherState.DiffList);
    }

    private IEnumerator downloadProgress()
    {
        int gen = _generation;
        // The extra one keeps the last share for the end state: three files report 25, 50 and 75,
        // and End reports 100.
        float total = mDownloadList.Count + 1;
        float done = 0;
        // Loops over a copy, since resumeCheckToBeUpdatedFile clears the shared list and changing
        // a list during its enumeration throws.
        var list = mDownloadList.ToArray();
        foreach (var file in list)
        {
            yield return Request(file.url);
            if (gen != _generation) yield break;
            // The request's outcome is not examined, so a failed fetch advances the progress too.
            done += 1;
            // Formatted in the current culture because onKorvPatcherDownloadStatus parses with it;
            // the decimal separators must agree.
            reportProgress((done / total * 100).ToString(CultureInfo.CurrentCulture));
        }
        moveTo(SimplePatcherState.End);
    }

    private static void reportProgress(string percent) => KorvGamePatcher.Instance.onKorvPatcherDownloadStatus(percent);
}
