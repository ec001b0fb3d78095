/*
 * Turns the plugin's text messages into typed calls on mHandler. All but one of the public methods
 * hand their payload to With, which parses it and runs a lambda that reads the named members and
 * calls the handler method of the same name. Payload checks the kind of a member at the moment it
 * is read, and a failed check ends as one warning in the log. While no handler is set, messages
 * are dropped without being parsed.
 */
using System.Text.Json;
using Quibbet.Engine;

namespace KorvGameLib;

// The plugin's answers. A payload that is not a JSON object, or lacks a member or has one of the
// wrong type, is logged and ignored: the handler never sees made-up values.
public sealed partial class KorvGameIServiceAPI
{
    public void OnPlayerRegisterToRealm(string payload) => With(payload, nameof(OnPlayerRegisterToRealm), p => mHandler!.OnPlayerRegisterToRealm(p.Bool("isSucc"), p.Bool("isNew")));
    public void OnPlayerGetMetaByKey(string payload) => With(payload, nameof(OnPlayerGetMetaByKey), p => mHandler!.OnPlayerGetMetaByKey(p.Bool("isSucc"), p.Str("meta")));
    /// <summary>
    /// This answer is bare text, not JSON, so it bypasses With: exactly "True" means success, and
    /// other text, "true" included, reports failure without a warning.
    /// </summary>
    public void OnPlayerSetMetaByKey(string payload) { if (mHandler != null) mHandler.OnPlayerSetMetaByKey(payload == "True"); }
    public void OnPlayerSetMetaExtensionByKey(string payload) => With(payload, nameof(OnPlayerSetMetaExtensionByKey), p => mHandler!.OnPlayerSetMetaExtensionByKey(p.Bool("isSucc"), p.Str("meta"), p.Str("tag")));
    public void OnPlayerClearMetaByKey(string payload) => With(payload, nameof(OnPlayerClearMetaByKey), p => mHandler!.OnPlayerClearMetaByKey(p.Bool("isSucc"), p.Str("tag")));
    public void OnCounter(string payload) => With(payload, nameof(OnCounter), p => mHandler!.OnCounter(p.Bool("isSucc"), p.Str("key"), p.Int("count")));
    public void OnPlayerRegisterToKakao(string payload) => With(payload, nameof(OnPlayerRegisterToKakao), p => mHandler!.OnPlayerRegisterToKakao(p.Bool("isSucc"), p.Bool("isNew")));
    public void OnPlayerGetMetaByKakaoId(string payload) => With(payload, nameof(OnPlayerGetMetaByKakaoId), p => mHandler!.OnPlayerGetMetaByKakaoId(p.Bool("isSucc"), p.Str("meta"), p.Str("tag")));
    public void OnPlayerRegisterToFacebook(string payload) => With(payload, nameof(OnPlayerRegisterToFacebook), p => mHandler!.OnPlayerRegisterToFacebook(p.Bool("isSucc"), p.Bool("isNew")));
    public void OnPlayerGetMetaByFacebookId(string payload) => With(payload, nameof(OnPlayerGetMetaByFacebookId), p => mHandler!.OnPlayerGetMetaByFacebookId(p.Bool("isSucc"), p.Str("meta"), p.Str("tag")));
    public void OnEventList(string payload) => With(payload, nameof(OnEventList), p => mHandler!.OnEventList(p.Bool("isSucc"), p.Str("meta")));
    public void OnEventApply(string payload) => With(payload, nameof(OnEventApply), p => mHandler!.OnEventApply(p.Bool("isSucc"), p.Int("eventId"), p.Int("count")));

    private void With(string payload, string message, Action<Payload> deliver)
    {
        // This check lets the lambdas write mHandler! without testing it again.
        if (mHandler == null) return;
        Payload p;
        try
        {
            using var doc = JsonMember.Parse(payload);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PayloadException("not a JSON object");
            // Clone detaches the element from doc, whose memory is released when the try block
            // ends.
            p = new Payload(doc.RootElement.Clone());
            // The members are read in here, as arguments, before the handler method is entered. A
            // missing or mistyped one therefore throws ahead of the call, and the handler gets
            // either a full set of values or no call.
            deliver(p);
        }
        catch (Exception e) when (e is JsonException or PayloadException)
        {
            Runtime.Current.Log.Write($"warning: KorvGameIServiceAPI.{message}: payload ignored ({(e is JsonException j ? JsonErrors.Brief(j) : e.Message)}): {PrintableText.Quote(payload, 200)}");
        }
    }

    private sealed class PayloadException(string message) : Exception(message);

    private readonly struct Payload(JsonElement root)
    {
        private JsonElement Get(string name, JsonValueKind kind, string what)
        {
            if (!root.TryGetProperty(name, out var v)) throw new PayloadException($"no \"{name}\"");
            // JSON has separate kinds for true and false, so True stands here for either of them;
            // for other kinds the match is exact.
            if (kind == JsonValueKind.True ? v.ValueKind is not (JsonValueKind.True or JsonValueKind.False) : v.ValueKind != kind)
                throw new PayloadException($"\"{name}\" is not {what}");
            return v;
        }

        public bool Bool(string name) => Get(name, JsonValueKind.True, "a bool").GetBoolean();
        public string Str(string name) => Get(name, JsonValueKind.String, "a string").GetString() ?? "";
        /// <summary>
        /// The number must also fit an int: 3 is delivered, while 1.5 or 3000000000 causes the
        /// payload to be ignored.
        /// </summary>
        public int Int(string name) => Get(name, JsonValueKind.Number, "a number").TryGetInt32(out var i) ? i : throw new PayloadException($"\"{name}\" is not an int32");
    }
}
