/*
 * Sets up a minimal race for tests that need exact control over distances and contacts. The
 * constructor resets the shared settings, wires the managers while their objects are inactive, and
 * only then switches them on and adds the runners and balloons. A test adds contact volumes, calls
 * Start to set the relay going, and moves time on with Steps, Seconds or RunUntil, which share one
 * fixed step. Dispose must follow, because some of the state is static and would reach the next
 * test.
 */
using VantorGames;

namespace Game.Tests;

/// <summary>
/// A small hand-built course, headless: the game and level managers, a camera, a straight ground strip, the main
/// runner at the origin, two seated runners down the track and a balloon solver at the end of each platform.
/// Contact volumes are placed where a test needs them. Frames of 0.02 s run one physics step each.
/// </summary>
public sealed class RaceCourse : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the harness is in place when the first object
    /// is made.
    /// </summary>
    public FlowHarness H { get; } = new();
    public GameManager GM { get; }
    public LevelManager LM { get; }
    public CameraManager Cam { get; }
    public CameraEffectManager Effects { get; }
    public TutorialManager Tutorial { get; }
    public RecordingHaptics Haptics { get; } = new();
    public PlayerController Main { get; }
    public List<PlayerController> Seated { get; } = new();
    public List<SoftBodySolver> Balloons { get; } = new();

    public const float Step = 0.02f;

    public RaceCourse(bool tutorialSeen = true, int seated = 2, float spacing = 30f)
    {
        // Physics settings, preferences and the vibration service are static, so they are set
        // afresh here and nothing carries over from an earlier test.
        Physics.ResetSettings();
        Preferences.Store = new MemoryPreferenceStore();
        if (tutorialSeen) Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        VibrationsManager.Service = Haptics;

        var gmGo = new GameObject("GameManager");
        // Kept inactive while components and references are put in, so that start-up code does not
        // run against a half-wired manager.
        gmGo.SetActive(false);
        GM = gmGo.AddComponent<GameManager>();
        Tutorial = gmGo.AddComponent<TutorialManager>();
        for (int i = 0; i < 7; i++)
        {
            var hand = new GameObject("Hand" + i);
            hand.SetActive(false);
            Tutorial.anims.Add(hand);
        }
        GM.TutorialManager = Tutorial;
        gmGo.AddComponent<VibrationsManager>();
        var lmGo = new GameObject("LevelManager");
        lmGo.SetActive(false);
        LM = lmGo.AddComponent<LevelManager>();
        GM.LevelManager = LM;

        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0f, 4f, -7f);
        camGo.AddComponent<Camera>();
        Cam = camGo.AddComponent<CameraManager>();
        var overlay = new GameObject("Party");
        overlay.AddComponent<Engine.UI.RectTransform>();
        var image = overlay.AddComponent<Engine.UI.Image>();
        overlay.SetActive(false);
        Effects = camGo.AddComponent<CameraEffectManager>();
        Effects.PartyLightsEffect = image;

        var ground = new GameObject("Ground") { tag = "Ground" };
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the runners
        // stand. It reaches from z -5 to 125 and from x -2 to 2, which limits how many seated
        // runners and how much spacing a test can ask for.
        ground.transform.position = new Vector3(0f, -0.5f, 60f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 130f);

        // Switched on only now that the managers refer to each other and the camera and ground
        // exist; the game manager comes first.
        gmGo.SetActive(true);
        lmGo.SetActive(true);

        var template = PlayerRunner.CreateTemplate();
        Main = Object.Instantiate(template).GetComponent<PlayerController>()!;
        Main.name = "Main";
        Main.mainPlayer = true;
        LM.mainPlayer = Main;
        var seatedTemplate = PlayerRunner.CreateTemplate("Seated", seated: true);
        for (int i = 0; i < seated; i++)
        {
            var balloon = new GameObject("Balloon" + i);
            // Balloons lie halfway between runners: with a spacing of 30 they are at z 15 and 45,
            // and the seated runners at 30 and 60.
            balloon.transform.position = new Vector3(0f, 0f, spacing * i + spacing * 0.5f);
            var solver = balloon.AddComponent<SoftBodySolver>();
            // The solver only has to be there to be found; switched off, it does no soft-body work
            // of its own.
            solver.enabled = false;
            Balloons.Add(solver);
            var r = Object.Instantiate(seatedTemplate, new Vector3(0f, 0f, spacing * (i + 1)), Quaternion.identity);
            r.name = "Seated" + i;
            Seated.Add(r.GetComponent<PlayerController>()!);
        }
        LM.placementPlatformTemplate = PodiumTemplate();
    }

    /// <summary>
    /// Builds a podium from a cube and a text label, with the two references that PlacementPlatform
    /// needs filled in.
    /// </summary>
    public static GameObject PodiumTemplate()
    {
        var t = GameObject.CreateTemplate("Podium");
        var top = Primitives.Create("Top", Primitives.SharedMesh(PrimitiveType.Cube), new Material(Color.white, "Podium"));
        top.transform.SetParent(t.transform, false);
        var label = new GameObject("Label");
        label.transform.SetParent(t.transform, false);
        var pp = t.AddComponent<PlacementPlatform>();
        pp.platformRenderer = top.GetComponent<MeshRenderer>();
        pp.placeLabel = label.AddComponent<TextMesh>();
        return t;
    }

    /// <summary>The tap to start: relay set-up and the first runners off.</summary>
    public void Start()
    {
        // The running flags go up first, then the relay is set up, and the runners are activated
        // last, so they start into a game that is already running.
        GM.IsGameRunning = true;
        GameManager.IsTappedAndStarted = true;
        LM.SearchLevel();
        LM.ActivatePlayers();
    }

    /// <summary>A contact volume across the track at <paramref name="z"/>.</summary>
    public GameObject Volume(string tag, float z, float depth = 0.6f, float x = 0f, float width = 4f)
    {
        var go = new GameObject(tag + "@" + z) { tag = tag };
        // Centred at height 1 and 2 high, the volume stands on the ground and spans heights 0 to
        // 2.
        go.transform.position = new Vector3(x, 1f, z);
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(width, 2f, depth);
        // A trigger reports the contact without stopping the runner.
        c.isTrigger = true;
        return go;
    }

    public void Steps(int n) => H.Frames(n, Step);
    /// <summary>
    /// Rounds to whole steps, so 0.5 seconds is 25 frames and a quotient just under a whole number
    /// loses none. A time of half a step or less runs no frame.
    /// </summary>
    public void Seconds(float s) => H.Frames((int)MathF.Round(s / Step), Step);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => H.Loop.RunUntil(condition, maxSeconds, Step);

    public void Dispose()
    {
        // Clears the static state the course has set before the harness itself is taken down.
        VibrationsManager.Service = null;
        GameManager.IsTappedAndStarted = false;
        H.Dispose();
    }
}
