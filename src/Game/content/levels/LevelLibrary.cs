using LevelEditor;

namespace VantorGames.Content;

/// <summary>The level files shipped with the game, in <c>assets/levels</c> next to the program.</summary>
public static class LevelLibrary
{
    public static string Folder => Path.Combine(GameAssets.FindFolder() ?? Path.Combine(AppContext.BaseDirectory, "assets"), "levels");

    /// <summary>Every shipped level that loads; refused files are logged by name and left out.</summary>
    public static Level[] Load(List<string>? refusals = null) =>
        LevelFile.LoadFolder(Folder, PlaceableObjects.All.Length, refusals).ToArray();
}
