/*
 * Declares one method for each kind of service answer, with values already checked and converted
 * by the callback side.
 */
namespace KorvGameLib;

/// <summary>Receives the results of <see cref="KorvGameIServiceAPI"/>.</summary>
public interface KorvGameIServiceAPIHandler
{
    void OnPlayerRegisterToRealm(bool isSucc, bool isNew);
    /// <summary>
    /// The text is the "meta" member of the answer, passed on without further parsing.
    /// </summary>
    void OnPlayerGetMetaByKey(bool isSucc, string res);
    void OnPlayerSetMetaByKey(bool isSucc);
    void OnPlayerSetMetaExtensionByKey(bool isSucc, string res, string tag);
    void OnPlayerClearMetaByKey(bool isSucc, string tag);
    /// <summary>
    /// A count outside the range of int never arrives, because its payload is rejected first.
    /// </summary>
    void OnCounter(bool isSucc, string key, int count);
    void OnPlayerRegisterToKakao(bool isSucc, bool isNew);
    void OnPlayerGetMetaByKakaoId(bool isSucc, string res, string tag);
    void OnPlayerRegisterToFacebook(bool isSucc, bool isNew);
    void OnPlayerGetMetaByFacebookId(bool isSucc, string res, string tag);
    void OnEventList(bool isSucc, string res);
    void OnEventApply(bool isSucc, int eventId, int count);
}
