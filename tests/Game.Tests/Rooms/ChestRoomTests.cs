/*
 * Plays the chest room from a won level to the end screen and checks chests, prizes, payments,
 * events and stored progress together. Each test calls Start with a raw level index, coins and
 * remote settings; most then narrow the dances on offer with UsePages and go in through EnterRoom.
 * Opening the first chest is what empties the key bar and moves on to the next bar size, so order
 * matters: before it the room can be entered again, after it the remaining chests need a video or
 * coins. Raw level indexes count from zero, while events and payments use the level number, one
 * higher.
 */
using Engine.UI;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>The chest room in the real main scene: entering it, its chests, the prize, videos and coins, leaving.</summary>
public sealed class ChestRoomTests : RoomGame
{
    private Button Chest(int i) => Room.chestButtons[i]!;
    /// <summary>
    /// Null when the chest has no offer object or the object carries no button.
    /// </summary>
    private Button? VideoOffer(int i) => Room.RewardedContents[i]?.GetComponent<Button>();
    /// <summary>
    /// Fails on a second event as well as on none, so using it also proves that the event was sent
    /// once.
    /// </summary>
    private AnalyticsRecord OneEvent(string name) => Assert.Single(analytics.Events(name));

    [Fact]
    public void AWonLevelWithTheKeyOpensTheRoomTheKeyChestPaysAndLeavingGoesOnToTheEndScreen()
    {
        Start(raw: 2, coins: 10);
        UsePages(dances: 1); // the only dance is owned: a room of coins
        Assert.All(Levels.ChestKeys, k => Assert.True(k.activeSelf)); // level 3 carries the key in every lane
        EnterRoom();
        Assert.Equal(3, OneEvent("chest_room_shown").Level);
        Assert.False(Room.ChestCharacter!.gameObject.activeSelf);
        Assert.False(Room.PrizeContent!.activeSelf);
        // The bar stays full until its key opens a chest: a game closed here keeps the room.
        Assert.Equal(3, ChestPreferences.GetChestExp());
        Assert.Equal(0, ChestPreferences.GetChestBarSize());
        Assert.All(Room.chestButtons, b => Assert.True(b!.interactable));

        Tap(Chest(1));
        // The first chest empties the bar and moves to the next bar size in one go; until then the
        // bar held 3 and the size index was 0.
        Assert.Equal((0, 1), (ChestPreferences.GetChestExp(), ChestPreferences.GetChestBarSize()));
        var opened = OneEvent("first_chest_opened");
        Assert.Equal((3, "coins"), (opened.Level, opened.Param("reward")));
        var paid = Assert.Single(analytics.Calls("Transaction"), t => t.Source == "chest");
        Assert.Equal(("coin", 3, 8L, 18L), (paid.Name, paid.Level, paid.Amount, paid.FinalAmount)); // 3 x 2.5 = 7.5, to even 8
        Assert.Equal("8", Room.coinText[1]!.text);
        Assert.Same(EconomyLook.Coin, Room.chestRewardImage[1]!.sprite);
        Assert.Equal(new Vector2(100f, 100f), Room.chestRewardImage[1]!.rectTransform.sizeDelta);
        Assert.False(Shown(Room.chestObj[1]));
        Assert.True(Shown(Room.puffEffect[1]));
        // Without a video only coins could open another: the other chests do not open on a tap.
        Assert.All(Room.chestButtons, b => Assert.False(b!.interactable));
        Assert.All(Room.RewardedContents, o => Assert.False(Shown(o)));
        game.TapOn(Chest(0));
        // The tap on a shut chest must not count as an opening, so the number stays at 1.
        Assert.Equal(1, Room.openCount);

        Assert.False(Shown(Room.closeButton));
        // Escape leaves as NO THANKS does.
        game.Input.KeyDown(KeyCode.Escape).KeyUp(KeyCode.Escape);
        game.Frame();
        // Leaving after the first chest is reported as skipping the second one, under the level
        // that was won.
        Assert.Equal(3, OneEvent("second_chest_skipped").Level);
        Assert.True(game.RunUntil(() => OnEndScreen, 1));
        Assert.Equal(3, Levels.CurrentLevelRawIndex); // the end screen moved the level on
        // The stored total reaches 10 + 8 = 18 with some delay, so the test waits for it.
        Assert.True(game.RunUntil(() => Prefs.GetCoin() == 18, 2));
    }

    [Fact]
    public void BarSizesThreeThenSixTheSecondRoomNeedsTwoKeys()
    {
        // Gives the bar two sizes, 3 for the first room and 6 for the next. Raw index 1 begins at
        // level 2.
        Start(raw: 1, remote: [("bar_size", "3,6"), ("chest_mode_level_interval", "-1")]);
        UsePages(dances: 1);
        Assert.Equal(3, ChestPreferences.GetTotalChestBarSize());
        EnterRoom();
        Tap(Chest(0));
        Tap(Room.noThanksButton!.GetComponent<Button>());
        // Opening the chest has moved the bar on to its second size, so the next room needs twice
        // as much.
        Assert.Equal(6, ChestPreferences.GetTotalChestBarSize());
        // A won key is worth 3. The first win makes 3 of 6 and goes to the end screen; the second
        // makes 6 of 6 and opens the room.
        foreach (bool roomAfter in new[] { false, true })
        {
            // The end screen can be current before its continue button is showing, so both are
            // awaited before the tap.
            Assert.True(game.RunUntil(() => OnEndScreen && Main.EndUI.ContinueButton!.gameObject.activeInHierarchy, 5));
            game.TapOn(Main.EndUI.ContinueButton!);
            Assert.True(game.RunUntil(() => Main.MenuStateMachine.CurrentState == Main.StartUI && Main.StartUI.isActiveAndEnabled, 5));
            game.RunSeconds(0.2);
            WinLevel();
            Assert.True(game.RunUntil(() => InRoom || OnEndScreen, 5));
            Assert.Equal(roomAfter, InRoom);
        }
        // Still full: entering the room does not spend the bar, opening a chest does.
        Assert.Equal(6, ChestPreferences.GetChestExp());
    }

    [Fact]
    public void PercentagesZeroZeroKeepTheDanceForTheThirdChestAndVideosOpenOnlyTheChestTheyWereFor()
    {
        // With both percentages at 0, the first two openings can pay nothing but coins, which
        // leaves the dance for the third.
        Start(raw: 2, videos: true, remote: [("first_chest_probability", "0,0")]);
        UsePages(dances: 2); // owns the default dance only: the first-chest percentages apply
        EnterRoom();
        Assert.True(Room.ChestCharacter!.gameObject.activeInHierarchy);
        Assert.Equal("Move 1 DANCE", Room.DanceInfo!.text);
        // The character is already dancing the prize, entry 1, before it has been won.
        Assert.Equal(1, CharacterChanger.AnimationActiveBlends[CharacterChanger.AnimationType.Dance]);

        Tap(Chest(0));
        Assert.Equal("Move 1", OneEvent("first_chest_opened").Param("reward")); // the room's prize, also for coins
        Assert.True(Shown(Room.RewardedContents[1]) && Shown(Room.RewardedContents[2]));
        Tap(VideoOffer(2));
        Assert.Equal(3, OneEvent("rw_first_getx1_tapped").Level);
        // The request must name the placement the reward is for; the recorded call ends in True.
        Assert.Contains("rewarded Open_Chest_Index True", ads!.Calls);
        Assert.Equal(2, Room.openCount);
        Assert.False(Room.hangerBool); // 0 in 100: coins again
        Assert.False(Shown(Room.chestObj[2]));
        // One video, one chest: the last one stays shut to taps, with its own offer.
        Assert.False(Chest(1).interactable);
        game.TapOn(Chest(1));
        Assert.Equal(2, Room.openCount);
        Assert.True(Shown(Room.RewardedContents[1]));
        Assert.False(Shown(Room.RewardedContents[0]) || Shown(Room.RewardedContents[2]));

        Tap(VideoOffer(1));
        Assert.Equal(3, OneEvent("rw_second_getx1_tapped").Level);
        // The last chest does not depend on the percentages: the dance has to come out here, and
        // it is both owned and put on.
        Assert.True(Room.hangerBool);
        Assert.True(Prefs.CheckItemByType(PageName.dance, 1));
        Assert.Equal(1, Prefs.GetCurrentByType(PageName.dance));
        Assert.Equal(new Vector2(200f, 200f), Room.chestRewardImage[1]!.rectTransform.sizeDelta);
        Assert.Equal("", Room.coinText[1]!.text);
        Assert.Equal("Move 1", OneEvent("third_chest_opened").Param("reward"));
        Assert.True(Shown(Room.closeButton));
        // With no chest left there is nothing to decline, so the plain close button takes the
        // place of NO THANKS.
        Assert.False(Shown(Room.noThanksButton));
        Tap(Room.closeButton!.GetComponent<Button>());
        // Leaving after the third chest is no skip, so no such event may be sent.
        Assert.Empty(analytics.Events("third_chest_skipped"));
        Assert.True(game.RunUntil(() => OnEndScreen, 1));
        Assert.Equal(1, CharacterChanger.AnimationActiveBlends[CharacterChanger.AnimationType.Dance]); // won: it stays
    }

    [Fact]
    public void ARepeatedGrantOpensNothingMoreAndAFailedVideoLeavesTheOffers()
    {
        Start(raw: 2, videos: true);
        UsePages(dances: 1);
        ads!.Watched = null; // the grant comes when the test says
        EnterRoom();
        Tap(Chest(0));
        Tap(VideoOffer(1));
        Assert.All(Room.RewardedContents, o => Assert.False(Shown(o))); // nothing else while the video plays
        Room.ClaimWantedChest();
        // The first call used up the chest that was asked for, so the second finds none waiting
        // and the count stays at 2.
        Room.ClaimWantedChest();
        Assert.Equal(2, Room.openCount);
        Assert.True(Shown(Room.chestObj[2]));

        // Now the video ends without a reward: the chest stays shut, and a frame later its offer
        // is back.
        ads.Watched = false;
        Tap(VideoOffer(2));
        Assert.Equal(2, Room.openCount);
        Assert.True(Shown(Room.chestObj[2]));
        game.Frame();
        Assert.True(Shown(Room.RewardedContents[2]));
        Assert.False(Chest(2).interactable);
    }

    [Fact]
    public void ACoinChestCostsWhatItCouldPayAndOpensOneChest()
    {
        // Raw index 6 is level 7. The negative interval is also used by the other tests here that
        // need the room at levels other than 3.
        Start(raw: 6, coins: 40, remote: [("chest_mode_level_interval", "-1")]);
        UsePages(dances: 1);
        EnterRoom();
        Tap(Chest(0));
        Assert.Equal("18", Room.coinText[0]!.text); // level 7: 17.5 to even
        // Coins reach the stored total a moment after the chest opens: 40 + 18 = 58.
        game.RunSeconds(0.1);
        Assert.Equal(58, Prefs.GetCoin());
        // The price is 7 x 5 = 35, twice the unrounded 17.5 of the first chest, and a bought chest
        // pays the same 35.
        Assert.Equal("35", Room.getx1CoinText!.text);
        Tap(Room.coinOpenButton);
        // The price is taken at once, 58 - 35 = 23, before a chest has been picked.
        Assert.Equal(23, Prefs.GetCoin());
        var bought = Assert.Single(analytics.Calls("Transaction"), t => t.Source == "chest_open_coin");
        Assert.Equal((-35L, 23L, 7), (bought.Amount, bought.FinalAmount, bought.Level));
        Assert.True(Chest(1).interactable && Chest(2).interactable);
        Assert.False(Room.coinOpenButton!.interactable); // one pick at a time
        Tap(Chest(2));
        Assert.Equal("35", Room.coinText[2]!.text);
        Assert.False(Chest(1).interactable);
        game.RunSeconds(0.1);
        Assert.Equal(58, Prefs.GetCoin());
        // 58 coins buy the last chest (35 at level 7); with fewer the offer is greyed out.
        Prefs.SetCoin(-30, false, 0f);
        // SetCoin adds its amount to the total: 58 - 30 = 28, less than the 35 asked. The offer
        // follows in the next frame.
        game.Frame();
        Assert.True(Room.coinOpenButton.gameObject.activeInHierarchy);
        Assert.False(Room.coinOpenButton.interactable);
        // Called directly, past the greyed-out button: the method checks the total itself and
        // takes nothing.
        Room.OpenChestCoin();
        Assert.Equal(28, Prefs.GetCoin());
    }

    [Fact]
    public void ClosingTheGameInTheRoomKeepsTheRoomForTheNextWin()
    {
        Start(raw: 2, persist: true);
        EnterRoom();
        game.Dispose();
        game = null!;
        Start(raw: 2, persist: true); // the same save, opened again
        Assert.Equal(3, ChestPreferences.GetChestExp());
        // The bar is still full from the earlier session, so this win needs no key to open the
        // room.
        EnterRoom(key: false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKeyFliesInUnderThePrizeCardNeverOverTheDancesNameOrTheCoinRoomsMessage(bool prize)
    {
        Start(raw: 2);
        UsePages(dances: prize ? 3 : 1); // with the only dance owned, the room holds coins and says so
        EnterRoom();
        var key = Room.key!.rectTransform;
        var name = Room.DanceInfo!.rectTransform;
        var message = Room.NoPrizeContent!.GetComponent<RectTransform>()!;
        Assert.Equal(prize, Shown(Room.PrizeContent));
        Assert.Equal(!prize, Shown(Room.NoPrizeContent));
        bool crossed = false;
        // Eighty frames cover the key's flight, and the overlap is tested in each of them because
        // a crossing may be brief.
        for (int frame = 0; frame < 80; frame++)
        {
            if (prize && key.worldRect.Overlaps(name.worldRect))
            {
                crossed = true;
                Assert.True(DrawIndex(key) < DrawIndex(Room.PrizeContent!.transform), $"the key draws over the dance's name at frame {frame}");
            }
            if (!prize) Assert.False(key.worldRect.Overlaps(message.worldRect), $"the key crosses the coin room's message at frame {frame}");
            game.Frame();
        }
        // Makes sure the check above was put to use: with a prize the key must have crossed the
        // name at some frame, otherwise the drawing order was never compared.
        Assert.Equal(prize, crossed); // the flight does pass behind the name
        Assert.Equal(Room.keyTarget!.parent, key.parent);

        // the order the UI draws in: parents before children, siblings in order
        int DrawIndex(Transform t)
        {
            int i = 0, found = -1;
            // Counts the objects in drawing order, parent first and then its children from the
            // first to the last. A higher number is drawn later and so covers a lower one.
            void Walk(Transform n)
            {
                if (n == t) found = i;
                i++;
                for (int c = 0; c < n.childCount; c++) Walk(n.GetChild(c));
            }
            Walk(Room.transform);
            return found;
        }
    }

    [Fact]
    public void ADanceShownButNotWonIsNotLeftOnThePlayer()
    {
        Start(raw: 2, remote: [("first_chest_probability", "0,0")]);
        UsePages(dances: 3);
        // the store has put on the player's own dance
        var blends = CharacterChanger.AnimationActiveBlends;
        // Remembered before entering, because the room puts its own prize dance on the same shared
        // blends.
        int worn = blends[CharacterChanger.AnimationType.Dance];
        EnterRoom();
        Assert.NotEqual(worn, blends[CharacterChanger.AnimationType.Dance]);
        Tap(Chest(0));
        Assert.False(Room.hangerBool);
        Tap(Room.noThanksButton!.GetComponent<Button>());
        // Declining puts the player's own dance back and switches off the room's character.
        Assert.Equal(worn, blends[CharacterChanger.AnimationType.Dance]);
        Assert.False(Room.CharacterStage!.activeSelf);
    }

    [Fact]
    public void EachRoomOffersItsOwnPrizeAndTheEventsNeverNameAnEarlierOne()
    {
        // At 100 in 100 the first chest gives the dance whenever there is one to win. With two
        // dances and one owned, the first room uses up the last prize.
        Start(raw: 1, remote: [("chest_mode_level_interval", "-1"), ("first_chest_probability", "100,100")]);
        UsePages(dances: 2);
        EnterRoom();
        Tap(Chest(0));
        Assert.True(Prefs.CheckItemByType(PageName.dance, 1));
        Tap(Room.noThanksButton!.GetComponent<Button>());
        Assert.True(game.RunUntil(() => OnEndScreen && Main.EndUI.ContinueButton!.gameObject.activeInHierarchy, 5));
        game.TapOn(Main.EndUI.ContinueButton!);
        Assert.True(game.RunUntil(() => Main.StartUI.isActiveAndEnabled, 5));
        game.RunSeconds(0.2);
        EnterRoom();
        // Nothing is left to win, so the prize must be empty and not the dance of the room before.
        Assert.Null(Room.rewardItem);
        Tap(Chest(0));
        Assert.Equal(["Move 1", "coins"], analytics.Events("first_chest_opened").Select(e => (string)e.Param("reward")!));
    }

    [Fact]
    public void TheChestBarShowsItsFillMarksAndMarkerAndTheKeyFliesIntoIt()
    {
        // Stored before Start, so the bar begins half full: 2 of 4.
        Preferences.SetInt(ChestPreferences.ChestExpKey, 2);
        Start(raw: 1, remote: [("bar_size", "4"), ("chest_mode_level_interval", "-1")]);
        game.TapOn(Main.TapToStartButton);
        var bar = Main.ChestSlider;
        Assert.True(bar.isActiveAndEnabled);
        Assert.Equal((4f, 2f), (bar.total, bar.currentVal));
        Assert.Equal(0.5f, bar.slider!.fillAmount);
        float h = bar.slider.rectTransform.sizeDelta.y;
        var marks = Enumerable.Range(0, bar.lineContent!.transform.childCount).Select(i => bar.lineContent.transform.GetChild(i).localPosition.y).ToArray();
        // One mark at the lower end of each unit, from -h/2 in steps of h/4; the top edge gets
        // none.
        Assert.Equal([-h / 2f, -h / 4f, 0f, h / 4f], marks);
        Assert.Equal(0f, bar.target!.transform.localPosition.y, 3); // half full: the middle of the bar
        // An unlit key shows at half strength and its outline at a quarter; lighting it doubles
        // both.
        Assert.Equal((0.5f, 0.25f), (bar.key!.color.a, bar.KeyOutline!.effectColor.a));

        // The runner takes the key on its lane: it lights up and flies from the course into the bar.
        var key = Levels.ChestKeys[2].GetComponentInChildren<Collider>()!;
        var runner = Levels.players[Levels.currentPlayer];
        // Puts the runner on the key in x and z and keeps its height, so the pick-up goes through
        // the ordinary trigger.
        runner.transform.position = new Vector3(key.bounds.center.x, runner.transform.position.y, key.bounds.center.z);
        Assert.True(game.RunUntil(() => bar.IsKeyLit, 1));
        Assert.Equal((1f, 0.5f), (bar.key.color.a, bar.KeyOutline.effectColor.a));
        Assert.True(bar.KeyAnim!.gameObject.activeSelf);
        Assert.Equal(2, OneEvent("key_picked_up").Level);
        // Waits slightly longer than the flight, so the flying key has landed and is hidden again.
        game.RunSeconds(ChestSliderController.KeyFlightSeconds + 0.05);
        Assert.False(bar.KeyAnim.gameObject.activeSelf);
        Assert.Equal(bar.key.rectTransform.position, bar.KeyAnim.rectTransform.position);

        // A full bar puts the marker at the top and no higher.
        Levels.players[Levels.currentPlayer].stopped = true;
        Main.GameManager.LevelPassed(1f, true, 1);
        game.RunSeconds(1.5);
        // 2 + 3 = 5, more than the bar's 4: the surplus is kept in the stored value, while the
        // marker stops at h/2.
        Assert.Equal(5, ChestPreferences.GetChestExp());
        Assert.Equal(h / 2f, bar.target.transform.localPosition.y, 3);
        Assert.True(bar.particle!.activeSelf);
    }

    [Fact]
    public void AKeyTakenInOneLevelStandsAgainInTheNext()
    {
        // A bar of 9 is too long for one key to fill, so the chest room stays out of this test.
        Start(raw: 1, remote: [("chest_mode_level_interval", "-1"), ("bar_size", "9")]);
        var key = Levels.ChestKeys[2];
        key.GetComponentInChildren<Collider>()!.transform.parent!.gameObject.SetActive(false); // as a racer takes it
        Levels.CreateLevel();
        // Looks at the whole chain of parents, since it was the collider's parent that was
        // switched off.
        Assert.True(key.GetComponentInChildren<Collider>()!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void TheStoresDancePageIsTheRoomsAndAWonDanceShowsThereOwnedAndWorn()
    {
        Start(raw: 2, remote: [("first_chest_probability", "100,100")]);
        // The page is found by position, so the next line makes sure that entry 3 is the dance
        // page.
        var page = Main.Store.Store.mPages[3];
        Assert.Equal(PageName.dance, page.PageType);
        EnterRoom();
        var prize = Room.rewardItem!;
        // Compares by reference: the room must hand out the store's own item object, since an
        // equal copy would not do.
        Assert.Contains(page.mPageItems!.itemList, i => ReferenceEquals(i, prize));
        Assert.Equal(prize.itemName + " DANCE", Room.DanceInfo!.text);
        Tap(Chest(0));
        // The store's view of the item has to follow a win made in the room, showing it as owned
        // and as worn.
        var view = page.mItems.Single(i => i.ID == prize.ItemID);
        Assert.True(view.IsOpened);
        Assert.True(view.IsSelected);
        Assert.Equal(prize.ItemID, Prefs.GetCurrentByType(PageName.dance));
        Assert.Empty(analytics.Events("store_dance_equipped")); // the room reports its own events
    }
}
