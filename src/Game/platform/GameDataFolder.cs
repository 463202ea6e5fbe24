namespace VantorGames;

/// <summary>
/// Where the game keeps its local files: <c>BalloonRelay/</c> under the user's local application-data folder,
/// unless a host (the simulator, a test) points it somewhere else first.
/// </summary>
public static class GameDataFolder
{
    private static string? overridePath;

    public static string Default =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "BalloonRelay");

    /// <summary>The folder in use (not created until something is written).</summary>
    public static string Current => overridePath ?? Default;

    /// <summary>Redirects the folder; null goes back to the default.</summary>
    public static void Override(string? path) =>
        overridePath = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    public static string File(string name) => Path.Combine(Current, name);
}
