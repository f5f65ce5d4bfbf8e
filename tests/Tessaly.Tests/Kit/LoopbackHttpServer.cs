/*
 * Accepts connections in the background and lets a handler given by the test decide what each one
 * gets back. The constructor starts the listener and AcceptLoop, which numbers the connections and
 * gives each its own Serve task. Serve reads and records the request head, runs the handler and
 * closes the connection. The recorded heads are shared between these tasks and the test under a
 * lock, and one cancellation token ends the waits of them all on dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessaly.Tests.Kit;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port, for tests that need a server to misbehave on
/// purpose (fail, hang, send without end). Each request's head is recorded; the handler writes the
/// raw reply. Stopped (and every connection dropped) on dispose.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number is known only after Start, so Url
    /// reads it from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, NetworkStream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = [];
    private readonly Lock _lock = new();

    /// <param name="handler">Writes the reply for the n-th request (from 1).</param>
    public LoopbackHttpServer(Func<int, NetworkStream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json");

    /// <summary>The head (request line and headers) of every request so far.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            // Returns a copy, so a test can go through the list while Serve tasks still add to it.
            lock (_lock)
                return [.. _requests];
        }
    }

    public static LoopbackHttpServer Answering(int status, string body) =>
        new((_, stream, token) => Reply(stream, status, body, token));

    public static async Task Reply(NetworkStream stream, int status, string body, CancellationToken token)
    {
        // Content-Length counts UTF-8 bytes, not characters: "é" is one character but two bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(bytes, token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        var count = 0;
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // The number is taken before the Serve task starts, so it follows the order of
            // acceptance even if the tasks run in another order.
            var n = Interlocked.Increment(ref count);
            _ = Task.Run(() => Serve(client, n));
        }
    }

    private async Task Serve(TcpClient client, int n)
    {
        using (client)
        {
            // A client that gives up halfway, or a dispose during a reply, ends here as one of the
            // caught exceptions; for these tests that is a normal end.
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream, _stop.Token);
                // Recorded before the handler runs, so a request counts even if its reply never
                // finishes.
                lock (_lock)
                    _requests.Add(head);
                await _handler(n, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var head = new StringBuilder();
        // Reading single bytes stops exactly after the blank line and leaves whatever follows in
        // the stream. If the client closes early, the part read so far is returned.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, token) == 0)
                break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }
}
