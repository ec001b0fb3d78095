using Quibbet.Tests;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>
/// A content server with the version file at "/version/{cmsId}_{kind}", the list file it points to
/// and the listed files. Entries: (name, content, checksum to list; null = the right MD5).
/// </summary>
internal sealed class ContentServer : IDisposable
{
    private readonly TestHttpServer _http;
    private readonly Dictionary<string, Answer> _files = new();

    public ContentServer(params (string Name, string Content, string? Checksum)[] entries)
    {
        _http = new TestHttpServer(r => _files.TryGetValue(r.Path, out var a) ? a : Answer.Text(404, "not found"));
        var data = entries.Select(e => new { url = _http.Url("/files/" + e.Name), checksum = e.Checksum ?? Md5(e.Content) }).ToArray();
        DataJson = JsonSerializer.Serialize(data);
        foreach (var e in entries) _files["/files/" + e.Name] = Answer.Ok(e.Content);
        _files["/list.json"] = Answer.Ok("{\"version\":3,\"data\":" + DataJson + "}");
        VersionAnswer = Answer.Ok("{\"version\":3,\"listdata\":{\"url\":\"" + _http.Url("/list.json") + "\"}}");
    }

    /// <summary>The JSON text of the list file's "data" member.</summary>
    public string DataJson { get; }

    public string Host => _http.Host;
    public string FileUrl(string name) => _http.Url("/files/" + name);
    public IReadOnlyList<ReceivedRequest> Received => _http.Received;

    public Answer VersionAnswer { get; set; }

    /// <summary>Serves the version file under this path (e.g. "/version/quibbet_android_googlemarket_gals").</summary>
    public void ServeVersionAt(string path) => _files[path] = VersionAnswer;

    public void Set(string path, Answer answer) => _files[path] = answer;

    public static string Md5(string content) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));

    public void Dispose() => _http.Dispose();
}
