using Veltrano.Engine.Saving;
using Veltrano.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Veltrano.Reliability.Tests.Crash;

/// <summary>
/// The real game, driving itself through "City With Traffic", is killed with SIGKILL at random moments a
/// hundred times over in one data folder, so its progress carries from life to life. The saved game must
/// read back whole after every kill (and whenever it is read while the game runs), no file may ever be
/// kept aside as unreadable, and money and KM may never go back from any value that once reached the file.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private const int Lives = 100;
    private const string Scene = "City With Traffic";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File(SavedState.FileName);

    [Fact]
    [Trait("Category", "Crash")]
    public void Killing_the_driving_game_a_hundred_times_never_tears_the_save_or_loses_flushed_money_or_KM()
    {
        // a played game, so there is progress to lose
        SaveFiles.Write(MainPath, SaveFiles.PlayedGame(money: 23_456, km: 321));
        var random = new Random(20261223);
        int maxMoney = 23_456, maxKm = 321, fileReads = 0, longLives = 0;

        for (int life = 1; life <= Lives; life++)
        {
            // most lives are short; every few a long one gets past the pickups already collected, and two
            // drive on until a whole kilometre has reached the file (a kilometre counts once it is whole)
            bool untilKm = life is 30 or 70;
            bool longLife = untilKm || random.Next(6) == 0;
            int driveMs = untilKm ? 25_000 : longLife ? random.Next(2000, 3500) : random.Next(300, 1000);
            int kmAtStart = maxKm;
            if (longLife) longLives++;

            using (var game = new GameProcess("--headless", "--verbose", "--scene", Scene, "--autopilot", "--data-dir", _folder.Path))
            {
                Assert.True(game.WaitForLine(l => l.StartsWith("Distance : ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                    $"life {life}: the driving scene did not start\n{game.Transcript}");
                // read the file while the game writes it: every read must find a whole file
                for (int waited = 0; waited < driveMs; waited += 50)
                {
                    Thread.Sleep(50);
                    var (money, km) = ReadWhole(MainPath, $"life {life}, while running");
                    fileReads++;
                    Assert.True(money >= maxMoney && km >= maxKm,
                        $"life {life}, while running: money {money} KM {km} after {maxMoney} / {maxKm} had reached the file");
                    (maxMoney, maxKm) = (money, km);
                    if (untilKm && km > kmAtStart) break;
                }
                if (untilKm) Assert.True(maxKm > kmAtStart, $"life {life}: no kilometre reached the file in {driveMs} ms of driving");
                game.KillHard();
            }

            var (moneyAfter, kmAfter) = ReadWhole(MainPath, $"life {life}, after the kill");
            Assert.True(moneyAfter >= maxMoney, $"life {life}: money went back from {maxMoney} to {moneyAfter}");
            Assert.True(kmAfter >= maxKm, $"life {life}: KM went back from {maxKm} to {kmAfter}");
            (maxMoney, maxKm) = (moneyAfter, kmAfter);

            if (File.Exists(MainPath + SavedState.BackupSuffix))
            {
                var (bakMoney, bakKm) = ReadWhole(MainPath + SavedState.BackupSuffix, $"life {life}, the backup");
                Assert.True(bakMoney <= moneyAfter && bakKm <= kmAfter, $"life {life}: the backup ({bakMoney}, {bakKm}) is ahead of the file");
            }
            Assert.Empty(_folder.KeptAside());
        }

        output.WriteLine($"{Lives} lives ({longLives} long), {fileReads} reads while running; money 23456 -> {maxMoney}, KM 321 -> {maxKm}");

        // the next start loads the main file as it is, with nothing to report
        var (store, log) = SaveFiles.Load(MainPath);
        Assert.Equal(SavedStateSource.MainFile, store.LoadedFrom);
        Assert.Empty(log);
        Assert.Empty(SavedGameRules.Violations(store, gameWritten: true));
        Assert.DoesNotContain(File.ReadLines(_folder.File("veltrano.log")), l => l.Contains(" error: ", StringComparison.Ordinal));
        Assert.True(fileReads > Lives, "the file was read while the game ran");
        Assert.True(longLives > 5, "some lives drove far enough to earn");
        // the drives earned across the kills, and kept it
        Assert.True(maxKm >= 323, $"KM {maxKm}: the two long drives' kilometres were not kept");
    }

    /// <summary>Reads a saved file without touching it; fails unless it is whole, and returns its money and KM.</summary>
    private static (int Money, int Km) ReadWhole(string path, string when)
    {
        var read = SavedStateFile.Read(path);
        Assert.True(read.Status == SavedStateFile.ReadStatus.Loaded, $"{when}: {Path.GetFileName(path)} is {read.Status} ({read.Problem})");
        Assert.True(read.Skipped.Count == 0, $"{when}: entries skipped: {string.Join("; ", read.Skipped)}");
        Assert.True(read.Values.TryGetValue("Money", out var money) && money.Kind == SavedValueKind.Int, $"{when}: no int Money");
        Assert.True(read.Values.TryGetValue("KM", out var km) && km.Kind == SavedValueKind.Int, $"{when}: no int KM");
        return (money.IntValue, km.IntValue);
    }
}
