/*
 * Turns each service callback into one line of text in Calls, so a test can compare a whole
 * exchange with a list of strings. A line is a short word for the callback followed by its
 * arguments in declared order, separated by spaces. Calls is a plain list without a lock, so
 * callbacks and reads belong on one thread.
 */
using KorvGameLib;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>A service API handler that writes down every call it gets, in order.</summary>
internal sealed class RecordingServiceHandler : KorvGameIServiceAPIHandler
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Booleans print as True or False, so a successful registration of a new player reads "realm
    /// True True". In the callbacks with strings, a null prints as nothing and leaves its space
    /// behind.
    /// </summary>
    public void OnPlayerRegisterToRealm(bool isSucc, bool isNew) => Calls.Add($"realm {isSucc} {isNew}");
    public void OnPlayerGetMetaByKey(bool isSucc, string res) => Calls.Add($"get {isSucc} {res}");
    public void OnPlayerSetMetaByKey(bool isSucc) => Calls.Add($"set {isSucc}");
    public void OnPlayerSetMetaExtensionByKey(bool isSucc, string res, string tag) => Calls.Add($"setext {isSucc} {res} {tag}");
    public void OnPlayerClearMetaByKey(bool isSucc, string tag) => Calls.Add($"clear {isSucc} {tag}");
    public void OnCounter(bool isSucc, string key, int count) => Calls.Add($"counter {isSucc} {key} {count}");
    public void OnPlayerRegisterToKakao(bool isSucc, bool isNew) => Calls.Add($"kakao {isSucc} {isNew}");
    public void OnPlayerGetMetaByKakaoId(bool isSucc, string res, string tag) => Calls.Add($"kakaometa {isSucc} {res} {tag}");
    public void OnPlayerRegisterToFacebook(bool isSucc, bool isNew) => Calls.Add($"facebook {isSucc} {isNew}");
    public void OnPlayerGetMetaByFacebookId(bool isSucc, string res, string tag) => Calls.Add($"fbmeta {isSucc} {res} {tag}");
    public void OnEventList(bool isSucc, string res) => Calls.Add($"events {isSucc} {res}");
    public void OnEventApply(bool isSucc, int eventId, int count) => Calls.Add($"apply {isSucc} {eventId} {count}");
}
