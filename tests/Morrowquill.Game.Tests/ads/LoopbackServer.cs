/*
 * Plays the remote end of an HTTP exchange over a real socket, so that tests can fix the bytes a
 * client receives. The constructor starts listening and launches the accept loop, which hands each
 * connection to a task of its own. That task reads to the end of the request headers, counts the
 * request, then sends the fixed bytes or parks the connection. Dispose reaches the loop and those
 * tasks through the shared stop token. The system picks the port, so callers take the address from
 * the built server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morrowquill.Game.Tests.Ads;

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port, answering every request with the same raw
/// response (or never answering at all), and counting the requests it saw.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[]? _response;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private int _requests;

    /// <summary>Serves <paramref name="response"/> (the whole raw answer), or holds every connection open when null.</summary>
    public LoopbackServer(byte[]? response)
    {
        _response = response;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Host => $"127.0.0.1:{Port}";

    /// <summary>
    /// Serving tasks raise the count with Interlocked while a test thread may be polling it, hence
    /// the volatile read.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A 200 answer with this body (and its length).</summary>
    public static LoopbackServer Body(string body) => Status("200 OK", body);

    public static LoopbackServer Status(string status, string body)
    {
        // Content-Length counts encoded bytes, not characters: "é" is one character but two bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        return new LoopbackServer([.. head, .. bytes]);
    }

    /// <summary>A port on which nothing listens: connections are refused.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system choose. The number is read while the probe still listens, since
        // it belongs to the bound socket.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Stopping the server surfaces here as one of these exceptions, which ends the loop
            // quietly.
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var seen = new List<byte>();
            var buffer = new byte[1024];
            // Headers can arrive in several reads, so the bytes pile up until they end in a blank
            // line. The test looks at the last four bytes, so the request must end with its
            // headers, as a plain GET does.
            while (!EndsHeaders(seen))
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0)
                    return;
                seen.AddRange(buffer.AsSpan(0, read).ToArray());
            }
            // Counted before the answer is chosen, so a request that is held open shows up too.
            Interlocked.Increment(ref _requests);
            if (_response is null)
            {
                lock (_held)
                    _held.Add(client); // Never answered; closed when the server is disposed.
                return;
            }
            await stream.WriteAsync(_response, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            // Ends the sending side, which is how a client finds the end of a body sent without a
            // length.
            client.Client.Shutdown(SocketShutdown.Send);
            client.Dispose();
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            client.Dispose();
        }
    }

    private static bool EndsHeaders(List<byte> seen)
    {
        var n = seen.Count;
        return n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n';
    }

    public void Dispose()
    {
        // Cancelling wakes the pending accept and reads before the listener and the held
        // connections are closed.
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held)
                c.Dispose();
        }
        _stop.Dispose();
    }
}
