using Engine.UI;

namespace VantorGames;

/// <summary>
/// An opponent's runner: a capsule body on a rigid body with the opponent behaviour, its own fever and stage keeper,
/// a character with every model, the landing burst, wind and the fever label. The two first runners of the opponent
/// chains and the runner seated on every opponent balloon are built from it.
/// </summary>
public static class OpponentRunner
{
    public const float BodyRadius = 0.35f;
    public const float BodyHeight = 1.5f;
    /// <summary>Seconds from the start before the first look for obstacles.</summary>
    public const float SwitchCoolDown = 1f;
    public static readonly Vector3 TextPosition = new(0f, 2.6f, 0f);
    public static readonly Vector3 ThiccTextPosition = new(0f, 3.1f, 0f);
    public static readonly Color LandingBurstColor = new(1f, 0.95f, 0.5f, 1f);
    public static readonly Color WindColor = new(1f, 1f, 1f, 0.7f);
    public static readonly Color ThiccColor = new(1f, 0.45f, 0.7f, 1f);

    /// <summary>The template of a first runner of a chain.</summary>
    public static GameObject CreateTemplate(string name = "OpponentRunner")
    {
        var root = GameObject.CreateTemplate(name);
        Fill(root, seated: false);
        return root;
    }

    /// <summary>
    /// Builds a seated runner into <paramref name="parent"/> (a ramp template) with its feet at
    /// <paramref name="feet"/>: controller off, body kinematic, until the runner before it lands on its balloon.
    /// </summary>
    public static GameObject AddSeated(Transform parent, string name, Vector3 feet)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = feet;
        Fill(go, seated: true);
        return go;
    }

    private static void Fill(GameObject root, bool seated)
    {
        root.tag = "AI";
        var model = RunnerParts.Child(root.transform, "Character", Vector3.zero);
        var changer = CharacterModels.AddOnDemandTo(model.gameObject);

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        rb.isKinematic = seated;
        var body = root.AddComponent<CapsuleCollider>();
        body.radius = BodyRadius;
        body.height = BodyHeight;
        body.center = new Vector3(0f, BodyHeight * 0.5f, 0f);

        var landing = RunnerParts.Burst(root.transform, "LandingBurst", LandingBurstColor, 26);
        var wind = Wind(root.transform);
        // The opponents' words are the player's size: a wide window shows the next lanes close up, where larger
        // words covered half the course.
        var thicc = Label(root.transform, "ThiccText", ThiccTextPosition, 0.15f);
        thicc.text = "THICC";
        thicc.color = ThiccColor;
        thicc.gameObject.SetActive(false);

        var fever = root.AddComponent<FeverController>();
        fever.WindyEffect = wind;
        fever.thiccText = thicc;
        var stages = root.AddComponent<ButtStateController>();
        stages.ButtStateAnimation = StageTexts;

        var ai = root.AddComponent<AiController>();
        ai.switchCoolDown = SwitchCoolDown;
        ai.particle = landing;
        ai.CharacterChanger = changer;
        ai.isMainAI = !seated;
        ai.isActive = false;
        ai.speed = AiController.BaseWalkSpeed;
        ai.enabled = !seated;
    }

    private sealed class Shared
    {
        public GameObject? StageTexts;
    }

    /// <summary>The stage-text template every opponent shares; one per scene.</summary>
    private static TextMesh StageTexts
    {
        get
        {
            ref var stageTexts = ref SceneState<Shared>.Current.StageTexts;
            if (stageTexts is null || !stageTexts)
            {
                stageTexts = GameObject.CreateTemplate("OpponentStageText");
                stageTexts.transform.localPosition = TextPosition;
                var tm = stageTexts.AddComponent<TextMesh>();
                Style(tm, 0.13f);
                stageTexts.AddComponent<ButtStateAnimation>().tm = tm;
                // every opponent chain shares these: a few words may show at once
                FloatingWord.Warm(tm, 6);
            }
            return stageTexts.GetComponent<TextMesh>()!;
        }
    }

    private static TextMesh Label(Transform parent, string name, Vector3 local, float size)
    {
        var t = RunnerParts.Child(parent, name, local);
        var tm = t.gameObject.AddComponent<TextMesh>();
        Style(tm, size);
        return tm;
    }

    private static void Style(TextMesh tm, float size)
    {
        tm.characterSize = size;
        tm.fontSize = 64;
        tm.anchor = TextAnchor.MiddleCenter;
        tm.alignment = TextAlignment.Center;
        tm.faceCamera = true;
    }

    /// <summary>Streaks blowing back past the body while the fever lasts.</summary>
    private static ParticleSystem Wind(Transform parent)
    {
        var t = RunnerParts.Child(parent, "Wind", new Vector3(0f, 1f, 1.5f));
        t.gameObject.SetActive(false);
        var ps = t.gameObject.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.playOnAwake = true;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.3f, 0.5f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(8f, 12f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.05f, 0.1f);
        ps.main.startColor = WindColor;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.emission.rateOverTime = 30f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.8f;
        t.localRotation = Quaternion.Euler(0f, 180f, 0f);
        return ps;
    }
}
