using System.Runtime.InteropServices;

namespace Veltrano.Engine.Saving;

/// <summary>
/// Replaces a file so that readers only ever see the old whole file or the new whole file:
/// the bytes go to <c>path.tmp</c> in the same folder, are synced to disk, and the temporary file is
/// then renamed over <c>path</c>, and the folder is synced so the rename itself survives a power cut.
/// The file it replaces is kept as the backup when one is named.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file written next to the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. On any failure the file at
    /// <paramref name="path"/> and its backup are left as they were and the exception is passed on.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = full + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes);
                // Contents must be on the disk before the rename makes them the file.
                stream.Flush(flushToDisk: true);
            }

            if (backupPath != null && File.Exists(full))
                File.Replace(temp, full, Path.GetFullPath(backupPath), ignoreMetadataErrors: true);
            else
                File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // the new name lives in the folder: until the folder reaches the disk a power cut can undo the rename
        if (!string.IsNullOrEmpty(folder)) SyncFolder(folder);
    }

    /// <summary>Syncs a folder's entries to the disk (POSIX systems; elsewhere the rename is trusted as it is).</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.Open(folder, Posix.O_RDONLY | Posix.O_DIRECTORY | Posix.O_CLOEXEC);
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            // EINVAL: the file system cannot sync a folder (some network and virtual ones); the rename stands
            if (Posix.FSync(fd) != 0 && Marshal.GetLastPInvokeError() is int errno && errno != Posix.EINVAL)
                throw new IOException($"cannot sync the folder {folder} (errno {errno})");
        }
        finally
        {
            _ = Posix.Close(fd);
        }
    }

    private static class Posix
    {
        public const int O_RDONLY = 0;
        public static readonly int O_DIRECTORY = OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;
        public static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        public const int EINVAL = 22;

        [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
