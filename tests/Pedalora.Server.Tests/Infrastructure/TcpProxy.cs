/*
 * Relays bytes between clients on a loopback port and one target endpoint. An Accept loop runs for
 * each listener and starts two Pump tasks per connection, one for each direction. Cut cancels the
 * current token, stops the listener and disposes the sockets collected in _open, and Restore
 * begins again with a new token source and listener. The list has its own lock because the loop
 * adds while Cut clears; _listener and _stop have none, so Cut and Restore are to be called in
 * turn, from one place.
 */
using System.Net;
using System.Net.Sockets;

namespace Pedalora.Server.Tests.Infrastructure;

/// <summary>A loopback TCP relay in front of a database, so a test can take the database away (every
/// connection cut, new ones refused) and bring it back on the same port.</summary>
public sealed class TcpProxy : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private CancellationTokenSource _stop = new();

    public TcpProxy(IPEndPoint target)
    {
        _target = target;
        // Port 0 lets the system choose. The real number is known only after Start and is kept, so
        // that Restore can listen where clients already connect.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Accept(_listener, _stop.Token);
    }

    public int Port { get; }

    /// <summary>Cuts every relayed connection and refuses new ones.</summary>
    public void Cut()
    {
        _stop.Cancel();
        _listener?.Stop();
        _listener = null;
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    public void Restore()
    {
        // A cancelled source cannot be reset, so the new loop needs its own.
        _stop = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = Accept(_listener, _stop.Token);
    }

    /// <summary>
    /// Listener and token come as arguments, so an old loop ends with its own pair and never picks
    /// up those Restore sets.
    /// </summary>
    private async Task Accept(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(ct);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(_target, ct);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException)
            {
                // An unreachable target costs only this client its connection; the loop goes on
                // unless the token is cancelled.
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            // A pair added just after Cut emptied the list is still closed, since its pumps
            // receive the cancelled token.
            _ = Pump(inbound, outbound, ct);
            _ = Pump(outbound, inbound, ct);
        }
    }

    private static async Task Pump(TcpClient from, TcpClient to, CancellationToken ct)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), ct);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // a cut connection
        }
        // Whichever direction ends first closes both sockets, which ends the other pump too.
        // Disposing them again there or in Cut does no harm.
        from.Dispose();
        to.Dispose();
    }

    public void Dispose() => Cut();
}
