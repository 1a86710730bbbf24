using System.Text;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.Tests.Web;
using Veltrano.Game.ads;
using Veltrano.Game.garage;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Web;

/// <summary>
/// The garage's promotion panel with the game's real web client against a hostile promotion service: the
/// menu keeps running frame after frame while the service misbehaves, every request ends by its time-out
/// at the latest, the panel stays hidden and the visit counter stays armed so the next visit asks again.
/// A well-behaved service shows the panel, so the set-up is known to reach it.
/// </summary>
public class HostilePromotionTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1.5);
    private readonly TempFolder _folder = new();
    private readonly HostileServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    private static readonly byte[] Png = Convert.FromBase64String(
        // a 2 by 1 RGBA picture
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8DwHwQBEPgD/U6VwW8AAAAASUVORK5CYII=");

    private (GameHost Game, HttpWebClient Client) Garage()
    {
        var values = SaveFiles.PlayedGame();
        // the eighth visit since the panel was last shown, and today's reward taken: the panel may show at once
        values["AdvertisementadvertisementCounter"] = SavedValue.OfInt(7);
        var device = new FixedDevice();
        values["LastGiftDateTime"] = SavedValue.OfString(dailyRewardSystem.WriteDate(device.Now, device.RegionalFormat));
        SaveFiles.Write(_folder.File(SavedState.FileName), values);

        var settings = new GameSettings();
        settings.Promotion.UrlForCheck = _server.Url("/check");
        settings.Promotion.UrlForGetUrl = _server.Url("/link");
        settings.Promotion.UrlForGetImage = _server.Url("/image");
        var client = new HttpWebClient(new HttpWebClientOptions { Timeout = Timeout });
        var game = new GameHost(_folder.Path, client, settings);
        client.AttachTo(game.Runtime);
        game.Launch();
        return (game, client);
    }

    /// <summary>Steps the menu (frames about 5 ms apart) until no request is in flight; the limit is far past the time-out.</summary>
    private static void RunUntilAnswered(GameHost game, HttpWebClient client)
    {
        var system = game.Runtime.FindObjectOfType<getAdvertisementSystem>()!;
        long frames = game.Runtime.Time.FrameCount;
        bool done = game.Host.RunUntil(() =>
        {
            bool asked = system.checkGet is { IsDone: true } && (system.checkGet.Text != "Show" || (system.urlGet is { IsDone: true } && system.imageGet is { IsDone: true }));
            // the client's in-flight count drops on a pool thread a moment after the answer lands,
            // so wait between frames until both agree
            bool settled = asked && client.InFlight == 0;
            if (!settled) Thread.Sleep(5);
            return settled;
        }, maxFrames: 1200);
        Assert.True(done, "the promotion requests did not end");
        // the menu ran on while it waited
        Assert.True(game.Runtime.Time.FrameCount > frames);
        game.Host.RunFrames(3);
    }

    public static TheoryData<string, string> Cases() => new()
    {
        { "/check", "random bytes" }, { "/check", "an endless body" }, { "/check", "a body dripped forever" },
        { "/check", "a head dripped forever" }, { "/check", "closed after the request" }, { "/check", "reset in the body" },
        { "/check", "Show, Show, Show" },
        { "/image", "random bytes" }, { "/image", "random bytes behind a good head" }, { "/image", "an endless body" },
        { "/image", "a body dripped forever" }, { "/image", "closed in the head" }, { "/image", "reset in the body" },
        { "/image", "a picture of 100000 by 1 pixels" },
    };

    private static HostileServer.Behaviour Hostile(string name) => name switch
    {
        "random bytes" => HostileServer.RandomBytes(11, 2000),
        "random bytes behind a good head" => HostileServer.RandomBody(12, 3000, "image/png"),
        "an endless body" => HostileServer.EndlessBody("image/png"),
        "a body dripped forever" => HostileServer.DripBody(TimeSpan.FromMilliseconds(40)),
        "a head dripped forever" => HostileServer.DripHead(TimeSpan.FromMilliseconds(40)),
        "closed after the request" => HostileServer.CloseAfterRequest(),
        "closed in the head" => HostileServer.CloseInHead(),
        "reset in the body" => HostileServer.CloseInBody(500, reset: true, "image/png"),
        "Show, Show, Show" => HostileServer.Text("Show, Show, Show"),
        "a picture of 100000 by 1 pixels" => HostileServer.Answer(PngHeaderOfSize(100_000, 1), "image/png"),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_promotion_service_leaves_the_panel_hidden_and_the_counter_armed(string path, string behaviour)
    {
        _server.Route("/check", HostileServer.Text("Show"));
        _server.Route("/link", HostileServer.Text("https://promo.example/game"));
        _server.Route("/image", HostileServer.Answer(Png, "image/png"));
        _server.Route(path, Hostile(behaviour));

        var (game, client) = Garage();
        using (game)
        using (client)
        {
            RunUntilAnswered(game, client);

            var system = game.Runtime.FindObjectOfType<getAdvertisementSystem>()!;
            var hostile = path == "/check" ? system.checkGet! : system.imageGet!;
            Assert.False(hostile.Succeeded && hostile.Texture != null, "the hostile answer was taken");
            if (behaviour.Contains("dripped", StringComparison.Ordinal)) Assert.Equal("no complete answer within 1.5 s", hostile.Error);
            Assert.False(game.Shown(AdsUi.PromotionPanelName), "the panel is shown");
            Assert.Equal(8, game.Saved.GetInt("AdvertisementadvertisementCounter"));
            Assert.Equal(0, game.Runtime.Lifecycle.ExceptionCount);
            Assert.Empty(game.Errors);
            // the menu still plays: the garage opens
            game.Tap("GarageButton");
            game.Host.RunFrames(30);
            Assert.True(game.Shown("GarageMenu") || game.Shown("ArrowButtons"));
        }
    }

    [Fact]
    public void A_well_behaved_service_shows_the_panel_with_its_picture_and_link()
    {
        _server.Route("/check", HostileServer.Text("Show"));
        _server.Route("/link", HostileServer.Text("https://promo.example/game"));
        _server.Route("/image", HostileServer.Answer(Png, "image/png"));

        var (game, client) = Garage();
        using (game)
        using (client)
        {
            RunUntilAnswered(game, client);
            Assert.True(game.Shown(AdsUi.PromotionPanelName));
            var system = game.Runtime.FindObjectOfType<getAdvertisementSystem>()!;
            Assert.Equal("https://promo.example/game", system.advURL);
            Assert.Equal((2, 1), (system.advImage!.Width, system.advImage.Height));
            Assert.Equal(0, game.Saved.GetInt("AdvertisementadvertisementCounter"));
        }
    }

    /// <summary>The first bytes of a PNG whose header claims a size; the pixels never follow.</summary>
    private static byte[] PngHeaderOfSize(int width, int height)
    {
        var bytes = (byte[])Png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
