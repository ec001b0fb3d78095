using System.Net;
using System.Net.Sockets;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>
/// Ports on 127.0.0.1 for the tests' servers. An HttpListener cannot bind port 0, so it gets a port
/// the system just handed out; another process can take that port in between (tests run in
/// parallel with other suites), and then the next one is tried.
/// </summary>
internal static class LoopbackPort
{
    /// <summary>Starts the listener on a free port of 127.0.0.1; the port.</summary>
    public static int Listen(HttpListener listener)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = Free();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 20) { }
        }
    }

    /// <summary>A port that is bound for the whole test run and never listened on, so connections to it are refused.</summary>
    public static int Refusing => ((IPEndPoint)Reserved.Value.LocalEndPoint!).Port;

    private static readonly Lazy<Socket> Reserved = new(() =>
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    });

    private static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
