/*
 * Plays the store in a headless run of the main scene: tests tap buttons, advance game time, then
 * read preferences, tiles, the worn look and recorded analytics. Start stores preferences and
 * remote values, then builds the game and attaches analytics and the ad placement, so it must run
 * before game is used. OpenStore goes through the start screen button to a page, and WatchUnlock
 * samples highlights frame by frame. StoreAds answers a video request by calling back into the
 * store. The simulator test runs its own game instead of calling Start.
 */
using System.Text.Json;
using Engine.UI;
using Headless;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>An ad placement for the store: ready or not, and a requested video watched or not, as a test says.</summary>
internal sealed class StoreAds : IAdPlacement
{
    public bool Ready = true;
    /// <summary>When set, a requested video ends at once: watched (true) or skipped (false).</summary>
    public bool? Watched = true;
    /// <summary>Whether the next video is ready at once after one is shown (a network reloads for a while).</summary>
    public bool ReadyAfterShow = true;
    /// <summary>
    /// Filled in by Start once the game exists. While it is null a video request is recorded but
    /// gets no answer.
    /// </summary>
    public Store? Store;
    public readonly List<string> Calls = new();
    public bool IsRewardedReady => Ready;
    public Interstitial_Placement InterstitialPlacement => Interstitial_Placement.level_end;
    public Interstitial_Fail_Placement fail_int_placement => Interstitial_Fail_Placement.no_int;
    public void ShowRewarded(RewardedAdsType type, bool decreaseEventLevel)
    {
        Calls.Add($"rewarded {type} {decreaseEventLevel}");
        // Readiness changes before the callback, so a store that asks again while handling the
        // result already sees whether another video is there.
        Ready = ReadyAfterShow;
        // With Watched null the video stays pending: neither outcome is reported to the store.
        if (Store is null || Watched is not { } watched) return;
        if (watched) Store.GiveCoinRewarded();
        else Store.RewardedVideoNotWatched();
    }
    public void ShowInterstitial(bool decreaseLevel) => Calls.Add("interstitial");
}

/// <summary>The store in the real main scene, headless: opening and closing, the pages, OPEN NOW, coins for a video, the marks.</summary>
public sealed class StoreTests : GameDataTest
{
    /// <summary>
    /// Null until Start has run, which is why Dispose tests for null.
    /// </summary>
    private HeadlessGame game = null!;
    private readonly MemoryAnalytics analytics = new();
    private MainScene Main => game.Main;
    private Store Store => Main.Store.Store;
    private PlayerPreferences Prefs => Main.Economy.Preferences;
    /// <summary>
    /// What OPEN NOW takes from the balance. The tests write balances relative to it, so Price - 1
    /// is one coin short.
    /// </summary>
    private const int Price = 2000;

    /// <summary>The game on its start screen with <paramref name="coins"/>, owning what <paramref name="owned"/> lists per page.</summary>
    private void Start(int coins = 0, IAdPlacement? ads = null, string? remote = null, params (string key, string value)[] stored)
    {
        // Preferences go in before the game is built, because the tests expect the starting state
        // to reflect them.
        Preferences.SetInt("COIN", coins);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        foreach (var (key, value) in stored)
        {
            // Text that parses as a whole number is stored as an int and the rest as a string, so
            // "4" and "-1" become ints.
            if (int.TryParse(value, out int number)) Preferences.SetInt(key, number);
            else Preferences.SetString(key, value);
        }
        if (remote is not null) WriteRemote(remote);
        game = new HeadlessGame(folder);
        // The client in place is wrapped once the game has been built, so the tests' records start
        // here and leave out calls made during construction.
        Pangolin.Client = new AnalyticsFanOut(Pangolin.Client!, analytics);
        Main.GameManager.AdManager = ads;
        // The fake needs the store to call back into, and the store exists only after the game has
        // been built.
        if (ads is StoreAds s) s.Store = Store;
        game.RunSeconds(0.5);
    }

    private static (string, string) Owned(string key, params int[] ids) => (key, PlayerPreferences.OwnedText(ids.ToList()));

    /// <summary>
    /// Three conditions must hold: the reference is set, the component's own truth test passes, and
    /// its object is active in the hierarchy. A control under a hidden parent therefore counts as
    /// not shown.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c && c.gameObject.activeInHierarchy;

    private void OpenStore(int page = 0)
    {
        game.TapOn(Main.Store.StoreButton);
        Assert.True(Store.IsOpen);
        // The store reopens on the page it was left on, so the tab is tapped only when another
        // page is wanted.
        if (page != Store.CurrentPageIndex) game.TapOn(Store.TabButtons[page]!);
        Assert.Equal(page, Store.CurrentPageIndex);
    }

    public override void Dispose()
    {
        // The game is null if a test failed before Start built it. It is disposed before the base
        // class cleans up.
        game?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void OpeningAndClosingGoThroughTheGameManagerAndGiveTheStartScreenItsControlsBack()
    {
        Start(coins: 300, stored: (LevelManager.LEVEL_PREFS, "4"));
        var start = Main.StartUI;
        var restart = Main.Race.RestartButton.gameObject;
        OpenStore();
        Assert.False(Shown(Main.TapToStartButton));
        Assert.False(Shown(Main.Store.StoreButton));
        Assert.False(restart.activeSelf);
        // The stored level is 4 and the event reports 5, one higher. Single also proves that one
        // tap sends one event.
        Assert.Equal(5, Assert.Single(analytics.Events("store_tapped")).Level);
        // its own stage: the game's camera and light are off, the preview is lit by the stage
        Assert.False(Main.MainCamera.enabled);
        Assert.False(Main.Sun.enabled);
        Assert.True(Main.Store.StageCamera.isActiveAndEnabled);
        Assert.True(Store.StoreCharacter!.isActiveAndEnabled);
        // the balance shows above the store
        var counter = Main.Economy.Counter;
        Assert.True(counter.isActiveAndEnabled);
        // Later siblings are drawn over earlier ones, so the higher index keeps the counter
        // visible in front of the store.
        Assert.True(Main.Economy.Reward.transform.GetSiblingIndex() > Store.transform.GetSiblingIndex());
        Assert.Equal("300", counter.coinText!.text);

        game.TapOn(Main.Store.CloseButton);
        Assert.False(Store.IsOpen);
        Assert.True(Shown(Main.TapToStartButton) && Shown(Main.Store.StoreButton) && restart.activeSelf);
        Assert.True(Main.MainCamera.enabled && Main.Sun.enabled);
        Assert.False(Store.StoreCharacter.gameObject.activeInHierarchy);

        // Escape closes it too, and the start screen does not take that Escape for itself
        OpenStore(2);
        game.Input.KeyDown(KeyCode.Escape).KeyUp(KeyCode.Escape);
        game.Frame();
        game.Frame();
        Assert.False(Store.IsOpen);
        Assert.True(Shown(Main.TapToStartButton));
        // The state object captured before the store opened must still be current; a different one
        // would mean the start screen had acted on the same key press.
        Assert.Same(start, Main.MenuStateMachine.CurrentState);
        Assert.Equal(2, analytics.Events("store_tapped").Count());
        // it opens again on the page it was left on
        OpenStore(2);
        Assert.True(Shown(Store.mPages[2]));
    }

    [Theory]
    [InlineData(0, "ONLY AVAILABLE IN GIFTBOX")]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, "ONLY AVAILABLE IN CHEST ROOM")]
    public void OnlyTheColourAndCharacterPagesSellTheOthersSayWhereTheirItemsComeFrom(int page, string? notice)
    {
        // An ad placement is supplied because the video button stays hidden without one, even on
        // the pages that sell.
        Start(coins: 5000, ads: new StoreAds());
        // Starts on a different page, so that the tap on the tested tab is a real change: page 0
        // is reached from page 1, the others from page 0.
        OpenStore(page == 0 ? 1 : 0);
        game.TapOn(Store.TabButtons[page]!);
        var p = Store.mPages[page];
        Assert.True(Shown(p));
        Assert.Single(Store.mPages, x => Shown(x));
        Assert.Equal(p.PageType.ToString(), p.mPageNameText!.text);
        // The page event has to be the latest one recorded, after the store_tapped event from
        // opening and the event of any earlier tab.
        Assert.Equal(p.PageType + "_store_tapped", analytics.Records.Last(r => r.Call == "Event").Name);
        Assert.Equal(notice is not null, Shown(Store.AvailableContent!.transform));
        Assert.Equal(notice is null, Shown(p.OpenNowButton));
        Assert.Equal(notice is null, Shown(Store.VideoRewardedButton));
        if (notice is not null) Assert.Equal(notice, Store.AvailableInfo!.text);
        else Assert.Equal("600", Store.VideoRewardedeText!.text);
    }

    /// <summary>Which items are highlighted, frame by frame, while an unlock runs.</summary>
    private List<(double at, int id)> WatchUnlock(Page page, int equippedBefore, out double ended)
    {
        var seen = new List<(double, int)>();
        // int.MinValue stands for nothing lit, because -1 is a real item ID.
        int last = int.MinValue;
        double started = game.Elapsed;
        // The limit of 10 game seconds makes an unlock that never ends fail the later checks
        // instead of hanging the test.
        while (page.IsUnlocking && game.Elapsed - started < 10)
        {
            // The item worn before the unlock may stay selected throughout, so it is left out and
            // what remains is the moving highlight.
            var lit = page.mItems.Where(i => i.IsSelected && i.ID != equippedBefore).Select(i => i.ID).ToList();
            int now = lit.Count == 1 ? lit[0] : lit.Count == 0 ? int.MinValue : throw new InvalidOperationException("two flicker highlights at once");
            // An entry is added only when the highlight changes, so an item lit for many frames
            // appears once, with the time it was first seen. A dark frame resets last, and the
            // same item lit again after it counts as new.
            if (now != last && now != int.MinValue) seen.Add((game.Elapsed - started, now));
            last = now;
            game.Frame();
        }
        ended = game.Elapsed - started;
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void OpenNowUnlocksARandomItemAfterTheFlickerAndEquipsIt(int unowned)
    {
        // Every dress but the last few is owned; the balance is exactly the price.
        var owned = Enumerable.Range(0, 8 - unowned).ToArray();
        // With unowned 3, dresses 0 to 4 are owned and 5, 6 and 7 can be won. Dress 0 is worn, so
        // WatchUnlock is told to ignore it.
        Start(coins: Price, stored: [Owned(PlayerPreferences.colorListString, owned), (nameof(PageName.color), "0")]);
        OpenStore(1);
        var page = Store.mPages[1];
        Assert.True(page.OpenNowButton!.interactable);
        game.TapOn(page.OpenNowButton);

        // The draw, the saving and the payment happen on the tap, before the flicker. The new item
        // is found by taking the old list away from the saved one.
        var won = Assert.Single(Prefs.GetMyColorList().itemList.Except(owned));
        Assert.Equal(0, Prefs.GetCoin());
        Assert.False(page.OpenNowButton.interactable);
        var paid = Assert.Single(analytics.Calls("Transaction"), t => t.Source == "color_store_unlock_random");
        // Spending is reported as a negative amount with the balance left afterwards: -2000 and 0
        // here.
        Assert.Equal((-Price, 0L, "coin"), (paid.Amount!.Value, paid.FinalAmount!.Value, paid.Name));
        Assert.Single(analytics.Events("color_open_now_tapped"));
        // The item is owned by now but not yet worn; the equipped event must wait for the end of
        // the flicker.
        Assert.Empty(analytics.Events("store_color_equipped"));

        var lit = WatchUnlock(page, equippedBefore: 0, out double ended);
        // The won item is taken out so that the flicker over the other unowned items can be
        // checked by itself.
        var flicker = lit.Where(l => l.id != won).ToList();
        if (unowned <= 2) Assert.Empty(flicker); // nothing left to flicker over
        else
        {
            Assert.InRange(flicker.Count, 1, Page.FlickerPasses);
            // 0.5 s apart, never the same twice running
            for (int i = 1; i < flicker.Count; i++)
            {
                // Highlights are sampled once a frame, so the half second is checked with 0.05 s
                // of slack on either side.
                Assert.InRange(flicker[i].at - flicker[i - 1].at, 0.45, 0.55);
                Assert.NotEqual(flicker[i].id, flicker[i - 1].id);
            }
        }
        // the won item last, for half a second, then it is worn
        Assert.Equal(won, lit[^1].id);
        // The loop in WatchUnlock stops when the page is done, so this difference is how long the
        // won item was lit before the unlock ended.
        Assert.InRange(ended - lit[^1].at, 0.45, 0.55);
        Assert.Equal(won, Prefs.GetCurrentByType(PageName.color));
        // The saved choice and the look applied to the characters are separate state, and both
        // must have followed the unlock.
        Assert.Equal(won, CharacterChanger.SelectedDressIndex);
        var tile = page.mItems.Single(i => i.ID == won);
        Assert.True(tile.IsSelected && Shown(tile.mIcon) && !tile.QuestionMark!.activeSelf);
        Assert.Equal(Store.mPages[1].mItems.Single(i => i.ID == won).mItem!.itemName,
            Assert.Single(analytics.Events("store_color_equipped")).Param("item"));
        Assert.Equal(tile.mItem!.itemName, Store.PreviewCaption!.text);
        // The price used up the whole balance, so the button stays off even if there are dresses
        // left to win.
        Assert.False(page.OpenNowButton.interactable);
    }

    [Fact]
    public void OpenNowTakesNothingWithTooFewCoinsOrNothingLeft()
    {
        Start(coins: Price - 1, stored: Owned(PlayerPreferences.characterListString, 0, 1, 2, 3, 4, 5, 6, 7));
        OpenStore(1);
        Assert.False(Store.mPages[1].OpenNowButton!.interactable);
        // Called directly because the button is disabled, which checks that the method itself
        // refuses as well as the button.
        Store.mPages[1].OpenNow();
        Assert.Equal(Price - 1, Prefs.GetCoin());
        // Nothing was stored for colours, so the list holds just item 0, which a player owns from
        // the start.
        Assert.Equal([0], Prefs.GetMyColorList().itemList);
        // every character owned: even with coins nothing is taken
        Prefs.SetCoin(5000, false, 0);
        game.TapOn(Store.TabButtons[2]!);
        Assert.False(Store.mPages[2].OpenNowButton!.interactable);
        Store.mPages[2].OpenNow();
        // SetCoin adds to the balance: 1999 + 5000 = 6999, which is Price + 4999. The refused
        // unlock took nothing from it.
        Assert.Equal(Price + 4999, Prefs.GetCoin());
        Assert.DoesNotContain(analytics.Calls("Transaction"), t => t.Source!.EndsWith("_store_unlock_random"));
    }

    [Fact]
    public void AnUnlockCutShortByClosingTheStoreOrChangingTabIsFinished()
    {
        // There are coins for two unlocks, and both lists leave more than two items to win, so
        // each unlock has a flicker to interrupt.
        Start(coins: 2 * Price, stored: [Owned(PlayerPreferences.colorListString, 0, 1, 2, 3), Owned(PlayerPreferences.characterListString, 0, 1, 2)]);
        OpenStore(1);
        game.TapOn(Store.mPages[1].OpenNowButton!);
        // Highlights last half a second each, so 0.6 s lands in the middle of the flicker; the
        // next assertion confirms it.
        game.RunSeconds(0.6);
        Assert.True(Store.mPages[1].IsUnlocking);
        game.TapOn(Main.Store.CloseButton);
        // Closing must finish the unlock already paid for: the item stays owned, is worn at once
        // and its tile is revealed.
        int dress = Assert.Single(Prefs.GetMyColorList().itemList.Except([0, 1, 2, 3]));
        Assert.Equal(dress, Prefs.GetCurrentByType(PageName.color));
        Assert.Equal(dress, CharacterChanger.SelectedDressIndex);
        var tile = Store.mPages[1].mItems.Single(i => i.ID == dress);
        Assert.True(tile.IsOpened && !tile.QuestionMark!.activeSelf && tile.mIcon!.gameObject.activeSelf);
        // Finishing early has to report the item as equipped once, not a second time when the
        // cut-off flicker is cleaned up.
        Assert.Single(analytics.Events("store_color_equipped"));

        OpenStore(2);
        game.TapOn(Store.mPages[2].OpenNowButton!);
        game.RunSeconds(0.6);
        game.TapOn(Store.TabButtons[0]!);
        int character = Assert.Single(Prefs.GetMyCharacterList().itemList.Except([0, 1, 2]));
        Assert.Equal(character, Prefs.GetCurrentByType(PageName.character));
        Assert.False(Store.mPages[2].IsUnlocking);
        // back on the page, nothing is left half done and the button follows the balance again
        game.TapOn(Store.TabButtons[2]!);
        // A highlight left over from the interrupted flicker would show here as a second selected
        // tile.
        Assert.Single(Store.mPages[2].mItems, i => i.IsSelected);
        // Two unlocks used up all 4000 coins, so the button is off because of the balance and not
        // because of the earlier unlock.
        Assert.False(Store.mPages[2].OpenNowButton!.interactable);
    }

    /// <summary>
    /// A row gives the page, the item stored as worn and the item expected after loading.
    /// Accessories fall back to -1, the bare head, and the other pages to item 0.
    /// </summary>
    [Theory]
    [InlineData(PageName.accessories, "99", -1)]
    [InlineData(PageName.accessories, "3", -1)]   // in the catalogue but never won
    [InlineData(PageName.color, "42", 0)]
    [InlineData(PageName.dance, "12", 0)]
    [InlineData(PageName.character, "-1", 0)]     // random characters are off
    [InlineData(PageName.accessories, "2", 2)]    // owned: kept
    public void AStoredItemThatCannotBeWornFallsBackToThePagesOwnDefault(PageName page, string stored, int worn)
    {
        // Accessory 2 is owned in all rows. That is why a stored 2 is kept while a stored 3,
        // equally real but not owned, is dropped.
        Start(stored: [(page.ToString(), stored), Owned(PlayerPreferences.accessoriesListString, 2)]);
        Assert.Equal(worn, Prefs.GetCurrentByType(page));
        int position = Array.FindIndex(StoreCatalogue.Layout, l => l.page == page);
        // The page's own selection is checked beside the preference, since a corrected value that
        // did not reach the tiles would leave the wrong one marked.
        Assert.Equal(worn, Store.mPages[position].SelectedItem!.ID);
        if (page == PageName.accessories) Assert.Equal(worn, CharacterChanger.SelectedHatIndex);
        // showing the page again changes nothing
        OpenStore(position);
        Assert.Equal(worn, Prefs.GetCurrentByType(page));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRandomCharacterIsOfferedOnlyWhileRandomCharactersAreOn(bool random)
    {
        // The switch comes from the remote values, which Start writes before it builds the game.
        Start(coins: 5000, remote: random ? "{\"random_characters\":\"true\"}" : null);
        var page = Store.mPages[2];
        Assert.Equal(random, page.mItems.Any(i => i.ID == -1));
        // Item -1 may have a tile, but it must stay out of the list of items that can be won,
        // whether the switch is on or off.
        Assert.DoesNotContain(page.AvailableItems, a => a.id == -1);
        // No character was stored, so this is the default: -1 with random characters on, 0 with
        // them off.
        Assert.Equal(random ? -1 : 0, Prefs.GetCurrentByType(PageName.character));
        Assert.Equal(random ? -1 : 0, CharacterChanger.SelectedCharacterIndex);
        // two unlocks never draw it
        OpenStore(2);
        // 5000 coins pay for two unlocks at 2000 and leave 1000.
        for (int i = 0; i < 2; i++)
        {
            game.TapOn(page.OpenNowButton!);
            // RunUntil returns false when the 6 seconds run out, so a stuck unlock fails here.
            Assert.True(game.RunUntil(() => !page.IsUnlocking, 6));
        }
        Assert.DoesNotContain(-1, Prefs.GetMyCharacterList().itemList.Skip(1));
    }

    [Fact]
    public void RewardedCoinsLandASecondLaterAndOpenTheUnlocks()
    {
        var ads = new StoreAds();
        Start(coins: Price - 500, ads: ads);
        OpenStore(1);
        var video = Store.VideoRewardedButton!;
        Assert.True(Shown(video) && video.interactable);
        Assert.False(Store.mPages[1].OpenNowButton!.interactable);
        // The fake reports the video as watched inside this tap, so the reward has been granted by
        // the next line although the coins have not landed.
        game.TapOn(video);
        Assert.Equal(["rewarded STORE_COIN False"], ads.Calls);
        Assert.Single(analytics.Events("colorball_rw_pluscoin_tapped"));
        var paid = Assert.Single(analytics.Calls("Transaction"), t => t.Source == "store_get300_button");
        // The transaction is reported at once with the balance to come: 1500 + 600 = 2100, which
        // is Price + 100.
        Assert.Equal((600L, Price + 100L), (paid.Amount!.Value, paid.FinalAmount!.Value));
        game.RunSeconds(0.8);
        // After 0.8 s the balance is still the old one. The next 0.3 s bring the total to 1.1 s,
        // past the one-second delay.
        Assert.Equal(Price - 500, Prefs.GetCoin());
        Assert.False(Store.mPages[1].OpenNowButton!.interactable);
        game.RunSeconds(0.3);
        Assert.Equal(Price + 100, Prefs.GetCoin());
        Assert.True(Store.mPages[1].OpenNowButton!.interactable);
        // The character page is not on show, yet its button must follow the new balance too.
        Assert.True(Store.mPages[2].OpenNowButton!.interactable);
        Assert.True(video.interactable); // the next video is ready

        // a skipped video: the button waits for the next one instead of staying dead
        ads.Watched = false;
        // No further video is ready after this one, so the store has to show its countdown in
        // place of the button.
        ads.ReadyAfterShow = false;
        game.TapOn(video);
        Assert.False(Shown(video));
        Assert.True(Store.VideoRewardedButtonCountdown!.activeSelf);
        game.RunSeconds(1);
        Assert.False(Shown(video));
        // Nothing is called on the store here. It has to notice the change by asking the placement
        // again within the next two frames.
        ads.Ready = true;
        game.Frame();
        game.Frame();
        Assert.True(Shown(video) && video.interactable);
        Assert.False(Store.VideoRewardedButtonCountdown.activeSelf);
        // The skipped video paid nothing, so the balance is still the one from the first reward.
        Assert.Equal(Price + 100, Prefs.GetCoin());

        // no ad network at all: no video is promised
        Main.GameManager.AdManager = null;
        // Changing the tab makes the store decide about the video button again, now without a
        // placement. The countdown must stay hidden too, as there is nothing to wait for.
        game.TapOn(Store.TabButtons[2]!);
        Assert.False(Shown(video));
        Assert.False(Store.VideoRewardedButtonCountdown.activeSelf);
    }

    [Fact]
    public void ExclamationMarksGoOnlyWhereSomethingCanBeBought()
    {
        // every character owned already: only the colours page has something to unlock
        Start(coins: 2 * Price + 100, stored: Owned(PlayerPreferences.characterListString, 0, 1, 2, 3, 4, 5, 6, 7));
        var mark = Main.Store.Exclamation;
        Assert.True(mark.activeSelf);
        OpenStore(3);
        Assert.False(mark.activeSelf);
        bool[] Marks() => Store.TabExclamations.Select(t => t!.activeSelf).ToArray();
        // Colours is the one tab marked: the character page is sold out, and the accessories and
        // dance pages do not sell.
        Assert.Equal([false, true, false, false], Marks());
        game.TapOn(Store.TabButtons[1]!);
        Assert.Equal([false, false, false, false], Marks()); // opening the tab reads it
        game.TapOn(Store.mPages[1].OpenNowButton!);
        game.RunUntil(() => !Store.mPages[1].IsUnlocking, 6);
        game.TapOn(Store.TabButtons[3]!);
        game.TapOn(Main.Store.CloseButton);
        // closing does not bring the mark straight back; new coins do
        game.RunSeconds(0.6);
        // 2100 coins would still buy a dress, so the mark stays away because the player has seen
        // it, not for lack of coins.
        Assert.False(mark.activeSelf);
        // The balance rises to 2150. It is the change that brings the mark back, since the coins
        // were already enough before.
        Prefs.SetCoin(50, false, 0);
        game.RunSeconds(0.3);
        Assert.True(mark.activeSelf);
        // with too little left, the marks go as the store opens, and the tab marks hide once nothing can be paid
        OpenStore(0);
        Assert.Equal([false, true, false, false], Marks());
        Prefs.SetCoin(-2000, false, 0);
        // After the deduction 150 coins are left, below the price. The check is called directly,
        // so the tab marks are up to date for the next line.
        Store.CheckPagesExclamationMark();
        Assert.Equal([false, false, false, false], Marks());
        game.TapOn(Main.Store.CloseButton);
        game.RunSeconds(0.6);
        // Closing with 150 coins must not bring the mark back on the start screen.
        Assert.False(mark.activeSelf);
    }

    [Fact]
    public void TheSkinColourIsStoredAndAppliedAndABadOneIsPutRight()
    {
        Start();
        // The fallback -7 is no skin index, so a key that was never written fails here instead of
        // looking like the default.
        Assert.Equal(Store.DefaultSkinColor, Preferences.GetInt(Store.CharacterSkinKey, -7));
        Assert.Equal(1, CharacterChanger.SelectedColorIndex);
        OpenStore();
        game.TapOn(Store.SkinButtons[4]!);
        Assert.Equal(4, Preferences.GetInt(Store.CharacterSkinKey, -7));
        Assert.Equal(4, CharacterChanger.SelectedColorIndex);
        Assert.Equal([false, false, false, false, true, false], Store.SkinMarks.Select(m => m!.activeSelf));
        var look = Store.StoreCharacter!.CurrentCharacter!;
        // Material slot 0 holds the skin; the dress is in slot 1. Same compares references, so the
        // renderer must use the very material from the list.
        Assert.Same(look.Skins[4], look.blendShapeSetter!.SkinnedMeshRenderer!.sharedMaterials[0]);
        // The first game is closed before a second one is started with a bad stored value, and the
        // log is cleared so that the warning can only come from the second start.
        game.Dispose();

        log.Clear();
        Start(stored: (Store.CharacterSkinKey, "17"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"character_skin\" holds 17"));
        // There are six skins, 0 to 5, so 17 is out of range. The stored value must be replaced as
        // well, or the warning would return at the next start.
        Assert.Equal(1, Preferences.GetInt(Store.CharacterSkinKey, -7));
        Assert.Equal(1, CharacterChanger.SelectedColorIndex);
    }

    [Fact]
    public void WhatIsEquippedInTheStoreIsWornInTheNextRace()
    {
        Start(stored:
        [
            Owned(PlayerPreferences.colorListString, 0, 3), Owned(PlayerPreferences.accessoriesListString, 2),
            Owned(PlayerPreferences.characterListString, 0, 2),
        ]);
        OpenStore(0);
        // Tiles are found by item ID and not by position, because a page may also hold an entry
        // with ID -1 that shifts the others.
        void Pick(int page, int id) => game.TapOn(Store.mPages[page].mItems.Single(i => i.ID == id).mButton!);
        Pick(0, 2);
        game.TapOn(Store.TabButtons[1]!);
        Pick(1, 3);
        game.TapOn(Store.TabButtons[2]!);
        Pick(2, 2);
        // an item not owned does nothing
        Pick(2, 5);
        Assert.Equal(2, Prefs.GetCurrentByType(PageName.character));
        // The order comes from joining the three event lists, not from the time of the taps. A
        // wrongly accepted tap on character 5 would add a fourth name.
        Assert.Equal(["TOP HAT", "GRAPE", "BUNNY"], analytics.Events("store_accessories_equipped")
            .Concat(analytics.Events("store_color_equipped")).Concat(analytics.Events("store_character_equipped")).Select(e => e.Param("item")));
        game.TapOn(Main.Store.CloseButton);
        game.TapOn(Main.TapToStartButton);
        game.RunSeconds(0.5);

        var runner = Main.LevelManager.players[0];
        var look = runner.CurrentCharacter!;
        Assert.Same(runner.CharacterChanger!.Characters[2], look);
        Assert.All(look.Dresses[3].Dresses[0].Dresses, piece => Assert.True(piece.activeSelf));
        // Slot 1 of the shared materials carries the dress, so the material is checked separately
        // from the dress pieces switched on above.
        Assert.Same(look.Dresses[3].DressMaterial[0], look.blendShapeSetter!.SkinnedMeshRenderer!.sharedMaterials[1]);
        Assert.True(look.HatStyles[2].activeSelf);
        // The two lists of hats are joined so that a hat left on in either one would be counted as
        // a second.
        Assert.Single(look.HatStyles.Concat(look.HatStyles2), h => h.activeSelf);
        // the runners waiting on the balloons wear it too
        var seated = Main.LevelManager.players[1].CurrentCharacter!;
        Assert.Same(Main.LevelManager.players[1].CharacterChanger!.Characters[2], seated);
        Assert.True(seated.HatStyles[2].activeSelf);
    }

    [Fact]
    public void EveryItemGetsAPictureDrawnFromItselfOnceAndKeepsIt()
    {
        Start();
        var icons = Main.Store.Icons;
        // Pictures are made over several frames. An empty queue is not enough: the component must
        // also have switched itself off, which shows that it has stopped working.
        Assert.True(game.RunUntil(() => icons.Pending == 0 && !icons.isActiveAndEnabled, 3));
        foreach (var page in Main.GameManager.StorePages)
            foreach (var item in page.itemList)
            {
                var sprite = item.itemIcon;
                Assert.NotNull(sprite);
                // a swatch is painted; everything else is a picture of the item through the icon camera
                if (page.Name == PageName.color) Assert.NotNull(sprite!.pixels);
                else Assert.IsType<RenderTexture>(sprite!.texture);
            }
        // The eight colour swatches are painted from pixels and need no texture here, so the total
        // less 8 leaves one texture per remaining item.
        Assert.Equal(Main.GameManager.StorePages.Sum(p => p.itemList.Count) - 8, icons.Textures.Count);
        var before = Main.GameManager.StorePages.SelectMany(p => p.itemList).Select(i => i.itemIcon).ToList();
        OpenStore(0);
        game.TapOn(Main.Store.CloseButton);
        OpenStore(3);
        // Opening the store twice on different pages must leave the same sprites in place; a
        // picture drawn again would replace one of them.
        Assert.Equal(before, Main.GameManager.StorePages.SelectMany(p => p.itemList).Select(i => i.itemIcon));
        var owned = Store.mPages[3].mItems.Single(i => i.ID == 0);
        Assert.Same(owned.mItem!.itemIcon, owned.mIcon!.sprite);
        // the pictures are see-through: an owned tile's icon sits on its card, a locked tile shows neither
        Assert.True(owned.mIconFrame!.gameObject.activeSelf);
        var locked = Store.mPages[3].mItems.First(i => !i.IsOpened);
        Assert.False(locked.mIconFrame!.gameObject.activeSelf || locked.mIcon!.gameObject.activeSelf);
    }

    [Fact]
    public void TheSimulatorsStepsShopAndTheStateSaysWhatIsWorn()
    {
        // A saved game with coins for one unlock, in the folder the simulator plays from.
        Preferences.Store = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.DefaultFileName));
        Preferences.SetInt("COIN", Price + 50);
        Preferences.Save();
        // The 6-second wait lets the unlock finish before the first state is taken. Tapping Item0
        // then puts colour 0 back on, which costs nothing, so 50 of the 2050 coins remain.
        string[] steps =
        [
            "wait 1", "tap StoreButton", "expect storeOpen=true", "tap colorTab", "tap OpenNowButton", "wait 6", "state",
            "tap Item0", "tap danceTab", "expect storePage=dance", "tap StoreCloseButton", "state", "expect coins=50",
        ];
        var script = StepScript.Parse(steps, out var error);
        Assert.True(script is not null, error);
        var output = new StringWriter();
        int code = RaceRun.Run(new RaceRun.Options(0, folder, 1, 0, new Dictionary<string, string>()), output, g => script!.Run(g, output));
        // The captured output is used as the failure message, so a failed step can be read from
        // the test result.
        Assert.True(code == 0, output.ToString());
        // Each non-empty output line is parsed as JSON, so stray plain text fails the test. Just
        // the lines from the two state steps are kept.
        var states = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("step", out var st) && st.GetString() == "state").ToList();
        Assert.Equal(2, states.Count);
        int won = states[0].GetProperty("equipped.color").GetInt32();
        // Colour 0 was owned from the start, so an unlock has to give a different one.
        Assert.NotEqual(0, won);
        Assert.True(states[0].GetProperty("storeOpen").GetBoolean());
        Assert.Equal("color", states[0].GetProperty("storePage").GetString());
        Assert.False(states[1].GetProperty("storeOpen").GetBoolean());
        Assert.Equal(0, states[1].GetProperty("equipped.color").GetInt32()); // the tapped Item0 is worn again
        // Nothing was stored or picked on the other pages, so they report their defaults: -1 for
        // the bare head, 0 for character and dance.
        Assert.Equal(-1, states[1].GetProperty("equipped.accessories").GetInt32());
        Assert.Equal(0, states[1].GetProperty("equipped.character").GetInt32());
        Assert.Equal(0, states[1].GetProperty("equipped.dance").GetInt32());
        Assert.Equal(50, states[1].GetProperty("coins").GetInt32());
    }
}
