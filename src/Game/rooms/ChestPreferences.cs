namespace VantorGames;

/// <summary>
/// The stored chest bar: its fill ("CHEST_EXPERIENCE") and how many rooms have been opened ("BAR_SIZE"), which
/// picks the bar size of the next room from the remote list.
/// </summary>
public static class ChestPreferences
{
    public const string ChestExpKey = "CHEST_EXPERIENCE";
    public const string BarSizeKey = "BAR_SIZE";

    /// <summary>The bar sizes as last read from the remote list (refreshed each time the size is asked for).</summary>
    public static int[] barSizeIndexes
    {
        get => SceneState<Sizes>.Current.Values;
        private set => SceneState<Sizes>.Current.Values = value;
    }

    private sealed class Sizes
    {
        public int[] Values = Array.Empty<int>();
    }

    public static int GetChestExp() => Math.Max(0, Preferences.GetInt(ChestExpKey, 0));

    /// <summary>Adds <paramref name="val"/> to the fill and returns the new fill.</summary>
    public static int AddChestExp(int val)
    {
        int next = (int)Math.Clamp((long)GetChestExp() + val, 0, int.MaxValue);
        Preferences.SetInt(ChestExpKey, next);
        return next;
    }

    public static void ResetChestExperience() => Preferences.SetInt(ChestExpKey, 0);

    /// <summary>Rooms opened so far.</summary>
    public static int GetChestBarSize() => Math.Max(0, Preferences.GetInt(BarSizeKey, 0));

    public static int AddChestBarSize()
    {
        int next = GetChestBarSize() == int.MaxValue ? int.MaxValue : GetChestBarSize() + 1;
        Preferences.SetInt(BarSizeKey, next);
        return next;
    }

    /// <summary>Reads a bar-size list; one the room cannot use (a size below 1, not a number, empty) gives the default list.</summary>
    public static void CreateBarSizeProbability(string text) => barSizeIndexes = ChestEvents.BarSizes(text);

    /// <summary>The size of the next room's bar: the list's entry for the rooms opened so far, the last one after the list ends.</summary>
    public static int GetTotalChestBarSize()
    {
        CreateBarSizeProbability(RemoteKeys.BarSize.Value);
        var sizes = barSizeIndexes;
        return sizes[Math.Min(GetChestBarSize(), sizes.Length - 1)];
    }

    /// <summary>The bar is full: the next won level opens the room.</summary>
    public static bool CheckChest() => GetChestExp() >= GetTotalChestBarSize();
}
