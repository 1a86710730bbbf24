using System.Text;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Services;

namespace Veltrano.Engine.Tests.Web;

/// <summary>
/// The real web client against a server that answers with random bytes, endless or lying bodies, answers
/// dripped a byte at a time and connections closed or reset at any point: every request completes, none
/// later than its time-out, a failure leaves no text and no picture and one log line, and no connection
/// is left open behind it.
/// </summary>
public sealed class HostileWebClientTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1.5);
    private const string TimedOut = "no complete answer within 1.5 s";

    private readonly HostileServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly HttpWebClient _client;

    public HostileWebClientTests()
    {
        _client = HttpWebClient.Install(_host.Runtime, new HttpWebClientOptions { Timeout = Timeout });
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Steps frames about 5 ms apart until every request completes. The limit allows the time-out and a
    /// wide margin for a loaded machine; a client that hung would use it all up.
    /// </summary>
    private void Finish(params WebRequest[] requests)
    {
        bool done = _host.RunUntil(() =>
        {
            bool all = requests.All(r => r.IsDone);
            if (!all) Thread.Sleep(5);
            return all;
        }, maxFrames: 1200);
        Assert.True(done, "still waiting: " + string.Join(", ", requests.Where(r => !r.IsDone).Select(r => r.Url)));
    }

    /// <summary>Waits (frame-limited) until the server has no connection open: the client let go of every socket.</summary>
    private void AssertConnectionsClosed()
    {
        bool closed = _host.RunUntil(() =>
        {
            if (_server.OpenConnections > 0) Thread.Sleep(5);
            return _server.OpenConnections == 0;
        }, maxFrames: 1200);
        Assert.True(closed, $"{_server.OpenConnections} connections still open");
        Assert.Equal(0, _client.InFlight);
    }

    /// <summary>How a hostile answer must end: refused, refused by the time-out, or either way as long as it ends.</summary>
    public enum Outcome { Fails, TimesOut, Ends }

    private static readonly Dictionary<string, (HostileServer.Behaviour Serve, Outcome Text, Outcome Image)> Behaviours = new(StringComparer.Ordinal)
    {
        ["random bytes"] = (HostileServer.RandomBytes(1, 300), Outcome.Fails, Outcome.Fails),
        ["one random byte"] = (HostileServer.RandomBytes(2, 1), Outcome.Fails, Outcome.Fails),
        ["64 KB of random bytes"] = (HostileServer.RandomBytes(3, 64 * 1024), Outcome.Fails, Outcome.Fails),
        // random bytes are some text; they are never a picture
        ["a random body of undeclared length"] = (HostileServer.RandomBody(4, 5000, "image/png", declareLength: false), Outcome.Ends, Outcome.Fails),
        ["an endless body"] = (HostileServer.EndlessBody("text/plain"), Outcome.Fails, Outcome.Fails),
        ["a body declared a terabyte long"] = (HostileServer.EndlessBody("text/plain", declaredLength: 1L << 40), Outcome.Fails, Outcome.Fails),
        ["a body dripped forever"] = (HostileServer.DripBody(TimeSpan.FromMilliseconds(40)), Outcome.TimesOut, Outcome.TimesOut),
        ["a head dripped forever"] = (HostileServer.DripHead(TimeSpan.FromMilliseconds(40)), Outcome.TimesOut, Outcome.TimesOut),
        ["endless 100 Continue"] = (HostileServer.EndlessContinue(TimeSpan.FromMilliseconds(5)), Outcome.TimesOut, Outcome.TimesOut),
        ["a 1 MB header"] = (HostileServer.HugeHeader(1024 * 1024), Outcome.Fails, Outcome.Fails),
        ["closed after the request"] = (HostileServer.CloseAfterRequest(), Outcome.Fails, Outcome.Fails),
        ["closed in the head"] = (HostileServer.CloseInHead(), Outcome.Fails, Outcome.Fails),
        ["closed in the body"] = (HostileServer.CloseInBody(100, reset: false), Outcome.Fails, Outcome.Fails),
        ["reset in the body"] = (HostileServer.CloseInBody(100, reset: true), Outcome.Fails, Outcome.Fails),
        ["broken chunks"] = (HostileServer.BrokenChunks(), Outcome.Fails, Outcome.Fails),
        // the HTTP stack ignores a length it cannot read and takes the body up to the close
        ["a negative length"] = (HostileServer.RawHead("HTTP/1.1 200 OK\r\nContent-Length: -5\r\n\r\n", Encoding.ASCII.GetBytes("Show")), Outcome.Ends, Outcome.Fails),
        ["a length that is no number"] = (HostileServer.RawHead("HTTP/1.1 200 OK\r\nContent-Length: lots\r\n\r\n", Encoding.ASCII.GetBytes("Show")), Outcome.Ends, Outcome.Fails),
        ["no status line"] = (HostileServer.RawHead("Show\r\n\r\n", Array.Empty<byte>()), Outcome.Fails, Outcome.Fails),
        ["a status of 999"] = (HostileServer.RawHead("HTTP/1.1 999 What\r\nContent-Length: 4\r\n\r\n", Encoding.ASCII.GetBytes("Show")), Outcome.Fails, Outcome.Fails),
        ["a redirect to itself"] = (HostileServer.RawHead("HTTP/1.1 302 Found\r\nLocation: /loop\r\nContent-Length: 0\r\n\r\n", Array.Empty<byte>()), Outcome.Fails, Outcome.Fails),
        ["a redirect to nowhere"] = (HostileServer.RawHead("HTTP/1.1 302 Found\r\nLocation: http://[::1\r\nContent-Length: 0\r\n\r\n", Array.Empty<byte>()), Outcome.Fails, Outcome.Fails),
    };

    public static TheoryData<string, WebRequestKind> Cases()
    {
        var data = new TheoryData<string, WebRequestKind>();
        foreach (string name in Behaviours.Keys)
        {
            data.Add(name, WebRequestKind.Text);
            data.Add(name, WebRequestKind.Image);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_answer_ends_within_the_time_out_and_a_failure_leaves_nothing_behind(string behaviour, WebRequestKind kind)
    {
        string path = behaviour == "a redirect to itself" ? "/loop" : "/hostile";
        var (serve, text, image) = Behaviours[behaviour];
        var outcome = kind == WebRequestKind.Text ? text : image;
        _server.Route(path, serve);

        var r = _client.Get(_server.Url(path), kind);
        Finish(r);

        if (outcome != Outcome.Ends) Assert.False(r.Succeeded, $"{behaviour}: succeeded with '{r.Text}'");
        if (outcome == Outcome.TimesOut) Assert.Equal(TimedOut, r.Error);
        if (!r.Succeeded)
        {
            Assert.NotNull(r.Error);
            Assert.Equal("", r.Text);
            Assert.Null(r.Texture);
            Assert.Single(_host.Log.Lines, l => l.Text.StartsWith("web: GET ", StringComparison.Ordinal));
        }
        AssertConnectionsClosed();
    }

    [Theory]
    [InlineData("text/plain; charset=utf-7")]
    [InlineData("text/plain; charset=\"\"")]
    [InlineData("text/plain; charset=windows-1254")]
    [InlineData("text/plain; charset=x-nonsense")]
    [InlineData("text/plain; charset=utf-32")]
    public void A_strange_charset_never_breaks_the_answer(string contentType)
    {
        _server.Route("/check.txt", HostileServer.Answer(Encoding.ASCII.GetBytes("Show"), contentType));
        var r = _client.Get(_server.Url("/check.txt"), WebRequestKind.Text);
        Finish(r);
        // read as the charset says where it can be, else as UTF-8; or refused, but always completed
        if (r.Succeeded) Assert.NotNull(r.Text);
        else Assert.Equal("", r.Text);
        AssertConnectionsClosed();
    }

    [Fact]
    public void Random_bodies_behind_a_good_head_never_make_a_picture_or_break_the_text()
    {
        var requests = new List<WebRequest>();
        for (int seed = 0; seed < 40; seed++)
        {
            string path = "/r" + seed;
            _server.Route(path, HostileServer.RandomBody(seed, 16 + seed * 97, seed % 2 == 0 ? "text/plain" : "image/png"));
            requests.Add(_client.Get(_server.Url(path), seed % 2 == 0 ? WebRequestKind.Text : WebRequestKind.Image));
        }
        Finish(requests.ToArray());
        foreach (var r in requests.Where(r => r.Kind == WebRequestKind.Image))
        {
            Assert.Null(r.Texture);
            Assert.Equal("not an image", r.Error);
        }
        Assert.All(requests.Where(r => r.Kind == WebRequestKind.Text), r => Assert.True(r.Succeeded, r.Error));
        AssertConnectionsClosed();
    }

    [Fact]
    public void A_flood_of_hostile_requests_at_once_all_end_within_one_time_out()
    {
        // a server that closes every connection at once, then one that keeps all of them dripping
        _server.CloseOnAccept = true;
        var closed = Enumerable.Range(0, 30).Select(i => _client.Get(_server.Url("/c" + i), WebRequestKind.Text)).ToArray();
        Finish(closed);
        Assert.All(closed, r => Assert.False(r.Succeeded));

        _server.CloseOnAccept = false;
        _server.Route("/drip", HostileServer.DripBody(TimeSpan.FromMilliseconds(30)));
        var dripping = Enumerable.Range(0, 30).Select(_ => _client.Get(_server.Url("/drip"), WebRequestKind.Image)).ToArray();
        Finish(dripping);
        Assert.All(dripping, r => Assert.Equal(TimedOut, r.Error));
        Assert.Equal(30, _server.Hits("/drip"));
        AssertConnectionsClosed();
    }

    [Fact]
    public void An_answer_that_lies_short_about_its_length_yields_only_what_it_declared()
    {
        _server.Route("/short", HostileServer.RawHead("HTTP/1.1 200 OK\r\nContent-Length: 4\r\n\r\n", Encoding.ASCII.GetBytes("ShowAndMuchMoreThanThat")));
        var r = _client.Get(_server.Url("/short"), WebRequestKind.Text);
        Finish(r);
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("Show", r.Text);
    }
}
