namespace CityCircuit.Platform.Services;

/// <summary>
/// Writes files so that a crash or a full disk never destroys the last good copy: the bytes go to a
/// temporary file in the same folder, are flushed to the disk, and then replace the old file in one
/// rename. With <c>keepBackup</c> the replaced file stays beside it as "&lt;name&gt;.bak".
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        string temporary = Path.Combine(directory, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (keepBackup && File.Exists(full))
            {
                File.Replace(temporary, full, BackupPath(full), ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temporary, full, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public static string BackupPath(string path) => path + ".bak";

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
