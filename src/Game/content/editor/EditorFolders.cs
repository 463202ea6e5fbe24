namespace VantorGames.Content;

/// <summary>Where the editor keeps level files unless told otherwise.</summary>
public static class EditorFolders
{
    /// <summary>
    /// The nearest <c>assets/levels</c> at or above the working folder: the project's own folder when the editor runs
    /// from the source tree, so saved levels land where the game is built from, not in a build output that the next
    /// build overwrites. Null when there is none.
    /// </summary>
    public static string? DefaultLevelsFolder(string? from = null)
    {
        for (var dir = new DirectoryInfo(from ?? Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "levels");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
