/*
 * Accepts connections in a background loop, reads each request up to its blank line, counts the
 * path and lets the handler registered for that path write the reply. Tests register routes from
 * their own thread while requests are served on others, hence the concurrent dictionaries.
 * Disposing cancels one shared token, which ends the accept loop and any handler waiting on it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veltrano.Engine.Tests.Web;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 for the web client's tests. Each route writes its own bytes, so a
/// test can lie about lengths, stall half-way or send nothing at all. One request per connection.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of tests running in parallel do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        _listener.Start();
        // The chosen port is known only after Start, so this must follow it.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>
    /// Registering a path again replaces its handler; a path without one is answered with 404.
    /// </summary>
    public void Route(string path, Func<NetworkStream, CancellationToken, Task> handler) => _routes[path] = handler;

    public void Answer(string path, int status, byte[] body, string contentType = "text/plain", bool declareLength = true, string? extraHeaders = null) =>
        Route(path, (s, t) => WriteAsync(s, Head(status, declareLength ? body.Length : null, contentType, extraHeaders), body, t));

    public void Text(string path, string body, int status = 200) => Answer(path, status, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The header carries its own line end because Head appends extra headers unchanged.
    /// </summary>
    public void Redirect(string path, string location, int status = 302) =>
        Route(path, (s, t) => WriteAsync(s, Head(status, 0, "text/plain", $"Location: {location}\r\n"), Array.Empty<byte>(), t));

    /// <summary>
    /// A null length leaves Content-Length out, while 0 declares an empty body. Extra headers must
    /// end in \r\n, or they would run into the blank line that closes the head.
    /// </summary>
    public static string Head(int status, long? length, string contentType, string? extraHeaders = null)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(status == 200 ? " OK" : " Status").Append("\r\n");
        sb.Append("Content-Type: ").Append(contentType).Append("\r\n");
        if (length is { } n) sb.Append("Content-Length: ").Append(n).Append("\r\n");
        sb.Append("Connection: close\r\n");
        if (extraHeaders != null) sb.Append(extraHeaders);
        sb.Append("\r\n");
        return sb.ToString();
    }

    public static async Task WriteAsync(NetworkStream s, string head, byte[] body, CancellationToken t)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), t);
        await s.WriteAsync(body, t);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Serving in a separate task keeps a stalled route from blocking later connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? path = await ReadRequestPath(stream);
                if (path == null) return;
                // Counted before the route lookup, so paths answered with 404 count as well.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (_routes.TryGetValue(path, out var handler)) await handler(stream, _stop.Token);
                else await WriteAsync(stream, Head(404, 0, "text/plain"), Array.Empty<byte>(), _stop.Token);
                await stream.FlushAsync();
                // Closing the sending side marks the end of the body, which is the only end a
                // client can see when no length was declared.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // the client went away (a refused body, a time-out): nothing to do
            }
        }
    }

    /// <summary>
    /// Reading single bytes stops exactly at the blank line. "GET /check.txt HTTP/1.1" yields
    /// "/check.txt", query included if there is one; a connection closed before the blank line
    /// yields null and gets no reply.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 8192)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var line = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        var parts = line.Split(' ');
        return parts.Length >= 2 ? parts[1] : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
