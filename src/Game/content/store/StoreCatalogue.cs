using System.Globalization;

namespace VantorGames;

/// <summary>
/// The store's page lists as authored in <c>assets/store</c>, one file per page, in store order: accessories (the
/// gift-box page), colours, characters, dances (the chest-room page). Every entry must name something the
/// characters have: a model and variant, a dress, a hair or hat style, or a dance.
/// </summary>
public static class StoreCatalogue
{
    public const string Folder = "store";

    /// <summary>The pages in store order, each with its file and its equip operation.</summary>
    public static readonly (PageName page, string file, string method)[] Layout =
    [
        (PageName.accessories, "accessories.json", nameof(SkinManager.SetAccessoriesSkinUpdate)),
        (PageName.color, "color.json", nameof(SkinManager.SetColorSkinUpdate)),
        (PageName.character, "character.json", nameof(SkinManager.SetCharacterUpdate)),
        (PageName.dance, "dance.json", nameof(SkinManager.SetDanceSkinUpdate)),
    ];

    /// <summary>
    /// Every page in store order. A file that is missing or refused leaves its page empty (with one log line), so the
    /// other pages keep their places: the gift box reads position 0 and the chest room position 3.
    /// </summary>
    public static InventoryItemList[] LoadPages(string? assetsFolder = null)
    {
        var folder = assetsFolder ?? GameAssets.FindFolder();
        var pages = new InventoryItemList[Layout.Length];
        for (int i = 0; i < Layout.Length; i++)
        {
            var (name, file, method) = Layout[i];
            string problem = "cannot be found (no assets folder)";
            if (folder is not null && TryLoad(Path.Combine(folder, Folder, file), i, out var page, out problem))
            {
                pages[i] = page!;
                continue;
            }
            Log.Warning($"Store catalogue: {Folder}/{file} {problem}; the {name} page is empty");
            pages[i] = new InventoryItemList { Name = name, PageEvent = new PageEvent { MethodName = method } };
        }
        return pages;
    }

    /// <summary>Reads and checks the page file for store position <paramref name="position"/>.</summary>
    public static bool TryLoad(string path, int position, out InventoryItemList? page, out string problem)
    {
        page = null;
        if (!File.Exists(path)) { problem = "is missing"; return false; }
        try { page = JsonRecords.ReadFile<InventoryItemList>(path); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return false;
        }
        problem = Check(page, position);
        if (problem.Length > 0) problem = "is refused: " + problem;
        return problem.Length == 0;
    }

    /// <summary>What is wrong with the page list at store position <paramref name="position"/>, or "" when nothing is.</summary>
    public static string Check(InventoryItemList page, int position)
    {
        if (position < 0 || position >= Layout.Length) return $"there is no store position {position}";
        var (expected, _, method) = Layout[position];
        if (page.Name != expected) return $"it names the {Describe(page.Name)} page, but this file holds the {expected} page";
        string operation = page.PageEvent?.MethodName ?? "";
        if (!SkinManager.ItemOperations.Contains(operation)) return $"its equip operation \"{operation}\" is not one the characters have";
        if (operation != method) return $"its equip operation \"{operation}\" does not equip {expected} (that is \"{method}\")";
        if (page.itemList is null || page.itemList.Count == 0) return "it has no items";
        var seen = new HashSet<int>();
        for (int i = 0; i < page.itemList.Count; i++)
        {
            var item = page.itemList[i];
            if (item is null) return $"entry {i + 1} is empty";
            string who = $"item {item.ItemID.ToString(CultureInfo.InvariantCulture)}";
            if (string.IsNullOrWhiteSpace(item.itemName)) return $"{who} (entry {i + 1}) has no name";
            who += $" \"{item.itemName}\"";
            if (!seen.Add(item.ItemID)) return $"{who} repeats an ID";
            string fault = Resolve(expected, item);
            if (fault.Length > 0) return $"{who} {fault}";
        }
        int owned = Page.DefaultIdFor(expected, randomCharacters: false);
        if (!seen.Contains(owned)) return $"it has no item {owned}, the one every player owns";
        if (expected == PageName.character && !seen.Contains(-1)) return "it has no item -1, the random character";
        return "";
    }

    private static string Describe(PageName name) => Enum.IsDefined(name) ? name.ToString() : ((int)name).ToString(CultureInfo.InvariantCulture);

    /// <summary>What an item fails to name on its page, or "".</summary>
    private static string Resolve(PageName page, InventoryItem item)
    {
        int id = item.ItemID;
        switch (page)
        {
            case PageName.character:
                if (id == -1) return item.CharacterIndex == -1 ? "" : "is the random character but names model " + item.CharacterIndex;
                if (id < 0) return "has an ID below -1";
                if (item.CharacterIndex < 0 || item.CharacterIndex >= CharacterModels.ModelCount)
                    return $"names model {item.CharacterIndex}, but there are {CharacterModels.ModelCount} (0 to {CharacterModels.ModelCount - 1})";
                if (item.CharacterKind is not (0 or 1)) return $"names variant {item.CharacterKind}, but every model has variants 0 and 1";
                return "";
            case PageName.color:
                return id >= 0 && id < CharacterModels.DressCount ? "" : $"names dress {id}, but the characters have {CharacterModels.DressCount} (0 to {CharacterModels.DressCount - 1})";
            case PageName.accessories:
                return id >= -1 && id < CharacterModels.HairCount ? "" : $"names hair style {id}, but the characters have {CharacterModels.HairCount} (0 to {CharacterModels.HairCount - 1}; -1 is none)";
            case PageName.dance:
                if (item.animationType != CharacterChanger.AnimationType.Dance) return $"plays {item.animationType}, which is no dance";
                return id >= 0 && id < CharacterPoses.DanceCount ? "" : $"names dance {id}, but there are {CharacterPoses.DanceCount} (0 to {CharacterPoses.DanceCount - 1})";
            default:
                return "is on a page the game does not know";
        }
    }
}
