using System.Globalization;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The chest room's remote values and analytics. Every list value is a comma list of whole numbers; a list the
/// room cannot use falls back to its default with one log line (once per bad text).
/// </summary>
public static class ChestEvents
{
    public static bool ChestMode => RemoteKeys.ChestMode.Value;
    public static int LevelInterval => RemoteKeys.ChestModeLevelInterval.Value;
    /// <summary>Fill one key adds to the chest bar.</summary>
    public static int SliderFillAmount => RemoteKeys.ChestSliderFillAmount.Value;

    /// <summary>The bar sizes of the first, second, third and later rooms. Every size is at least 1.</summary>
    public static int[] BarSizes() => BarSizes(RemoteKeys.BarSize.Value);

    /// <summary>A bar-size list read from <paramref name="text"/>, or the default list when it cannot be used.</summary>
    public static int[] BarSizes(string text) => ListOrDefault(RemoteKeys.BarSize, text, minCount: 1, minValue: 1);

    /// <summary>Item percentages of the first and second chest while the player owns exactly one item of the page.</summary>
    public static int[] FirstChestPercentages() => ListOrDefault(RemoteKeys.FirstChestProbability, RemoteKeys.FirstChestProbability.Value, minCount: 2, minValue: int.MinValue);

    /// <summary>Item percentages of the first and second chest otherwise.</summary>
    public static int[] RestOfChestPercentages() => ListOrDefault(RemoteKeys.RestOfChestProbability, RemoteKeys.RestOfChestProbability.Value, minCount: 2, minValue: int.MinValue);

    /// <summary>
    /// Splits <paramref name="text"/> at commas into whole numbers. False (with the reason) when a piece is not a
    /// whole number, a piece is below <paramref name="minValue"/> or there are fewer than <paramref name="minCount"/>.
    /// </summary>
    public static bool TryParseList(string text, int minCount, int minValue, out int[] values, out string problem)
    {
        values = Array.Empty<int>();
        problem = "";
        var pieces = text.Split(',');
        var parsed = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out parsed[i]))
            {
                problem = pieces[i].Trim().Length == 0 ? "has an empty entry" : $"\"{pieces[i].Trim()}\" is not a whole number";
                return false;
            }
            if (parsed[i] < minValue)
            {
                problem = $"{parsed[i]} is below {minValue}";
                return false;
            }
        }
        if (parsed.Length < minCount)
        {
            problem = $"has {parsed.Length} entries, needs {minCount}";
            return false;
        }
        values = parsed;
        return true;
    }

    private static int[] ListOrDefault(RemoteString key, string text, int minCount, int minValue)
    {
        if (TryParseList(text, minCount, minValue, out var values, out string problem)) return values;
        if (SceneState<Reported>.Current.Texts.Add((key.Name, text)))
            Log.Warning($"Chest room: remote \"{key.Name}\" = \"{text}\" {problem}; using the default \"{key.Default}\"");
        TryParseList(key.Default, minCount, minValue, out values, out _);
        return values;
    }

    // Bad lists already reported: the bar size is read every time it is needed.
    private sealed class Reported
    {
        public readonly HashSet<(string, string)> Texts = new();
    }

    // ---- analytics ----

    private static readonly string[] OpenedNames = ["first_chest_opened", "second_chest_opened", "third_chest_opened"];

    public static void RoomShown(int level) => Pangolin.Event("chest_room_shown", level);

    /// <summary>A chest was opened, the <paramref name="openCount"/>th of the room.</summary>
    public static void ChestOpened(int openCount, string reward, int level)
    {
        if (openCount >= 1 && openCount <= OpenedNames.Length)
            Pangolin.Event(OpenedNames[openCount - 1], level, Params.New().Set("reward", reward));
    }

    /// <summary>A video was asked for after <paramref name="openCount"/> chests.</summary>
    public static void VideoTapped(int openCount, int level)
    {
        if (openCount == 2) Pangolin.Event("rw_second_getx1_tapped", level);
        else if (openCount == 1) Pangolin.Event("rw_first_getx1_tapped", level);
    }

    /// <summary>The room was left after <paramref name="openCount"/> chests.</summary>
    public static void Skipped(int openCount, int level)
    {
        if (openCount == 2) Pangolin.Event("third_chest_skipped", level);
        else if (openCount == 1) Pangolin.Event("second_chest_skipped", level);
    }

    /// <summary>A chest was bought with coins (<paramref name="amount"/> is negative).</summary>
    public static void ChestBought(int amount, long finalAmount, int level) =>
        Pangolin.Transaction("coin", level, amount, finalAmount, "chest_open_coin");

    public static void CoinsWon(int amount, long finalAmount, int level) =>
        Pangolin.Transaction("coin", level, amount, finalAmount, "chest");
}
