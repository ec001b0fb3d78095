using System.Text.Json.Nodes;
using Quibbet.Engine;

namespace Quibbet.Device.Social;

/// <summary>
/// The platform game service on the desktop: the local user is signed in from the start, and each
/// leaderboard keeps its best score, the last one and how many were reported, in "leaderboards.json".
/// </summary>
internal sealed class DesktopSocial : ISocial
{
    private const string FileName = "leaderboards.json";
    private readonly DesktopDevice _device;
    private readonly JsonObject _boards;

    public DesktopSocial(DesktopDevice device)
    {
        _device = device;
        _boards = device.Folder.ReadObject(FileName);
    }

    public bool IsAuthenticated => true;

    public string UserName => Environment.UserName;

    public void Authenticate(Action<bool> callback) => _device.Runtime.MainThread.Post(() => callback(true));

    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        if (string.IsNullOrEmpty(leaderboardId))
        {
            _device.Runtime.Log.Write("warning: device: score reported without a leaderboard id; ignored");
            if (callback != null) _device.Runtime.MainThread.Post(() => callback(false));
            return;
        }
        var board = _boards[leaderboardId] as JsonObject ?? new JsonObject();
        long best = Long(board["best"]) ?? long.MinValue;
        board["best"] = Math.Max(best, score);
        board["last"] = score;
        board["count"] = (Long(board["count"]) ?? 0) + 1;
        _boards[leaderboardId] = board;
        _device.Folder.SaveObject(FileName, _boards);
        if (callback != null) _device.Runtime.MainThread.Post(() => callback(true));
    }

    public void ShowLeaderboardUI(string? leaderboardId = null)
    {
        var lines = new List<string>();
        foreach (var (id, node) in _boards)
        {
            if (leaderboardId != null && id != leaderboardId) continue;
            var name = id.Contains('.') ? id[(id.LastIndexOf('.') + 1)..] : id;
            lines.Add($"{name}: {Long((node as JsonObject)?["best"]) ?? 0}");
        }
        if (lines.Count == 0) lines.Add("No scores yet.");
        MessageOverlay.Open(_device.Runtime, "leaderboard", 0, "Leaderboards — " + UserName, string.Join("\n", lines), new[] { "OK" }, _ => { });
    }

    // The file is the player's to edit: a member that is not a whole number counts as absent.
    private static long? Long(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var n) ? n : null;
}
