using LevelEditor;

namespace VantorGames;

/// <summary>Finds the game's asset folder and loads what the scene needs from it.</summary>
public static class GameAssets
{
    /// <summary>
    /// The <c>assets</c> folder: beside the program when it was copied there, otherwise the nearest one above the
    /// program's folder (running from a build tree) or above the working folder.
    /// </summary>
    public static string? FindFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>Every level file that loads; refused files are logged by name, and a missing folder says so.</summary>
    public static List<Level> LoadLevels(string? assetsFolder = null)
    {
        var folder = assetsFolder ?? FindFolder();
        if (folder is null)
        {
            Log.Error("No assets/levels folder found beside the program or above it; the game has no levels to play");
            return new List<Level>();
        }
        return LoadLevelFiles(Path.Combine(folder, "levels"));
    }

    /// <summary>Every level file in <paramref name="levelsFolder"/> that loads, against the game's object registry.</summary>
    public static List<Level> LoadLevelFiles(string levelsFolder) =>
        LevelFile.LoadFolder(levelsFolder, Content.PlaceableObjects.All.Length);
}
