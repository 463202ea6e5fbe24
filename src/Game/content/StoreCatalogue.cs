namespace VantorGames;

/// <summary>
/// The store's page lists as authored in <c>assets/store</c>. Today it holds the character page, which is the
/// gift-box page (position 0); the store adds its other pages here.
/// </summary>
public static class StoreCatalogue
{
    public const string Folder = "store";
    /// <summary>The page files in store order.</summary>
    public static readonly string[] PageFiles = ["character.json"];

    /// <summary>Every page file that loads, in store order; a file that does not is left out with one log line.</summary>
    public static InventoryItemList[] LoadPages(string? assetsFolder = null)
    {
        var folder = assetsFolder ?? GameAssets.FindFolder();
        var pages = new List<InventoryItemList>();
        if (folder is null) return pages.ToArray();
        foreach (var file in PageFiles)
        {
            string path = Path.Combine(folder, Folder, file);
            if (TryLoad(path, out var page, out string problem)) pages.Add(page!);
            else Log.Warning($"Store catalogue: {file} {problem}; the page is left out");
        }
        return pages.ToArray();
    }

    public static bool TryLoad(string path, out InventoryItemList? page, out string problem)
    {
        page = null;
        if (!File.Exists(path)) { problem = "is missing"; return false; }
        try { page = JsonRecords.ReadFile<InventoryItemList>(path); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return false;
        }
        problem = Check(page);
        return problem.Length == 0;
    }

    /// <summary>What is wrong with a page list, or "" when nothing is.</summary>
    public static string Check(InventoryItemList page)
    {
        if (!Enum.IsDefined(page.Name)) return $"names no page ({(int)page.Name})";
        if (page.itemList.Count == 0) return "has no items";
        var seen = new HashSet<int>();
        foreach (var item in page.itemList)
        {
            if (item is null) return "has an empty item";
            if (!seen.Add(item.ItemID)) return $"has item {item.ItemID} twice";
        }
        return "";
    }
}
