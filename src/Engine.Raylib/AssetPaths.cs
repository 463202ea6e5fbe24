namespace Engine.Raylib;

/// <summary>Finds the repository's assets folder: next to the program, else in a parent of it or of the working folder.</summary>
public static class AssetPaths
{
    private static string? root;

    /// <summary>The assets folder, or null when there is none.</summary>
    public static string? Root => root ??= Find();

    private static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>The full path of a file under assets, or null when it is missing.</summary>
    public static string? File(params string[] parts)
    {
        if (Root is null) return null;
        var p = Path.Combine([Root, .. parts]);
        return System.IO.File.Exists(p) ? p : null;
    }
}
