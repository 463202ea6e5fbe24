/*
 * Builds the coin and reward interface in code and hands its pieces to the components that run it.
 * Build first makes an inactive holder with the coin counter and a pattern coin for the flight,
 * then adds the player's progress to the game manager, and last fills the end screen. That order
 * matters, because the end screen's builders give the reward manager the two button coins its
 * flights start from. Most of the work is filling fields of EndUI and the reward manager; the
 * amounts, places and timing are driven by those components, not here. Offsets are in canvas
 * units.
 */
using Engine.UI;
using static VantorGames.UiParts;

namespace VantorGames;

/// <summary>
/// What the economy adds to the main scene: the player's progress on the game manager, the coin counter with its
/// coin-fly (shown on the start and end screens, above both), and the end screen's panels.
/// </summary>
public static class EconomyContent
{
    public static readonly string[] PlaceWords = ["1ST", "2ND", "3RD", "4TH"];
    /// <summary>
    /// Read with the same index as PlaceWords, so it needs at least as many entries; a fifth word
    /// without a fifth colour would throw while the win screen is built.
    /// </summary>
    public static readonly Color[] PlaceColors =
    [
        new(1f, 0.78f, 0.2f, 1f), new(0.72f, 0.78f, 0.88f, 1f), new(0.85f, 0.55f, 0.35f, 1f), new(0.6f, 0.6f, 0.7f, 1f),
    ];
    public static readonly Color FailColor = new(0.95f, 0.3f, 0.35f, 1f);
    public static readonly Color RetryColor = new(1f, 0.62f, 0.18f, 1f);

    public const int CoinsPerFly = 10;
    /// <summary>A flying coin's size before its flight scales it; it lands at about the counter icon's size.</summary>
    public const float FlyingCoinSize = 380f;
    /// <summary>The counter icon's size.</summary>
    public const float CounterIconSize = 78f;
    /// <summary>The coin icons in the reward buttons, which the coins fly from: drawn at about 90 units.</summary>
    public const float ButtonCoinScale = 0.24f;

    /// <summary>
    /// The fields are null until Build has filled them.
    /// </summary>
    public sealed class Parts
    {
        public PlayerPreferences Preferences = null!;
        public CurrencyInstance Counter = null!;
        public RemotedCurrencyRewardManager Reward = null!;
    }

    /// <summary>Adds the progress, the counter and the end screen to a scene whose screens are built.</summary>
    public static Parts Build(MainScene s)
    {
        var parts = new Parts();
        var gm = s.GameManager;

        // Added to the canvas after the screens are built, so it is drawn over them. The counter
        // and the flying coins are its children and show or hide with it.
        var reward = Node("CoinReward", s.Canvas.transform);
        // Made inactive: the start screen shows it, and it must not wake before its references are in place.
        reward.SetActive(false);
        ((RectTransform)reward.transform).Stretch();
        parts.Reward = reward.AddComponent<RemotedCurrencyRewardManager>();
        parts.Counter = BuildCounter(reward.transform);
        parts.Reward.Currency = parts.Counter;
        parts.Reward.CollectAnimationItemCount = CoinsPerFly;
        // The pattern for the flying coins. It is kept inactive so that it does not itself show in
        // the middle of the screen, and it comes after the counter, so it is drawn above it.
        var template = Panel("FlyingCoin", reward.transform, Color.white, 0f, EconomyLook.Coin);
        Place(template.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(FlyingCoinSize, FlyingCoinSize));
        template.gameObject.SetActive(false);
        parts.Reward.CurrenyIconTemplate = template;

        // Lives on the game manager, apart from the holder, so the progress does not depend on
        // whether the counter is showing. It gets the same counter as the reward manager.
        parts.Preferences = gm.gameObject.AddComponent<PlayerPreferences>();
        parts.Preferences.CurrencyStar = parts.Counter;

        BuildEndScreen(s.EndUI, parts.Reward);
        var prefs = parts.Preferences;
        // The balance is asked for each time the state is read, so it does not go stale after a
        // reward.
        s.State.Add("coins", () => prefs.GetCoin());
        return parts;
    }

    private static CurrencyInstance BuildCounter(Transform parent)
    {
        var pill = Panel("CoinCounter", parent, EconomyLook.CounterBack, 50f).WithOutline(EconomyLook.CardShadow, 0f, -6f);
        // Hangs from the top right corner: 300 wide and centred at -190, it ends 40 from the right
        // edge and starts 50 below the top.
        Place(pill.rectTransform, new Vector2(1f, 1f), new Vector2(-190f, -100f), new Vector2(300f, 100f));
        var counter = pill.gameObject.AddComponent<CurrencyInstance>();
        var icon = Panel("CoinIcon", pill.transform, Color.white, 0f, EconomyLook.Coin);
        // The icon covers 13 to 91 from the pill's left edge and the number's box starts at 90, so
        // a larger icon needs the number moved as well.
        Place(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(CounterIconSize, CounterIconSize));
        var number = Label("Coins", pill.transform, "0", 62, EconomyLook.CounterText);
        Place(number.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(200f, 90f));
        counter.coinText = number;
        counter.CurrencyIcon = icon;
        return counter;
    }

    private static void BuildEndScreen(EndUI end, RemotedCurrencyRewardManager reward)
    {
        var root = end.gameObject.transform;
        end.StarCurrencyReward = reward;
        // Each Build adds the handler once more; building twice on the same EndUI would make it
        // run twice when the player leaves.
        end.Leaving += reward.FlyOnLeaving;
        BuildWin(end, root, reward);
        BuildFail(end, root);

        // A child of the end screen itself, not of the win or fail content, because both have a
        // video offer that can use it. Made after them, it is drawn on top.
        var note = Label("NoVideo", root, EndUI.NoVideoText, 48, EconomyLook.NoteText).WithOutline(EconomyLook.TitleShadow);
        Place(note.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(900f, 80f));
        note.gameObject.SetActive(false);
        end.NoVideoNote = note.gameObject;
    }

    private static void BuildWin(EndUI end, Transform root, RemotedCurrencyRewardManager reward)
    {
        var win = Node("WinContent", root);
        ((RectTransform)win.transform).Stretch();
        end.WinContent = win;
        var title = Label("Title", win.transform, "LEVEL COMPLETE", 96, Color.white).WithOutline(EconomyLook.TitleShadow, 4f, -5f);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(1000f, 140f));

        // The place sits under the title, leaving the middle of the screen to the runner on its podium.
        var places = new GameObject?[PlaceWords.Length];
        for (int i = 0; i < PlaceWords.Length; i++)
        {
            var banner = Panel("Place" + (i + 1), win.transform, PlaceColors[i], 50f).WithOutline(EconomyLook.CardShadow, 0f, -6f);
            // The banners share one spot and all start hidden, so only the one for the player's
            // place should be active at a time.
            Place(banner.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(340f, 150f));
            var t = Label("Text", banner.transform, PlaceWords[i], 110, Color.white).WithOutline(new Color(0.3f, 0.2f, 0.1f, 0.45f));
            t.rectTransform.Stretch();
            banner.gameObject.SetActive(false);
            places[i] = banner.gameObject;
        }
        end.PlaceContents = places;

        // The card hangs from its top edge and is as tall as what it shows: the gift bar first, the reward under it.
        var card = Panel("RewardCard", win.transform, EconomyLook.CardColor, 70f).WithOutline(EconomyLook.CardShadow, 0f, -8f);
        // The anchor is the foot of the screen but the pivot is the card's top edge, so the top
        // stays at RewardCardFit.Top above the foot and a change of height moves only the lower
        // edge. It starts with the padding alone, as both of its contents begin hidden.
        card.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, RewardCardFit.Top), new Vector2(940f, RewardCardFit.Padding), new Vector2(0.5f, 1f));
        var fit = card.gameObject.AddComponent<RewardCardFit>();

        // The gift bar: experience toward the next gift.
        var progress = Node("GiftProgress", card.transform);
        // Covers 30 to 150 below the card's top. Inside it the caption starts at the left edge and
        // the percentage ends at the right edge, above a bar of the full width.
        Place((RectTransform)progress.transform, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(820f, 120f));
        var caption = Label("Caption", progress.transform, "NEXT GIFT", 46, EconomyLook.GiftText);
        Place(caption.rectTransform, new Vector2(0f, 1f), new Vector2(150f, -22f), new Vector2(300f, 50f));
        var bar = Panel("Bar", progress.transform, EconomyLook.GiftBarBack, 30f);
        Place(bar.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(820f, 60f));
        var fill = Panel("Fill", bar.transform, EconomyLook.GiftBarFill, 30f);
        fill.rectTransform.Stretch();
        // The fill always spans the whole bar and fillAmount, from 0 to 1, decides how much of it
        // is drawn from the left. Progress is therefore set through the amount, not by resizing
        // the rect.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        // The origin is a plain number read according to the fill method, so it has to come from
        // the enum that matches the method, here the horizontal one.
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.fillAmount = 0f;
        var percent = Label("Percent", progress.transform, "% 0", 46, EconomyLook.GiftText);
        Place(percent.rectTransform, new Vector2(1f, 1f), new Vector2(-110f, -22f), new Vector2(220f, 50f));
        progress.SetActive(false);
        end.progressContent = progress;
        end.progressFillImage = fill;
        end.progressText = percent;

        // The reward: the tripled offer for a video, and the plain reward below it.
        var rewards = Node("Rewards", card.transform);
        ((RectTransform)rewards.transform).Set(new Vector2(0.5f, 1f), new Vector2(0f, -RewardCardFit.ProgressHeight), new Vector2(900f, RewardCardFit.RewardsHeight), new Vector2(0.5f, 1f));
        // Hidden on its own, apart from the gift bar, so the card can show either part or both.
        rewards.SetActive(false);
        end.rewardContent = rewards;

        // Made with an empty caption that is then hidden: this button is put together from a
        // multiplier badge, a coin, an amount and a line about the video instead of a single text.
        var x3 = MakeButton("Getx3", rewards.transform, "", EconomyLook.OfferColor, Color.white, 80, out var x3Caption);
        Place((RectTransform)x3.transform, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(760f, 200f));
        x3Caption.gameObject.SetActive(false);
        var badge = Panel("Multiplier", x3.transform, Color.white, 70f);
        Place(badge.rectTransform, new Vector2(0f, 0.5f), new Vector2(115f, 0f), new Vector2(170f, 150f));
        var times = Label("x", badge.transform, "x", 64, EconomyLook.BadgeText);
        Place(times.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-34f, -6f), new Vector2(60f, 80f));
        var multiplier = Label("Value", badge.transform, "3", 110, EconomyLook.BadgeText);
        Place(multiplier.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(24f, 4f), new Vector2(90f, 120f));
        // Kept for the reward manager, so the tripled coins start their flight at the icon inside
        // this button.
        var x3Coin = CoinInButton(x3.transform, new Vector2(-20f, 22f));
        var x3Amount = Label("Amount", x3.transform, "0", 96, Color.white).WithOutline(EconomyLook.OfferShadow);
        Place(x3Amount.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(160f, 22f), new Vector2(300f, 110f));
        var watch = Label("Watch", x3.transform, "WATCH A VIDEO", 40, Color.white);
        Place(watch.rectTransform, new Vector2(0.5f, 0f), new Vector2(85f, 40f), new Vector2(500f, 50f));
        x3.gameObject.AddComponent<Pulse>().Scale = 1.04f;
        end.Getx3Button = x3;
        end.GetxRewarCoinText = x3Amount;
        end.XRewardText = multiplier;
        reward.Getx3Reference = x3Coin;

        // Shown a moment after the offer, so the offer is seen first; at once when there is no offer.
        var skip = Node("Skip", rewards.transform);
        // Starts at the position used beside an offer; FollowsOffer receives the same value and
        // the one for standing alone. Both come from RewardCardFit, so the button and the card's
        // height are laid out from the same numbers.
        Place((RectTransform)skip.transform, new Vector2(0.5f, 1f), RewardCardFit.SkipWithOffer, new Vector2(640f, 150f));
        var follow = skip.AddComponent<FollowsOffer>();
        follow.offer = x3.gameObject;
        follow.withOffer = RewardCardFit.SkipWithOffer;
        follow.alone = RewardCardFit.SkipAlone;
        // The fitter was added together with the card, but it can be given its parts only here,
        // once the offer and the skip holder exist. A new block in the card has to be made known
        // to it too.
        fit.progress = progress;
        fit.rewards = rewards;
        fit.offer = x3.gameObject;
        fit.skip = skip;
        // Placed on the offer but pointed at the skip holder, which ties the appearance of
        // CONTINUE to the offer being shown.
        x3.gameObject.AddComponent<CoinActivator>().target = skip;
        var cont = MakeButton("Continue", skip.transform, "CONTINUE", EconomyLook.ContinueColor, Color.white, 64, out var contCaption);
        ((RectTransform)cont.transform).Stretch();
        contCaption.WithOutline(EconomyLook.ContinueShadow);
        // Caption, coin and amount share the 640 wide button. From its centre the caption's box
        // covers -270 to 90, the coin about 84 to 176 and the amount 160 to 310, which ends 10
        // inside the right edge. Widening one means moving the others.
        Place(contCaption.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-90f, 0f), new Vector2(360f, 120f));
        var contCoin = CoinInButton(cont.transform, new Vector2(130f, 0f));
        var contAmount = Label("Amount", cont.transform, "0", 72, Color.white).WithOutline(EconomyLook.ContinueShadow);
        Place(contAmount.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(235f, 0f), new Vector2(150f, 120f));
        // DesktopContent.Build reads this field and RetryButton to choose what the keyboard
        // presses without a focus.
        end.ContinueButton = cont;
        end.ContinueCoinText = contAmount;
        reward.GetCoinReference = contCoin;
    }

    /// <summary>A coin icon inside a reward button; the coins of that reward fly from it.</summary>
    private static RectTransform CoinInButton(Transform button, Vector2 position)
    {
        var coin = Panel("Coin", button, Color.white, 0f, EconomyLook.Coin);
        Place(coin.rectTransform, new Vector2(0.5f, 0.5f), position, new Vector2(FlyingCoinSize, FlyingCoinSize));
        // The rect keeps the full size of a flying coin and only the scale shrinks it: 380 * 0.24
        // = 91.2 on screen. Changing FlyingCoinSize therefore changes these icons as well, unless
        // the scale is adjusted with it.
        coin.transform.localScale = Vector3.one * ButtonCoinScale;
        return coin.rectTransform;
    }

    private static void BuildFail(EndUI end, Transform root)
    {
        var fail = Node("FailContent", root);
        ((RectTransform)fail.transform).Stretch();
        end.FailContent = fail;
        var title = Label("Title", fail.transform, "FAILED", 130, FailColor).WithOutline(EconomyLook.TitleShadow, 4f, -5f);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -280f), new Vector2(1000f, 170f));

        // The second chance: a round button inside the countdown ring.
        var offer = Node("SecondChance", fail.transform);
        // Centred 820 above the foot of the screen and 520 high, it covers 560 to 1080. RETRY
        // reaches up to 465, so the two stay 95 apart.
        Place((RectTransform)offer.transform, new Vector2(0.5f, 0f), new Vector2(0f, 820f), new Vector2(420f, 520f));
        var ringHolder = Node("Countdown", offer.transform);
        Place((RectTransform)ringHolder.transform, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(400f, 400f));
        var ring = ringHolder.AddComponent<Image>();
        ring.sprite = EconomyLook.Ring;
        ring.color = EconomyLook.RingColor;
        ring.type = Image.Type.Filled;
        // The ring is drawn as a share of a full turn starting at the top, so changing its fill
        // amount is enough to run the countdown.
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        // The ring is only a picture; its 400 unit square would otherwise take presses around the
        // round button.
        ring.raycastTarget = false;
        end.circleImage = ring;
        // EndUI gets both the image, for the amount, and its object, so the ring can be hidden
        // without the button.
        end.circleRectangle = ringHolder;
        var again = MakeButton("SecondChance", offer.transform, "KEEP\nGOING", EconomyLook.SecondChanceColor, Color.white, 64, out var againText);
        // Same centre as the ring. At 290 against 400 the button leaves 55 units of ring visible
        // all round, and a corner radius of half its side, 145, turns the square into a circle.
        // Changing the size means changing the radius too.
        Place((RectTransform)again.transform, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(290f, 290f));
        ((Image)again.targetGraphic!).cornerRadius = 145f;
        againText.WithOutline(EconomyLook.ContinueShadow);
        var watch = Label("Watch", offer.transform, "WATCH A VIDEO", 52, Color.white).WithOutline(EconomyLook.TitleShadow);
        Place(watch.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 60f));
        // Hides the ring, the button and the video line together. RETRY belongs to the fail
        // content and stays visible without the offer.
        offer.SetActive(false);
        end.SecondChanceContent = offer;
        end.ContinueRewardedButton = again;

        var retry = MakeButton("Retry", fail.transform, "RETRY", RetryColor, Color.white, 84);
        Place((RectTransform)retry.transform, new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(640f, 170f));
        end.RetryButton = retry;
    }
}
