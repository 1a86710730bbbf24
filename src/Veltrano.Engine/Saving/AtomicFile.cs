namespace Veltrano.Engine.Saving;

/// <summary>
/// Replaces a file so that readers only ever see the old whole file or the new whole file:
/// the bytes go to <c>path.tmp</c> in the same folder, are synced to disk, and the temporary file is
/// then renamed over <c>path</c>. The file it replaces is kept as the backup when one is named.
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
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
