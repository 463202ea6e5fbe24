using Engine.UI;

namespace VantorGames;

/// <summary>
/// What the race adds to the main scene: the main runner, the camera's follow and party light, the fever word and
/// wind, the haptics and the launch hand, the restart control on the gameplay screen, the podium and the end
/// screen's result panels with Continue and Retry.
/// </summary>
public static class RaceScene
{
    public static readonly Vector3 CameraOffset = new(0f, 7f, -10f);
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color TitleColor = new(1f, 0.55f, 0.2f, 1f);
    public static readonly Color FailColor = new(0.95f, 0.3f, 0.35f, 1f);
    public static readonly Color RingColor = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color ContinueColor = new(0.35f, 0.8f, 0.35f, 1f);
    public static readonly Color RetryColor = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Color RestartColor = new(1f, 1f, 1f, 0.85f);
    public static readonly Color HandColor = new(1f, 0.9f, 0.75f, 1f);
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
        cam.transform.position = new Vector3(0f, CameraOffset.y, CameraOffset.z);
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

        // The launch hand: a pointing circle over the balloon with its call to tap.
        var hands = new GameObject?[7];
        var hand = Node("ClickToLaunch", gameplay.transform);
        var handImage = hand.AddComponent<Image>();
        handImage.color = HandColor;
        handImage.cornerRadius = 90f;
        handImage.raycastTarget = false;
        Place(handImage.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(180f, 180f));
        var tapText = Label("Text", hand.transform, "TAP!", 84, TitleColor);
        Place(tapText.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, -90f), new Vector2(600f, 120f));
        hand.SetActive(false);
        hands[(int)TutorialManager.TutorialAnims.CLICK_TO_LAUNCH] = hand;
        parts.Tutorial.anims = new List<GameObject>(hands!);

        BuildEndScreen(s.EndUI, parts);
        return parts;
    }

    private static void BuildEndScreen(EndUI end, Parts parts)
    {
        var root = end.gameObject.transform;
        var win = Node("WinContent", root);
        ((RectTransform)win.transform).Stretch();
        var winTitle = Label("Title", win.transform, "LEVEL COMPLETE", 96, Color.white);
        winTitle.gameObject.AddComponent<Outline>().effectColor = new Color(0.2f, 0.25f, 0.5f, 0.6f);
        Place(winTitle.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1000f, 140f));
        var places = new GameObject?[PlaceWords.Length];
        for (int i = 0; i < PlaceWords.Length; i++)
        {
            var banner = Node("Place" + (i + 1), win.transform);
            var img = banner.AddComponent<Image>();
            img.color = PlaceColors[i];
            img.cornerRadius = 60f;
            img.raycastTarget = false;
            Place(img.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(560f, 260f));
            var t = Label("Text", banner.transform, PlaceWords[i], 170, Color.white);
            t.gameObject.AddComponent<Outline>().effectColor = new Color(0.3f, 0.2f, 0.1f, 0.45f);
            t.rectTransform.Stretch();
            banner.SetActive(false);
            places[i] = banner;
        }
        end.PlaceContents = places;
        parts.ContinueButton = MakeButton("Continue", win.transform, "CONTINUE", ContinueColor, Color.white, 80);
        Place(parts.ContinueButton.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(680f, 170f));
        end.WinContent = win;
        end.ContinueButton = parts.ContinueButton;

        var fail = Node("FailContent", root);
        ((RectTransform)fail.transform).Stretch();
        var failTitle = Label("Title", fail.transform, "FAILED", 130, FailColor);
        failTitle.gameObject.AddComponent<Outline>().effectColor = new Color(1f, 1f, 1f, 0.8f);
        Place(failTitle.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -340f), new Vector2(1000f, 170f));
        var ringHolder = Node("Countdown", fail.transform);
        Place((RectTransform)ringHolder.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(360f, 360f));
        var ring = ringHolder.AddComponent<Image>();
        ring.color = RingColor;
        ring.cornerRadius = 180f;
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.raycastTarget = false;
        end.circleImage = ring;
        end.circleRectangle = ringHolder;
        parts.RetryButton = MakeButton("Retry", fail.transform, "RETRY", RetryColor, Color.white, 84);
        Place(parts.RetryButton.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(640f, 170f));
        end.FailContent = fail;
        end.RetryButton = parts.RetryButton;
    }

    /// <summary>The podium: a rounded block whose top takes the place colour, with the place number on its front.</summary>
    private static GameObject PodiumTemplate()
    {
        var t = GameObject.CreateTemplate("Podium");
        var top = Primitives.Create("Top", MeshShapes.RoundedBox(new Vector3(2.2f, 3f, 2.2f), 0.25f), new Material(Color.white, "Podium"));
        top.transform.SetParent(t.transform, false);
        top.transform.localPosition = new Vector3(0f, -1.5f, 0f);
        var label = new GameObject("Place");
        label.transform.SetParent(t.transform, false);
        label.transform.localPosition = new Vector3(0f, -0.9f, -1.15f);
        var pp = t.AddComponent<PlacementPlatform>();
        pp.platformRenderer = top.GetComponent<MeshRenderer>();
        var tm = label.AddComponent<TextMesh>();
        tm.characterSize = 0.22f;
        tm.fontSize = 64;
        tm.anchor = TextAnchor.MiddleCenter;
        tm.alignment = TextAlignment.Center;
        tm.color = Color.white;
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
