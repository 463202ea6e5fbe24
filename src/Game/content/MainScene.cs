/*
 * Assembles the game's main scene in code and hands back an object whose properties point at the
 * parts other code needs. The static builder runs private steps on one instance: world, managers,
 * screens, then the feature builders, which receive the half-filled instance and read what earlier
 * steps stored in it. The manager objects and the canvas stay inactive throughout, so components
 * can be added and cross-referenced before any of them wakes. The last step switches the three
 * roots on in a fixed order and selects the start screen. A new step must therefore come after
 * those whose properties it reads and before the launch.
 */
using Engine.UI;
using LevelEditor;
using StudioVantor;
using VantorGames.Content;

namespace VantorGames;

/// <summary>
/// The main scene as a scene editor would have laid it out: cameras and light, the game manager with the
/// input and ray-cast services, the level manager, and the UI canvas holding the two state machines with
/// their screens. <see cref="Build"/> wires everything and then brings it to life in launch order: game
/// manager, level manager, then the screens (the menu machine starts on the start screen).
/// </summary>
public sealed class MainScene
{
    // Look of the start screen: bright, clean, big friendly bold type.
    public static readonly Color ButtonColor = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Color ButtonTextColor = Color.white;
    public static readonly Color ButtonShadow = new(0.82f, 0.4f, 0.05f, 0.7f);
    public static readonly Color LabelColor = Color.white;
    public static readonly Color LabelShadow = new(0.18f, 0.24f, 0.45f, 0.35f);
    public static readonly Color BadgeColor = new(1f, 1f, 1f, 0.93f);
    public static readonly Color CaptionColor = new(0.36f, 0.33f, 0.62f, 1f);
    public static readonly Color NumberColor = new(1f, 0.42f, 0.45f, 1f);
    /// <summary>
    /// With the camera at height 9 and z −14, pitched 22 degrees down, the centre of the view meets
    /// the ground plane y = 0 about 9 / tan 22° ≈ 22.3 units ahead, near z = 8.3. Changing one of
    /// the three values moves that point.
    /// </summary>
    public const float CameraHeight = 9f;
    public const float CameraBack = -14f;
    public const float CameraPitch = 22f;

    /// <summary>
    /// The null! initialisers hold only until the step of Build that fills each property. A feature
    /// builder sees null in its own property and in those of later features: while RaceScene.Build
    /// runs, Race and Economy are both still unset.
    /// </summary>
    public Camera MainCamera { get; private set; } = null!;
    public RaceScene.Parts Race { get; private set; } = null!;
    /// <summary>The player's progress, the coin counter with its coin-fly, and the end screen.</summary>
    public EconomyContent.Parts Economy { get; private set; } = null!;
    /// <summary>The store screen, its button on the start screen and the page lists.</summary>
    public StoreContent.Parts Store { get; private set; } = null!;
    /// <summary>Music, pause, settings and the window's own controls.</summary>
    public DesktopContent.Parts Desktop { get; private set; } = null!;
    /// <summary>The ad placement and the simulated ad network with its pictures.</summary>
    public AdsContent.Parts Ads { get; private set; } = null!;
    /// <summary>The shake switch, the rating panel, the tutorial hands and the screenshot key.</summary>
    public ServicesContent.Parts Services { get; private set; } = null!;
    /// <summary>The chest bar, the chest room and the gift screen.</summary>
    public RoomsContent.Parts Rooms { get; private set; } = null!;
    public Light Sun { get; private set; } = null!;
    /// <summary>
    /// The centre burst only; the two side bursts are its children and are reached through it.
    /// </summary>
    public ParticleSystem Confetti { get; private set; } = null!;
    public GameManager GameManager { get; private set; } = null!;
    public LevelManager LevelManager { get; private set; } = null!;
    public MainStateMachine MainStateMachine { get; private set; } = null!;
    public MenuStateMachine MenuStateMachine { get; private set; } = null!;
    public GameplayState Gameplay { get; private set; } = null!;
    public StartUI StartUI { get; private set; } = null!;
    public EndUI EndUI { get; private set; } = null!;
    public ChestState ChestState { get; private set; } = null!;
    /// <summary>
    /// Made with the gameplay screen, then passed to RoomsContent.Build, so the screens have to be
    /// built before the rooms.
    /// </summary>
    public ChestSliderController ChestSlider { get; private set; } = null!;
    public InAppReviewController Review { get; private set; } = null!;
    public Button TapToStartButton { get; private set; } = null!;
    public Text LevelLabel { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    /// <summary>The place badges and opponent arrows of the game screen.</summary>
    public OpponentsIndicatorController Indicators { get; private set; } = null!;
    /// <summary>The level data asset, palettes, environment sets and chest keys.</summary>
    public LevelContent Levels { get; private set; } = null!;

    /// <summary>What a headless host reads of the running game; features add their own fields.</summary>
    public StateReport State { get; } = new();

    /// <summary>Builds the main scene into the active scene with these level descriptions.</summary>
    public static MainScene Build(IReadOnlyList<Level> levels)
    {
        // The order follows the references. BuildScreens hands Confetti from the world to
        // GameManager and writes into both managers, so it comes third; the feature builders then
        // find managers and screens in place. WireEvents needs Indicators and StartUI from
        // BuildScreens, and Launch comes last because it wakes everything.
        var s = new MainScene();
        s.BuildWorld();
        s.BuildManagers(levels);
        s.BuildScreens();
        s.ReportFlowState();
        s.Race = RaceScene.Build(s);
        s.Economy = EconomyContent.Build(s);
        s.Store = StoreContent.Build(s);
        s.Rooms = RoomsContent.Build(s, s.ChestSlider);
        s.WireEvents();
        s.Desktop = DesktopContent.Build(s);
        s.Ads = AdsContent.Build(s);
        s.Services = ServicesContent.Build(s);
        s.Launch();
        return s;
    }

    // Confetti colours: the bright toy palette.
    private static readonly Color[] ConfettiColors =
    [
        new(1f, 0.36f, 0.52f, 1f), new(1f, 0.78f, 0.2f, 1f), new(0.3f, 0.8f, 1f, 1f), new(0.55f, 0.9f, 0.35f, 1f), new(0.75f, 0.5f, 1f, 1f),
    ];

    private void BuildWorld()
    {
        // Camera.main finds a camera by this tag, so the tag has to stay even if the object is
        // renamed.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, CameraHeight, CameraBack);
        cam.transform.rotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        MainCamera = cam.AddComponent<Camera>();
        MainCamera.fieldOfView = 60f;
        // Lies well beyond the fog's end at 260, so distant objects have faded fully into the fog
        // colour before the far plane cuts them off.
        MainCamera.farClipPlane = 600f;
        MainCamera.clearFlags = CameraClearFlags.Skybox;

        var light = new GameObject("Directional Light");
        light.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        Sun = light.AddComponent<Light>();
        Sun.type = LightType.Directional;
        Sun.intensity = 1.1f;
        Sun.color = new Color(1f, 0.97f, 0.92f, 1f);
        RenderSettings.sun = Sun;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.93f, 0.86f, 0.98f, 1f);
        // Linear fog grows evenly between the two distances: nothing at 60, half at 160, full from
        // 260 on.
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 260f;

        // Confetti rides with the camera so a win shows it wherever the finish is: a centre burst and two side cannons.
        Confetti = ConfettiBurst("LevelEndConfetti", cam.transform, new Vector3(0f, -3f, 10f), Quaternion.Euler(-90f, 0f, 0f), 160);
        // The side bursts are children of the centre one, so playing it together with its children
        // fires all three. Their offsets and angles are in the centre burst's frame, which is
        // turned −90 degrees about X; that turn leaves the X axis alone, so −5 and 5 still mean
        // left and right.
        ConfettiBurst("Left", Confetti.transform, new Vector3(-5f, 0f, 0f), Quaternion.Euler(-60f, 0f, -30f), 80);
        ConfettiBurst("Right", Confetti.transform, new Vector3(5f, 0f, 0f), Quaternion.Euler(-60f, 0f, 30f), 80);
    }

    /// <summary>
    /// Makes a one-shot burst that throws count pieces at once when played and then stays silent
    /// until played again.
    /// </summary>
    private static ParticleSystem ConfettiBurst(string name, Transform parent, Vector3 localPosition, Quaternion localRotation, int count)
    {
        var go = new GameObject(name);
        go.SetActive(false); // configured before it wakes, so it does not play on its own
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = localRotation;
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = false;
        ps.main.duration = 1f;
        // Pieces outlive the one-second duration: the last ones vanish up to 2.6 seconds after the
        // burst.
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(1.8f, 2.6f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(7f, 13f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.18f, 0.36f);
        ps.main.gravityModifier = 0.9f;
        // World space leaves pieces already thrown where they are while the emitter moves on with
        // the camera; in local space they would be dragged along with it.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        var colors = new Gradient();
        var keys = new GradientColorKey[ConfettiColors.Length];
        // Spreads the colours evenly over 0 to 1: five colours land at 0, 0.25, 0.5, 0.75 and 1.
        // The palette needs at least two entries, since a single one would make this 0 / 0.
        for (int i = 0; i < keys.Length; i++) keys[i] = new GradientColorKey(ConfettiColors[i], i / (float)(keys.Length - 1));
        colors.SetKeys(keys, [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        // RandomColor gives each piece a random point of the gradient. As a plain gradient over
        // the system's time, a burst at time 0 would come out wholly in the first colour.
        ps.main.startColor = new ParticleSystem.MinMaxGradient(colors) { mode = ParticleSystemGradientMode.RandomColor };
        // No steady stream: the pieces come only from the single burst at time 0.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, count)]);
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 30f;
        ps.shape.radius = 0.5f;
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The three inactive roots, kept from the step that makes them until Launch switches them on.
    /// </summary>
    private GameObject gmObject = null!, lmObject = null!, uiRoot = null!;

    private void BuildManagers(IReadOnlyList<Level> levels)
    {
        // Made inactive: each wakes only once its references are in place, in launch order.
        gmObject = new GameObject("GameManager");
        gmObject.SetActive(false);
        GameManager = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<InputManager>();
        gmObject.AddComponent<RaycastManager>();
        Review = gmObject.AddComponent<InAppReviewController>();

        lmObject = new GameObject("LevelManager");
        lmObject.SetActive(false);
        LevelManager = lmObject.AddComponent<LevelManager>();
        // Copies the list into an array, so adding to or removing from the caller's list later
        // does not change the levels played.
        LevelManager.Levels = levels.ToArray();
        var rest = new GameObject("Pooled Objects");
        // As a child of the level manager's object, this parent and what is put under it stay
        // inactive until Launch wakes that object.
        rest.transform.SetParent(lmObject.transform, false);
        LevelManager.LevelParent = rest.transform;
        GameManager.LevelManager = LevelManager;
        Levels = LevelContent.Build();
        // Runs after GameManager.LevelManager is set and while both managers are still asleep, so
        // whatever it assigns is there before they wake.
        Levels.Wire(LevelManager, GameManager);
        OpponentsContent.PlaceFirstRunners(LevelManager);
    }

    private void BuildScreens()
    {
        uiRoot = new GameObject("Canvas");
        uiRoot.SetActive(false);
        uiRoot.AddComponent<RectTransform>();
        Canvas = uiRoot.AddComponent<Canvas>();

        // Switched on by its own flag, yet still asleep because the canvas above it is inactive.
        // When the canvas wakes, this machine wakes with it, while the screens below keep their
        // own flag off.
        var main = Screen("MainStateMachine", uiRoot.transform, active: true);
        MainStateMachine = main.AddComponent<MainStateMachine>();

        var gameplay = Screen("Gameplay", main.transform, active: false);
        Gameplay = gameplay.AddComponent<GameplayState>();
        Indicators = OpponentsContent.BuildIndicators(gameplay.transform);
        ChestSlider = RoomsContent.BuildChestSlider(gameplay.transform);

        var menu = Screen("Menu", main.transform, active: false);
        MenuStateMachine = menu.AddComponent<MenuStateMachine>();

        var start = Screen("StartUI", menu.transform, active: false);
        // Must run before the lines that use its results: it sets TapToStartButton, assigned to
        // StartUI just below, and LevelLabel, assigned to LevelManager at the end of this method.
        BuildStartScreen(start);
        StartUI = start.AddComponent<StartUI>();
        StartUI.TapToStartButton = TapToStartButton;
        BuildStartNotices(start, StartUI);

        // Its panels come with the economy (EconomyContent).
        var end = Screen("EndUI", menu.transform, active: false);
        EndUI = end.AddComponent<EndUI>();

        var chest = Screen("ChestRoom", main.transform, active: false);
        ChestState = chest.AddComponent<ChestState>();

        MainStateMachine.GameplayState = Gameplay;
        MainStateMachine.MenuStateMachine = MenuStateMachine;
        MainStateMachine.ChestState = ChestState;
        // The initial states are nested: the main machine begins in the menu machine, which begins
        // in StartUI.
        MainStateMachine.InitialState = MenuStateMachine;
        MenuStateMachine.StartUI = StartUI;
        MenuStateMachine.EndUI = EndUI;
        MenuStateMachine.InitialState = StartUI;

        // The game manager was built before the screens existed, so its references to them are
        // filled in here, while its object is still inactive.
        GameManager.MainStateMachine = MainStateMachine;
        GameManager.LevelEndConfetti = Confetti;
        GameManager.EndUI = EndUI;
        GameManager.ChestState = ChestState;
        GameManager.ChestSliderController = ChestSlider;
        LevelManager.LevelText = LevelLabel;
    }

    private void BuildStartScreen(GameObject start)
    {
        // The level badge: a soft white card so the number reads on every palette.
        var badge = new GameObject("LevelBadge");
        badge.AddComponent<RectTransform>();
        badge.transform.SetParent(start.transform, false);
        var card = badge.AddComponent<Image>();
        card.color = BadgeColor;
        card.cornerRadius = 64f;
        // Keeps this purely decorative card from catching pointer hits.
        card.raycastTarget = false;
        var edge = badge.AddComponent<Outline>();
        edge.effectColor = LabelShadow;
        edge.effectDistance = new Vector2(0f, -8f);
        Place(card.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -320f), new Vector2(520f, 350f));

        var caption = Label("LevelCaption", badge.transform, "LEVEL", 84);
        caption.color = CaptionColor;
        Place(caption.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(480f, 110f));

        // The "1" is only the starting text; the label is handed to LevelManager as its LevelText.
        LevelLabel = Label("LevelNumber", badge.transform, "1", 210);
        LevelLabel.color = NumberColor;
        Place(LevelLabel.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 125f), new Vector2(480f, 250f));

        var buttonObject = new GameObject("TapToStartButton");
        buttonObject.AddComponent<RectTransform>();
        buttonObject.transform.SetParent(start.transform, false);
        var image = buttonObject.AddComponent<Image>();
        image.color = ButtonColor;
        image.cornerRadius = 70f;
        Place(image.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(720f, 170f));
        TapToStartButton = buttonObject.AddComponent<Button>();
        TapToStartButton.targetGraphic = image;
        buttonObject.AddComponent<Pulse>();
        var text = Label("Text", buttonObject.transform, "TAP TO START", 88, shadow: true);
        text.color = ButtonTextColor;
        // The null-forgiving lookup relies on shadow: true in the Label call above, which is what
        // adds the Outline. Dropping that argument would make this line throw.
        text.GetComponent<Outline>()!.effectColor = ButtonShadow;
        // Lets pointer hits pass through the text to the image behind it, which belongs to the
        // button.
        text.raycastTarget = false;
        text.rectTransform.Stretch();
    }

    public static readonly Color NoticeColor = new(1f, 1f, 1f, 0.95f);
    public static readonly Color NoticeTextColor = new(0.3f, 0.28f, 0.5f, 1f);
    public static readonly Color WarningColor = new(1f, 0.93f, 0.72f, 0.96f);

    /// <summary>The problem card (in the tap-to-start button's place) and the save banner, both hidden until needed.</summary>
    private static void BuildStartNotices(GameObject start, StartUI ui)
    {
        // StartUI is already on its object, but the object is inactive, so the references set here
        // are in place before the component wakes.
        var panel = Card("Problem", start.transform, NoticeColor, new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(900f, 560f));
        ui.ProblemPanel = panel.gameObject;
        ui.ProblemTitle = Label("Title", panel.transform, "", 64);
        ui.ProblemTitle.color = NumberColor;
        // Long messages break into lines within the 820-wide box instead of running past the
        // card's edges.
        ui.ProblemTitle.horizontalOverflow = HorizontalWrapMode.Wrap;
        Place(ui.ProblemTitle.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(820f, 150f));
        ui.ProblemText = Label("Text", panel.transform, "", 44);
        ui.ProblemText.bold = false;
        ui.ProblemText.color = NoticeTextColor;
        ui.ProblemText.horizontalOverflow = HorizontalWrapMode.Wrap;
        Place(ui.ProblemText.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(800f, 180f));

        var next = Card("NextLevel", panel.transform, ButtonColor, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(560f, 140f));
        ui.NextLevelButton = next.gameObject.AddComponent<Button>();
        ui.NextLevelButton.targetGraphic = next;
        // Card switches pointer hits off, so they are switched back on here; without this the
        // button's own image could not be tapped.
        next.raycastTarget = true;
        var label = Label("Text", next.transform, "NEXT LEVEL", 72, shadow: true);
        label.color = ButtonTextColor;
        label.GetComponent<Outline>()!.effectColor = ButtonShadow;
        label.rectTransform.Stretch();
        panel.gameObject.SetActive(false);

        var banner = Card("SaveNotice", start.transform, WarningColor, new Vector2(0.5f, 1f), new Vector2(0f, -650f), new Vector2(900f, 230f));
        var heading = Label("Title", banner.transform, StartUI.SaveNoticeTitle, 46);
        heading.color = NumberColor;
        Place(heading.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(860f, 70f));
        // Starts empty. GameSession.Start calls ShowSaveWarning only after Build has returned, so
        // the banner and this text must exist by then even though most of the screen's life may
        // pass without them.
        ui.SaveNoticeText = Label("Text", banner.transform, "", 38);
        ui.SaveNoticeText.bold = false;
        ui.SaveNoticeText.color = NoticeTextColor;
        ui.SaveNoticeText.horizontalOverflow = HorizontalWrapMode.Wrap;
        Place(ui.SaveNoticeText.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(840f, 120f));
        ui.SaveNotice = banner.gameObject;
        banner.gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the Image so that callers can parent content to its transform, use it as a button's
    /// graphic or toggle its object. The card ignores pointer hits unless the caller turns them on.
    /// </summary>
    private static Image Card(string name, Transform parent, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = 48f;
        image.raycastTarget = false;
        var edge = go.AddComponent<Outline>();
        edge.effectColor = LabelShadow;
        edge.effectDistance = new Vector2(0f, -6f);
        Place(image.rectTransform, anchor, position, size);
        return image;
    }

    private void ReportFlowState()
    {
        // Each entry is a function evaluated when the report is read, not now, so registering
        // before Launch is fine. The ?. operators make a value null while no state or level is
        // current.
        State.Add("main", () => MainStateMachine.CurrentState?.name);
        State.Add("menu", () => MenuStateMachine.CurrentState?.name);
        State.Add("level", () => LevelManager.CurrentLevel);
        State.Add("levelId", () => LevelManager.GetLevel()?.LevelID);
        State.Add("running", () => GameManager.IsGameRunning);
        // Rounded to hundredths: 12.346 is reported as 12.35.
        State.Add("levelTime", () => MathF.Round(GameManager.LevelTime, 2));
    }

    /// <summary>What each feature listens to on the flow's events; GameEvents.Listeners lists it back.</summary>
    private void WireEvents()
    {
        // Subscribed before Launch, so events raised while the objects wake already reach the
        // indicators. They are set up when a level starts, retargeted when the runner changes, and
        // hidden both when a level ends and when it restarts.
        StartUI.LevelStarted += Indicators.Initialize;
        GameManager.LevelEnded += Indicators.HideIndicator;
        LevelManager.RunnerChanged += Indicators.SetPlayerTransform;
        LevelManager.Restarted += Indicators.HideIndicator;
    }

    private void Launch()
    {
        // SetActive runs the waking code of the object's components before it returns, so the game
        // manager is awake before the level manager, and both before the screens. Reordering these
        // lines changes what each finds ready.
        gmObject.SetActive(true);
        lmObject.SetActive(true);
        uiRoot.SetActive(true);
        // The level manager's launch step: the menus, on the start screen.
        MainStateMachine.SetMenuState(MenuStates.StartUI);
    }

    private static GameObject Screen(string name, Transform parent, bool active)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        // In Unity, adding a RectTransform replaces the object's plain Transform, so it is added
        // before the transform is parented.
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.Stretch();
        // Comes after parenting: under an inactive parent this sets only the object's own flag.
        // With active false, components the caller adds stay asleep until the screen is first
        // shown.
        if (active) go.SetActive(true);
        return go;
    }

    private static Text Label(string name, Transform parent, string text, int size, bool shadow = false)
    {
        // Labels start in LabelColor, and callers that want another colour set it afterwards. An
        // Outline is added only when shadow is true.
        var t = UiParts.Label(name, parent, text, size, LabelColor);
        return shadow ? t.WithOutline(LabelShadow) : t;
    }

    /// <summary>
    /// Positions are offsets from the anchor: (0.5, 1) is the parent's top centre, where a negative
    /// y moves down, and (0.5, 0) its bottom centre, where a positive y moves up.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) => rt.Set(anchor, position, size);
}
