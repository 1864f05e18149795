using System.Net;
using System.Net.Sockets;

namespace Pool.League.Tests;

static class Loopback
{
    /// <summary>A port on 127.0.0.1 nobody listens on just now (the system's pick), for a server started as a program of its own.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
