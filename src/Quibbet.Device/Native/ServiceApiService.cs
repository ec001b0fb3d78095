/*
 * Answers named native calls from one JSON tree that the constructor reads once and the handlers
 * share. Each handler gives its expected argument count, then reads or edits the tree. Those that
 * edit it call Save before sending their message, so the file is written by the time the answer
 * goes out. Results leave in two ways: as a direct return value, or as a message through Send,
 * mostly JSON text built by Answer.
 */
using System.Text.Json.Nodes;
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// A local stand-in for the maker's game service: the player, meta values and counters are kept in
/// "service.json" in the device folder, and each call answers with its callback message. There are
/// no other players and no events on the desktop: lookups by another account and event calls answer
/// without success.
/// </summary>
internal sealed class ServiceApiService : NativeService
{
    private const string FileName = "service.json";
    /// <summary>
    /// The whole file in memory. Save writes all of it, so an edit made to the file while the
    /// program runs is lost at the next Save.
    /// </summary>
    private readonly JsonObject _state;

    public ServiceApiService(DesktopDevice device) : base(device, sharedInstance: true)
    {
        _state = device.Folder.ReadObject(FileName);
        // Sends no message. A null name is stored as null, and getPlayerName then falls back to
        // the system user name.
        Static("setPlayer", a => { a.Expect(4); _state["realm"] = a.String(0); _state["name"] = a.String(3); Save(); return null; });
        Static("playerRegisterToRealm", a => { a.Expect(1); Register("OnPlayerRegisterToRealm", "realm:" + a.String(0)); return null; });
        Static("playerRegisterToFacebook", a => { a.Expect(4); Register("OnPlayerRegisterToFacebook", "facebook:" + a.String(1)); return null; });
        Static("playerRegisterToKakao", a => { a.Expect(5); Register("OnPlayerRegisterToKakao", "kakao:" + a.String(1)); return null; });
        Static("playerGetMetaByKey", a => { a.Expect(1); var k = a.String(0) ?? ""; Answer("OnPlayerGetMetaByKey", new JsonObject { ["isSucc"] = true, ["meta"] = MetaOf(k) }); return null; });
        Static("playerGetMetaByFacebookId", a => { a.Expect(4); Answer("OnPlayerGetMetaByFacebookId", new JsonObject { ["isSucc"] = false, ["meta"] = "", ["tag"] = a.String(3) ?? "" }); return null; });
        Static("playerGetMetaByKakaoId", a => { a.Expect(4); Answer("OnPlayerGetMetaByKakaoId", new JsonObject { ["isSucc"] = false, ["meta"] = "", ["tag"] = a.String(3) ?? "" }); return null; });
        // The payload here is the bare text "True", not a JSON object.
        Static("playerSetMetaByKey", a => { a.Expect(2); Meta[a.String(0) ?? ""] = a.String(1) ?? ""; Save(); Send("OnPlayerSetMetaByKey", "True"); return null; });
        // The write comes before the lookup, so when arguments 0 and 3 name the same key the
        // answer carries the new value.
        Static("playerSetMetaExtensionByKey", a =>
        {
            a.Expect(5);
            Meta[a.String(0) ?? ""] = a.String(1) ?? "";
            Save();
            Answer("OnPlayerSetMetaExtensionByKey", new JsonObject { ["isSucc"] = true, ["meta"] = MetaOf(a.String(3) ?? ""), ["tag"] = a.String(2) ?? "" });
            return null;
        });
        // Removing a key that was never set also answers success.
        Static("playerClearMetaByKey", a => { a.Expect(2); Meta.Remove(a.String(0) ?? ""); Save(); Answer("OnPlayerClearMetaByKey", new JsonObject { ["isSucc"] = true, ["tag"] = a.String(1) ?? "" }); return null; });
        Static("playerGetLocalMetaByKey", a => { a.Expect(1); return MetaOf(a.String(0) ?? ""); });
        Static("clearLocalMeta", a => { a.Expect(0); Meta.Clear(); Save(); return null; });
        // Only the flag changes: name, meta and accounts stay, so registering the same account
        // again reports isNew false.
        Static("playerLogout", a => { a.Expect(0); _state["loggedIn"] = false; Save(); return null; });
        Static("getPlayerName", a => { a.Expect(0); return Text(_state["name"]) ?? Environment.UserName; });
        Static("isLoggedIn", a => { a.Expect(0); return Value<bool>(_state["loggedIn"]) ?? false; });
        Static("eventApply", a => { a.Expect(1); Answer("OnEventApply", new JsonObject { ["isSucc"] = false, ["eventId"] = a.Int(0), ["count"] = 0 }); return null; });
        Static("counter", a =>
        {
            a.Expect(2);
            var key = a.String(0) ?? "";
            // A false second argument reads the count without raising it: a stored 4 gives 5 with
            // true and 4 with false, and an absent counter starts from 0.
            int count = (Value<int>(Counters[key]) ?? 0) + (a.Bool(1) ? 1 : 0);
            Counters[key] = count;
            Save();
            Answer("OnCounter", new JsonObject { ["isSucc"] = true, ["key"] = key, ["count"] = count });
            return null;
        });
        // "meta" holds the text of an empty JSON array, not an array node.
        Static("eventList", a => { a.Expect(1); Answer("OnEventList", new JsonObject { ["isSucc"] = true, ["meta"] = "[]" }); return null; });
    }

    private JsonObject Meta => Section("meta");
    private JsonObject Counters => Section("counters");

    /// <summary>
    /// Returns the live node inside the tree, so callers' edits reach the next Save. A missing
    /// section, or one that is not an object, is replaced by an empty one.
    /// </summary>
    private JsonObject Section(string name)
    {
        if (_state[name] is JsonObject o) return o;
        var made = new JsonObject();
        _state[name] = made;
        return made;
    }

    private string MetaOf(string key) => Text(Meta[key]) ?? "";

    // service.json is the player's to edit: a member of the wrong type counts as absent.
    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    private static T? Value<T>(JsonNode? node) where T : struct => node is JsonValue v && v.TryGetValue<T>(out var x) ? x : null;

    private void Register(string message, string account)
    {
        var accounts = Section("accounts");
        // Must be read before the account is marked below, or it would always be false. The
        // caller's prefix keeps equal ids apart: "facebook:7" and "kakao:7" are each new once.
        bool isNew = accounts[account] == null;
        accounts[account] = true;
        _state["loggedIn"] = true;
        Save();
        Answer(message, new JsonObject { ["isSucc"] = true, ["isNew"] = isNew });
    }

    private void Answer(string message, JsonObject payload) => Send(message, payload.ToJsonString());

    private void Save() => Device.Folder.SaveObject(FileName, _state);
}
