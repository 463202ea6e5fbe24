/*
 * Plays the gift screen inside the running main scene, from the full gift bar to the item being
 * worn. Most tests start the game with Start, swap in a small set of hats with UsePages, open the
 * screen and then press its buttons while game time is advanced by hand. They check the coins, the
 * owned hats, the box object and the analytics events after each step. UsePages has to come before
 * the box is opened, because the prize is drawn from the store pages in place.
 */
using Engine.UI;
using VantorGames;

namespace Game.Tests;

/// <summary>The gift screen in the real main scene: the box, opening it with coins or a video, the reveal, leaving.</summary>
public sealed class GiftTests : RoomGame
{
    /// <summary>
    /// The default "No Hat" entry has id −1, so the filter leaves it out and a fresh player counts
    /// 0.
    /// </summary>
    private int OwnedHats => Prefs.GetMyAccessoriesList().itemList.Count(id => id >= 0);

    /// <summary>
    /// The frame after opening lets the new box settle before a test looks at it. The reopening
    /// test bypasses this helper for its second opening, since it needs both in one frame.
    /// </summary>
    private void OpenScreen()
    {
        Main.GameManager.OpenGiftScreen();
        game.Frame();
    }

    /// <summary>Seconds from the box opening to the revealed item with its continue button.</summary>
    private const double RevealSeconds = GiftController.RevealDelay + 0.7 + 1.5 + 0.5 + 0.1;

    [Fact]
    public void AFullGiftBarOpensTheGiftScreenOverTheEndScreenAndThenShowsTheRewardGroup()
    {
        // A win adds 10, so 90 is the stored value that makes this one fill the bar to 100.
        Preferences.SetInt(PlayerPreferences.giftExpString, 90);
        Start(raw: 0);
        UsePages(accessories: 3);
        WinLevel(key: false);
        Assert.True(game.RunUntil(() => OnEndScreen, 5));
        var end = Main.EndUI;
        Assert.False(Gift.isActiveAndEnabled);
        // The gift screen follows the end screen after about a second, which is why it is still
        // inactive just above.
        game.RunSeconds(1.05);
        Assert.True(Gift.isActiveAndEnabled);
        Assert.True(end.rewardContent!.activeSelf);
        Assert.True(OnEndScreen);
        Assert.Equal(0, Prefs.GetGiftExp()); // the box was spawned: the bar is spent
        Assert.Equal(1, Gift.giftParent!.childCount);
        Assert.Equal(GiftController.GiftState, Gift.giftBoxAnimator!.GetCurrentAnimatorStateInfo().name);
        // The screen lies over the end screen: a tap there does not reach Continue.
        Assert.True(Gift.transform.GetSiblingIndex() > Main.MainStateMachine.transform.GetSiblingIndex());
        // TapOn is called directly because the tap is meant to land on whatever lies on top.
        // Continue staying interactable is the sign that it was not pressed.
        game.TapOn(end.ContinueButton!);
        Assert.True(end.ContinueButton!.interactable);
        // Nor does Enter, the end screen's main key; it leaves the gift box alone too.
        game.Input.KeyDown(KeyCode.Return).KeyUp(KeyCode.Return);
        game.RunSeconds(0.1);
        Assert.True(end.ContinueButton.interactable);
        Assert.True(OnEndScreen && Gift.isActiveAndEnabled);
    }

    [Fact]
    public void TheCoinButtonOpensTheBoxAndTheItemIsOwnedFromTheStartOfTheReveal()
    {
        Start(raw: 4, coins: 1500, persist: true);
        UsePages(accessories: 3);
        OpenScreen();
        Assert.False(Shown(Gift.openButton!.gameObject)); // no ad network: no video offer
        Assert.Equal("1000", Gift.OpenCoinText!.text);
        Tap(Gift.OpenCoinButton);
        Assert.Equal(500, Prefs.GetCoin());
        // The amount is signed and the final amount is the balance after paying: 1500 − 1000 =
        // 500.
        var paid = Assert.Single(analytics.Calls("Transaction"), t => t.Source == "giftbox_open_coin");
        Assert.Equal((-1000L, 500L, 4), (paid.Amount, paid.FinalAmount, paid.Level));
        // The hat is owned before any time has run, so the reveal only shows a result that is
        // already stored.
        Assert.Equal(1, OwnedHats);
        Assert.False(Shown(Gift.OpenCoinButton!.gameObject) || Shown(Gift.closeButton));
        game.Frame();
        Assert.Equal(GiftController.mOpenGiftHash, Gift.giftBoxAnimator!.GetCurrentAnimatorStateInfo().name);

        game.RunSeconds(RevealSeconds);
        Assert.Equal("NEW accessories UNLOCKED", Gift.typeText!.text);
        Assert.True(Shown(Gift.continueButton) && Shown(Gift.ray));
        // A destroyed engine object converts to false, so this checks that the box is gone and not
        // merely hidden.
        Assert.False(Gift.giftBoxIns);
        var won = Gift.mLastEarned!;
        Tap(Gift.continueButton!.GetComponent<Button>());
        var equip = Assert.Single(analytics.Events("equip_continue_tapped"));
        Assert.Equal((4, won.itemName), (equip.Level, equip.Param("item")));
        Assert.Equal(won.ItemID, Prefs.GetCurrentByType(PageName.accessories));
        Assert.False(Gift.gameObject.activeSelf);
        // Destruction takes effect with the frame, so the child count is read only after one has
        // run.
        game.Frame();
        Assert.Equal(0, Gift.giftParent!.childCount);
    }

    [Fact]
    public void ClosingTheGameMidRevealKeepsTheGift()
    {
        // Exactly the price is enough: 1000 coins pay for the box and leave 0.
        Start(raw: 1, coins: 1000, persist: true);
        UsePages(accessories: 3);
        OpenScreen();
        Tap(Gift.OpenCoinButton);
        // Half a second is well inside the reveal, so the game closes before the continue button
        // appears.
        game.RunSeconds(0.5);
        game.Dispose();
        // Dispose of the base class disposes the game if it is set; clearing the field keeps that
        // from happening twice.
        game = null!;
        // A second store on the same file reads what reached the disk, not what the closed game
        // held in memory.
        var saved = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.DefaultFileName));
        Assert.True(saved.TryGet(PlayerPreferences.accessoriesListString, out var owned));
        Assert.True(PlayerPreferences.TryParseOwned(owned.String!, out var ids, out _));
        Assert.Single(ids, id => id >= 0);
        Assert.True(saved.TryGet("COIN", out var coins));
        Assert.Equal(0, coins.Int);
    }

    [Fact]
    public void WithTooFewCoinsTheBoxWaitsAndTheCloseButtonComesAfterTheIntervalEvenWithTimeStill()
    {
        Start(raw: 3, coins: 999);
        UsePages(accessories: 3);
        OpenScreen();
        Assert.True(Shown(Gift.OpenCoinButton!.gameObject));
        Assert.False(Gift.OpenCoinButton.interactable);
        // Calling the method directly goes round the disabled button, so the method itself must
        // refuse 999 coins.
        Gift.OpenGiftCoin();
        Assert.Equal(999, Prefs.GetCoin());
        // With the time scale at 0 the close button must still arrive, between 1.9 and 2.5
        // seconds, so its wait and its scaling up cannot depend on scaled time.
        Time.timeScale = 0f;
        game.RunSeconds(1.9);
        Assert.False(Shown(Gift.closeButton));
        game.RunSeconds(0.6);
        Assert.True(Shown(Gift.closeButton));
        Assert.Equal(Vector3.one, Gift.closeButton!.transform.localScale);
        Tap(Gift.closeButton.GetComponent<Button>());
        Assert.Equal(3, Assert.Single(analytics.Events("rw_giftbox_skipped")).Level);
        Assert.False(Gift.gameObject.activeSelf);
        Assert.Equal(0, OwnedHats);
        Assert.Equal(0, Prefs.GetGiftExp());
    }

    [Fact]
    public void AVideoOpensTheBoxOnceAlsoAfterTheCloseButtonShowed()
    {
        Start(raw: 2, videos: true);
        UsePages(accessories: 3);
        // Null leaves the video without an outcome, so the button stays disabled after the tap and
        // the test reports the watched video itself through OpenGift.
        ads!.Watched = null;
        OpenScreen();
        Assert.True(Ready(Gift.openButton));
        game.RunSeconds(2.6);
        Assert.True(Shown(Gift.closeButton));
        Tap(Gift.openButton);
        Assert.Equal(2, Assert.Single(analytics.Events("rw_giftbox_tapped")).Level);
        Assert.Contains("rewarded OPEN_GIFT True", ads.Calls);
        Assert.False(Gift.openButton!.interactable);
        Gift.OpenGift();
        // The repeated call must not give a second hat; the count is checked now and again after
        // the reveal.
        Gift.OpenGift();
        Assert.False(Shown(Gift.closeButton));
        Assert.Equal(1, OwnedHats);
        game.RunSeconds(RevealSeconds);
        Assert.True(Shown(Gift.continueButton));
        Assert.Equal(1, OwnedHats);
    }

    [Fact]
    public void AFailedVideoArmsTheVideoButtonAgain()
    {
        Start(raw: 2, videos: true);
        UsePages(accessories: 3);
        // False makes the video end unwatched, which must bring the screen back to waiting with
        // nothing given.
        ads!.Watched = false;
        OpenScreen();
        Tap(Gift.openButton);
        game.Frame();
        Assert.True(Ready(Gift.openButton));
        Assert.Equal(GiftController.Phase.Waiting, Gift.phase);
        Assert.Equal(0, OwnedHats);
    }

    [Fact]
    public void ABoxWithNothingLeftToGiveGivesTheCoinsBackAndAWayOn()
    {
        Start(raw: 2, coins: 1200);
        UsePages(accessories: 2);
        // Both hats on the page are owned beforehand, so the draw has nothing to give.
        foreach (var id in new[] { 0, 1 }) Prefs.AddItemAccessoriesList(id);
        OpenScreen();
        Tap(Gift.OpenCoinButton);
        Assert.Equal(200, Prefs.GetCoin());
        // The refund comes at the reveal delay, not at the tap: the balance goes 1200, 200, then
        // 1200 again. No reveal animation follows, so the full RevealSeconds is not needed.
        game.RunSeconds(GiftController.RevealDelay + 0.1);
        Assert.Equal(GiftController.NothingLeftText, Gift.typeText!.text);
        Assert.Equal(1200, Prefs.GetCoin());
        Tap(Gift.continueButton!.GetComponent<Button>());
        Assert.False(Gift.gameObject.activeSelf);
        Assert.Empty(analytics.Events("equip_continue_tapped"));
    }

    [Fact]
    public void ReopeningTheScreenAtOnceStillGivesOneLiveBox()
    {
        Start(raw: 2);
        UsePages(accessories: 3);
        OpenScreen();
        Gift.Close();
        Main.GameManager.OpenGiftScreen(); // in the same frame: the old box is only marked for destruction
        game.Frame();
        Assert.Equal(1, Gift.giftParent!.childCount);
        // The reference must point to the new box; one kept from the destroyed box would convert
        // to false here.
        Assert.True(Gift.giftBoxAnimator);
        Assert.Equal(GiftController.GiftState, Gift.giftBoxAnimator!.GetCurrentAnimatorStateInfo().name);
    }

    [Theory]
    [InlineData(95, 3, 100, true)]   // 95 + 10 stores 100, not 105, and the screen opens
    [InlineData(100, 3, 100, true)]  // a bar left full starts from empty
    [InlineData(40, 3, 50, false)]
    [InlineData(95, 0, 95, false)]   // nothing left to win: no bar, no screen
    public void TheProgressPanelAddsExperienceAndOpensTheScreenWhenFull(int stored, int hats, int after, bool opens)
    {
        Preferences.SetInt(PlayerPreferences.giftExpString, stored);
        Start(raw: 2);
        UsePages(accessories: hats);
        var panel = new GameObject("GiftProgress");
        // The panel is built inactive so that the manager starts only at SetActive(true), when its
        // image, reward group and screen are assigned.
        panel.SetActive(false);
        var manager = panel.AddComponent<GiftBoxManager>();
        var fill = new GameObject("Fill").AddComponent<Image>();
        var reward = new GameObject("Reward");
        manager.progressFillImage = fill;
        manager.rewardContent = reward;
        manager.giftScreen = Main.GameManager.giftScreen;
        panel.SetActive(true);
        // The fallback of −1 tells a missing value from a stored 0.
        Assert.Equal(after, Preferences.GetInt(PlayerPreferences.giftExpString, -1));
        // The fill is read before it animates, so it shows the old value: 95 stored gives 0.95,
        // while a bar left at 100 is drawn from 0. With no hats the bar is not used, so nothing is
        // checked.
        if (hats > 0) Assert.Equal(stored >= 100 ? 0f : stored / 100f, fill.fillAmount, 3);
        // Without hats the reward group shows at once; otherwise it waits about a second for the
        // bar.
        Assert.Equal(hats == 0, reward.activeSelf);
        game.RunSeconds(1.05);
        Assert.True(reward.activeSelf);
        Assert.Equal(opens, Gift.isActiveAndEnabled);
    }

    [Fact]
    public void TheGiftComesFromTheStoresHatPageAndShowsThereOwnedAndWorn()
    {
        Start(raw: 2, coins: 1000);
        // UsePages is not called here, so this is the scene's own hat page.
        var page = Main.Store.Store.mPages[0];
        Assert.Equal(PageName.accessories, page.PageType);
        OpenScreen();
        Tap(Gift.OpenCoinButton);
        var won = Gift.mLastEarned!;
        Assert.NotEqual(-1, won.ItemID);
        var view = page.mItems.Single(i => i.ID == won.ItemID);
        // The store's view shows the hat as owned before the reveal ends, and as selected only
        // after continue.
        Assert.True(view.IsOpened);
        game.RunSeconds(RevealSeconds);
        Tap(Gift.continueButton!.GetComponent<Button>());
        Assert.True(view.IsSelected);
        Assert.Equal(won.ItemID, Prefs.GetCurrentByType(PageName.accessories));
        Assert.Equal(won.ItemID, CharacterChanger.SelectedHatIndex);
        // Wearing the hat from the gift screen must not be reported as an equip made in the store.
        Assert.Empty(analytics.Events("store_accessories_equipped"));
    }
}
