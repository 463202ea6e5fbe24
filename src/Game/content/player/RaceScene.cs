using Engine.UI;
using static VantorGames.UiParts;

namespace VantorGames;

/// <summary>
/// What the race adds to the main scene: the main runner, the camera's follow and party light, the fever word and
/// wind, the haptics and the launch hand, the restart control on the gameplay screen, the podium.
/// </summary>
public static class RaceScene
{
    public static readonly Vector3 CameraOffset = new(0f, 4.5f, -7.5f);
    public static readonly Color RestartColor = new(1f, 1f, 1f, 0.85f);
    public static readonly Color TitleColor = new(1f, 0.55f, 0.2f, 1f);
    /// <summary>Where the tutorial hand stands (from the screen's middle) and how large it is drawn.</summary>
    public static readonly Vector2 HandPosition = new(-50f, -650f);
    public const float HandScale = 1.1f;
    public static readonly Color PodiumDigit = new(0.25f, 0.2f, 0.45f, 1f);
    public static readonly Color WordColor = new(1f, 0.9f, 0.2f, 1f);
    public static readonly Color WordOutline = new(0.75f, 0.2f, 0.45f, 0.8f);
    public static readonly Color WindColor = new(0.55f, 0.75f, 1f, 0.85f);

    public sealed class Parts
    {
        public PlayerController MainPlayer = null!;
        public CameraManager Camera = null!;
        public CameraEffectManager Effects = null!;
        public DepthTexture Depth = null!;
        public Button RestartButton = null!;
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
        // past the canvas's edges: in a wide window the light covers the sides of the view too
        ((RectTransform)party.transform).Stretch(-4000f, -4000f, -4000f, -4000f);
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

        // The launch hand: a pointing hand under the balloon, tapping, with its call to tap.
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
        // The call to tap beside the hand, clear of the balloon above it and of the key hints at the bottom.
        Place(tapText.rectTransform, new Vector2(1f, 0.5f), new Vector2(120f, -20f), new Vector2(300f, 120f));
        hand.SetActive(false);
        hands[(int)TutorialManager.TutorialAnims.CLICK_TO_LAUNCH] = hand;
        parts.Tutorial.anims = new List<GameObject>(hands!);

        return parts;
    }

    /// <summary>The podium: a rounded block whose top takes the place colour, with the place number on its front.</summary>
    private static GameObject PodiumTemplate()
    {
        var t = GameObject.CreateTemplate("Podium");
        var top = Primitives.Create("Top", MeshShapes.RoundedBox(new Vector3(2.2f, 3f, 2.2f), 0.25f), new Material(Color.white, "Podium"));
        top.transform.SetParent(t.transform, false);
        top.transform.localPosition = new Vector3(0f, -1.5f, 0f);
        // The place in a dark digit lying on the podium's top in front of the runner's feet: standing up it covered the
        // runner's legs, and the end screen's card covers the podium's front.
        var label = new GameObject("Place");
        label.transform.SetParent(t.transform, false);
        label.transform.localPosition = new Vector3(0f, 0.03f, -0.6f);
        label.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        var pp = t.AddComponent<PlacementPlatform>();
        pp.platformRenderer = top.GetComponent<MeshRenderer>();
        var tm = label.AddComponent<TextMesh>();
        tm.characterSize = 0.18f;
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
}
