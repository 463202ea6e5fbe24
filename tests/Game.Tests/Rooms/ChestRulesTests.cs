/*
 * Checks the numbers behind chest mode: the bar size of each room, the percentage lists, the
 * filling of the bar and the coins a chest pays. The tests on remote lists write one text value
 * through Remote and read it back through ChestPreferences or ChestEvents, so parsing and fallback
 * are covered together. The payout test calls ChestState.CoinsFor directly and needs no stored
 * state.
 */
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>The chest room's numbers: bar sizes, remote lists and what a chest pays.</summary>
public sealed class ChestRulesTests : GameDataTest
{
    private void Remote(string key, string value) => RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { [key] = value });

    [Theory]
    [InlineData("3,3,3", new[] { 3, 3, 3, 3 })]
    [InlineData("3,6", new[] { 3, 6, 6, 6 })] // the last size holds for every later room
    [InlineData(" 4 , 5 ", new[] { 4, 5, 5, 5 })]
    [InlineData("0,3", new[] { 3, 3, 3, 3 })] // a room after every win, and a division by zero: the default list
    [InlineData("-2", new[] { 3, 3, 3, 3 })]
    [InlineData("", new[] { 3, 3, 3, 3 })]
    [InlineData("3,,6", new[] { 3, 3, 3, 3 })]
    [InlineData("3,six", new[] { 3, 3, 3, 3 })]
    public void TheBarSizeOfEachRoomComesFromTheListOrItsDefault(string list, int[] sizes)
    {
        Remote("bar_size", list);
        var seen = new List<int>();
        for (int room = 0; room < sizes.Length; room++)
        {
            // The stored number is the room's index into the list, so writing 0 to 3 visits four
            // rooms without playing them. With "3,6", indexes 2 and 3 lie past the end and still
            // read 6.
            Preferences.SetInt(ChestPreferences.BarSizeKey, room);
            seen.Add(ChestPreferences.GetTotalChestBarSize());
        }
        Assert.Equal(sizes, seen);
        // A second size of 3 marks the default list, except for "3,3,3", which is valid and gives
        // the same sizes.
        bool bad = sizes[1] == 3 && list != "3,3,3";
        // A bad list is read four times here but must be logged once.
        Assert.Equal(bad ? 1 : 0, log.Messages.Count(m => m.Contains("\"bar_size\"")));
    }

    [Theory]
    [InlineData("first_chest_probability", "30,60", new[] { 30, 60 })]
    [InlineData("first_chest_probability", "30", new[] { 50, 75 })]
    [InlineData("first_chest_probability", "30;60", new[] { 50, 75 })]
    [InlineData("rest_of_chest_probability", "0,0,5", new[] { 0, 0, 5 })]
    [InlineData("rest_of_chest_probability", "x,1", new[] { 10, 75 })]
    public void PercentageListsNeedTwoWholeNumbers(string key, string list, int[] expected)
    {
        Remote(key, list);
        var read = key == "first_chest_probability" ? ChestEvents.FirstChestPercentages() : ChestEvents.RestOfChestPercentages();
        Assert.Equal(expected, read);
    }

    [Fact]
    public void TheBarFillsByTheRemoteAmountAndIsFullAtItsSize()
    {
        Remote("chest_slider_fill_amount", "2");
        Assert.False(ChestPreferences.CheckChest());
        Assert.Equal(2, ChestPreferences.AddChestExp(ChestEvents.SliderFillAmount));
        Assert.False(ChestPreferences.CheckChest());
        // The second fill goes from 2 to 4 and skips 3, so a bar past its size must count as full
        // too.
        Assert.Equal(4, ChestPreferences.AddChestExp(ChestEvents.SliderFillAmount));
        Assert.True(ChestPreferences.CheckChest());
        ChestPreferences.ResetChestExperience();
        Assert.Equal(0, ChestPreferences.GetChestExp());
        Assert.Equal(1, ChestPreferences.AddChestBarSize());
    }

    /// <summary>
    /// The rows fit 2.5 coins a level for chest 1 and 5 for chests 2 and 3, with halves rounded to
    /// even: level 1 gives 2.5, so 2, and level 3 gives 7.5, so 8.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(1, 3, 8)]
    [InlineData(1, 5, 12)]
    [InlineData(1, 7, 18)]   // 17.5, to the even neighbour
    [InlineData(2, 7, 35)]
    [InlineData(3, 7, 35)]
    [InlineData(2, 79, 395)]
    [InlineData(2, 80, 400)] // the most a chest holds
    [InlineData(1, 159, 398)]
    [InlineData(1, 160, 400)]
    public void AChestPaysByLevelAndItsPlace(int chest, int level, int coins) => Assert.Equal(coins, ChestState.CoinsFor(chest, level));
}
