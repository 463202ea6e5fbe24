/*
 * Builds the objects behind the chest bar, the chest room and the gift screen, and hands them to
 * the controllers that run them: ChestSliderController, ChestState and GiftController.
 * BuildChestSlider runs first, because Build takes its result; Build then fills the room, adds the
 * gift screen and registers state readouts, reading the canvas, economy, game manager and chest
 * state from the scene. Both rooms call Stage for an inactive 3D set whose camera draws into a
 * sprite, and put that sprite on a UI panel. The order in which siblings are created matters
 * throughout, since later ones are drawn over earlier ones. Chest room clicks are wired here to
 * ChestState methods, while the gift screen's buttons are just passed to GiftController.
 */
using Engine.UI;
using VantorGames.Content;
using static VantorGames.UiParts;

namespace VantorGames;

/// <summary>
/// What the reward rooms add to the main scene: the chest bar of the game screen, the chest room with its three
/// chests and the dancing display character, and the gift screen over the end screen. The display character and
/// the gift box stand on small 3D stages far below the course, each filmed by its own camera into a picture.
/// </summary>
public static class RoomsContent
{
    /// <summary>
    /// The stages stand 60 units apart, twice the 30-unit far clip that Stage gives its cameras, so
    /// neither camera reaches the other's set. Keep that margin when moving a stage or raising the
    /// clip distance.
    /// </summary>
    public static readonly Vector3 GiftStagePosition = new(0f, -1000f, 0f);
    public static readonly Vector3 ChestStagePosition = new(60f, -1000f, 0f);
    /// <summary>
    /// Sizes the per-chest arrays and the loop that fills them. The slot layout also leans on it
    /// being 3: the offset (i - 1) * ChestSpacing gives -330, 0 and 330, which is centred for three
    /// chests and no other count.
    /// </summary>
    public const int Chests = 3;
    public const float ChestSpacing = 330f;

    /// <summary>
    /// Handles to what Build made. The null! values only quiet the compiler: Slider and Room are
    /// set when Build creates the object, the chest character and camera by BuildChestRoom, the
    /// gift pair by BuildGiftScreen. Don't read them before Build returns.
    /// </summary>
    public sealed class Parts
    {
        public ChestSliderController Slider = null!;
        public ChestState Room = null!;
        public PlayerController ChestCharacter = null!;
        public Camera ChestCamera = null!;
        public GiftController Gift = null!;
        public Camera GiftCamera = null!;
    }

    // ---------------- the chest bar ----------------

    /// <summary>The chest bar of the game screen: a bar filling upward on the left, a mark per key, the key on top.</summary>
    public static ChestSliderController BuildChestSlider(Transform gameplay)
    {
        var root = Node("ChestSlider", gameplay);
        // Switched off before the controller is added: a component on an inactive object does not
        // wake until the object is activated, and by then the fields assigned below are in place.
        root.SetActive(false);
        ((RectTransform)root.transform).Stretch();
        var c = root.AddComponent<ChestSliderController>();
        // Everything on the bar is derived from these two sizes. The back adds a 6-unit rim on
        // each side, so it measures 58 by 412, and its corner value of 29 is again half its width,
        // which keeps both ends round like the fill's.
        const float barHeight = 400f, barWidth = 46f;
        var barPos = new Vector2(86f, 150f);

        var back = Panel("BarBack", root.transform, RoomsLook.BarBack, barWidth / 2f + 6f).WithOutline(RoomsLook.BarShadow, 0f, -5f);
        Place(back.rectTransform, new Vector2(0f, 0.5f), barPos, new Vector2(barWidth + 12f, barHeight + 12f));
        var fill = Panel("Fill", back.transform, RoomsLook.BarFill, barWidth / 2f);
        Place(fill.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(barWidth, barHeight));
        // The fill amount only counts for an image of the Filled type. Vertical with a bottom
        // origin makes it a share of the height from the bottom up: 0 is empty, 0.25 covers the
        // lowest 100 of 400 units.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Vertical;
        fill.fillOrigin = (int)Image.OriginVertical.Bottom;
        fill.fillAmount = 0f;
        c.slider = fill;

        // Has the same centre and size as the fill, so a height inside it maps directly to a fill
        // amount: y = -200 is 0, y = -100 is 0.25 and y = 200 is 1. Resize the two together or the
        // marks drift from the fill.
        var lines = Node("Lines", back.transform);
        Place((RectTransform)lines.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(barWidth, barHeight));
        c.lineContent = lines;
        // Kept inactive under the root and not under Lines, so Lines starts without children and
        // emptying it would leave this mark alone.
        var mark = Panel("Mark", root.transform, RoomsLook.Mark, 2f);
        Place(mark.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(barWidth, 5f));
        mark.gameObject.SetActive(false);
        c.line = mark.gameObject;

        // Comes after the fill and Lines under the same parent, so it is drawn over both. At 46 +
        // 28 = 74 wide it sticks out 8 units past each side of the 58-wide back.
        var marker = Panel("Target", back.transform, Color.white, 8f).WithOutline(RoomsLook.TitleShadow, 0f, -3f);
        Place(marker.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(barWidth + 28f, 14f));
        c.target = marker.gameObject;

        // Centre of the key above the bar: half the bar's height plus 62 over barPos, so 150 + 200
        // + 62 = 412. The glow, the key and the flying key share this point and must keep the same
        // anchor to stay concentric.
        var keyPos = barPos + new Vector2(0f, barHeight / 2f + 62f);
        // Created before the key so that it shines from behind it; the flying key is created after
        // the key and so passes in front.
        var glow = Panel("Glow", root.transform, Color.white, 0f, RoomsLook.Glow);
        Place(glow.rectTransform, new Vector2(0f, 0.5f), keyPos, new Vector2(220f, 220f));
        glow.gameObject.AddComponent<Pulse>().Scale = 1.15f;
        glow.gameObject.SetActive(false);
        c.particle = glow.gameObject;

        var key = Panel("Key", root.transform, Color.white, 0f, RoomsLook.Key);
        Place(key.rectTransform, new Vector2(0f, 0.5f), keyPos, new Vector2(104f, 104f));
        var outline = key.gameObject.AddComponent<Outline>();
        outline.effectColor = new Color(1f, 1f, 1f, 0.25f);
        outline.effectDistance = new Vector2(3f, -3f);
        c.key = key;
        c.KeyOutline = outline;

        // A second, larger picture of the key (130 against 104) that starts hidden exactly over
        // the resting one, so a flight can begin there without a jump while the resting key stays
        // where it is.
        var flying = Panel("FlyingKey", root.transform, Color.white, 0f, RoomsLook.Key);
        Place(flying.rectTransform, new Vector2(0f, 0.5f), keyPos, new Vector2(130f, 130f));
        flying.gameObject.SetActive(false);
        c.KeyAnim = flying;
        return c;
    }

    // ---------------- the rooms ----------------

    /// <summary>Fills the chest room's state and adds the gift screen, once the screens and the economy are built.</summary>
    public static Parts Build(MainScene s, ChestSliderController slider)
    {
        // One Parts object goes through both builders, which write their handles into it; the
        // readouts below then read from the same object.
        var parts = new Parts { Slider = slider, Room = s.ChestState };
        BuildChestRoom(s, parts);
        BuildGiftScreen(s, parts);
        // Set after both builders have run, so the flag is not up while the room's fields are
        // still being filled.
        s.ChestState.HasRoom = true;
        // The readouts are lambdas, so each value is worked out when it is asked for and not now.
        // This one joins progress and bar size as text, such as "2/5".
        s.State.Add("chestBar", () => $"{ChestPreferences.GetChestExp()}/{ChestPreferences.GetTotalChestBarSize()}");
        // Null while the room is not active and enabled, so a count left from an earlier visit is
        // not reported as current. The prize readout below follows the same rule and also gives
        // null when no reward item is set.
        s.State.Add("chestsOpened", () => s.ChestState.isActiveAndEnabled ? s.ChestState.openCount : null);
        s.State.Add("chestPrize", () => s.ChestState.isActiveAndEnabled ? s.ChestState.rewardItem?.itemName : null);
        s.State.Add("gift", () => parts.Gift.phase.ToString());
        return parts;
    }

    /// <summary>
    /// Lays out the chest room under ChestState's own transform and stores each piece the room
    /// works with in its fields. The wall comes first so that the rest is drawn over it; most of
    /// what follows relies on creation order for its depth, and KeyPlace is the one moved
    /// afterwards.
    /// </summary>
    private static void BuildChestRoom(MainScene s, Parts parts)
    {
        var room = s.ChestState;
        var root = room.transform;
        var wall = Panel("Wall", root, Color.white, 0f, RoomsLook.RoomBack);
        // past the canvas's sides: a wide window is the room's from edge to edge, and closed to presses (the
        // canvas always spans the height, so the gradient keeps its colours)
        wall.rectTransform.Stretch(-4000f, 0f, -4000f, 0f);
        wall.raycastTarget = true;
        var title = Label("Title", root, "CHEST ROOM", 100, Color.white).WithOutline(RoomsLook.TitleShadow, 4f, -5f);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(1000f, 130f));

        // The prize: a dance on offer, danced by a display character filmed on its own stage.
        var (stage, camera, picture) = Stage("ChestStage", ChestStagePosition, 640, 560, new Vector3(0f, 1.25f, -4.3f), new Vector3(0f, 0.95f, 0f), 34f, RoomsLook.PreviewBack);
        // The disc is 0.2 high and lowered by 0.1, which puts its top at the stage's y = 0, the
        // height of the character's root.
        var podium = Part.Mesh(stage.transform, "Podium", MeshShapes.Cylinder(1f, 0.2f, 32), new Material(new Color(1f, 0.62f, 0.76f, 1f), "Podium"), new Vector3(0f, -0.1f, 0f));
        podium.gameObject.name = "Podium";
        var character = DisplayCharacter(stage.transform);
        // Stage and character both come back inactive, and the character is a child of the stage.
        // Both flags must be on for the dancer to appear; activating the stage alone shows an
        // empty podium.
        room.CharacterStage = stage;
        room.ChestCharacter = character;
        parts.ChestCharacter = character;
        parts.ChestCamera = camera;

        // The caption, the picture and the dance name are children of this card, so the single
        // PrizeContent handle shows or hides them together. The coins-only text is a separate
        // object with its own handle, as the alternative to the card.
        var prize = Panel("Prize", root, RoomsLook.CardColor, 70f).WithOutline(EconomyLook.CardShadow, 0f, -8f);
        Place(prize.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -580f), new Vector2(800f, 680f));
        var caption = Label("Caption", prize.transform, "WIN THIS DANCE", 52, RoomsLook.Caption);
        Place(caption.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(760f, 70f));
        var view = Panel("Dancer", prize.transform, Color.white, 40f, picture);
        Place(view.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(600f, 480f));
        var danceName = Label("DanceName", prize.transform, "", 66, MainScene.NumberColor);
        Place(danceName.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(760f, 80f));
        room.PrizeContent = prize.gameObject;
        room.DanceInfo = danceName;
        var coinsOnly = Label("CoinsOnly", root, "EVERY DANCE IS YOURS!\nTHE CHESTS HOLD COINS", 60, Color.white).WithOutline(RoomsLook.TitleShadow);
        coinsOnly.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Under the title, clear of where the key comes in.
        Place(coinsOnly.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(900f, 150f));
        room.NoPrizeContent = coinsOnly.gameObject;

        // Where the key lands, above the chests, and the hint to use it. Drawn under the prize card: the key
        // flies in from behind the card and slides out under its lower edge, never over the dance's name.
        var keyPlace = Node("KeyPlace", root);
        // Taking the card's current index moves the card and its later siblings up by one: with
        // the card at 2, KeyPlace becomes 2 and the card 3. This has to come after the card is
        // created.
        keyPlace.transform.SetSiblingIndex(prize.transform.GetSiblingIndex());
        Place((RectTransform)keyPlace.transform, new Vector2(0.5f, 0f), new Vector2(0f, 920f), new Vector2(600f, 140f));
        // An empty node that draws nothing and serves as a position. It is a child of KeyPlace, so
        // moving KeyPlace takes the landing point and the hint along together.
        var keyTarget = Node("KeyTarget", keyPlace.transform);
        Place((RectTransform)keyTarget.transform, new Vector2(0.5f, 0.5f), new Vector2(-150f, 0f), new Vector2(80f, 80f));
        room.keyTarget = (RectTransform)keyTarget.transform;
        var hint = Label("Hint", keyPlace.transform, "TAP A CHEST!", 64, Color.white).WithOutline(RoomsLook.TitleShadow);
        Place(hint.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(520f, 90f));
        room.tapHint = hint.gameObject;

        var chests = Node("Chests", root);
        Place((RectTransform)chests.transform, new Vector2(0.5f, 0f), new Vector2(0f, 640f), new Vector2(1000f, 360f));
        room.chestPanel = chests;
        var key = Panel("Key", chests.transform, Color.white, 0f, RoomsLook.Key);
        // The rest position is ChestState's own constant, so the layout and the room's code agree
        // on one point. The key is created before the slots, so the chests are drawn over it where
        // they meet.
        Place(key.rectTransform, new Vector2(0.5f, 0.5f), ChestState.KeyRestPosition, new Vector2(120f, 120f));
        room.key = key;
        room.defaultColor = Color.white;
        room.disabledColor = RoomsLook.KeyUsed;
        room.coinSprite = EconomyLook.Coin;

        // Seven parallel arrays: entry i in each belongs to the same chest. They are filled
        // completely in the loop and given to the room after it, so a new per-chest piece needs
        // its array, its entry and its hand-over.
        var buttons = new Button?[Chests];
        var closed = new GameObject?[Chests];
        var puffs = new GameObject?[Chests];
        var prizes = new Image?[Chests];
        var opened = new GameObject?[Chests];
        var coins = new Text?[Chests];
        var offers = new GameObject?[Chests];
        for (int i = 0; i < Chests; i++)
        {
            // A copy for the click handlers. A lambda captures the loop variable itself, which is
            // 3 once the loop has ended, so without the copy each chest would pass 3, one past the
            // last valid index of 2.
            int index = i;
            var slot = Node("Chest" + (i + 1), chests.transform);
            // Slots are 300 wide at a spacing of 330, which leaves gaps of 30. The row runs from
            // -480 to 480 and fits the 1000-wide panel.
            Place((RectTransform)slot.transform, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * ChestSpacing, 0f), new Vector2(300f, 300f));
            // A fully transparent image gives the button a fixed 300 by 300 area to catch presses,
            // independent of whether the closed or the opened picture is showing.
            var hit = slot.AddComponent<Image>();
            hit.color = new Color(1f, 1f, 1f, 0f);
            var button = slot.AddComponent<Button>();
            button.targetGraphic = hit;
            button.onClick.AddListener(() => room.OpenChest(index));
            buttons[i] = button;

            // The opened look is a group, so one switch shows the rays and the open chest
            // together. The rays are created first to turn behind the chest.
            var open = Node("Opened", slot.transform);
            ((RectTransform)open.transform).Stretch();
            var rays = Panel("Rays", open.transform, Color.white, 0f, RoomsLook.Rays);
            Place(rays.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(460f, 460f));
            rays.gameObject.AddComponent<Spin>().DegreesPerSecond = 18f;
            var openChest = Panel("OpenChest", open.transform, Color.white, 0f, RoomsLook.ChestOpen);
            Place(openChest.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(290f, 254f));
            open.SetActive(false);
            opened[i] = open;

            // Same place and size as OpenChest above, 290 by 254 at (0, -30), so swapping closed
            // for opened does not make the chest jump. Change both together.
            var chest = Panel("Closed", slot.transform, Color.white, 0f, RoomsLook.Chest);
            Place(chest.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(290f, 254f));
            chest.gameObject.AddComponent<Pulse>().Scale = 1.04f;
            closed[i] = chest.gameObject;

            // Lifts the reward 60 above the slot's centre, so the reward itself rests at zero and
            // can be moved or scaled relative to this spot.
            var spot = Node("RewardSpot", slot.transform);
            Place((RectTransform)spot.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(10f, 10f));
            var won = Panel("Reward", spot.transform, Color.white, 0f);
            Place(won.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200f, 200f));
            // Prizes of different shapes go into the same 200 by 200 frame; keeping the aspect
            // fits them in without stretching.
            won.preserveAspect = true;
            won.gameObject.SetActive(false);
            prizes[i] = won;

            var amount = Label("Coins", slot.transform, "", 84, Color.white).WithOutline(RoomsLook.TitleShadow, 3f, -5f);
            Place(amount.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 205f), new Vector2(280f, 100f));
            coins[i] = amount;

            // Created after the chest and the reward so that the puff covers them, hiding the
            // change from closed to opened beneath it.
            var puff = Panel("Puff", slot.transform, Color.white, 0f, RoomsLook.Puff);
            Place(puff.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(300f, 300f));
            puff.gameObject.AddComponent<PuffBurst>();
            puff.gameObject.SetActive(false);
            puffs[i] = puff.gameObject;

            // The button's own label is created empty, then filled and shifted through offerText
            // to make room for the play sign: the sign takes -94 to -50 and the label -51 to 99,
            // within a button reaching from -115 to 115.
            var offer = MakeButton("ChestVideo" + (i + 1), slot.transform, "", RoomsLook.VideoColor, Color.white, 48, out var offerText);
            Place((RectTransform)offer.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(230f, 84f));
            ((Image)offer.targetGraphic!).cornerRadius = 42f;
            offerText.text = "OPEN";
            Place(offerText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(150f, 70f));
            var play = Panel("Play", offer.transform, Color.white, 0f, RoomsLook.Play);
            Place(play.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-72f, 0f), new Vector2(44f, 44f));
            // Goes through ShowRewardedForChestIndex and not OpenChest, which the slot's own
            // button calls, so the two ways to a chest stay apart in ChestState. Both pass the
            // same zero-based index, although the names count from 1.
            offer.onClick.AddListener(() => room.ShowRewardedForChestIndex(index));
            offer.gameObject.SetActive(false);
            offers[i] = offer.gameObject;
        }
        room.chestButtons = buttons;
        room.chestObj = closed;
        room.puffEffect = puffs;
        room.chestRewardImage = prizes;
        room.chestRewardImageContent = opened;
        room.coinText = coins;
        room.RewardedContents = offers;

        // One more chest for its coins.
        var buy = MakeButton("ChestOpenForCoins", root, "", RoomsLook.CoinButton, Color.white, 58, out var buyText);
        Place((RectTransform)buy.transform, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(700f, 150f));
        buyText.text = "OPEN ONE MORE";
        buyText.WithOutline(RoomsLook.CoinButtonShadow);
        Place(buyText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-90f, 0f), new Vector2(440f, 110f));
        var buyCoin = Panel("Coin", buy.transform, Color.white, 0f, EconomyLook.Coin);
        Place(buyCoin.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(175f, 0f), new Vector2(70f, 70f));
        // The amount is a label of its own beside the coin, so the room can rewrite the number
        // through getx1CoinText without touching the button's wording.
        var price = Label("Price", buy.transform, "0", 62, Color.white).WithOutline(RoomsLook.CoinButtonShadow);
        Place(price.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(270f, 0f), new Vector2(120f, 90f));
        buy.colors.disabledColor = RoomsLook.Disabled;
        buy.onClick.AddListener(room.OpenChestCoin);
        buy.gameObject.SetActive(false);
        room.coinOpenButton = buy;
        room.getx1CoinText = price;

        var noThanks = MakeButton("ChestNoThanks", root, "NO THANKS", new Color(1f, 1f, 1f, 0.28f), Color.white, 60, out var noThanksText);
        Place((RectTransform)noThanks.transform, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(520f, 110f));
        noThanksText.WithOutline(RoomsLook.TitleShadow);
        noThanks.onClick.AddListener(room.close);
        noThanks.gameObject.SetActive(false);
        room.noThanksButton = noThanks.gameObject;

        // Stands where NO THANKS stands (110 to 270 from the bottom against 115 to 225) and
        // reaches into the coin button's 255 to 405. It starts hidden and belongs on screen only
        // when those two are off. Both it and NO THANKS leave through room.close.
        var done = MakeButton("ChestContinue", root, "CONTINUE", RoomsLook.ContinueColor, Color.white, 76, out var doneText);
        Place((RectTransform)done.transform, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(640f, 160f));
        doneText.WithOutline(RoomsLook.ContinueShadow);
        done.onClick.AddListener(room.close);
        done.isDefaultButton = true;
        done.gameObject.SetActive(false);
        room.closeButton = done.gameObject;
    }

    /// <summary>A player-kind character kept still on a stage: it wears the player's look and dances what it is told.</summary>
    private static PlayerController DisplayCharacter(Transform stage)
    {
        var root = new GameObject("ChestCharacter");
        // Inactive before any component is added, so neither the character changer nor the
        // controller wakes until the object is shown; stopped and CharacterChanger are set by
        // then.
        root.SetActive(false);
        root.transform.SetParent(stage, false);
        // Faces the stage camera, which looks along +z.
        root.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var model = new GameObject("Character");
        model.transform.SetParent(root.transform, false);
        var changer = CharacterModels.AddOnDemandTo(model);
        // Gets far less than PlayerRunner.Fill gives a runner: no rigid body, collider, landing
        // marker, bursts or text templates. Code in PlayerController that can run for this
        // character must not depend on those fields.
        var pc = root.AddComponent<PlayerController>();
        pc.stopped = true;
        pc.CharacterChanger = changer;
        return pc;
    }

    /// <summary>A small stage far from the course, with a camera that draws it into a picture for the UI.</summary>
    private static (GameObject root, Camera camera, Sprite picture) Stage(string name, Vector3 position, int width, int height,
        Vector3 cameraPosition, Vector3 lookAt, float fieldOfView, Color background)
    {
        var root = new GameObject(name);
        // The camera is a child of this root, so the stage's active flag also decides whether the
        // camera draws. While the stage is off, its picture is not refreshed.
        root.SetActive(false);
        root.transform.position = position;
        var camObject = new GameObject(name + "Camera");
        camObject.transform.SetParent(root.transform, false);
        camObject.transform.localPosition = cameraPosition;
        // LookAt takes a world point, so the stage-local target is converted first: (0, 1.2, 0) on
        // the gift stage becomes (0, -998.8, 0). The camera's position must be set before this,
        // because the aim is worked out from it.
        camObject.transform.LookAt(root.transform.TransformPoint(lookAt));
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 30f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        // Each stage has a texture of its own, joined to the camera on one side and to the
        // returned sprite on the other. The UI panel showing that sprite therefore shows what the
        // camera draws.
        var texture = new RenderTexture(width, height) { name = name + "Picture" };
        camera.targetTexture = texture;
        return (root, camera, texture.ToSprite(name + "Picture"));
    }

    // ---------------- the gift screen ----------------

    private static void BuildGiftScreen(MainScene s, Parts parts)
    {
        var screen = Node("GiftScreen", s.Canvas.transform);
        // Off before GiftController is added, so the controller does not wake until the screen is
        // first shown, with its fields already filled.
        screen.SetActive(false);
        ((RectTransform)screen.transform).Stretch();
        // Under the coin counter, so the coins the box costs are in sight.
        var counter = s.Economy.Reward.transform;
        // Takes the counter's index and pushes the counter up by one, which leaves it drawn just
        // above this screen. An index counts among siblings, so this relies on the counter being a
        // direct child of the same canvas.
        screen.transform.SetSiblingIndex(counter.GetSiblingIndex());
        var gift = screen.AddComponent<GiftController>();

        var backdrop = Panel("Backdrop", screen.transform, RoomsLook.GiftBackdrop, 0f);
        // past the canvas's sides: a wide window's sides are dimmed (and closed to presses) too
        backdrop.rectTransform.Stretch(-4000f, -4000f, -4000f, -4000f);
        backdrop.raycastTarget = true;
        var title = Label("Title", screen.transform, "A GIFT FOR YOU!", 96, Color.white).WithOutline(RoomsLook.TitleShadow, 4f, -5f);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1000f, 130f));

        var (stage, camera, picture) = Stage("GiftStage", GiftStagePosition, 720, 720, new Vector3(0f, 1.5f, -5.2f), new Vector3(0f, 1.2f, 0f), 38f, RoomsLook.GiftPreviewBack);
        var view = Panel("Gift", screen.transform, Color.white, 80f, picture).WithOutline(new Color(1f, 1f, 1f, 0.6f), 0f, 0f);
        Place(view.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 190f), new Vector2(880f, 880f));
        // The rays stand on the stage behind the item, so they light up behind it and not over it.
        var rays = new GameObject("Rays");
        rays.transform.SetParent(stage.transform, false);
        rays.transform.localPosition = new Vector3(0f, 1.1f, 1.5f);
        var rayPicture = rays.AddComponent<SpriteRenderer>();
        rayPicture.sprite = RoomsLook.Rays;
        // Sets the size in the world: a picture 400 pixels wide would measure 10 units at 40
        // pixels per unit. A lower number makes the rays larger.
        rayPicture.pixelsPerUnit = 40f;
        rays.AddComponent<Spin>().DegreesPerSecond = 14f;
        rays.SetActive(false);
        gift.ray = rays;
        // Sits at the stage's origin. The box template stands on its own origin, so a copy placed
        // under this holder without an offset has its base at the stage's y = 0.
        var holder = new GameObject("GiftParent");
        holder.transform.SetParent(stage.transform, false);
        gift.giftParent = holder.transform;
        // Despite the field's name, this is the stage's root object, so switching it affects the
        // camera, the rays and the holder together.
        gift.giftBoxRenderer = stage;
        gift.giftCamera = camera;
        // The box and the reward icon are handed over as templates; neither is put on the stage
        // here.
        gift.giftBox = GiftBoxModel.CreateTemplate();
        gift.giftSprite = IconTemplate();
        parts.Gift = gift;
        parts.GiftCamera = camera;

        var type = Label("Unlocked", screen.transform, "", 70, Color.white).WithOutline(RoomsLook.TitleShadow, 3f, -4f);
        // The picture's lower edge is at 190 - 440 = -250 and this label's upper edge at -325 + 50
        // = -275, so the name of the reward stays clear of the card.
        Place(type.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -325f), new Vector2(1000f, 100f));
        gift.typeText = type;

        var open = MakeButton("GiftOpenVideo", screen.transform, "", RoomsLook.VideoColor, Color.white, 80, out var openText);
        Place((RectTransform)open.transform, new Vector2(0.5f, 0f), new Vector2(0f, 600f), new Vector2(700f, 170f));
        openText.text = "OPEN";
        Place(openText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(40f, 18f), new Vector2(400f, 100f));
        var watch = Label("Watch", open.transform, "WATCH A VIDEO", 38, Color.white);
        Place(watch.rectTransform, new Vector2(0.5f, 0f), new Vector2(40f, 30f), new Vector2(500f, 50f));
        var play = Panel("Play", open.transform, Color.white, 0f, RoomsLook.Play);
        Place(play.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-190f, 0f), new Vector2(80f, 80f));
        open.gameObject.AddComponent<Pulse>().Scale = 1.04f;
        open.gameObject.SetActive(false);
        gift.openButton = open;

        // Centred on the same point as the video button, 600 from the bottom, and hidden like it
        // at first: the two take turns and should not be shown together. Despite the field name,
        // it is a plain text label.
        var loading = Label("VideoLoading", screen.transform, "VIDEO ON ITS WAY...", 48, Color.white).WithOutline(RoomsLook.TitleShadow);
        Place(loading.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 600f), new Vector2(800f, 80f));
        loading.gameObject.SetActive(false);
        gift.OpenButtonCountdown = loading.gameObject;

        var coin = MakeButton("GiftOpenCoins", screen.transform, "", RoomsLook.CoinButton, Color.white, 70, out var coinText);
        Place((RectTransform)coin.transform, new Vector2(0.5f, 0f), new Vector2(0f, 410f), new Vector2(700f, 150f));
        coinText.text = "OPEN";
        coinText.WithOutline(RoomsLook.CoinButtonShadow);
        Place(coinText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-120f, 0f), new Vector2(300f, 110f));
        var coinIcon = Panel("Coin", coin.transform, Color.white, 0f, EconomyLook.Coin);
        Place(coinIcon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(70f, 0f), new Vector2(78f, 78f));
        var coinPrice = Label("Price", coin.transform, "0", 66, Color.white).WithOutline(RoomsLook.CoinButtonShadow);
        Place(coinPrice.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(200f, 0f), new Vector2(200f, 100f));
        coin.colors.disabledColor = RoomsLook.Disabled;
        gift.OpenCoinButton = coin;
        gift.OpenCoinText = coinPrice;
        // Despite its name, the reference points at the coin icon on the price button and not at
        // the box. Moving the icon moves the place the reward code is given.
        s.Economy.Reward.GiftBoxReference = coinIcon.rectTransform;

        var cont = MakeButton("GiftEquipContinue", screen.transform, "EQUIP & CONTINUE", RoomsLook.ContinueColor, Color.white, 66, out var contText);
        // Spans 345 to 515 from the bottom and so covers the coin button's 335 to 485. The coin
        // button is left active here while this one starts hidden, so the coin button has to go
        // before this one appears.
        Place((RectTransform)cont.transform, new Vector2(0.5f, 0f), new Vector2(0f, 430f), new Vector2(760f, 170f));
        contText.WithOutline(RoomsLook.ContinueShadow);
        cont.isDefaultButton = true;
        cont.gameObject.SetActive(false);
        gift.continueButton = cont.gameObject;

        var close = MakeButton("GiftNoThanks", screen.transform, "NO THANKS", new Color(1f, 1f, 1f, 0.28f), Color.white, 58, out var closeText);
        Place((RectTransform)close.transform, new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(500f, 115f));
        closeText.WithOutline(RoomsLook.TitleShadow);
        close.gameObject.SetActive(false);
        gift.closeButton = close.gameObject;

        // Comes last, so the game manager receives the screen and its controller with the fields
        // above already set. The screen itself is still inactive.
        s.GameManager.giftScreen = screen;
        s.GameManager.giftController = gift;
    }

    /// <summary>The reward icon that rises out of the gift box: a picture on a sprite renderer, inside the box at first.</summary>
    private static GameObject IconTemplate()
    {
        var t = GameObject.CreateTemplate("GiftReward");
        // The box body reaches from 0 to 0.95, so a start at 0.6 places the icon's centre inside
        // it, out of sight until it rises.
        t.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        var r = t.AddComponent<SpriteRenderer>();
        r.sprite = RoomsLook.GiftIcon;
        r.pixelsPerUnit = 60f;
        return t;
    }
}
