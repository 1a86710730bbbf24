/*
 * Tests the push service's id check, the address opener's filter and the reachability verdict
 * without a game host. Collaborators are replaced by recorders or made-up data: Opener returns an
 * opener whose start delegate only notes the ProcessStartInfo, and Machines supplies invented
 * network interfaces for Judge. Where a log is involved, the tests expect exactly one line, so an
 * extra message fails them as surely as a missing one.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using Veltrano.Desktop.Ads;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Services;

namespace Veltrano.Desktop.Tests.Ads;

/// <summary>The push service's start-up check, the safe address opener and the reachability judgement.</summary>
public class PushAndLinkTests
{
    /// <summary>
    /// An id needs hex digits grouped 8-4-4-4-12, in either case. The refused ones are blank, one
    /// digit short, in braces, without dashes or with a z. Guid.Parse would also take the braced
    /// and the undashed form, so parsing alone is too lenient for this rule.
    /// </summary>
    [Theory]
    [InlineData("5d1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a17", true)]
    [InlineData("5D1F3C2A-7B84-4E69-A0C3-9F2E6B8D4A17", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("5d1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a1", false)]
    [InlineData("{5d1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a17}", false)]
    [InlineData("5d1f3c2a7b844e69a0c39f2e6b8d4a17", false)]
    [InlineData("zd1f3c2a-7b84-4e69-a0c3-9f2e6b8d4a17", false)]
    public void Push_starts_with_a_well_formed_id_and_logs_one_line_either_way(string id, bool starts)
    {
        using var log = new DebugLog();
        var push = new PushService(log);
        push.StartInit(id, null);
        push.HandleNotificationOpened(_ => { });
        push.EndInit();

        Assert.Equal(starts, push.Started);
        // The single line covers the whole sequence from StartInit to EndInit, so neither of the
        // later calls may log anything.
        var line = Assert.Single(log.Lines);
        if (starts) Assert.Equal(new LogLine(LogLevel.Info, $"push: started for application {id} (desktop: no notification server is contacted)"), line);
        else Assert.Equal(LogLevel.Warning, line.Level);
        // The handler is kept even when the id was refused and push did not start.
        Assert.NotNull(push.NotificationOpened);
    }

    /// <summary>
    /// The log is handed back with the opener because the caller has to dispose it. The delegate
    /// returns true without starting anything, so no browser opens during a test run.
    /// </summary>
    private static (SafeUrlOpener Opener, List<ProcessStartInfo> Started, DebugLog Log) Opener()
    {
        var log = new DebugLog();
        var started = new List<ProcessStartInfo>();
        var opener = new SafeUrlOpener(log, psi => { started.Add(psi); return true; }, "xdg-open");
        return (opener, started, log);
    }

    [Theory]
    [InlineData("https://play.example/dravonique", "https://play.example/dravonique")]
    [InlineData("http://social.example/veltranogames", "http://social.example/veltranogames")]
    [InlineData("https://play.example/store?id=1&ref=menu", "https://play.example/store?id=1&ref=menu")]
    [InlineData("https://x.example/a b;rm -rf ~ `id` $(id)", "https://x.example/a%20b;rm%20-rf%20~%20%60id%60%20$(id)")]
    [InlineData("https://play.example/dravonique\n", "https://play.example/dravonique")]
    public void Web_addresses_are_handed_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        var (opener, started, log) = Opener();
        using (log)
        {
            opener.OpenUrl(url);
            var psi = Assert.Single(started);
            Assert.Equal("xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            // ArgumentList passes each entry as a single argument without any quoting. Arguments
            // has to stay empty, because a process cannot be started with both filled in.
            Assert.Equal(new[] { argument }, psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
    }

    /// <summary>
    /// Besides foreign schemes the list has values that a command-line program would take for
    /// options, such as -h, and an address without a scheme. On Unix a path like /usr/bin/xterm
    /// parses as an absolute file address, so being absolute is not enough; the scheme must be http
    /// or https.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("-h")]
    [InlineData("--help")]
    [InlineData("www.example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("mailto:someone@example.com")]
    public void Other_addresses_are_refused_and_logged_never_opened(string url)
    {
        var (opener, started, log) = Opener();
        using (log)
        {
            opener.OpenUrl(url);
            Assert.Empty(started);
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.StartsWith("url: refused to open ", line.Text);
        }
    }

    [Fact]
    public void A_missing_opener_program_is_logged_and_the_game_goes_on()
    {
        using var log = new DebugLog();
        // Process.Start throws this exception when the program cannot be found. The opener has to
        // catch it, since the test would fail if it escaped OpenUrl.
        var opener = new SafeUrlOpener(log, _ => throw new Win32Exception(2, "No such file or directory"), "xdg-open");
        opener.OpenUrl("https://play.example/dravonique");
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
    }

    /// <summary>
    /// Leaving out the addresses gives an empty list, which stands for an interface that is up but
    /// has none assigned.
    /// </summary>
    private static InterfaceReachability.InterfaceFacts If(NetworkInterfaceType type, OperationalStatus status, params string[] addresses) =>
        new(type, status, addresses.Select(IPAddress.Parse).ToList());

    public static IEnumerable<object[]> Machines()
    {
        yield return new object[] { new[] { If(NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", "::1") }, NetworkReachability.NotReachable };
        yield return new object[] { new[] { If(NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.20") }, NetworkReachability.NotReachable };
        // Both are link-local addresses, which a machine can give itself without any network
        // answering.
        yield return new object[] { new[] { If(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "169.254.3.4", "fe80::1") }, NetworkReachability.NotReachable };
        yield return new object[] { new[] { If(NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, NetworkReachability.NotReachable };
        // A tunnel does not count on its own, even when it is up and has a usable address.
        yield return new object[] { new[] { If(NetworkInterfaceType.Tunnel, OperationalStatus.Up, "10.8.0.2") }, NetworkReachability.NotReachable };
        yield return new object[] { new[] { If(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20") }, NetworkReachability.ReachableViaLocalAreaNetwork };
        yield return new object[] { new[] { If(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "2001:db8::5") }, NetworkReachability.ReachableViaLocalAreaNetwork };
        // Unknown is treated like Up here, in contrast to Down above.
        yield return new object[] { new[] { If(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown, "10.0.0.7") }, NetworkReachability.ReachableViaLocalAreaNetwork };
        yield return new object[] { new[] { If(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, "100.64.1.1") }, NetworkReachability.ReachableViaCarrierDataNetwork };
        // The carrier link comes first in the list and the local network still wins, so the
        // verdict goes by kind and not by order.
        yield return new object[]
        {
            new[] { If(NetworkInterfaceType.Ppp, OperationalStatus.Up, "100.64.1.1"), If(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20") },
            NetworkReachability.ReachableViaLocalAreaNetwork,
        };
    }

    [Theory]
    [MemberData(nameof(Machines))]
    public void Reachability_comes_from_interfaces_that_are_up_with_an_address_beyond_the_machine(
        InterfaceReachability.InterfaceFacts[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, InterfaceReachability.Judge(interfaces));
    }

    [Fact]
    public void The_offline_option_makes_the_device_report_no_connection()
    {
        // Holds on a connected machine too, because the option overrides whatever the interfaces
        // say.
        Assert.Equal(NetworkReachability.NotReachable, new DesktopDevice(offline: true).InternetReachability);
    }
}
