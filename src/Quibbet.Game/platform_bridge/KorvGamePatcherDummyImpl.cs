/*
 * Runs a content check as a chain of states. initPatcher starts it, moveTo stores the next state
 * and schedules commandDispatcher, and the dispatcher starts the fetch or callback of that state.
 * The version file gives the address of the list, the list goes through KorvGamePatcher to the
 * game's filter, and the filtered text comes back by resumeCheckToBeUpdatedFile, which starts the
 * file fetches. Coroutines compare _generation with the value they started with, so results from
 * an abandoned check are not used.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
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
    public string mListData = "";
    public string mListDataUrl = "";
    public List<WebFile> mDownloadList = new();
    public bool mUsePhoneConfig = true;
    public SimplePatcherState mState = SimplePatcherState.Begin;

    // A new check abandons the fetches of the one before.
    private int _generation;

    /// <summary>
    /// Read from the configuration for each request, so a changed value applies from the next
    /// fetch.
    /// </summary>
    private static float FetchTimeout => KorvConfig.Current.FetchTimeoutSeconds;

    public void initPatcher(string cmsId, string appId, string dnsPrefix)
    {
        // The suffix comes from the id and the phone setting: an id containing "_android" gives
        // "gals" for a phone and "galtab" otherwise. "_ios" is tested first, and an id with
        // neither mark leaves the address ending in "_".
        string kind = cmsId.Contains("_ios", StringComparison.Ordinal) ? (mUsePhoneConfig ? "iphone" : "ipad")
            : cmsId.Contains("_android", StringComparison.Ordinal) ? (mUsePhoneConfig ? "gals" : "galtab")
            : "";
        var domain = KorvConfig.Current.ContentServerDomain;
        // Without a configured domain, dnsPrefix has to be the whole host name.
        var host = string.IsNullOrEmpty(domain) ? dnsPrefix : dnsPrefix + "." + domain;
        mVersionUrl = KorvConfig.Current.ContentScheme + "://" + host + "/version/" + cmsId + "_" + kind;
        // The old check is cut off before the new one starts: the count disowns its fetches,
        // StopAllCoroutines ends its waits, and CancelInvoke removes a scheduled dispatch, which
        // would otherwise run the new state a second time.
        _generation++;
        StopAllCoroutines();
        CancelInvoke();
        moveTo(SimplePatcherState.Begin);
    }

    public void resumeCheckToBeUpdatedFile(string jsonDataToFiltered)
    {
        // The list is replaced, not extended, so entries from an earlier filter result are not
        // fetched again. Text that yields no files still moves on, and the check then runs to its
        // end.
        mDownloadList.Clear();
        mDownloadList.AddRange(FilteredListOf(jsonDataToFiltered, KorvNative.Debug));
        moveTo(SimplePatcherState.CheckFileAndDownload);
    }

    /// <summary>The files of a filtered list (a JSON array of objects); anything else is logged and gives none.</summary>
    internal static List<WebFile> FilteredListOf(string? json, Action<string> log)
    {
        var list = new List<WebFile>();
        if (string.IsNullOrWhiteSpace(json)) return list;
        try
        {
            using var doc = JsonMember.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
                foreach (var e in doc.RootElement.EnumerateArray()) list.Add(ToWebFile(e));
            else log("SimplePatcherState. filtered list is not a JSON array; nothing to fetch");
        }
        catch (JsonException e) { log($"SimplePatcherState. filtered list is not JSON ({JsonErrors.Brief(e)}); nothing to fetch"); }
        return list;
    }

    /// <summary>The list file's address named by a version file's "listdata.url"; null when it has none.</summary>
    internal static string? ListUrlOf(string? versionText) =>
        JsonMember.At(versionText ?? "", "listdata", "url") is { } url ? JsonMember.String(url) : null;

    /// <summary>The "data" member of a list file as JSON text; null when it has none.</summary>
    internal static string? ListDataOf(string? listText) => JsonMember.At(listText ?? "", "data")?.GetRawText();

    /// <summary>The text at <paramref name="url"/> (empty when none came), fetched off the main thread.</summary>
    public BackgroundRequest<string> getTextDataFromUrl(string url) =>
        BackgroundRequest<string>.After(Request(url), r => r.text, "");

    /// <summary>
    /// Empty until a list has arrived. initPatcher does not clear it, so during a new check it
    /// still gives the previous list.
    /// </summary>
    public string getListConfig() => mListData;

    /// <summary>
    /// Only initPatcher reads this setting, so it must be set before that call to affect the
    /// address.
    /// </summary>
    public void setUsePhoneConfiguration(bool b) => mUsePhoneConfig = b;

    public bool isPatchFileExist(string url) => true;
    /// <summary>
    /// Nothing is stored locally, so the address itself serves as the path.
    /// </summary>
    public string getPatchFilePath(string url) => url;
    public string calcMD5(string path) => "";
    public void showEvents() { }

    private void moveTo(SimplePatcherState s)
    {
        // The state is set first because the dispatcher reads it when it fires. The short delay
        // makes each step start from the scheduler and not from inside the step before it.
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
                // The machine waits here for the filter. If no filter handler is set, the patcher
                // returns without resuming, and the state stays DiffList until
                // resumeCheckToBeUpdatedFile is called.
                KorvGamePatcher.Instance.onKorvPatcherCheckToBeUpdatedFileEngine(mListData);
                break;
            case SimplePatcherState.CheckFileAndDownload:
                StartCoroutine(downloadProgress());
                break;
            case SimplePatcherState.End:
                // Failed version and list steps also end here, so completion means that the check
                // is over, not that files were fetched. The install handler runs before the
                // completion handler.
                reportProgress("100");
                var patcher = KorvGamePatcher.Instance;
                patcher.SetOnFirstTimeAppInstall?.Invoke();
                patcher.SetOnPatchComplete?.Invoke();
                break;
        }
    }

    private static WebRequest Request(string url) => WithTimeout(WebRequest.Get(url ?? "")).SendWebRequest();

    /// <summary>
    /// The request takes whole seconds, so the limit is rounded up and kept at 1 or more: 2.5
    /// becomes 3, and 0 becomes 1.
    /// </summary>
    private static WebRequest WithTimeout(WebRequest r) { r.timeout = Math.Max(1, (int)MathF.Ceiling(FetchTimeout)); return r; }

    private IEnumerator Fetch(string url, Action<WebRequest> then)
    {
        int gen = _generation;
        var f = Request(url);
        yield return f;
        // If initPatcher ran during the wait, the numbers differ and the late answer is dropped,
        // so it cannot move the new check to a wrong state.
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
        var url = ListUrlOf(mVersion);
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
        // Only the "data" part is kept, as raw JSON text, because that is what the game's filter
        // receives.
        var data = ListDataOf(f.text);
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
        // The extra 1 keeps 100 for the End state: three files report 25, 50 and 75.
        float total = mDownloadList.Count + 1;
        float done = 0;
        // The loop walks a copy, because another resume may clear and refill mDownloadList while a
        // fetch is pending, and changing a list during foreach throws.
        var list = mDownloadList.ToArray();
        foreach (var file in list)
        {
            yield return Request(file.url);
            if (gen != _generation) yield break;
            // The outcome of the request is not examined, so a failed fetch advances the progress
            // like a good one.
            done += 1;
            // The patcher parses this text with the current culture, so it must be written with
            // the same one; a decimal comma would otherwise be misread.
            reportProgress((done / total * 100).ToString(CultureInfo.CurrentCulture));
        }
        moveTo(SimplePatcherState.End);
    }

    private static void reportProgress(string percent) => KorvGamePatcher.Instance.onKorvPatcherDownloadStatus(percent);

    private static WebFile ToWebFile(JsonElement e) => new() { url = JsonMember.Text(e, "url"), checksum = JsonMember.Text(e, "checksum") };
}
