/*
 * Builds HTTP clients for tests whose new connections go through ConnectAsync. Handler takes the
 * facility's own NewHandler, swaps the connect step and, if trust is given, lets it alone decide
 * on certificates; Http wraps that handler in an HttpFacility.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Quibbet.Engine.Web;

namespace Quibbet.Tests;

/// <summary>
/// The app's HTTP handler with a connect step that reaches loopback addresses (127.0.0.0/8, ::1)
/// only: whatever a test server's answer points to, no request of a test leaves the machine.
/// </summary>
internal static class LoopbackOnly
{
    public static SocketsHttpHandler Handler(Func<System.Security.Cryptography.X509Certificates.X509Certificate?, bool>? trust = null)
    {
        var handler = HttpFacility.NewHandler();
        handler.ConnectCallback = ConnectAsync;
        if (trust != null) handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) => trust(certificate);
        return handler;
    }

    public static HttpFacility Http(Func<System.Security.Cryptography.X509Certificates.X509Certificate?, bool>? trust = null) => new(Handler(trust));

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        // An IPv6 literal may come in brackets, which go before parsing. A name such as localhost
        // fails TryParse and is refused without a lookup.
        var host = context.DnsEndPoint.Host.Trim('[', ']');
        if (!IPAddress.TryParse(host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new HttpRequestException($"a test connects to loopback addresses only, not {host}");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(ip, context.DnsEndPoint.Port, cancel).ConfigureAwait(false);
            // From here the stream owns the socket and closes it; a failed or cancelled connect
            // leaves that to the catch.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
