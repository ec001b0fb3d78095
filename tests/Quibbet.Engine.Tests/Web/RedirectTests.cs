/*
 * Checks which redirects HttpFacility follows by letting one loopback server point at another and
 * looking at what each of them received. Cases lists method, status and schemes with the expected
 * decision, and the theory starts the target before the redirecting server, whose answer needs the
 * target's URL. TLS servers share one self-signed certificate, made on first use, and Client
 * accepts that certificate by its thumbprint. The two facts after the theory cover a redirect loop
 * and a handler that would follow redirects by itself.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Quibbet.Tests;

namespace Quibbet.Engine.Tests.Web;

/// <summary>
/// Where an answer points is never taken on trust: a request with a body is not sent again anywhere,
/// and a fetch follows only from https to https. The client connects to loopback addresses only
/// (the redirects point at 127.0.0.2), so no case can leave the machine, however the client decides.
/// </summary>
public sealed class RedirectTests
{
    /// <summary>
    /// Made once, on first use, and then shared. It names both loopback addresses, so it fits the
    /// redirecting server and the target alike, and it is valid from a day before to a day after
    /// its making.
    /// </summary>
    private static readonly Lazy<X509Certificate2> Certificate = new(() =>
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=quibbet-test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Parse("127.0.0.1"));
        names.AddIpAddress(IPAddress.Parse("127.0.0.2"));
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Export and reload give a certificate with its own private key, so it stays usable after
        // key and made are disposed at the end of this lambda.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    });

    private static readonly IPAddress Elsewhere = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// No authority vouches for a self-signed certificate, so the callback compares hashes instead:
    /// a missing certificate or one with another thumbprint is refused.
    /// </summary>
    private static HttpFacility Client() => LoopbackOnly.Http(c => c != null && c.GetCertHashString() == Certificate.Value.Thumbprint);

    private static TestHttpServer Redirecting(int status, string to, bool tls) => new(_ => Answer.Redirect(status, to), certificate: tls ? Certificate.Value : null);

    /// <summary>
    /// FORM stands for PostFormAsync and FILE for DownloadToFileAsync. A row is read like this:
    /// GET, 301, true, false, false starts on https, is pointed at plain http and must stop there.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool> Cases() => new()
    {
        // method, status, from https, to https, followed
        { "POST", 307, false, false, false },
        { "POST", 308, true, true, false },
        { "POST", 302, false, false, false },
        { "FORM", 307, true, true, false },
        { "GET", 302, false, false, false },
        { "GET", 307, false, true, false },
        { "GET", 301, true, false, false },
        { "GET", 302, true, true, true },
        { "GET", 303, true, true, true },
        { "GET", 308, true, true, true },
        { "FILE", 307, false, false, false },
        { "FILE", 302, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_redirect_is_followed_only_by_a_fetch_from_https_to_https(string method, int status, bool fromTls, bool toTls, bool followed)
    {
        using var target = new TestHttpServer(_ => Answer.Ok("the other server"), Elsewhere, toTls ? Certificate.Value : null);
        using var server = Redirecting(status, target.Url("/elsewhere"), fromTls);
        using var http = Client();
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "download");
        var timeout = TimeSpan.FromSeconds(30);
        var r = method switch
        {
            "POST" => await http.PostAsync(server.Url("/q.php"), "{\"id\":\"install-id\"}"u8.ToArray(), timeout),
            "FORM" => await http.PostFormAsync(server.Url("/q.php"), new Dictionary<string, string> { ["id"] = "install-id" }, timeout),
            "GET" => await http.GetAsync(server.Url("/version"), timeout),
            _ => await http.DownloadToFileAsync(server.Url("/file"), file, 1 << 20, timeout),
        };

        // Holds for every row: whether or not the redirect is followed, the first server is asked
        // once and not again.
        Assert.Single(server.Received);
        if (followed)
        {
            Assert.True(r.IsSuccess, r.ToString());
            Assert.Equal("GET", Assert.Single(target.Received).Method);
            // A download leaves its bytes in the file, the other fetch returns them in Body, so
            // the text is looked for in a different place.
            Assert.Equal("the other server", method == "FILE" ? File.ReadAllText(file) : Encoding.UTF8.GetString(r.Body!));
        }
        else
        {
            // A refused redirect comes back as an HttpError that keeps the redirect's own status,
            // 307 for instance, while the target has seen no request and no download file exists.
            Assert.Equal(HttpOutcome.HttpError, r.Outcome);
            Assert.Equal(status, r.StatusCode);
            Assert.Contains("not followed", r.Error);
            Assert.Empty(target.Received);
            Assert.False(File.Exists(file));
        }
    }

    [Fact]
    public async Task A_fetch_follows_a_few_redirects_and_no_more()
    {
        // The handler needs the URL of the server it belongs to, which exists only after
        // construction. It runs only when a request arrives, and by then self is set.
        TestHttpServer? self = null;
        using var loop = new TestHttpServer(_ => Answer.Redirect(302, self!.Url("/again")), certificate: Certificate.Value);
        self = loop;
        using var http = Client();
        var r = await http.GetAsync(loop.Url("/"), TimeSpan.FromSeconds(30));
        Assert.Equal(HttpOutcome.HttpError, r.Outcome);
        Assert.Contains($"more than {HttpFacility.MaxRedirects} redirects", r.Error);
        // The first request plus one for each redirect followed; the answer to the last one is the
        // redirect that is refused. A limit of 5 would give 6 requests.
        Assert.Equal(HttpFacility.MaxRedirects + 1, loop.Received.Count);
    }

    [Fact]
    public void A_handler_that_follows_redirects_itself_is_refused()
    {
        // A plain SocketsHttpHandler has AllowAutoRedirect on by default, so it would follow
        // redirects before HttpFacility could judge them.
        Assert.Throws<ArgumentException>(() => new HttpFacility(new SocketsHttpHandler()));
        Assert.False(HttpFacility.NewHandler().AllowAutoRedirect);
    }

    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// A fresh directory for each instance, so theory rows do not see each other's download;
        /// Dispose removes it with its contents.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("quibbet-redirect-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }
}
