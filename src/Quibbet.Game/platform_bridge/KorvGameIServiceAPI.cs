/*
 * Sends requests to the plugin's service class by method name and leaves the answers to the
 * callback methods of this partial class, which pass them to mHandler. Awake registers the scene
 * object as listener, and SetHandler has to come before a request whose answer matters, since
 * answers without a handler are lost. Without a plugin, the registrations report success straight
 * to the handler, the getters return fixed values, and the remaining requests end silently.
 */
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The client of the maker's game service: registration, per-player meta values, counters and
/// events, answered through callbacks turned into calls on the handler. Off the device the calls
/// that report at once do so with success; the others do nothing.
/// </summary>
public sealed partial class KorvGameIServiceAPI : KorvSingleton<KorvGameIServiceAPI>
{
    public static string CLASS_NAME => KorvConfig.Current.ServiceApiClass;

    public KorvGameIServiceAPIHandler? mHandler;
    /// <summary>
    /// The keys are read from the configuration once, when the instance is constructed, so a later
    /// change of configuration does not reach them.
    /// </summary>
    public string mTestPrivateKey = KorvConfig.Current.ServiceTestPrivateKey;
    public string mTestPublicKey = KorvConfig.Current.ServiceTestPublicKey;
    public string mTestRealm = "";
    public string mTestName = "testuser";

    protected override void Awake()
    {
        base.Awake();
        // The plugin is given this object's name as the listener for the service class, so
        // renaming the object afterwards would leave the plugin with the old name.
        if (KorvNative.HasPlugin) KorvNative.SetEngineListener(CLASS_NAME, sceneObject.name);
    }

    /// <summary>
    /// There is one handler at a time: a second call replaces the first.
    /// </summary>
    public void SetHandler(KorvGameIServiceAPIHandler handler) => mHandler = handler;

    private static bool Native => KorvNative.HasPlugin;
    /// <summary>
    /// The method is looked up by its text, so a misspelt name or a wrong argument list shows up
    /// only at run time on the device.
    /// </summary>
    private static void Call(string method, params object?[] args) => KorvNative.CallStatic(CLASS_NAME, method, args);

    public void SetPlayer(string realm, string privateKey, string publicKey, string name)
    {
        // With a plugin the player's data goes there alone, and the mTest fields keep their former
        // values.
        if (Native) { Call("setPlayer", realm, privateKey, publicKey, name); return; }
        mTestRealm = realm; mTestPrivateKey = privateKey; mTestPublicKey = publicKey; mTestName = name;
    }

    public void PlayerRegisterToRealm(string realm)
    {
        // Off the device the handler runs inside this call, before it returns, and is told of
        // success for a player who is not new.
        if (Native) Call("playerRegisterToRealm", realm);
        else mHandler?.OnPlayerRegisterToRealm(true, false);
    }

    public void PlayerRegisterToFacebook(string realm, string userId, string accToken, string clientId)
    {
        if (Native) Call("playerRegisterToFacebook", realm, userId, accToken, clientId);
        mHandler?.OnPlayerRegisterToFacebook(true, false);
    }

    public void PlayerRegisterToKakao(string realm, string userId, string accToken, string clientId, string sdkVer)
    {
        if (Native) Call("playerRegisterToKakao", realm, userId, accToken, clientId, sdkVer);
        else mHandler?.OnPlayerRegisterToKakao(true, false);
    }

    /// <summary>
    /// Off the device no answer follows, so a caller must not wait for OnPlayerGetMetaByKey there.
    /// The same holds for the other meta requests below.
    /// </summary>
    public void PlayerGetMetaByKey(string key) { if (Native) Call("playerGetMetaByKey", key); }
    public void PlayerGetMetaByFacebookId(string userId, string clientId, string key, string tag) { if (Native) Call("playerGetMetaByFacebookId", userId, clientId, key, tag); }
    public void PlayerGetMetaByKakaoId(string userId, string clientId, string key, string tag) { if (Native) Call("playerGetMetaByKakaoId", userId, clientId, key, tag); }
    public void PlayerSetMetaByKey(string key, string val) { if (Native) Call("playerSetMetaByKey", key, val); }
    public void PlayerSetMetaExtensionByKey(string key, string val, string tag, string getKey, string oper) { if (Native) Call("playerSetMetaExtensionByKey", key, val, tag, getKey, oper); }
    public void PlayerClearMetaByKey(string key, string tag) { if (Native) Call("playerClearMetaByKey", key, tag); }

    /// <summary>
    /// Unlike the requests above, this returns its value directly and involves no handler. A null
    /// from the plugin becomes "", so callers cannot tell it from an empty value.
    /// </summary>
    public string PlayerGetLocalMetaByKey(string key) => Native ? KorvNative.CallStatic<string>(CLASS_NAME, "playerGetLocalMetaByKey", key) ?? "" : "";

    public void ClearLocalMeta() { if (Native) Call("clearLocalMeta"); }
    public void PlayerLogout() { if (Native) Call("playerLogout"); }

    public string GetPlayerName() => Native ? KorvNative.CallStatic<string>(CLASS_NAME, "getPlayerName") ?? "" : "test-player";

    /// <summary>
    /// Off the device the player counts as logged in, so code that depends on a login can run
    /// there.
    /// </summary>
    public bool IsLoggedIn() => !Native || KorvNative.CallStatic<bool>(CLASS_NAME, "isLoggedIn");

    public void EventApply(int eventId) { if (Native) Call("eventApply", eventId); }
    public void Counter(string key, bool update) { if (Native) Call("counter", key, update); }
    public void EventList(bool showAll) { if (Native) Call("eventList", showAll); }
}
