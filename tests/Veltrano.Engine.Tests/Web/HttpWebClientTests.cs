/*
 * Drives an HttpWebClient over real sockets and checks what each finished request holds: its text,
 * texture and error. A test sets a route on the loopback server, calls Get and then lets Finish
 * step frames, because results reach the request only while frames run. Each test gets its own
 * server, host and client, since xUnit builds a new instance of the class per test. Expected
 * errors are compared word for word, so changing a message or limit in the client means changing
 * it here too.
 */
using System.Text;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Services;
using Veltrano.Tests.Shared;

namespace Veltrano.Engine.Tests.Web;

/// <summary>The real web client against a loopback server: answers, caps, redirects, time-outs and the hand-over to the main thread.</summary>
public sealed class HttpWebClientTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly HttpWebClient _client;

    public HttpWebClientTests()
    {
        // The 1.5 s chosen here reappears in the expected text "no complete answer within 1.5 s",
        // so the two must change together.
        _client = HttpWebClient.Install(_host.Runtime, new HttpWebClientOptions { Timeout = TimeSpan.FromSeconds(1.5) });
    }

    public void Dispose()
    {
        // The client goes first because it was installed on the host's runtime and talks to the
        // server; both must outlive it.
        _client.Dispose();
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>Steps frames (a few milliseconds apart, so the network can answer) until the request completes.</summary>
    private WebRequest Finish(WebRequest request, int maxFrames = 1000)
    {
        // With a sleep of 5 ms per unfinished frame, the default 1000 frames last at least 5 s,
        // well past the 1.5 s time-out. A request that should time out therefore does so before
        // this loop gives up.
        bool done = _host.RunUntil(() =>
        {
            // Sleeping only while unfinished keeps the frames from being used up before the
            // network has had time to answer.
            if (!request.IsDone) Thread.Sleep(5);
            return request.IsDone;
        }, maxFrames);
        Assert.True(done, $"{request.Url} did not complete within {maxFrames} frames");
        return request;
    }

    private WebRequest GetText(string path) => Finish(_client.Get(_server.Url(path), WebRequestKind.Text));

    [Theory]
    [InlineData("Show")]
    [InlineData("Show\n")]
    [InlineData(" show ")]
    [InlineData("")]
    [InlineData("Görüntüle")]
    public void A_text_answer_arrives_exactly_as_sent(string body)
    {
        // The empty body matters as much as the others: it must count as a success with "" as its
        // text, and only Succeeded tells it from a failure, which also leaves "".
        _server.Text("/check.txt", body);
        var r = GetText("/check.txt");
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(body, r.Text);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        // The first three bytes are the UTF-8 byte order mark, so seven bytes are sent and four
        // characters must come out.
        _server.Answer("/bom.txt", 200, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'S', (byte)'h', (byte)'o', (byte)'w' });
        Assert.Equal("Show", GetText("/bom.txt").Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void An_error_status_fails_and_its_body_is_not_the_answer(int status)
    {
        // The body is a plausible answer on purpose: a client that ignored the status would return
        // "Show" and be caught.
        _server.Text("/check.txt", "Show", status);
        var r = GetText("/check.txt");
        Assert.False(r.Succeeded);
        Assert.Equal("HTTP " + status, r.Error);
        Assert.Equal("", r.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_is_capped_at_64_KB_whether_or_not_the_length_is_declared(bool declareLength)
    {
        // Exactly 65536 bytes must pass and 65537 must fail. Without a declared length the client
        // can learn the size only by counting what it reads.
        _server.Answer("/fits", 200, Enumerable.Repeat((byte)'a', 64 * 1024).ToArray(), declareLength: declareLength);
        _server.Answer("/over", 200, Enumerable.Repeat((byte)'a', 64 * 1024 + 1).ToArray(), declareLength: declareLength);

        var fits = GetText("/fits");
        Assert.True(fits.Succeeded, fits.Error);
        Assert.Equal(64 * 1024, fits.Text.Length);

        var over = GetText("/over");
        Assert.False(over.Succeeded);
        Assert.Equal("answer larger than 65536 bytes", over.Error);
        Assert.Equal("", over.Text);
    }

    [Fact]
    public void A_picture_is_decoded_into_a_texture_of_its_own_size()
    {
        // Each pixel stores its own coordinates in red and green, so a swapped or flipped picture
        // shows up. Red wraps at 256 in this 300 wide picture, hence the check below uses a column
        // under that.
        var png = TinyPng.Encode(300, 250, (x, y) => ((byte)x, (byte)y, 7, 255));
        _server.Answer("/image.png", 200, png, "image/png");

        var r = Finish(_client.Get(_server.Url("/image.png"), WebRequestKind.Image));

        Assert.True(r.Succeeded, r.Error);
        var t = Assert.IsType<Texture2D>(r.Texture);
        Assert.Equal((300, 250), (t.Width, t.Height));
        // Four bytes per pixel and 300 pixels per row give (74700 + 123) * 4 = 299292. Were the
        // rows stored from the bottom, green would read 0 here instead of 249.
        int at = (249 * 300 + 123) * 4;   // pixel (123, 249), rows from the top
        Assert.Equal(new byte[] { 123, 249, 7, 255 }, t.Pixels[at..(at + 4)]);
    }

    [Theory]
    [InlineData("text/plain", "Show")]
    [InlineData("image/png", "\u0089PNG broken")]
    public void An_answer_that_is_not_a_picture_yields_no_texture(string contentType, string body)
    {
        _server.Answer("/image.png", 200, Encoding.Latin1.GetBytes(body), contentType);
        var r = Finish(_client.Get(_server.Url("/image.png"), WebRequestKind.Image));
        Assert.False(r.Succeeded);
        Assert.Equal("not an image", r.Error);
        Assert.Null(r.Texture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_picture_larger_than_4_MB_is_refused(bool declareLength)
    {
        var big = new byte[4 * 1024 * 1024 + 1];
        // A valid picture at the front leaves the size, one byte over 4194304, as the reason to
        // refuse.
        TinyPng.Encode(2, 2, (_, _) => (1, 2, 3, 255)).CopyTo(big, 0);
        _server.Answer("/image.png", 200, big, "image/png", declareLength: declareLength);

        var r = Finish(_client.Get(_server.Url("/image.png"), WebRequestKind.Image));
        Assert.Equal("answer larger than 4194304 bytes", r.Error);
        Assert.Null(r.Texture);
    }

    [Theory]
    [InlineData(20_000, 20_000)]
    [InlineData(100_000, 3)]
    [InlineData(16_777_217, 1)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_well_formed_picture_that_says_it_is_huge_is_refused_as_too_large(int width, int height)
    {
        // Only the declared size is changed; the data is still that of one pixel. The cases cover
        // a large area, a single long side, and sides whose product overflows 32-bit arithmetic.
        var png = TinyPng.WithDeclaredSize(TinyPng.Encode(1, 1, (_, _) => (0, 0, 0, 255)), width, height);
        _server.Answer("/image.png", 200, png, "image/png");
        var r = Finish(_client.Get(_server.Url("/image.png"), WebRequestKind.Image));
        Assert.Equal($"image of {width}x{height} pixels is too large", r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void A_small_file_that_would_unpack_into_a_huge_picture_is_refused()
    {
        // This has 5000 pixels, fewer than the 75000 of the 300x250 picture accepted above, so a
        // limit on pixel count alone would not refuse it.
        var png = TinyPng.Encode(5000, 1, (_, _) => (0, 0, 0, 255));
        _server.Answer("/image.png", 200, png, "image/png");
        var r = Finish(_client.Get(_server.Url("/image.png"), WebRequestKind.Image));
        Assert.Equal("image of 5000x1 pixels is too large", r.Error);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void At_most_three_redirects_are_followed(int redirects, bool succeeds)
    {
        // Even hops send an absolute address with 302 and odd ones a relative path with 301, so
        // both forms are followed. With 3 redirects the chain is /hop0, /hop1, /hop2, /hop3; with
        // 0 the loop is skipped and /hop0 is itself the answer.
        for (int i = 0; i < redirects; i++)
            _server.Redirect($"/hop{i}", i % 2 == 0 ? _server.Url($"/hop{i + 1}") : $"/hop{i + 1}", i % 2 == 0 ? 302 : 301);
        _server.Text($"/hop{redirects}", "https://play.example/dravonique");

        var r = GetText("/hop0");

        Assert.Equal(succeeds, r.Succeeded);
        if (succeeds) Assert.Equal("https://play.example/dravonique", r.Text);
        else
        {
            Assert.Equal("more than 3 redirects", r.Error);
            // No hits on the last address proves that the client stopped before asking for it,
            // rather than discarding its answer.
            Assert.Equal(0, _server.Hits($"/hop{redirects}"));
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("ftp://127.0.0.1/check.txt", "ftp")]
    [InlineData("javascript:alert(1)", "javascript")]
    public void A_redirect_away_from_http_is_refused(string location, string scheme)
    {
        _server.Redirect("/check.txt", location);
        var r = GetText("/check.txt");
        Assert.False(r.Succeeded);
        Assert.Equal($"redirect to a {scheme} address refused", r.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("127.0.0.1/check.txt")]
    [InlineData("/check.txt")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_asked_the_rest_fail_at_once_without_a_request(string url)
    {
        // Finish is left out deliberately: the request must already be complete when Get returns,
        // with no frame run.
        var r = _client.Get(url, WebRequestKind.Text);
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Equal(0, _client.InFlight);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // Nothing sets this until the finally block, so the client's time-out has to end the
        // request; setting it afterwards frees a handler still waiting.
        var release = new TaskCompletionSource();
        _server.Route("/silent", async (_, t) => await release.Task.WaitAsync(t));
        try
        {
            var r = GetText("/silent");
            Assert.Equal("no complete answer within 1.5 s", r.Error);
        }
        finally { release.TrySetResult(); }
    }

    [Fact]
    public void A_body_that_stalls_half_way_times_out()
    {
        var release = new TaskCompletionSource();
        _server.Route("/slow", async (s, t) =>
        {
            // The head promises 100 bytes but only two follow, flushed so that they are not held
            // back. The time-out must thus cover the body too, and the partial "Sh" must not
            // appear as text.
            await LoopbackServer.WriteAsync(s, LoopbackServer.Head(200, 100, "text/plain"), Encoding.ASCII.GetBytes("Sh"), t);
            await s.FlushAsync(t);
            await release.Task.WaitAsync(t);
        });
        try
        {
            var r = GetText("/slow");
            Assert.Equal("no complete answer within 1.5 s", r.Error);
            Assert.Equal("", r.Text);
        }
        finally { release.TrySetResult(); }
    }

    [Fact]
    public void Frames_run_on_while_a_request_waits_and_its_result_is_handed_over_at_a_frame_end()
    {
        // The test holds the answer back with this, so the request cannot complete during the 30
        // frames however fast the machine is.
        var answer = new TaskCompletionSource();
        _server.Route("/check.txt", async (s, t) =>
        {
            await answer.Task.WaitAsync(t);
            await LoopbackServer.WriteAsync(s, LoopbackServer.Head(200, 4, "text/plain"), Encoding.ASCII.GetBytes("Show"), t);
        });

        var r = _client.Get(_server.Url("/check.txt"), WebRequestKind.Text);
        long before = _host.Runtime.Time.FrameCount;
        _host.RunFrames(30);
        Assert.Equal(before + 30, _host.Runtime.Time.FrameCount);
        Assert.False(r.IsDone);

        answer.SetResult();
        // wait off the frame loop for the answer to arrive, then see it published only by a frame
        for (int i = 0; i < 1000 && _client.ReadyCount == 0; i++) Thread.Sleep(5);
        // The answer has arrived but waits in the client, since the loop above slept without
        // running a frame; IsDone must stay false until one does.
        Assert.Equal(1, _client.ReadyCount);
        Assert.False(r.IsDone);
        _host.RunFrames(1);
        Assert.True(r.IsDone);
        Assert.Equal("Show", r.Text);
    }

    [Fact]
    public void A_failed_request_leaves_one_line_in_the_log()
    {
        _server.Text("/check.txt", "x", 500);
        // The returned request is not needed; the call runs it to completion so that the failure
        // is logged before the log is read.
        GetText("/check.txt");
        Assert.Contains($"web: GET {_server.Url("/check.txt")} failed: HTTP 500", _host.Log.Texts);
    }
}
