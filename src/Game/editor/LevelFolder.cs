namespace LevelEditor;

/// <summary>
/// The folder the editor saves level files into and loads them from, in the format the game loads. Every write
/// replaces the file atomically: a crash leaves the old file or the new one, never half of one.
/// </summary>
public sealed class LevelFolder
{
    public string Path { get; }
    /// <summary>Template ids a level may name: 0 to this − 1.</summary>
    public int RegistrySize { get; }

    public LevelFolder(string path, int registrySize)
    {
        Path = System.IO.Path.GetFullPath(path);
        RegistrySize = registrySize;
    }

    public string FileOf(int levelId) => System.IO.Path.Combine(Path, LevelFile.FileNameOf(levelId));

    public bool Exists(int levelId) => File.Exists(FileOf(levelId));

    /// <summary>Reads level <paramref name="levelId"/> as the game would; false with the reason when it cannot be used.</summary>
    public bool TryRead(int levelId, out Level? level, out string fault)
    {
        if (!Exists(levelId))
        {
            level = null;
            fault = $"there is no {LevelFile.FileNameOf(levelId)} in {Path}";
            return false;
        }
        return LevelFile.TryLoadFile(FileOf(levelId), RegistrySize, out level, out fault);
    }

    /// <summary>Writes <paramref name="level"/> as <c>level_&lt;id&gt;.json</c>; false with the reason when the disk refuses.</summary>
    public bool TryWrite(Level level, out string fault)
    {
        try
        {
            AtomicFile.WriteAllText(FileOf(level.LevelID), LevelFile.Write(level));
            fault = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            fault = e.Message;
            return false;
        }
    }
}
