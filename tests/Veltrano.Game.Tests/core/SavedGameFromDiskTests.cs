using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.platform;

namespace Veltrano.Game.Tests.core;

/// <summary>
/// A saved game on disk opened by the game itself: the file is written, the game starts from it (the
/// start-up check runs as it does for a player), the garage is opened, and the file is read back after quitting.
/// </summary>
public sealed class SavedGameFromDiskTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veltrano-fromdisk-" + Guid.NewGuid().ToString("N"));

    public SavedGameFromDiskTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_folder, SavedState.FileName);

    private void WriteSave(string ints)
    {
        using var log = new DebugLog();
        var store = new SavedState(SavePath, log);
        foreach (var pair in ints.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            store.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.True(store.Flush());
    }

    /// <summary>Starts the game from the file, opens the garage, plays a few frames and quits.</summary>
    private (int Money, string MoneyLabel, SavedState After) OpenGarageFromDisk()
    {
        using var log = new DebugLog();
        var store = new SavedState(SavePath, log);
        using (var host = new HeadlessHost(store, log))
        {
            VeltranoGame.Install(host.Runtime);
            host.Runtime.Services.Set<IAdService>(new RecordingAdService());
            host.Runtime.Services.Set<IPushService>(new RecordingPushService());
            host.Start(SceneNames.Garage);
            host.RunFrames(3);
            var prefs = host.Find("Scripts").GetComponent<PlayerPrefsController>()!;
            string label = prefs.moneyText.Value;
            int money = host.SavedState.GetInt(SaveKeys.Money);
            host.Quit();
            var after = new SavedState(SavePath, new DebugLog());
            return (money, label, after);
        }
    }

    public static TheoryData<string, int, int, bool> Saves => new()
    {
        // the file's int keys; money after the garage opened, Car0 after, whether the migration already ran
        { "FirstPlay=0", 1000, 1, false },
        { "", 1000, 1, false },
        { "FirstPlay=0 Money=5000", 1000, 1, false },
        { "FirstPlay=3 Car0=0 Money=5000", 1000, 1, false },
        // car 0 owned: the first run has happened, the flag is repaired and the money kept
        { "FirstPlay=0 Car0=1 Money=5000", 5000, 1, true },
        { "FirstPlay=1 Car0=1 Money=5000", 5000, 1, true },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_without_car_0_gets_the_first_run_and_one_with_it_keeps_its_money(string ints, int money, int car0, bool migrated)
    {
        WriteSave(ints);

        var (shownMoney, label, after) = OpenGarageFromDisk();

        Assert.Equal(money, shownMoney);
        Assert.Contains(money.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Replace(".", "").Replace(",", "").Replace(" ", ""));
        Assert.Equal(money, after.GetInt(SaveKeys.Money));
        Assert.Equal(car0, after.GetInt(SaveKeys.CarKey(0)));
        Assert.Equal(1, after.GetInt(SaveKeys.FirstPlay));
        Assert.Equal(0, after.GetInt(SaveKeys.DownloadGame));
        // the first run leaves the car-key migration to the next start
        Assert.Equal(migrated, after.HasKey(SaveKeys.ChangedCars));
    }

    [Fact]
    public void After_the_first_run_from_disk_the_next_start_runs_the_migration_and_keeps_the_money()
    {
        WriteSave("FirstPlay=0");
        Assert.Equal(1000, OpenGarageFromDisk().Money);

        var (money, _, after) = OpenGarageFromDisk();
        Assert.Equal(1000, money);
        Assert.Equal(1, after.GetInt(SaveKeys.ChangedCars));
        Assert.Equal(1, after.GetInt(SaveKeys.CarKey(0)));
    }
}
