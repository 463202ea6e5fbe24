/*
 * Builds the simulated ads and wires them into the main scene. Build first creates an inactive
 * canvas, lets BuildBanner, BuildInterstitial and BuildRewarded draw their views and store the
 * controls in the network component, and then wakes the canvas. Only after that does it add the
 * AdManager to the game manager, give it the network and the banner area, register a grant per
 * rewarded video, subscribe it to the scene's events and report two state fields. The views start
 * hidden, and the network holds the references needed to drive them.
 */
using Engine.UI;
using static VantorGames.DesktopUi;

namespace VantorGames;

/// <summary>
/// What advertising adds to the main scene: the ad placement on the game manager, the simulated ad network with its
/// pictures on a canvas of their own above every screen (the banner strip along the bottom, the interstitial and the
/// rewarded video over the whole window, each marked as simulated), and what each rewarded video grants on the end
/// screen, the store, the gift box and the chest room (<see cref="AdManager.SetGrant"/>).
/// </summary>
public static class AdsContent
{
    /// <summary>
    /// A canvas with a higher order is drawn later, so a screen that must stay beneath the ads
    /// needs an order below 100.
    /// </summary>
    public const int SortingOrder = 100;
    public static readonly Color BannerBack = new(0.12f, 0.1f, 0.26f, 0.94f);
    public static readonly Color Tag = new(1f, 0.8f, 0.15f, 1f);
    public static readonly Color TagText = new(0.25f, 0.18f, 0.05f, 1f);
    public static readonly Color AdBackdrop = new(0.08f, 0.06f, 0.18f, 0.9f);
    public static readonly Color VideoBack = new(0.1f, 0.12f, 0.22f, 1f);
    public static readonly Color Illustration = new(0.55f, 0.82f, 1f, 1f);

    /// <summary>
    /// What Build made, for the caller to reach; Build fills each field before it returns, which is
    /// why they are declared null!.
    /// </summary>
    public sealed class Parts
    {
        public AdManager Ads = null!;
        public VGAdvertisementManager Network = null!;
        public Canvas Canvas = null!;
        public GameObject BannerArea = null!;
    }

    /// <summary>
    /// The scene's game manager, end screen, store, rooms, main state machine and state report must
    /// exist by now, since all of them are used here. Build once per scene: the state report throws
    /// on a second "ad" field, and by then the second canvas and ad manager would already be in
    /// place.
    /// </summary>
    public static Parts Build(MainScene s)
    {
        var parts = new Parts();
        var root = new GameObject("AdsCanvas");
        // Woken before the game manager, whose ad placement sets the network up as it wakes.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        parts.Canvas = root.AddComponent<Canvas>();
        parts.Canvas.sortingOrder = SortingOrder;
        var network = root.AddComponent<VGAdvertisementManager>();
        parts.Network = network;
        parts.BannerArea = BuildBanner(root.transform, network);
        BuildInterstitial(root.transform, network);
        BuildRewarded(root.transform, network);
        // Built after the three ad views, so as the last sibling it is drawn over them. It starts
        // empty and takes its text later through network.ClickNote.
        var note = Label("ClickNote", root.transform, "", 40, Color.white);
        note.gameObject.AddComponent<Outline>().effectColor = AdBackdrop;
        Place(note.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1000f, 60f));
        network.ClickNote = note;
        // Waking the canvas only now means the network component starts with its views, buttons
        // and labels already assigned.
        root.SetActive(true);

        // This relies on the game manager's object not being awake yet. Network and BannerArea are
        // assigned after AddComponent, so on an active object the AdManager would wake without
        // them.
        var ads = s.GameManager.gameObject.AddComponent<AdManager>();
        ads.Network = network;
        ads.BannerArea = parts.BannerArea;
        parts.Ads = ads;
        s.GameManager.AdManager = ads;
        var end = s.EndUI;
        // A video that was skipped or failed hands the end screen's choice back to the player.
        ads.SetGrant(RewardedAdsType.GET_3X_COIN, end.GiveCoinReward, () => end.SetButtonsInteractable(true));
        ads.SetGrant(RewardedAdsType.SECOND_CHANCE, end.GiveSecondChanceReward, () => end.SetButtonsInteractable(true));
        // The store's coin button waits for the next video after one that did not pay.
        var store = s.Store.Store;
        ads.SetGrant(RewardedAdsType.STORE_COIN, store.GiveCoinRewarded, store.RewardedVideoNotWatched);
        // The gift box re-arms its open button after a video that did not play; a chest keeps its offers.
        var gift = s.Rooms.Gift;
        ads.SetGrant(RewardedAdsType.OPEN_GIFT, gift.OpenGift, gift.IsRewardedReady);
        var room = s.Rooms.Room;
        ads.SetGrant(RewardedAdsType.Open_Chest_Index, room.ClaimWantedChest, room.ChestVideoFailed);
        // The store and the chest room keep the banner off while they are open, and bring it back as they close.
        s.GameManager.StoreToggled += ads.OnStoreToggled;
        s.MainStateMachine.StateChanged += ads.OnMainStateChanged;

        // Both fields are read when the report is asked, not now. With no full-screen ad up, "ad"
        // is null and not the text "none"; otherwise it is the enum name in lower case.
        s.State.Add("ad", () => network.Showing == VGAdvertisementManager.FullScreen.None ? null : network.Showing.ToString().ToLowerInvariant());
        s.State.Add("banner", () => network.IsBannerShown);
        return parts;
    }

    /// <summary>A yellow "SIMULATED AD" tag, so no picture of the network is ever taken for a real advertisement.</summary>
    private static void TagOn(Transform parent, string text, Vector2 anchor, Vector2 position, int size, Vector2 extent)
    {
        // A corner radius of half the height rounds the ends fully: a tag 80 tall gets radius 40.
        var tag = Box("Tag", parent, Tag, extent.y / 2f);
        tag.rectTransform.Set(anchor, position, extent);
        var t = Label("Text", tag.transform, text, size, TagText);
        t.rectTransform.Stretch();
    }

    private static GameObject BuildBanner(Transform root, VGAdvertisementManager network)
    {
        // The area kept for the banner: the whole width along the bottom, as tall as the resizer makes it.
        var area = Box("BannerArea", root, BannerBack, 0f);
        var rt = area.rectTransform;
        // The anchors span the parent's bottom edge, so a sizeDelta of 0 across means exactly the
        // parent's width, while 64 is a real height. With the pivot at the bottom, a change of
        // height moves only the top edge.
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0f, 64f);
        rt.anchoredPosition = Vector2.zero;
        area.gameObject.AddComponent<BannerResizer>();

        var strip = Box("Banner", area.transform, Color.white, 12f, blocks: true);
        // The insets take 6 off the top and the bottom, so at the starting height of 64 the strip
        // is 52 tall and the 40 tall tag fits.
        strip.rectTransform.Stretch(8f, 6f, 8f, 6f);
        var body = strip.gameObject.AddComponent<Button>();
        body.targetGraphic = strip;
        body.navigable = false;
        TagOn(strip.transform, "AD", new Vector2(0f, 0.5f), new Vector2(50f, 0f), 28, new Vector2(72f, 40f));
        var text = Label("Text", strip.transform, "SIMULATED BANNER AD  -  NO REAL ADVERTISER", 28, Ink);
        text.rectTransform.Stretch(100f, 0f, 20f, 0f);
        network.BannerView = strip.gameObject;
        network.BannerBody = body;
        // Strip and area are switched separately: the network gets the strip, the ad manager gets
        // the area. The strip is a child of the area, so the banner shows only when both are
        // active.
        strip.gameObject.SetActive(false);
        area.gameObject.SetActive(false);
        return area.gameObject;
    }

    /// <summary>
    /// Returns the backdrop as the view and the card as the place for content. The card is a child
    /// of the backdrop, so switching the view off hides everything.
    /// </summary>
    private static (GameObject view, RectTransform card) FullScreen(string name, Transform root, Vector2 cardSize)
    {
        var back = Box(name, root, AdBackdrop, 0f, blocks: true);
        // Negative insets push the backdrop 4000 past each edge of the canvas root, so no strip of
        // the game shows around it, and as a blocking box it keeps taps from the screens below.
        back.rectTransform.Stretch(-4000f, -4000f, -4000f, -4000f);
        var card = Box("Card", back.transform, CardColor, 60f);
        card.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.zero, cardSize);
        return (back.gameObject, card.rectTransform);
    }

    private static void BuildInterstitial(Transform root, VGAdvertisementManager network)
    {
        var (view, card) = FullScreen("Interstitial", root, new Vector2(960f, 1500f));
        TagOn(card, "SIMULATED AD", new Vector2(0.5f, 1f), new Vector2(0f, -90f), 44, new Vector2(420f, 80f));
        var title = Label("Title", card, "A BREAK BETWEEN LEVELS", 70, Ink);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(900f, 100f));

        var picture = Box("Body", card, Illustration, 50f, blocks: true);
        picture.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(820f, 860f));
        var body = picture.gameObject.AddComponent<Button>();
        body.targetGraphic = picture;
        // Kept out of navigation, so the selection does not land on the ad's picture; the close
        // button is made the default instead.
        body.navigable = false;
        Balloon(picture.transform, new Vector2(-150f, 120f), 260f, new Color(1f, 0.45f, 0.6f, 1f));
        Balloon(picture.transform, new Vector2(170f, 200f), 200f, new Color(1f, 0.8f, 0.25f, 1f));
        Balloon(picture.transform, new Vector2(40f, -40f), 180f, new Color(0.6f, 0.45f, 1f, 1f));
        var words = Label("Text", picture.transform, "AN ADVERTISEMENT WOULD BE HERE.\nTHIS ONE IS DRAWN BY THE GAME:\nNOTHING CAME FROM OUTSIDE.", 40, Ink);
        // Wrapping keeps a longer wording within 760, inside the picture's width of 820.
        words.horizontalOverflow = HorizontalWrapMode.Wrap;
        Place(words.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(760f, 220f));

        var countdown = Label("Countdown", card, "", 46, SoftInk);
        Place(countdown.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(600f, 80f));
        // The button sits at the same spot as the countdown, 110 above the card's bottom centre,
        // so the two overlap unless only one is visible at a time.
        var close = DesktopUi.Button("InterstitialCloseButton", card, "CLOSE X", Rose, 60, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(480f, 130f));
        close.isDefaultButton = true;
        network.InterstitialView = view;
        network.InterstitialBody = body;
        network.InterstitialCloseButton = close;
        network.InterstitialCountdown = countdown;
        view.SetActive(false);
    }

    /// <summary>
    /// Apart from the knot's offset and corner radius, each measure is a share of size, so balloons
    /// keep their shape. Size 200 gives a body of 200 by 224, a shine of 36 by 48 with radius 18,
    /// and a knot of 24 by 20.
    /// </summary>
    private static void Balloon(Transform parent, Vector2 position, float size, Color color)
    {
        var b = Box("Balloon", parent, color, size / 2f);
        b.rectTransform.Set(new Vector2(0.5f, 0.5f), position, new Vector2(size, size * 1.12f));
        var shine = Box("Shine", b.transform, new Color(1f, 1f, 1f, 0.45f), size * 0.09f);
        shine.rectTransform.Set(new Vector2(0.3f, 0.72f), Vector2.zero, new Vector2(size * 0.18f, size * 0.24f));
        var knot = Box("Knot", b.transform, color, 6f);
        knot.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, -8f), new Vector2(size * 0.12f, size * 0.1f));
    }

    private static void BuildRewarded(Transform root, VGAdvertisementManager network)
    {
        var (view, card) = FullScreen("RewardedVideo", root, new Vector2(960f, 1400f));
        TagOn(card, "SIMULATED VIDEO AD", new Vector2(0.5f, 1f), new Vector2(0f, -90f), 44, new Vector2(560f, 80f));
        var title = Label("Title", card, "WATCH TO THE END FOR YOUR REWARD", 50, Ink);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(900f, 80f));

        var screen = Box("Body", card, VideoBack, 40f, blocks: true);
        screen.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(840f, 620f));
        var body = screen.gameObject.AddComponent<Button>();
        body.targetGraphic = screen;
        body.navigable = false;
        Balloon(screen.transform, new Vector2(0f, 40f), 240f, new Color(1f, 0.45f, 0.6f, 1f));
        // The balloon must stay the first child of the screen, or something else would pulse.
        // Scale can be set after AddComponent because the canvas is still inactive: Pulse reads it
        // in OnEnable, when the view is shown, and so uses 1.12 and not its default 1.07.
        screen.transform.GetChild(0).gameObject.AddComponent<Pulse>().Scale = 1.12f;
        var playing = Label("Text", screen.transform, "A VIDEO WOULD PLAY HERE", 40, new Color(1f, 1f, 1f, 0.8f));
        Place(playing.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(800f, 60f));

        var bar = Box("Progress", card, Track, 20f);
        // Measured from the card's centre, the screen ends at -250, the bar runs from -280 to -320
        // and the countdown starts at -345, so moving or resizing one means checking the others.
        bar.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(840f, 40f));
        var fill = Box("Fill", bar.transform, Green, 20f);
        fill.rectTransform.Stretch();
        // The fill covers the whole bar and is revealed by fillAmount from 0 to 1: at 0.25, 210 of
        // the 840 shows.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var countdown = Label("Countdown", card, "", 56, Ink);
        Place(countdown.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -390f), new Vector2(800f, 90f));

        var close = DesktopUi.Button("RewardedCloseButton", card, VGAdvertisementManager.SkipCaption, Rose, 60, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(480f, 130f));
        close.isDefaultButton = true;
        network.RewardedView = view;
        network.RewardedBody = body;
        network.RewardedCloseButton = close;
        // The true argument includes inactive objects in the search; the canvas is still switched
        // off here, so without it the label would not be found.
        network.RewardedCloseLabel = close.GetComponentInChildren<Text>(true);
        network.RewardedCountdown = countdown;
        network.RewardedProgress = fill;
        view.SetActive(false);
    }
}
