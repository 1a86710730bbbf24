using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using StbImageSharp;
using Veltrano.Engine.Diagnostics;

namespace Veltrano.Engine.Services;

/// <summary>Limits of <see cref="HttpWebClient"/>.</summary>
public sealed class HttpWebClientOptions
{
    /// <summary>Whole request, redirects and body included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxTextBytes { get; init; } = 64 * 1024;
    public int MaxImageBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>Redirects followed; one more is refused.</summary>
    public int MaxRedirects { get; init; } = 3;
    /// <summary>Largest width or height of a picture, so a small file cannot unpack into gigabytes.</summary>
    public int MaxImageSide { get; init; } = 4096;
}

/// <summary>
/// GET requests over HTTP and HTTPS. The network work runs on the thread pool; results wait in a queue
/// that the runtime drains at the end of each frame (<see cref="Pump"/>), so a request completes on the
/// main thread and a frame never waits for the network. Only http and https addresses are asked, also
/// along redirects, which the client follows itself (at most <see cref="HttpWebClientOptions.MaxRedirects"/>).
/// Every answer is read with a size cap; the HTTP stack's own buffer limit does not apply to streamed bodies.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient _http;
    private readonly HttpWebClientOptions _options;
    private readonly DebugLog? _log;
    private readonly ConcurrentQueue<Outcome> _ready = new();
    private readonly CancellationTokenSource _closing = new();
    private Runtime? _runtime;
    private int _inFlight;

    private readonly record struct Outcome(WebRequest Request, string? Text, Texture2D? Texture, string? Error);

    public HttpWebClient(HttpWebClientOptions? options = null, DebugLog? log = null)
    {
        _options = options ?? new HttpWebClientOptions();
        _log = log;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = _options.Timeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Veltrano/1.0");
    }

    /// <summary>Makes a client, lets the runtime hand its results over each frame and registers it as the runtime's web client.</summary>
    public static HttpWebClient Install(Runtime runtime, HttpWebClientOptions? options = null)
    {
        var client = new HttpWebClient(options, runtime.Log);
        client.AttachTo(runtime);
        runtime.Services.Set<IWebClient>(client);
        return client;
    }

    /// <summary>Completes finished requests at the end of each of the runtime's frames.</summary>
    public void AttachTo(Runtime runtime)
    {
        if (_runtime != null) _runtime.FrameEnded -= Pump;
        _runtime = runtime;
        runtime.FrameEnded += Pump;
    }

    /// <summary>Requests sent and not yet completed.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Answers that arrived and wait for the next <see cref="Pump"/>.</summary>
    internal int ReadyCount => _ready.Count;

    public WebRequest Get(string url, WebRequestKind kind)
    {
        var request = new WebRequest(url, kind);
        if (url.Length == 0)
        {
            // an empty address switches the feature off: nothing is sent
            request.Complete(null, null, "no address");
            return request;
        }
        if (!WebAddress.TryParse(url, out var uri))
        {
            Report(request, "not an http or https address");
            request.Complete(null, null, "not an http or https address");
            return request;
        }
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => FetchAsync(request, uri));
        return request;
    }

    /// <summary>Hands finished requests to the game; call on the main thread (the runtime does, each frame).</summary>
    public void Pump()
    {
        while (_ready.TryDequeue(out var o))
        {
            Interlocked.Decrement(ref _inFlight);
            if (o.Error != null) Report(o.Request, o.Error);
            o.Request.Complete(o.Text, o.Texture, o.Error);
        }
    }

    private async Task FetchAsync(WebRequest request, Uri uri)
    {
        Outcome outcome;
        try
        {
            outcome = await FetchCoreAsync(request, uri).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = new Outcome(request, null, null, "failed: " + e.GetType().Name);
        }
        _ready.Enqueue(outcome);
    }

    private async Task<Outcome> FetchCoreAsync(WebRequest request, Uri uri)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        deadline.CancelAfter(_options.Timeout);
        var token = deadline.Token;
        Outcome Fail(string why) => new(request, null, null, why);
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);

                if (IsRedirect(response.StatusCode))
                {
                    if (redirects >= _options.MaxRedirects) return Fail($"more than {_options.MaxRedirects} redirects");
                    var location = response.Headers.Location;
                    if (location == null) return Fail("redirect without an address");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!WebAddress.IsWebScheme(next)) return Fail($"redirect to a {next.Scheme} address refused");
                    uri = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode) return Fail("HTTP " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));

                int cap = request.Kind == WebRequestKind.Text ? _options.MaxTextBytes : _options.MaxImageBytes;
                if (response.Content.Headers.ContentLength is long declared && declared > cap) return Fail(TooLarge(cap));
                byte[]? body;
                using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                    body = await ReadCappedAsync(stream, cap, token).ConfigureAwait(false);
                if (body == null) return Fail(TooLarge(cap));

                return request.Kind == WebRequestKind.Text
                    ? new Outcome(request, DecodeText(body, response.Content.Headers.ContentType?.CharSet), null, null)
                    : DecodeImage(request, body);
            }
        }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            return Fail($"no complete answer within {_options.Timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        catch (OperationCanceledException)
        {
            return Fail("the client was closed");
        }
        catch (HttpRequestException e)
        {
            return Fail(e.HttpRequestError.ToString());
        }
        catch (IOException)
        {
            return Fail("the connection broke");
        }
    }

    private static string TooLarge(int cap) => $"answer larger than {cap.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes";

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Reads the whole body, or returns null as soon as it grows past <paramref name="cap"/>.</summary>
    private static async Task<byte[]?> ReadCappedAsync(Stream stream, int cap, CancellationToken token)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var collected = new MemoryStream();
            while (true)
            {
                int n = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false);
                if (n == 0) return collected.ToArray();
                if (collected.Length + n > cap) return null;
                collected.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>The answer's text: a byte-order mark or the declared charset decides, else UTF-8.</summary>
    private static string DecodeText(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        using var reader = new StreamReader(new MemoryStream(body), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private Outcome DecodeImage(WebRequest request, byte[] body)
    {
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(body);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception)
        {
            info = null;
        }
        // the decoder's probe gives up on a picture past its own limits: a PNG says its size in its header
        if (info is not { } i)
        {
            return PngSides(body) is (long w, long h) && (w > _options.MaxImageSide || h > _options.MaxImageSide)
                ? new Outcome(request, null, null, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"image of {w}x{h} pixels is too large"))
                : new Outcome(request, null, null, "not an image");
        }
        if (i.Width <= 0 || i.Height <= 0 || i.Width > _options.MaxImageSide || i.Height > _options.MaxImageSide)
            return new Outcome(request, null, null, $"image of {i.Width}x{i.Height} pixels is too large");
        try
        {
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture2D(image.Width, image.Height, image.Data) { Name = request.Url };
            return new Outcome(request, null, texture, null);
        }
        catch (Exception)
        {
            return new Outcome(request, null, null, "not an image");
        }
    }

    /// <summary>The sides a PNG file's header declares; null for anything else.</summary>
    private static (long Width, long Height)? PngSides(byte[] body)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (body.Length < 24 || !body.AsSpan(0, 8).SequenceEqual(signature) || !body.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(20)));
    }

    private void Report(WebRequest request, string error) =>
        _log?.LogWarning($"web: GET {WebAddress.Printable(request.Url)} failed: {error}");

    public void Dispose()
    {
        if (_runtime != null) _runtime.FrameEnded -= Pump;
        _runtime = null;
        _closing.Cancel();
        _http.Dispose();
    }
}

/// <summary>Checks on web addresses shared by the web client and the address opener.</summary>
public static class WebAddress
{
    /// <summary>An absolute http or https address.</summary>
    public static bool TryParse(string? text, out Uri uri)
    {
        if (!string.IsNullOrEmpty(text) && Uri.TryCreate(text, UriKind.Absolute, out var parsed) && IsWebScheme(parsed))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    public static bool IsWebScheme(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>An address as one short log line: control characters escaped, long ones cut.</summary>
    public static string Printable(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append("..."); break; }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
