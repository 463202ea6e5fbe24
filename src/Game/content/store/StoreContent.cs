/*
 * Builds the whole store in code and hands the pieces to the components that run it. Build is the
 * entry point: it creates a switched-off root under the canvas, adds the Store component and
 * passes it through the helpers, which fill its fields and those of the shared Parts object. The
 * order matters, because later steps read what earlier ones stored and because siblings added
 * later draw over earlier ones. Two stages stand outside the canvas, one filmed live into the
 * preview picture and one used for the item icons. Once everything exists, Build subscribes to the
 * game manager's events, so the real start-up work waits for the first frame. Sway is a small
 * component that turns the preview figure.
 */
using Engine.UI;
using static VantorGames.UiParts;

namespace VantorGames;

/// <summary>
/// What the store adds to the main scene: the store screen (tabs, pages, the preview on its stage, the skin colours,
/// the rewarded-coins button and the notices), the store button with its exclamation mark on the start screen, the
/// appearance receiver, and the icon pictures. The page lists come from <c>assets/store</c>.
/// </summary>
public static class StoreContent
{
    /// <summary>
    /// Handles to what Build made, for callers that need a piece directly. The null! initialisers
    /// only quiet the compiler: the fields are filled step by step during Build, so a helper may
    /// read only those set by the steps before it.
    /// </summary>
    public sealed class Parts
    {
        public Store Store = null!;
        public SkinManager Skins = null!;
        public Button StoreButton = null!;
        public GameObject Exclamation = null!;
        public StoreButtonBadge Badge = null!;
        public StoreIcons Icons = null!;
        public Button CloseButton = null!;
        public Camera StageCamera = null!;
        public RenderTexture Preview = null!;
    }

    /// <summary>
    /// Matched by index to StoreCatalogue.Layout: BuildTabs reads TabCaptions[i] for each layout
    /// entry. A page added to the layout without a caption here would throw an index error, and a
    /// reordered layout would put captions on the wrong tabs.
    /// </summary>
    public static readonly string[] TabCaptions = ["HATS", "COLOURS", "CHARACTERS", "DANCES"];

    /// <summary>Where the preview stage and the icon stage stand: far behind the course, out of the game camera's view.</summary>
    public static readonly Vector3 StagePosition = new(0f, 0f, -3000f), IconStagePosition = new(0f, 0f, -3500f);
    /// <summary>
    /// The shape matches the 880 by 632 panel that shows the picture: 640/460 and 880/632 are both
    /// about 1.39, so it is enlarged without visible stretching. Change one pair and the other must
    /// follow.
    /// </summary>
    public const int PreviewWidth = 640, PreviewHeight = 460;

    /// <summary>Adds the store to a scene whose screens and economy are built.</summary>
    public static Parts Build(MainScene s)
    {
        var parts = new Parts();
        var gm = s.GameManager;
        // Loaded first because the manager, the store and the icon stage work from these same page
        // lists. An icon that StoreIcons sets on an item therefore reaches the store's tiles
        // through the shared item.
        gm.StorePages = StoreCatalogue.LoadPages();
        parts.Skins = gm.gameObject.AddComponent<SkinManager>();
        gm.SkinManager = parts.Skins;

        var root = Node("Store", s.Canvas.transform);
        // Switched off before Store is added, so the fields assigned below and in the helpers are
        // in place before the screen first becomes active.
        root.SetActive(false);
        ((RectTransform)root.transform).Stretch();
        // Under the coin counter (the player sees the balance while shopping) and the desktop panels.
        root.transform.SetSiblingIndex(s.Economy.Reward.transform.GetSiblingIndex());
        var store = root.AddComponent<Store>();
        parts.Store = store;
        store.Pages = gm.StorePages;
        store.MainCamera = s.MainCamera;
        store.MainLight = s.Sun;
        gm.Store = store;
        gm.StoreScreen = root;

        // These calls also set the drawing order under the root. The backdrop has to come first,
        // or it would cover the controls added before it.
        BuildBackdrop(root.transform);
        BuildStage(store, parts, root.transform);
        BuildSkins(store, root.transform);
        BuildTabs(store, root.transform);
        store.mPageTemplate = BuildPageTemplate(root.transform);
        BuildBottomRow(store, root.transform, s.Economy.Reward);
        parts.CloseButton = BuildClose(store, root.transform);
        // Needs parts.Store, which the badge takes over, and must run before the StoreToggled
        // subscription below, which reads parts.Badge.
        BuildStoreButton(s, parts);
        parts.Icons = BuildIconStage();
        parts.Icons.Pages = gm.StorePages;

        // Handlers run in the order they are added, so the store is initialised before the icons
        // are queued. QueueStorePages is also what switches on the icon stage, which is built
        // inactive and would otherwise get no updates.
        gm.FirstFrame += store.Initialize;
        gm.FirstFrame += parts.Icons.QueueStorePages;
        gm.StoreExclamationCleared += store.ShowPageExclamations;
        gm.StoreToggled += parts.Badge.Seen;
        ReportState(s, store);
        return parts;
    }

    /// <summary>The store's fields of the headless state: open or not, the open page, what each page has equipped.</summary>
    private static void ReportState(MainScene s, Store store)
    {
        // The entries are functions, not values: each is evaluated when the state is read, so it
        // reports the store as it is then and not as it was at build time.
        s.State.Add("storeOpen", () => store.IsOpen);
        // Null both while the store is closed and while it is open with no current page.
        s.State.Add("storePage", () => store.IsOpen ? store.CurrentPage?.PageType.ToString() : null);
        foreach (var (page, _, _) in StoreCatalogue.Layout)
        {
            var name = page;
            // Gives null as long as there is no PlayerPreferences instance, so the state can be
            // read before the preferences exist.
            s.State.Add("equipped." + name, () => PlayerPreferences.instance ? PlayerPreferences.instance!.GetCurrentByType(name) : null);
        }
        s.State.Add("skinColour", () => store.mLastSettedCharacterColor);
    }

    private static void BuildBackdrop(Transform root)
    {
        var back = Panel("Backdrop", root, Color.white, 0f, StoreLook.Backdrop);
        // past the canvas's edges: a wide window's sides are the store's too, and closed to presses
        back.rectTransform.Stretch(-4000f, -4000f, -4000f, -4000f);
        back.raycastTarget = true;
        var title = Label("Title", root, "STORE", 96, StoreLook.Ink);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -105f), new Vector2(500f, 130f));
    }

    /// <summary>The preview: a character of the player's own on a round floor, lit and filmed on a stage of its own.</summary>
    private static void BuildStage(Store store, Parts parts, Transform root)
    {
        var stage = new GameObject("StoreStage");
        // The stage stays inactive until the store, which receives it as Stage, switches it on.
        // Its figure, light and camera go on and off with it, so a closed store costs no second
        // camera pass.
        stage.SetActive(false);
        stage.transform.position = StagePosition;
        store.Stage = stage;

        var floor = Primitives.Create("Floor", MeshShapes.Cylinder(1.2f, 0.12f, 48), new Material(StoreLook.Floor, "Store Floor"), stage.transform);
        // Lowered by half its 0.12 thickness, which brings the top of the floor to the stage's
        // zero height, where the figure stands.
        floor.transform.localPosition = new Vector3(0f, -0.06f, 0f);

        var figure = new GameObject("StoreCharacter");
        figure.transform.SetParent(stage.transform, false);
        // Must be set before Sway wakes, since Sway takes the rotation it finds as its rest pose.
        // The camera is on the negative z side, so 180 would face it squarely; 200 turns the
        // figure 20 degrees aside, and the sway of 28 then moves it between 172 and 228.
        figure.transform.localRotation = Quaternion.Euler(0f, 200f, 0f);
        var changer = CharacterModels.AddOnDemandTo(figure);
        var character = figure.AddComponent<PlayerController>();
        character.CharacterChanger = changer;
        // Both flags are set while the stage is inactive, so the controller's first update already
        // sees them. Sway rewrites the figure's rotation every frame, and a second source of
        // turning would fight with it.
        character.stopped = true;
        character.rotate = false;
        figure.AddComponent<Sway>();
        store.StoreCharacter = character;

        // A directional light has no range, so it is not confined to the stage by distance. Being
        // a child of the stage, it goes out when the stage is switched off.
        var light = new GameObject("StageLight");
        light.transform.SetParent(stage.transform, false);
        light.transform.rotation = Quaternion.Euler(40f, 25f, 0f);
        var sun = light.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.05f;
        sun.color = new Color(1f, 0.97f, 0.94f, 1f);

        var camObject = new GameObject("StageCamera");
        camObject.transform.SetParent(stage.transform, false);
        camObject.transform.localPosition = new Vector3(0f, 1.5f, -6.2f);
        // LookAt takes a point in world space, so the stage position is added here, while the
        // camera's own position above is local. From 1.5 high and 6.2 away the camera looks
        // slightly down at 0.95; with a 28 degree view it covers about 3.1 units of height at the
        // figure.
        camObject.transform.LookAt(StagePosition + new Vector3(0f, 0.95f, 0f));
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 28f;
        cam.nearClipPlane = 0.1f;
        // Sees the stage and nothing of the course behind it.
        cam.farClipPlane = 20f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = StoreLook.StageBack;
        parts.Preview = new RenderTexture(PreviewWidth, PreviewHeight) { name = "Store Preview" };
        // With a target texture the camera draws into the preview instead of the window. The panel
        // below shows a sprite of that same texture, so the picture follows the stage without any
        // copying.
        cam.targetTexture = parts.Preview;
        parts.StageCamera = cam;

        var picture = Panel("Preview", root, Color.white, 60f, parts.Preview.ToSprite("Store Preview"));
        // The pivot is at the top centre, so -205 is the upper edge and the picture ends at -837.
        // The caption pill at -800 overlaps that lower edge and is added later so that it lies on
        // top.
        picture.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -205f), new Vector2(880f, 632f), new Vector2(0.5f, 1f));
        picture.WithOutline(StoreLook.Shadow, 0f, -8f);
        var pill = Panel("CaptionBack", root, StoreLook.Card, 40f);
        Place(pill.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -800f), new Vector2(440f, 80f));
        store.PreviewCaption = Label("Caption", pill.transform, "", 52, StoreLook.Ink);
        store.PreviewCaption.rectTransform.Stretch();
    }

    private static void BuildSkins(Store store, Transform root)
    {
        var skins = CharacterPalette.Skins;
        var row = Node("SkinColours", root);
        Place((RectTransform)row.transform, new Vector2(0.5f, 1f), new Vector2(0f, -900f), new Vector2(760f, 100f));
        // Both arrays are indexed like CharacterPalette.Skins, so an index into one of them is the
        // skin's index as well.
        store.SkinButtons = new Button?[skins.Length];
        store.SkinMarks = new GameObject?[skins.Length];
        const float size = 84f, step = 112f;
        for (int i = 0; i < skins.Length; i++)
        {
            // Centres the row on zero for any number of skins: four give -168, -56, 56 and 168,
            // five give -224, -112, 0, 112 and 224.
            float x = (i - (skins.Length - 1) * 0.5f) * step;
            // Added before the dot so that it lies behind it. Its side is 104 and its corner
            // radius 84/2 + 10 = 52, exactly half, which makes it a circle reaching 10 beyond the
            // dot all round.
            var mark = Panel("Chosen", row.transform, StoreLook.TabSelected, size / 2f + 10f);
            mark.borderWidth = 8f;
            Place(mark.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(size + 20f, size + 20f));
            mark.gameObject.SetActive(false);
            var dot = Node("Skin" + i, row.transform).AddComponent<Image>();
            dot.color = skins[i].color;
            dot.cornerRadius = size / 2f;
            Place(dot.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(size, size));
            dot.WithOutline(StoreLook.Shadow, 0f, -4f);
            var button = dot.gameObject.AddComponent<Button>();
            button.targetGraphic = dot;
            store.SkinButtons[i] = button;
            store.SkinMarks[i] = mark.gameObject;
        }
    }

    private static void BuildTabs(Store store, Transform root)
    {
        // The layout decides how many tabs there are, and the four arrays below share its index.
        // Code that switches pages can use one index for the image, button, label and mark.
        int n = StoreCatalogue.Layout.Length;
        store.Tabs = new Image?[n];
        store.TabButtons = new Button?[n];
        store.TabLabels = new Text?[n];
        store.TabExclamations = new GameObject?[n];
        store.TabNormalColor = StoreLook.TabNormal;
        store.TabSelectedColor = StoreLook.TabSelected;
        store.TabNormalText = StoreLook.Ink;
        store.TabSelectedText = Color.white;
        const float width = 238f, step = 252f;
        for (int i = 0; i < n; i++)
        {
            var button = MakeButton(StoreCatalogue.Layout[i].page + "Tab", root, TabCaptions[i], StoreLook.TabNormal, StoreLook.Ink, 40, out var caption);
            // The cast relies on MakeButton using an Image as the target graphic; any other
            // graphic would throw here.
            var image = (Image)button.targetGraphic!;
            image.cornerRadius = 40f;
            // Same centring as the skin row: four tabs stand at -378, -126, 126 and 378. The step
            // of 252 against a width of 238 leaves a gap of 14.
            Place((RectTransform)button.transform, new Vector2(0.5f, 1f), new Vector2((i - (n - 1) * 0.5f) * step, -1020f), new Vector2(width, 100f));
            var mark = Exclamation("Exclamation", button.transform, new Vector2(-14f, -10f));
            store.Tabs[i] = image;
            store.TabButtons[i] = button;
            store.TabLabels[i] = caption;
            store.TabExclamations[i] = mark;
        }
    }

    /// <summary>A red round "!" at a corner of its parent, hidden until needed.</summary>
    private static GameObject Exclamation(string name, Transform parent, Vector2 offsetFromTopRight)
    {
        var dot = Panel(name, parent, StoreLook.Exclamation, 30f).WithOutline(Color.white, 0f, 0f);
        // WithOutline is called with no offset only to add the component; the even distance of 4
        // on both axes is then set directly, giving a rim instead of the drop shadow used
        // elsewhere.
        dot.GetComponent<Outline>()!.effectDistance = new Vector2(4f, 4f);
        // Anchored to the parent's top right corner, so negative offsets pull the mark inwards and
        // it keeps its corner if the parent changes size.
        Place(dot.rectTransform, new Vector2(1f, 1f), offsetFromTopRight, new Vector2(60f, 60f));
        var bang = Label("Mark", dot.transform, "!", 46, Color.white);
        bang.raycastTarget = false;
        bang.rectTransform.Stretch();
        dot.gameObject.SetActive(false);
        return dot.gameObject;
    }

    /// <summary>One page: its card with the title and the grid of items, and OPEN NOW under it.</summary>
    private static GameObject BuildPageTemplate(Transform root)
    {
        var view = Node("PageTemplate", root);
        // Switched off before Page is added, and left so, because this object is only a pattern. A
        // copy of an inactive object starts inactive too, so whoever makes one has to switch it
        // on.
        view.SetActive(false);
        ((RectTransform)view.transform).Stretch();
        var page = view.AddComponent<Page>();

        var card = Panel("Card", view.transform, StoreLook.Card, 60f).WithOutline(StoreLook.Shadow, 0f, -8f);
        // Hangs from its top edge at -1092, just under the tabs, whose row is centred at -1020.
        // The grid inside starts 82 below that edge and is 440 high, so it ends 38 above the
        // bottom of the card.
        card.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0f, -1092f), new Vector2(1010f, 560f), new Vector2(0.5f, 1f));
        page.mPageNameText = Label("Title", card.transform, "", 44, StoreLook.SoftInk);
        Place(page.mPageNameText.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(600f, 60f));
        var grid = Node("Grid", card.transform);
        ((RectTransform)grid.transform).Set(new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(980f, 440f), new Vector2(0.5f, 1f));
        grid.AddComponent<TileGrid>();
        page.mGrid = grid;
        // Parented to the page view and not to the grid, so the pattern tile does not take up a
        // place among the real items.
        page.mItemTemplate = BuildItemTemplate(view.transform);

        var open = MakeButton("OpenNowButton", view.transform, "", StoreLook.OpenNow, Color.white, 56, out var caption);
        // Shares the bottom row with the video button: centred at -255 and 480 wide it spans -495
        // to -15, and the video button at 255 mirrors it, leaving 30 between them.
        Place((RectTransform)open.transform, new Vector2(0.5f, 0f), new Vector2(-255f, 170f), new Vector2(480f, 170f));
        caption.text = "OPEN NOW";
        caption.WithOutline(StoreLook.OpenNowShadow);
        Place(caption.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(440f, 70f));
        var coin = Panel("Coin", open.transform, Color.white, 0f, EconomyLook.Coin);
        Place(coin.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-70f, -36f), new Vector2(62f, 62f));
        var price = Label("Price", open.transform, "0", 54, Color.white).WithOutline(StoreLook.OpenNowShadow);
        price.alignment = TextAnchor.MiddleLeft;
        // The pivot is on the left edge and the text is left-aligned, so a longer price grows to
        // the right and never runs into the coin, whose right edge is at -39.
        price.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-30f, -36f), new Vector2(200f, 70f), new Vector2(0f, 0.5f));
        page.OpenNowButton = open;
        page.OpenNowText = price;
        return view;
    }

    private static GameObject BuildItemTemplate(Transform parent)
    {
        var tile = Node("ItemTemplate", parent);
        // Inactive for the same reason as the page template: only its copies are meant to be seen.
        tile.SetActive(false);
        var back = tile.AddComponent<Image>();
        back.color = StoreLook.TileNormal;
        back.cornerRadius = 38f;
        Place(back.rectTransform, new Vector2(0.5f, 1f), Vector2.zero, new Vector2(StoreLook.TileWidth, StoreLook.TileHeight));
        var button = tile.AddComponent<Button>();
        button.targetGraphic = back;
        var item = tile.AddComponent<Item>();
        item.mImage = back;
        item.mButton = button;
        item.NormalColor = StoreLook.TileNormal;
        item.SelectedColor = StoreLook.TileSelected;

        // The pictures have see-through backgrounds (so a prize rising out of the gift box is only the item); on the
        // tile they sit on a card of their own.
        var frame = Panel("IconFrame", tile.transform, StoreLook.IconBack, 30f);
        Place(frame.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(StoreLook.TileWidth - 20f, StoreLook.TileHeight - 20f));
        // The frame, the picture and the question mark have the same size, 10 in from the tile's
        // edge on each side, so their order decides what shows: the picture lies over the frame,
        // and the question mark hides both while it is active.
        item.mIconFrame = frame;
        var icon = Panel("Icon", tile.transform, Color.white, 30f);
        Place(icon.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(StoreLook.TileWidth - 20f, StoreLook.TileHeight - 20f));
        item.mIcon = icon;
        var mystery = Panel("QuestionMark", tile.transform, StoreLook.Mystery, 30f);
        Place(mystery.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(StoreLook.TileWidth - 20f, StoreLook.TileHeight - 20f));
        var q = Label("Mark", mystery.transform, "?", 120, Color.white).WithOutline(StoreLook.Shadow, 0f, -5f);
        // The glyph must not catch presses itself; the tile's button is meant to get them.
        q.raycastTarget = false;
        q.rectTransform.Stretch();
        item.QuestionMark = mystery.gameObject;
        return tile;
    }

    /// <summary>Beside OPEN NOW: coins for a video (or the wait for one); on the pages that cannot be bought, the notice.</summary>
    private static void BuildBottomRow(Store store, Transform root, RemotedCurrencyRewardManager reward)
    {
        var video = MakeButton("VideoRewardedButton", root, "", StoreLook.Video, Color.white, 40, out var watch);
        Place((RectTransform)video.transform, new Vector2(0.5f, 0f), new Vector2(255f, 170f), new Vector2(480f, 170f));
        watch.text = "WATCH A VIDEO";
        Place(watch.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -42f), new Vector2(440f, 50f));
        var coin = Panel("Coin", video.transform, Color.white, 0f, EconomyLook.Coin);
        // Built at the full size of a flying coin and shrunk by scale. The reward manager receives
        // this rectangle as StoreReference, so it matches a flying coin in size and differs only
        // in position and scale.
        Place(coin.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-80f, 22f), new Vector2(EconomyContent.FlyingCoinSize, EconomyContent.FlyingCoinSize));
        coin.transform.localScale = Vector3.one * 0.2f;
        var amount = Label("Amount", video.transform, "0", 72, Color.white).WithOutline(StoreLook.VideoShadow);
        amount.alignment = TextAnchor.MiddleLeft;
        amount.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-30f, 22f), new Vector2(260f, 90f), new Vector2(0f, 0.5f));
        var plus = Label("Plus", video.transform, "+", 72, Color.white).WithOutline(StoreLook.VideoShadow);
        Place(plus.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-150f, 26f), new Vector2(60f, 90f));
        video.gameObject.AddComponent<Pulse>().Scale = 1.03f;
        // The video button, the countdown and the notice all start hidden; the store gets a
        // reference to each and decides which one shows.
        video.gameObject.SetActive(false);
        store.VideoRewardedButton = video;
        store.VideoRewardedeText = amount;
        reward.StoreReference = coin.rectTransform;

        var wait = Panel("VideoCountdown", root, StoreLook.NoticeBack, 60f);
        // Exactly the video button's place and size, so one can replace the other without the row
        // shifting.
        Place(wait.rectTransform, new Vector2(0.5f, 0f), new Vector2(255f, 170f), new Vector2(480f, 170f));
        var spinner = Panel("Spinner", wait.transform, StoreLook.Video, 0f, EconomyLook.Ring);
        spinner.type = Image.Type.Filled;
        spinner.fillMethod = Image.FillMethod.Radial360;
        // An arc of 252 degrees: the gap is what makes the turning visible, since a full ring
        // would look still. At -270 degrees a second it goes round once in about 1.3 seconds.
        spinner.fillAmount = 0.7f;
        Place(spinner.rectTransform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(80f, 80f));
        spinner.gameObject.AddComponent<Spin>().DegreesPerSecond = -270f;
        var waiting = Label("Text", wait.transform, "VIDEO LOADING", 40, StoreLook.Ink);
        Place(waiting.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(45f, 0f), new Vector2(360f, 60f));
        wait.gameObject.SetActive(false);
        store.VideoRewardedButtonCountdown = wait.gameObject;

        var notice = Panel("AvailableContent", root, StoreLook.NoticeBack, 60f).WithOutline(StoreLook.Shadow, 0f, -6f);
        // Centred and 1000 wide, it covers the places of both bottom buttons, so it is meant to be
        // shown in place of them and not beside them.
        Place(notice.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1000f, 170f));
        var info = Label("Info", notice.transform, "", 52, StoreLook.Ink);
        info.rectTransform.Stretch();
        notice.gameObject.SetActive(false);
        store.AvailableContent = notice.gameObject;
        store.AvailableInfo = info;

        // Takes its wording from EndUI, so a change to the text there shows here too. At 290 it
        // sits just above the bottom row, whose upper edge is at 255.
        var none = Label("NoVideo", root, EndUI.NoVideoText, 44, Color.white).WithOutline(EconomyLook.TitleShadow);
        Place(none.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(900f, 60f));
        none.gameObject.SetActive(false);
        store.NoVideoNote = none.gameObject;
    }

    private static Button BuildClose(Store store, Transform root)
    {
        // Its side is 130 and its corner radius 65, half of that, which makes it round; a new size
        // needs a new radius.
        var close = MakeButton("StoreCloseButton", root, "X", Color.white, StoreLook.Ink, 70, out _);
        ((Image)close.targetGraphic!).cornerRadius = 65f;
        close.targetGraphic!.WithOutline(StoreLook.Shadow, 0f, -6f);
        Place((RectTransform)close.transform, new Vector2(0f, 1f), new Vector2(115f, -105f), new Vector2(130f, 130f));
        store.CloseButton = close.gameObject;
        return close;
    }

    /// <summary>The start screen's STORE button, at the top left, with its exclamation mark.</summary>
    private static void BuildStoreButton(MainScene s, Parts parts)
    {
        // A child of the start screen and not of the store root, so it appears and disappears with
        // that screen and works while the store is closed.
        var button = MakeButton("StoreButton", s.StartUI.transform, "", StoreLook.StoreButton, Color.white, 40, out var caption);
        ((Image)button.targetGraphic!).cornerRadius = 50f;
        button.targetGraphic!.WithOutline(StoreLook.Shadow, 0f, -6f);
        Place((RectTransform)button.transform, new Vector2(0f, 1f), new Vector2(140f, -250f), new Vector2(200f, 200f));
        caption.text = "STORE";
        caption.WithOutline(StoreLook.VideoShadow);
        Place(caption.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(200f, 50f));
        var hanger = Panel("Hanger", button.transform, Color.white, 0f, StoreLook.Hanger);
        Place(hanger.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(110f, 110f));
        var mark = Exclamation("OpenStoreExclamation", button.transform, new Vector2(-6f, -6f));
        button.onClick.AddListener(s.GameManager.OpenCloseStore);
        parts.StoreButton = button;
        parts.Exclamation = mark;
        s.GameManager.StoreButton = button;
        s.GameManager.OpenStoreExclamation = mark;
        // Adding a component to an active object can run its Awake at once, before the two
        // assignments below, so the badge must not need Store or Mark there.
        parts.Badge = button.gameObject.AddComponent<StoreButtonBadge>();
        parts.Badge.Store = parts.Store;
        parts.Badge.Mark = mark;
    }

    private static StoreIcons BuildIconStage()
    {
        var stage = new GameObject("StoreIconStage");
        // Stays off until Queue has found at least one picture to draw; StoreIcons switches the
        // stage off again when its queue is empty.
        stage.SetActive(false);
        stage.transform.position = IconStagePosition;
        var figure = new GameObject("IconFigure");
        figure.transform.SetParent(stage.transform, false);
        var changer = CharacterModels.AddOnDemandTo(figure);
        var camObject = new GameObject("IconCamera");
        camObject.transform.SetParent(stage.transform, false);
        var cam = camObject.AddComponent<Camera>();
        // Off until StoreIcons has posed the figure and set a target texture. A camera that is
        // enabled without a target draws to the window, over the game.
        cam.enabled = false;
        cam.nearClipPlane = 0.1f;
        // StoreIcons puts the camera a little over 6 units from its target, so 14 takes in the
        // whole figure and nothing of the preview stage, which is 500 away.
        cam.farClipPlane = 14f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Clears to zero alpha so only the item is left in the picture. The card's own colour is
        // kept underneath, so half-covered edge pixels blend into the tile without a dark fringe.
        cam.backgroundColor = new Color(StoreLook.IconBack.r, StoreLook.IconBack.g, StoreLook.IconBack.b, 0f);
        // Sits on the stage object itself because it switches its own game object on and off, and
        // the figure and camera have to follow.
        var icons = stage.AddComponent<StoreIcons>();
        icons.Camera = cam;
        icons.Figure = changer;
        return icons;
    }
}

/// <summary>Sways the preview character slowly from side to side, on real time.</summary>
public sealed class Sway : MonoBehaviour
{
    /// <summary>
    /// The furthest turn to either side of the rest pose, so the whole swing is twice this.
    /// </summary>
    public float Degrees = 28f;
    /// <summary>
    /// Seconds for one full swing there and back. It is a divisor in Update and must not be zero.
    /// </summary>
    public float Period = 6f;

    [NonSerialized] private Quaternion rest;

    /// <summary>
    /// Taken once, so a rotation given to the object later is overwritten by the next Update.
    /// </summary>
    protected override void Awake() => rest = transform.localRotation;

    protected override void Update()
    {
        // The angle comes straight from the clock and is not added up, so it cannot drift with the
        // frame rate, and unscaled time keeps it moving while the game is paused. With the
        // defaults it is 28 at 1.5 seconds, 0 at 3 and -28 at 4.5.
        float a = MathF.Sin(Time.unscaledTime * MathF.PI * 2f / Period) * Degrees;
        transform.localRotation = rest * Quaternion.Euler(0f, a, 0f);
    }
}
