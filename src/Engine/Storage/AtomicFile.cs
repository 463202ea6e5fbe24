using System.Text;

namespace Engine;

/// <summary>
/// Writes files so that a crash or power cut leaves either the old or the new content, never a mix:
/// the data goes to a temporary file in the same folder, is flushed to disk, then renamed over the old
/// file. Optionally the old file is kept as <c>&lt;name&gt;.bak</c>.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The backup path used by <see cref="WriteAllBytes"/> with keepBackup.</summary>
    public static string BackupPathOf(string path) => path + ".bak";

    public static bool WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), keepBackup);

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/> (creating the folder if needed).
    /// With <paramref name="keepBackup"/> the previous file, if any, becomes <c>path.bak</c>; when that cannot be
    /// done (something in the backup's place) the file is still replaced and the result is false.
    /// Throws IOException (or UnauthorizedAccessException) when the write fails; the old file is then intact.
    /// </summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> data, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        Directory.CreateDirectory(dir);
        // Same folder, so the final rename never crosses file systems.
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            if (!keepBackup || !File.Exists(full))
            {
                File.Move(temp, full, overwrite: true);
                return true;
            }
            try
            {
                File.Replace(temp, full, BackupPathOf(full), ignoreMetadataErrors: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The backup is a courtesy; the new content matters more. If the replace got no further than the
                // backup, the temporary file is still there to move into place.
                if (!File.Exists(temp)) throw;
                File.Move(temp, full, overwrite: true);
                return false;
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
