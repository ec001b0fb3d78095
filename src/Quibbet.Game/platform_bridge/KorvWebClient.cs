/*
 * Each GET or POST builds a RequestInfo, whose constructor already sends the first attempt, then
 * starts a coroutine that checks it once a frame. The coroutine reads the outcome only after
 * downloadCompleted is set, and either retries or calls act. A request stays in mReqInfoList until
 * just before that callback.
 */
using System.Collections;
using System.Collections.Specialized;
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// HTTP requests in the background with a fixed retry schedule (three attempts, 1 s and 2 s apart;
/// a 500 is final), each request's outcome reported once, on the main thread.
/// </summary>
public sealed class KorvWebClient : Behaviour
{
    /// <summary>
    /// In seconds; MyWebClient's default only, since RequestInfo sets its own time-out from
    /// KorvConfig.
    /// </summary>
    public const int TIME_OUT = 5;

    public List<RequestInfo> mReqInfoList = new();

    public void Init() { }

    public void GET(string url, Action<int, byte[]?> act) => Begin(new RequestInfo(url), act);

    public void POST(string url, byte[] body, Action<int, byte[]?> act) => Begin(new RequestInfo(url, body: body), act);

    public void POST(string url, NameValueCollection values, Action<int, byte[]?> act) => Begin(new RequestInfo(url, values: values), act);

    private void Begin(RequestInfo info, Action<int, byte[]?> act)
    {
        mReqInfoList.Add(info);
        StartCoroutine(WaitForRequest(info, act));
    }

    private IEnumerator WaitForRequest(RequestInfo reqInfo, Action<int, byte[]?> act)
    {
        int i = 0;
        const int limit = 2;
        while (true)
        {
            while (!reqInfo.downloadCompleted) yield return WaitForEndOfFrame.Instance;
            // Cancelling leaves needRetry false, so it ends the loop at once; a third failure
            // arrives with i = 2.
            if (!reqInfo.needRetry || i == limit) break;
            yield return new WaitForSeconds(i + 1);
            // Retry clears downloadCompleted, so the inner loop waits afresh.
            reqInfo.Retry();
            i++;
        }
        mReqInfoList.Remove(reqInfo);
        if (reqInfo.canceled) act(reqInfo.statusCode, null);
        else if (string.IsNullOrEmpty(reqInfo.error)) act(reqInfo.statusCode, reqInfo._bytes);
        else
        {
            Runtime.Current.Log.Write("WWW Error: " + reqInfo.error + " " + reqInfo.url);
            act(reqInfo.statusCode, null);
        }
    }
}
