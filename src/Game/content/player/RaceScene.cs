using Engine.UI;

namespace VantorGames;

/// <summary>
/// What the race adds to the main scene: the main runner, the camera's follow and party light, the fever word and
/// wind, the haptics and the launch hand, the restart control on the gameplay screen, the podium and the end
/// screen's result panels with Continue and Retry.
/// </summary>
public static class RaceScene
{
    public static readonly Vector3 CameraOffset = new(0f, 4.5f, -7.5f);
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color WinPanelColor = new(0.3f, 0.24f, 0.56f, 0.9f);
    public static readonly Color BadgeEdge = new(1f, 1f, 1f, 0.9f);
    public static readonly Color BadgeTextEdge = new(0.3f, 0.2f, 0.1f, 0.5f);
    /// <summary>End screen layout, in canvas units from the top (title, badge) and the bottom (button) of the screen.</summary>
    public static readonly Vector2 TitlePosition = new(0f, -210f), BadgePosition = new(0f, -420f), BadgeSize = new(400f, 180f),
        ButtonPosition = new(0f, 230f);
    public static readonly Color PodiumDigit = new(0.25f, 0.2f, 0.45f, 1f);
    public static readonly Color TitleColor = new(1f, 0.55f, 0.2f, 1f);
    public static readonly Color FailColor = new(0.95f, 0.3f, 0.35f, 1f);
    public static readonly Color RingColor = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color ContinueColor = new(0.35f, 0.8f, 0.35f, 1f);
    public static readonly Color RetryColor = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Color RestartColor = new(1f, 1f, 1f, 0.85f);
    /// <summary>Where the tutorial hand stands (from the screen's middle) and how large it is drawn.</summary>
    public static readonly Vector2 HandPosition = new(40f, -330f);
    public const float HandScale = 1.1f;
    public static readonly Color WordColor = new(1f, 0.9f, 0.2f, 1f);
    public static readonly Color WordOutline = new(0.75f, 0.2f, 0.45f, 0.8f);
    public static readonly Color WindColor = new(0.55f, 0.75f, 1f, 0.85f);
    public static readonly string[] PlaceWords = ["1ST", "2ND", "3RD", "4TH"];
    public static readonly Color[] PlaceColors =
    [
        new(1f, 0.78f, 0.2f, 1f), new(0.72f, 0.78f, 0.88f, 1f), new(0.85f, 0.55f, 0.35f, 1f), new(0.6f, 0.6f, 0.7f, 1f),
    ];

    public sealed class Parts
    {
        public PlayerController MainPlayer = null!;
        public CameraManager Camera = null!;
        public CameraEffectManager Effects = null!;
        public DepthTexture Depth = null!;
        public Button RestartButton = null!;
        public Button ContinueButton = null!;
        public Button RetryButton = null!;
        public TutorialManager Tutorial = null!;
        public VibrationsManager Vibrations = null!;
    }

    public static Parts Build(MainScene s)
    {
        var parts = new Parts();
        var gm = s.GameManager;
        var lm = s.LevelManager;

        parts.Vibrations = gm.gameObject.AddComponent<VibrationsManager>();
        parts.Tutorial = gm.gameObject.AddComponent<TutorialManager>();
        gm.TutorialManager = parts.Tutorial;

        var runner = Object.Instantiate(PlayerRunner.CreateTemplate("MainPlayer"));
        runner.name = "MainPlayer";
        parts.MainPlayer = runner.GetComponent<PlayerController>()!;
        parts.MainPlayer.mainPlayer = true;
        lm.mainPlayer = parts.MainPlayer;
        lm.placementPlatformTemplate = PodiumTemplate();

        var cam = s.MainCamera.gameObject;
        parts.Camera = cam.AddComponent<CameraManager>();
        parts.Camera.offSet = CameraOffset;
        // Where the follow puts the camera behind the first runner standing at the start, so the start screen shows
        // what the race starts from and nothing drifts.
        float ground = lm.levelDataManager?.platformY ?? -1f;
        cam.transform.position = new Vector3(0f, ground + CameraOffset.y, CameraOffset.z);
        // Set up after the component woke: these are the offset and place a reset comes back to.
        parts.Camera.TakeDefaults();
        parts.Effects = cam.AddComponent<CameraEffectManager>();
        parts.Depth = cam.AddComponent<DepthTexture>();
        gm.WindyEffect = Wind(cam.transform);

        var gameplay = s.Gameplay.gameObject;
        var canvasRoot = s.Canvas.transform;
        var party = Node("PartyLights", canvasRoot);
        party.transform.SetAsFirstSibling();
        ((RectTransform)party.transform).Stretch();
        var overlay = party.AddComponent<Image>();
        overlay.raycastTarget = false;
        party.SetActive(false);
        parts.Effects.PartyLightsEffect = overlay;

        var word = Label("FeverWord", gameplay.transform, "", 120, WordColor);
        word.gameObject.AddComponent<Outline>().effectColor = WordOutline;
        Place(word.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(1000f, 160f));
        word.enabled = false;
        gm.playerStateText = word;

        parts.RestartButton = MakeButton("Restart", gameplay.transform, "RESTART", RestartColor, new Color(0.3f, 0.35f, 0.55f, 1f), 44);
        Place(parts.RestartButton.GetComponent<RectTransform>()!, new Vector2(1f, 1f), new Vector2(-170f, -110f), new Vector2(260f, 110f));
        parts.RestartButton.onClick.AddListener(lm.Restart);
        gm.ResetGO = parts.RestartButton.gameObject;

        // The launch hand: a pointing hand below the balloon, tapping, with its call to tap.
        var hands = new GameObject?[7];
        var hand = Node("ClickToLaunch", gameplay.transform);
        Place((RectTransform)hand.transform, new Vector2(0.5f, 0.5f), HandPosition, new Vector2(HandSprite.Width, HandSprite.Height) * HandScale);
        var finger = Node("Hand", hand.transform);
        ((RectTransform)finger.transform).Stretch();
        var handImage = finger.AddComponent<Image>();
        handImage.sprite = HandSprite.Get();
        handImage.raycastTarget = false;
        var tap = finger.AddComponent<Pulse>();
        tap.Scale = 0.9f;
        tap.HalfPeriod = 0.35f;
        var tapText = Label("Text", hand.transform, "TAP!", 84, TitleColor);
        tapText.gameObject.AddComponent<Outline>().effectColor = new Color(1f, 1f, 1f, 0.9f);
        Place(tapText.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, -70f), new Vector2(600f, 120f));
        hand.SetActive(false);
        hands[(int)TutorialManager.TutorialAnims.CLICK_TO_LAUNCH] = hand;
        parts.Tutorial.anims = new List<GameObject>(hands!);

        BuildEndScreen(s.EndUI, parts);
        return parts;
    }

    /// <summary>
    /// The end screen keeps the middle of the screen clear for the runner dancing on its podium (or lying where it
    /// failed): the title on a panel at the top, the place badge under it, the button at the bottom.
    /// </summary>
    private static void BuildEndScreen(EndUI end, Parts parts)
    {
        var root = end.gameObject.transform;
        var win = Node("WinContent", root);
        ((RectTransform)win.transform).Stretch();
        TitlePanel(win.transform, "LEVEL COMPLETE", 92, Color.white, WinPanelColor);
        var places = new GameObject?[PlaceWords.Length];
        for (int i = 0; i < PlaceWords.Length; i++)
        {
            var banner = Node("Place" + (i + 1), win.transform);
            var img = banner.AddComponent<Image>();
            img.color = PlaceColors[i];
            img.cornerRadius = 50f;
            img.raycastTarget = false;
            banner.AddComponent<Outline>().effectColor = BadgeEdge;
            Place(img.rectTransform, new Vector2(0.5f, 1f), BadgePosition, BadgeSize);
            var t = Label("Text", banner.transform, PlaceWords[i], 120, Color.white);
            t.gameObject.AddComponent<Outline>().effectColor = BadgeTextEdge;
            t.rectTransform.Stretch();
            banner.SetActive(false);
            places[i] = banner;
        }
        end.PlaceContents = places;
        parts.ContinueButton = MakeButton("Continue", win.transform, "CONTINUE", ContinueColor, Color.white, 80);
        Place(parts.ContinueButton.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), ButtonPosition, new Vector2(680f, 170f));
        end.WinContent = win;
        end.ContinueButton = parts.ContinueButton;

        var fail = Node("FailContent", root);
        ((RectTransform)fail.transform).Stretch();
        TitlePanel(fail.transform, "FAILED", 120, FailColor, Color.white);
        var ringHolder = Node("Countdown", fail.transform);
        Place((RectTransform)ringHolder.transform, new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(220f, 220f));
        var ring = ringHolder.AddComponent<Image>();
        ring.color = RingColor;
        ring.cornerRadius = 110f;
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.raycastTarget = false;
        end.circleImage = ring;
        end.circleRectangle = ringHolder;
        parts.RetryButton = MakeButton("Retry", fail.transform, "RETRY", RetryColor, Color.white, 84);
        Place(parts.RetryButton.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), ButtonPosition, new Vector2(640f, 170f));
        end.FailContent = fail;
        end.RetryButton = parts.RetryButton;
    }

    /// <summary>A title on a rounded panel at the top of the screen, readable over any sky.</summary>
    private static Text TitlePanel(Transform parent, string text, int size, Color textColor, Color panelColor)
    {
        var panel = Node("TitlePanel", parent);
        var image = panel.AddComponent<Image>();
        image.color = panelColor;
        image.cornerRadius = 60f;
        image.raycastTarget = false;
        Place(image.rectTransform, new Vector2(0.5f, 1f), TitlePosition, new Vector2(900f, 170f));
        var title = Label("Title", panel.transform, text, size, textColor);
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.25f);
        title.rectTransform.Stretch();
        return title;
    }

    /// <summary>The podium: a rounded block whose top takes the place colour, with the place number on its front.</summary>
    private static GameObject PodiumTemplate()
    {
        var t = GameObject.CreateTemplate("Podium");
        var top = Primitives.Create("Top", MeshShapes.RoundedBox(new Vector3(2.2f, 3f, 2.2f), 0.25f), new Material(Color.white, "Podium"));
        top.transform.SetParent(t.transform, false);
        top.transform.localPosition = new Vector3(0f, -1.5f, 0f);
        // The place in a dark digit high on the podium's front, clear of the button below.
        var label = new GameObject("Place");
        label.transform.SetParent(t.transform, false);
        label.transform.localPosition = new Vector3(0f, -0.55f, -1.15f);
        var pp = t.AddComponent<PlacementPlatform>();
        pp.platformRenderer = top.GetComponent<MeshRenderer>();
        var tm = label.AddComponent<TextMesh>();
        tm.characterSize = 0.22f;
        tm.fontSize = 64;
        tm.anchor = TextAnchor.MiddleCenter;
        tm.alignment = TextAlignment.Center;
        tm.color = PodiumDigit;
        pp.placeLabel = tm;
        return t;
    }

    /// <summary>Streaks blowing past the camera during the fever.</summary>
    private static ParticleSystem Wind(Transform camera)
    {
        var go = new GameObject("Wind");
        go.SetActive(false);
        go.transform.SetParent(camera, false);
        go.transform.localPosition = new Vector3(0f, 0f, 14f);
        go.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.9f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(18f, 26f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.18f);
        ps.main.startColor = WindColor;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 60f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(14f, 9f, 1f);
        return ps;
    }

    private static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        return go;
    }

    private static Text Label(string name, Transform parent, string text, int size, Color color)
    {
        var t = Node(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static Button MakeButton(string name, Transform parent, string caption, Color color, Color textColor, int size)
    {
        var go = Node(name, parent);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = 60f;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Label("Text", go.transform, caption, size, textColor);
        text.rectTransform.Stretch();
        return button;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) => rt.Set(anchor, position, size);
}
