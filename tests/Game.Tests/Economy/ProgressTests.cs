/*
 * Tests PlayerPreferences and CurrencyInstance on a small scene without the full game, along with
 * the reward table and the delayed reveal of CoinActivator. The constructor builds the components
 * under an inactive holder; a test then stores its values and remote settings and calls Wake,
 * which activates the holder and runs one frame so that they start from those values. FlowHarness
 * moves time forward by frames or seconds. The log given to Log.SetSinks lets tests count how
 * often bad data is reported.
 */
using Engine.UI;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>The player's progress and the coin counter on a small scene of their own: preferences, counter, coin-fly.</summary>
public sealed class ProgressTests : GameDataTest
{
    private readonly FlowHarness h = new();
    private readonly PlayerPreferences prefs;
    private readonly CurrencyInstance counter;
    private readonly Text label;

    public ProgressTests()
    {
        Log.SetSinks(log);
        var holder = new GameObject("Progress");
        // Kept inactive so that the components do not start while the test is still preparing
        // stored values; activating here would make each test begin with the defaults.
        holder.SetActive(false);
        counter = holder.AddComponent<CurrencyInstance>();
        label = new GameObject("Coins").AddComponent<Text>();
        counter.coinText = label;
        prefs = holder.AddComponent<PlayerPreferences>();
        prefs.CurrencyStar = counter;
    }

    private void Wake()
    {
        counter.gameObject.SetActive(true);
        h.Frames(1);
    }

    public override void Dispose()
    {
        h.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(false, "[0]")]
    [InlineData(true, "[-1]")]
    public void AFreshPlayerOwnsTheDefaultCharacterAndTheListIsStored(bool random, string expected)
    {
        // The default character depends on this setting, 0 when it is off and -1 when it is on,
        // and it must be in place before Wake.
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["random_characters"] = random ? "true" : "false" });
        Wake();
        Assert.Equal(expected, "[" + string.Join(",", prefs.GetMyCharacterList().itemList) + "]");
        Assert.Equal("{\"itemList\":" + expected + "}", Preferences.GetString(PlayerPreferences.characterListString));
        Assert.Equal(-1, prefs.GetCurrentByType(PageName.accessories));
        Assert.Equal(0, prefs.GetCurrentByType(PageName.color));
        Assert.Equal(random ? -1 : 0, prefs.GetCurrentByType(PageName.character));
    }

    [Fact]
    public void ADefaultMissingFromAStoredListIsAddedInMemoryOnlyUntilTheNextAdd()
    {
        Preferences.SetString(PlayerPreferences.characterListString, "{\"itemList\":[0,3]}");
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["random_characters"] = "true" });
        Wake();
        Assert.Equal([0, 3, -1], prefs.GetMyCharacterList().itemList);
        Assert.Equal("{\"itemList\":[0,3]}", Preferences.GetString(PlayerPreferences.characterListString));
        // Item 3 is already owned, so nothing is added twice, but the add writes the whole list
        // from memory and with it the -1 that had not been stored.
        prefs.AddItemByType(PageName.character, 3);
        Assert.Equal("{\"itemList\":[0,3,-1]}", Preferences.GetString(PlayerPreferences.characterListString));
        // 9 is no known page: the add is ignored without an exception, and asking for the item
        // gives false.
        prefs.AddItemByType((PageName)9, 5);
        Assert.False(prefs.CheckItemByType((PageName)9, 5));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"itemList\":\"x\"}")]
    [InlineData("{\"itemList\":[1,\"a\"]}")]
    [InlineData("{\"itemList\":[1.5]}")]
    public void ABrokenOwnedListReadsAsTheDefaultIsReportedOnceAndIsReplacedByTheNextAdd(string stored)
    {
        Preferences.SetString(PlayerPreferences.colorListString, stored);
        // An unrelated value that must survive, to show that a broken list costs only itself.
        Preferences.SetInt(LevelManager.LEVEL_PREFS, 7);
        Wake();
        Assert.Equal([0], prefs.GetMyColorList().itemList);
        // The second read is deliberate: together with Assert.Single below it shows that the
        // broken text is reported once, not at each read.
        Assert.Equal([0], prefs.GetMyColorList().itemList);
        Assert.Single(log.Lines, l => l.Message.Contains("\"COLOR_LIST\""));
        prefs.AddItemColorList(4);
        Assert.Equal("{\"itemList\":[0,4]}", Preferences.GetString(PlayerPreferences.colorListString));
        Assert.Equal(7, Preferences.GetInt(LevelManager.LEVEL_PREFS));
    }

    [Fact]
    public void AListWithoutItsMemberIsEmptyAndGetsTheDefault()
    {
        Preferences.SetString(PlayerPreferences.danceListString, "{\"other\":1}");
        Preferences.SetString(PlayerPreferences.accessoriesListString, "{\"itemList\":null}");
        Wake();
        Assert.Equal([0], prefs.GetMyDanceList().itemList);
        Assert.Equal([-1], prefs.GetMyAccessoriesList().itemList);
        // A missing or null member counts as an empty list, not a broken one, so it must not raise
        // a warning.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(95, "10", 10, 100)]
    [InlineData(100, "10", 10, 100)]
    [InlineData(5, "-10", 10, 15)] // out of the remote range: the default
    [InlineData(-20, "10", 10, 10)]
    [InlineData(250, "10", 10, 100)]
    public void GiftExperienceStaysWithinTheBar(int stored, string perLevel, int expectedPerLevel, int expected)
    {
        Preferences.SetInt(PlayerPreferences.giftExpString, stored);
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["gift_experience"] = perLevel });
        Wake();
        Assert.Equal(expectedPerLevel, prefs.giftExperience);
        // The stored value is brought into 0 to 100 before the step is added, and the sum is
        // limited again: -20 becomes 0 and then 10, while 95 + 10 stops at 100.
        Assert.Equal(expected, prefs.AddGiftExp());
        Assert.Equal(expected, prefs.GetGiftExp());
        // Set directly, past the remote range check, to reach the lower limit: the sum must stop
        // at 0.
        prefs.giftExperience = -1000;
        Assert.Equal(0, prefs.AddGiftExp());
    }

    [Fact]
    public void ADelayedCoinChangeLandsAfterOneSecondOfGameTimeAndASpendAtOnce()
    {
        Preferences.SetInt("COIN", 500);
        Wake();
        prefs.SetCoin(50, true, 1f);
        h.Seconds(0.95);
        Assert.Equal(500, prefs.GetCoin());
        h.Seconds(0.1);
        Assert.Equal(550, prefs.GetCoin());
        prefs.SetCoin(-200, false, 0f);
        Assert.Equal(350, prefs.GetCoin());
        // A spend also sets the label at once, without counting: 500 + 50 - 200 = 350.
        Assert.Equal("350", label.text);
    }

    [Fact]
    public void ClosingTheGameAppliesAWaitingCoinChange()
    {
        Wake();
        prefs.SetCoin(40, true, 1f);
        h.Seconds(0.5);
        Assert.Equal(1, prefs.PendingCoinChanges);
        h.Scene.Shutdown();
        Assert.Equal(40, prefs.GetCoin());
        // Running past the moment when the change was due shows that the shutdown used it up;
        // applied twice, it would give 80.
        h.Seconds(1);
        Assert.Equal(40, prefs.GetCoin());
    }

    [Fact]
    public void TheCounterCountsToTheNewBalanceWithoutDecimals()
    {
        Preferences.SetInt("COIN", 250);
        Wake();
        Assert.Equal("250", label.text);
        counter.SetCoin(100, true);
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            h.Frames(1);
            seen.Add(label.text);
        }
        Assert.All(seen, t => Assert.Matches("^[0-9]+$", t));
        Assert.Contains(seen, t => int.Parse(t) is > 250 and < 350);
        // The 30 frames above end in the middle of the count; this covers the rest of it, up to
        // 250 + 100.
        h.Seconds(0.6);
        Assert.Equal("350", label.text);
        // A label that is not a number counts from the old balance instead of failing.
        label.text = "lots";
        counter.SetCoin(10, true);
        h.Seconds(1.1);
        Assert.Equal("360", label.text);
    }

    [Theory]
    [InlineData("ints", "-40", 0)]
    [InlineData("ints", "2147483647", CurrencyInstance.MaxBalance)]
    [InlineData("strings", "\"plenty\"", 0)]
    [InlineData("strings", "\"250\"", 250)]
    [InlineData("floats", "12.7", 13)]
    [InlineData("ints", "\"abc\"", 0)]
    [InlineData("ints", "null", 0)]
    public void ABadStoredBalanceStartsSaneWithOneLineAndKeepsTheRest(string section, string value, int expected)
    {
        var sections = new Dictionary<string, List<string>>
        {
            ["ints"] = ["\"Level\": 4"],
            ["floats"] = [],
            ["strings"] = ["\"COLOR_LIST\": \"{\\\"itemList\\\":[0,2]}\""],
        };
        sections[section].Add("\"COIN\": " + value);
        File.WriteAllText(Path.Combine(folder, "preferences.json"),
            "{ \"format\": 1, " + string.Join(", ", sections.Select(kv => $"\"{kv.Key}\": {{ {string.Join(", ", kv.Value)} }}")) + " }");
        Preferences.Store = new FilePreferenceStore(Path.Combine(folder, "preferences.json"));
        Wake();
        Assert.Equal(expected, prefs.GetCoin());
        // One line is expected for each case, also where the value could be used after conversion,
        // such as the text "250" or 12.7 rounded to 13.
        Assert.Single(log.Lines, l => l.Message.Contains("COIN"));
        Assert.Equal(4, Preferences.GetInt(LevelManager.LEVEL_PREFS));
        Assert.Equal([0, 2], prefs.GetMyColorList().itemList);
        prefs.SetCoin(5, false, 0f);
        // Coins can still be added to a repaired balance, and at MaxBalance the sum stays at the
        // limit instead of overflowing.
        Assert.Equal(Math.Min(expected + 5, CurrencyInstance.MaxBalance), prefs.GetCoin());
    }

    private static InventoryItemList Page(PageName name, params int[] ids) => new()
    {
        Name = name,
        itemList = ids.Select(id => new InventoryItem { ItemID = id }).ToList(),
    };

    [Fact]
    public void TheItemsOnOfferAreTheOnesNotOwnedWithoutTheRandomCharacterWhileItIsOff()
    {
        Wake();
        prefs.AddItemCharacterList(2);
        var characters = Page(PageName.character, -1, 0, 1, 2, 3);
        // 0 is owned by default and 2 was just added, and -1 is held back while random characters
        // are off, which leaves 1 and 3.
        Assert.Equal([1, 3], prefs.GetAvailableItems(characters).Select(i => i.id));
        Assert.All(prefs.GetAvailableItems(characters), i => Assert.Equal(PageName.character, i.name));
        // By position in the store's page lists, no entry is left out for its ID (the callers see to -1);
        // a page with everything owned offers nothing.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.StorePages = [Page(PageName.dance, 0), characters];
        GameManager.Instance = gm;
        try
        {
            Assert.Empty(prefs.GetAvailableItemsByType(0));
            Assert.Equal([-1, 1, 3], prefs.GetAvailableItemsByType(1).Select(i => i.id));
            // Index 5 lies past the two pages and gives an empty list, not an exception.
            Assert.Empty(prefs.GetAvailableItemsByType(5));
        }
        finally { GameManager.Instance = null; }
    }

    [Fact]
    public void TheRewardTableIsBuiltOnceFromTheRemoteStepAndKept()
    {
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["endgame_coin_amount"] = "7" });
        var reward = new GameObject("Reward").AddComponent<RemotedCurrencyRewardManager>();
        // The table grows by the step per level and stops at its twentieth entry: level 18 gives
        // 19 * 7 = 133, level 19 gives 140, and level 250 still gets 140.
        Assert.Equal((7, 133, 140, 140), (reward.GetCurrency(0), reward.GetCurrency(18), reward.GetCurrency(19), reward.GetCurrency(250)));
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["endgame_coin_amount"] = "50" });
        Assert.Equal(7, reward.GetCurrency(0));
    }

    [Fact]
    public void TheSkipRevealWaitsTwoRealSecondsAlsoInSlowTime()
    {
        var target = new GameObject("Skip");
        var holder = new GameObject("Offer");
        holder.SetActive(false);
        holder.AddComponent<CoinActivator>().target = target;
        // Slow time is set before the holder is activated, so a wait measured in game time would
        // still be running when the 2.1 real seconds are over.
        Time.timeScale = EndUI.LossTimeScale;
        holder.SetActive(true);
        Assert.False(target.activeSelf);
        h.Seconds(1.9);
        Assert.False(target.activeSelf);
        h.Seconds(0.2);
        Assert.True(target.activeSelf);
    }
}
