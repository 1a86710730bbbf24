using System.Runtime.InteropServices;
using Veltrano.Engine.Saving;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Reliability.Tests.Support;
using Veltrano.Game.menu;

namespace Veltrano.Reliability.Tests.Saves;

/// <summary>
/// A data folder that refuses the saved game's writes: the player is told in the game, with the folder,
/// for as long as it lasts; the game keeps trying and logs each change between failing and written again;
/// and the executable does not end with 0 while this run's progress is not on the disk.
/// The folder refuses by a folder standing where the temporary file goes, which stops every write for any
/// user, root included.
/// </summary>
public class SaveFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File(SavedState.FileName);
    private string Blocker => MainPath + AtomicFile.TempSuffix;
    private string LogPath => _folder.File("veltrano.log");

    [Fact]
    public void The_executable_that_could_not_save_says_so_on_the_terminal_and_exits_3()
    {
        SaveFiles.Write(MainPath, SaveFiles.PlayedGame());
        byte[] before = File.ReadAllBytes(MainPath);
        Directory.CreateDirectory(Blocker);

        // the launch scene writes the language, the garage its counters: progress that cannot be kept
        var (exit, game) = GameProcess.Run("--headless", "--offline", "--lang", "TR", "--frames", "400", "--data-dir", _folder.Path);
        using (game)
        {
            Assert.True(exit == 3, $"exit {exit}\n{game.Transcript}");
            Assert.Single(game.Stderr, l => l.StartsWith("veltrano: error: saved state: cannot write " + MainPath, StringComparison.Ordinal));
            Assert.Contains($"veltrano: error: saved state: the game ends with progress that could not be written to {MainPath}", game.Stderr);
            Assert.DoesNotContain(game.Stderr, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        Assert.Equal(before, File.ReadAllBytes(MainPath));
        Assert.Single(File.ReadLines(LogPath), l => l.Contains("error: saved state: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void The_executable_keeps_trying_logs_each_change_and_ends_with_0_once_the_folder_takes_the_save_again()
    {
        SaveFiles.Write(MainPath, SaveFiles.PlayedGame());
        Directory.CreateDirectory(Blocker);

        using var game = new GameProcess("--headless", "--offline", "--scene", "City", "--autopilot", "--data-dir", _folder.Path);
        Assert.True(WaitFor(() => LogHas("error: saved state: cannot write")), "no failed write was logged\n" + game.Transcript);
        // the run goes on failing for a while, then the folder takes files again
        Thread.Sleep(1500);
        Directory.Delete(Blocker);
        Assert.True(WaitFor(() => LogHas("saved state: " + MainPath + " written again after")), "the write was not retried\n" + game.Transcript);
        Assert.Equal(0, Kill(game.Id, 15));
        Assert.True(game.WaitForExit() == 0, game.Transcript);

        var lines = File.ReadLines(LogPath).Where(l => l.Contains("saved state: ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines, l => l.Contains("cannot write", StringComparison.Ordinal));
        string again = Assert.Single(lines, l => l.Contains("written again after", StringComparison.Ordinal));
        // retried every half second of play, so several attempts failed before the folder took the file
        int attempts = int.Parse(again.Split("written again after ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(attempts >= 2, again);
        var read = SavedStateFile.Read(MainPath);
        Assert.Equal(SavedStateFile.ReadStatus.Loaded, read.Status);
    }

    [Fact]
    public void The_player_sees_a_lasting_notice_with_the_folder_while_progress_cannot_be_saved_and_plays_on_under_it()
    {
        SaveFiles.Write(MainPath, SaveFiles.PlayedGame());
        using var game = new GameHost(_folder.Path);
        var notice = SaveNotice.Ensure(game.Runtime);
        game.Launch();
        game.Host.RunFrames(40);
        Assert.False(notice.IsShown, "a folder that takes the save shows no notice");

        game.Saved.WaitForWriter(); // no write under way while the folder changes
        Directory.CreateDirectory(Blocker);
        game.Saved.SetInt(SaveKeys.Money, 24_000);
        Assert.True(game.Host.RunUntil(() => { game.Saved.WaitForWriter(); return notice.IsShown; }, 120), "no notice while the save fails");
        var text = game.Host.Find(SaveNotice.TextName).GetComponent<Text>()!.Value;
        Assert.Equal($"Progress cannot be saved: {_folder.Path} cannot be written. The game keeps trying.", text);

        // it lasts: through a drive and back into the garage, and the buttons under it still take taps
        game.DriveFromGarage();
        game.Host.RunFrames(120);
        Assert.True(notice.IsShown);
        game.Tap("PauseButton");
        game.Host.RunFrames(2);
        game.Tap("ReturnMenuButton");
        game.WaitForScene("Garage", 60);
        Assert.True(notice.IsShown);

        // in the player's language
        game.Saved.SetString(SaveKeys.Language, "ALM");
        game.Host.RunFrames(2);
        Assert.StartsWith("Fortschritt kann nicht gespeichert werden: In " + _folder.Path, game.Host.Find(SaveNotice.TextName).GetComponent<Text>()!.Value);

        // the folder takes files again: the notice goes by itself and the progress is on the disk
        game.Saved.WaitForWriter();
        Directory.Delete(Blocker);
        Assert.True(game.Host.RunUntil(() => { game.Saved.WaitForWriter(); return !notice.IsShown; }, 120), "the notice stayed after a good write");
        Assert.Equal(24_000, SavedStateFile.Read(MainPath).Values["Money"].IntValue);
        Assert.Single(game.Log.Texts, t => t.StartsWith("saved state: cannot write", StringComparison.Ordinal));
        Assert.Single(game.Log.Texts, t => t.Contains(" written again after ", StringComparison.Ordinal));
    }

    private bool LogHas(string text) =>
        File.Exists(LogPath) && ReadShared(LogPath).Contains(text, StringComparison.Ordinal);

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < limit)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
