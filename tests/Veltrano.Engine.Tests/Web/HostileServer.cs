using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veltrano.Engine.Tests.Web;

/// <summary>
/// A loopback TCP server that answers the way a broken or hostile promotion service might: random bytes
/// instead of HTTP, endless bodies, answers dripped a byte at a time, connections closed or reset at any
/// point. Each path has one behaviour; a behaviour ends when it is done, when the client goes away or when
/// the server is disposed, so no test leaves a thread behind.
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>What the server does with one connection once the request line has been read.</summary>
    public delegate Task Behaviour(Socket socket, NetworkStream stream, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Behaviour> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private int _open;

    public HostileServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Connections being served right now.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Closes every connection the moment it is accepted, before the request is read.</summary>
    public bool CloseOnAccept { get; set; }

    public void Route(string path, Behaviour behaviour) => _routes[path] = behaviour;

    // ---- behaviours ------------------------------------------------------------------------------------

    /// <summary>A complete, honest answer.</summary>
    public static Behaviour Answer(byte[] body, string contentType = "text/plain", int status = 200) =>
        (_, s, t) => Write(s, Head(status, body.Length, contentType), body, t);

    public static Behaviour Text(string body) => Answer(Encoding.UTF8.GetBytes(body));

    /// <summary>Bytes that are no HTTP at all, then the connection closes.</summary>
    public static Behaviour RandomBytes(int seed, int count) => async (_, s, t) =>
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        await s.WriteAsync(bytes, t);
    };

    /// <summary>A proper head with a body of random bytes.</summary>
    public static Behaviour RandomBody(int seed, int count, string contentType, bool declareLength = true) => async (_, s, t) =>
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        await Write(s, Head(200, declareLength ? count : null, contentType), bytes, t);
    };

    /// <summary>A body that never ends: chunks of filler as fast as the client takes them.</summary>
    public static Behaviour EndlessBody(string contentType, long? declaredLength = null) => async (_, s, t) =>
    {
        await Write(s, Head(200, declaredLength, contentType), Array.Empty<byte>(), t);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'A');
        while (!t.IsCancellationRequested) await s.WriteAsync(chunk, t);
    };

    /// <summary>The head at once, then one body byte every <paramref name="interval"/>, forever.</summary>
    public static Behaviour DripBody(TimeSpan interval, string contentType = "text/plain") => async (_, s, t) =>
    {
        await Write(s, Head(200, null, contentType), Array.Empty<byte>(), t);
        while (!t.IsCancellationRequested)
        {
            await s.WriteAsync(new[] { (byte)'S' }, t);
            await s.FlushAsync(t);
            await Task.Delay(interval, t);
        }
    };

    /// <summary>The head itself one byte every <paramref name="interval"/>, with a header that never ends.</summary>
    public static Behaviour DripHead(TimeSpan interval) => async (_, s, t) =>
    {
        byte[] start = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nX-Filler: ");
        foreach (byte b in start)
        {
            await s.WriteAsync(new[] { b }, t);
            await Task.Delay(interval, t);
        }
        while (!t.IsCancellationRequested)
        {
            await s.WriteAsync(new[] { (byte)'x' }, t);
            await Task.Delay(interval, t);
        }
    };

    /// <summary>"100 Continue" answers one after another, never the real one.</summary>
    public static Behaviour EndlessContinue(TimeSpan interval) => async (_, s, t) =>
    {
        byte[] one = Encoding.ASCII.GetBytes("HTTP/1.1 100 Continue\r\n\r\n");
        while (!t.IsCancellationRequested)
        {
            await s.WriteAsync(one, t);
            await Task.Delay(interval, t);
        }
    };

    /// <summary>A header line far longer than any real one.</summary>
    public static Behaviour HugeHeader(int length) => async (_, s, t) =>
    {
        var sb = new StringBuilder("HTTP/1.1 200 OK\r\nX-Filler: ");
        sb.Append('x', length).Append("\r\nContent-Length: 4\r\n\r\nShow");
        await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), t);
    };

    /// <summary>Reads the request and closes without a word.</summary>
    public static Behaviour CloseAfterRequest() => (_, _, _) => Task.CompletedTask;

    /// <summary>Part of the head, then closed.</summary>
    public static Behaviour CloseInHead() => (_, s, t) => s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Le"), t).AsTask();

    /// <summary>A head promising <paramref name="declared"/> bytes, a few of them, then closed (or reset).</summary>
    public static Behaviour CloseInBody(int declared, bool reset, string contentType = "text/plain") => async (socket, s, t) =>
    {
        await Write(s, Head(200, declared, contentType), Encoding.ASCII.GetBytes("Sh"), t);
        await s.FlushAsync(t);
        if (reset) socket.LingerState = new LingerOption(true, 0); // close sends RST
    };

    /// <summary>A chunked body whose chunk sizes are not numbers.</summary>
    public static Behaviour BrokenChunks() => (_, s, t) =>
        s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nShow\r\n-1\r\n\r\n"), t).AsTask();

    /// <summary>Header lines written by hand, then the body.</summary>
    public static Behaviour RawHead(string head, byte[] body) => (_, s, t) => Write(s, head, body, t);

    // the response head and the write are the well-behaved server's own
    private static string Head(int status, long? length, string contentType) => LoopbackServer.Head(status, length, contentType);

    private static Task Write(NetworkStream s, string head, byte[] body, CancellationToken t) => LoopbackServer.WriteAsync(s, head, body, t);

    // ---- serving -----------------------------------------------------------------------------------------

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        Interlocked.Increment(ref _open);
        try
        {
            using (socket)
            using (var stream = new NetworkStream(socket, ownsSocket: false))
            {
                if (CloseOnAccept) return;
                string? path = await ReadRequestPath(stream, _stop.Token);
                if (path == null) return;
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (_routes.TryGetValue(path, out var behaviour)) await behaviour(socket, stream, _stop.Token);
                else await Write(stream, Head(404, 0, "text/plain"), Array.Empty<byte>(), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                if (socket.LingerState is not { Enabled: true, LingerTime: 0 }) socket.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception)
        {
            // the client went away (a refused body, a time-out) or the server stopped: nothing to do
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream, CancellationToken stop)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 8192)
        {
            if (await stream.ReadAsync(one, stop) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var parts = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return parts.Length >= 2 ? parts[1] : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
