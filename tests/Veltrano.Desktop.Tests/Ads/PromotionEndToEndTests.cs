/*
 * Runs the garage menu's promotion panel against a local HTTP listener and checks when the panel
 * shows, how large its picture is and which link a tap opens. The constructor starts the listener,
 * then wires the settings, the web client and the opener into the host. A test writes its answer
 * files first and then calls VisitAndSettle, which loads the scene and waits for the requests.
 * Links that would be opened end up in _opened instead of starting a program.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Veltrano.Desktop.Ads;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Tests.Shared;

namespace Veltrano.Desktop.Tests.Ads;

/// <summary>
/// The menu's promotion panel fed over real HTTP from a loopback server that serves check.txt, url.txt
/// and image.png from a folder (as tools/PromoServer does), with the real web client and address opener.
/// </summary>
public sealed class PromotionEndToEndTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("veltrano-promo-").FullName;
    private readonly HttpListener _listener = new();
    private readonly HeadlessHost _host = new();
    private readonly List<ProcessStartInfo> _opened = new();
    private readonly string _base;

    public PromotionEndToEndTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // The loop runs on the thread pool beside the test, which steps its frames on its own
        // thread. Nobody awaits the task; closing the listener in Dispose ends it.
        _ = Task.Run(Serve);

        var settings = new GameSettings
        {
            Promotion = { UrlForCheck = _base + "check.txt", UrlForGetUrl = _base + "url.txt", UrlForGetImage = _base + "image.png" },
        };
        var rt = _host.Runtime;
        rt.Services.Set(settings);
        HttpWebClient.Install(rt);
        rt.Services.Set<IUrlOpener>(new SafeUrlOpener(rt.Log, psi => { _opened.Add(psi); return true; }, "xdg-open"));
        rt.Scenes.Register(SceneNames.Garage, r => AdsUi.AddPromotionPanel(Ui.Canvas(r, "Canvas")));
        // Seven makes both outcomes visible afterwards: the counter is 0 once the panel has been
        // shown and 8 when it stayed hidden.
        _host.SavedState.SetInt(SaveKeys.AdvertisementCounter, 7);
    }

    /// <summary>
    /// The client goes before the host and the listener it talks to, and the folder goes last
    /// because the serving loop reads from it.
    /// </summary>
    public void Dispose()
    {
        (_host.Runtime.Services.Get<IWebClient>() as HttpWebClient)?.Dispose();
        _host.Dispose();
        _listener.Close();
        Directory.Delete(_folder, recursive: true);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The number has to be read while the probe is
        // still listening, and the probe stopped before the real listener takes the port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var file = Path.Combine(_folder, Path.GetFileName(context.Request.Url!.AbsolutePath));
            // Disposing the response sends it, and that happens on the 404 path too, where
            // continue leaves the scope.
            using var response = context.Response;
            if (!File.Exists(file)) { response.StatusCode = 404; continue; }
            var body = await File.ReadAllBytesAsync(file);
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
        }
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_folder, name), text);

    /// <summary>
    /// Casting to byte wraps at 256, so in a picture 300 wide column 256 gets the value 0 again.
    /// </summary>
    private void WriteImage(int width, int height) =>
        File.WriteAllBytes(Path.Combine(_folder, "image.png"), TinyPng.Encode(width, height, (x, y) => (200, (byte)x, (byte)y, 255)));

    /// <summary>Steps frames a few milliseconds apart until the menu's requests have all been answered.</summary>
    private void VisitAndSettle()
    {
        _host.Start(SceneNames.Garage);
        var system = _host.Get<getAdvertisementSystem>(AdsUi.PromotionObjectName);
        bool settled = _host.RunUntil(() =>
        {
            // The link and the picture are awaited only when the answer is exactly "Show". For an
            // answer such as "show" the check alone settles the visit; waiting for the other two
            // would use up all the frames.
            bool done = system.checkGet is { IsDone: true } check
                && (check.Text != "Show" || (system.urlGet is { IsDone: true } && system.imageGet is { IsDone: true }));
            // Frames pass much faster than real time here, so the pause gives the real network
            // time to answer. With 1500 frames at 5 ms each the wait lasts at least 7.5 s before
            // it gives up.
            if (!done) Thread.Sleep(5);
            return done;
        }, maxFrames: 1500);
        Assert.True(settled, "the promotion requests did not complete");
        // Two more frames let the menu act on the answers that have just arrived.
        _host.RunFrames(2);
    }

    [Fact]
    public void Show_fetches_the_link_and_the_picture_and_tapping_the_picture_opens_the_link()
    {
        Write("check.txt", "Show");
        Write("url.txt", "https://play.example/dravonique");
        WriteImage(300, 250);

        VisitAndSettle();

        Assert.True(_host.Find(AdsUi.PromotionPanelName).ActiveSelf);
        var image = _host.Get<RawImage>(AdsUi.PromotionImageName);
        Assert.Equal((300, 250), (image.Texture!.Width, image.Texture.Height));
        // The panel takes its size from the picture, one unit to a pixel.
        Assert.Equal((300f, 250f), (image.Rect.Width, image.Rect.Height));
        Assert.Equal(0, _host.SavedState.GetInt(SaveKeys.AdvertisementCounter));

        Assert.True(_host.Tap(image));
        var open = Assert.Single(_opened);
        Assert.Equal(new[] { "https://play.example/dravonique" }, open.ArgumentList);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("Show\n")]
    public void An_answer_other_than_exactly_Show_keeps_the_panel_hidden(string answer)
    {
        Write("check.txt", answer);
        Write("url.txt", "https://play.example/dravonique");
        WriteImage(300, 250);

        VisitAndSettle();

        Assert.False(_host.Find(AdsUi.PromotionPanelName).ActiveSelf);
        Assert.Equal(8, _host.SavedState.GetInt(SaveKeys.AdvertisementCounter));
    }

    [Fact]
    public void A_link_that_is_not_http_or_https_is_never_opened()
    {
        Write("check.txt", "Show");
        Write("url.txt", "file:///etc/passwd");
        WriteImage(64, 64);

        VisitAndSettle();
        // The panel does appear with such a link; the refusal comes only at the tap, from the
        // opener.
        Assert.True(_host.Tap(_host.Get<RawImage>(AdsUi.PromotionImageName)));

        Assert.Empty(_opened);
        Assert.Contains(_host.Log.Texts, t => t.StartsWith("url: refused to open file:///etc/passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_that_is_not_an_image_leaves_the_panel_hidden()
    {
        Write("check.txt", "Show");
        Write("url.txt", "https://play.example/dravonique");
        // The server delivers this like any other file, so the request completes and it is the
        // decoding that fails. The counter then goes from 7 to 8, as if nothing had been offered.
        Write("image.png", "<html>not a picture</html>");

        VisitAndSettle();

        Assert.False(_host.Find(AdsUi.PromotionPanelName).ActiveSelf);
        Assert.Equal(8, _host.SavedState.GetInt(SaveKeys.AdvertisementCounter));
    }
}
