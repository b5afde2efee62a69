/*
 * Relays TCP between a loopback port picked by the system and a target port on the same machine.
 * One background loop accepts clients, opens a matching connection to the target and starts two
 * pumps for the pair, one for each direction. Cut cancels the token they share, stops the listener
 * and disposes the recorded sockets; DisposeAsync cuts too, then waits for the loop to end.
 */
using System.Net;
using System.Net.Sockets;

namespace Moonpath.Server.Tests.Support;

/// <summary>
/// A port on 127.0.0.1 that passes connections on to another, until it is cut: then open
/// connections drop and new ones are refused, as when a database server stops.
/// </summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly int m_Target;
    readonly CancellationTokenSource m_Cut = new();
    readonly List<TcpClient> m_Open = new();
    readonly Task m_Accepting;

    public TcpForwarder(int targetPort)
    {
        m_Target = targetPort;
        m_Listener.Start();
        m_Accepting = Task.Run(AcceptAsync);
    }

    /// <summary>
    /// The listener is bound to port 0, so the real number exists only once the constructor has
    /// started it.
    /// </summary>
    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    async Task AcceptAsync()
    {
        while (!m_Cut.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await m_Listener.AcceptTcpClientAsync(m_Cut.Token); }
            catch (Exception) { return; }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(IPAddress.Loopback, m_Target, m_Cut.Token); }
            catch (Exception)
            {
                // A target that can't be reached costs only this client; the loop goes on and
                // tries the target again for the next one.
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (m_Open) m_Open.AddRange([inbound, outbound]);
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    async Task Pump(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream(), m_Cut.Token); }
        catch (Exception) { }
        // Disposing both ends makes the pump of the other direction finish too.
        from.Dispose();
        to.Dispose();
    }

    /// <summary>Drops every connection and refuses new ones.</summary>
    public void Cut()
    {
        m_Cut.Cancel();
        m_Listener.Stop();
        lock (m_Open)
        {
            foreach (var c in m_Open) c.Dispose();
            m_Open.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Cut();
        try { await m_Accepting; } catch (Exception) { }
        m_Cut.Dispose();
    }
}
