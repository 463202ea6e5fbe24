using Engine.UI;

namespace VantorGames;

/// <summary>
/// The player's runner as a template: a capsule body on a rigid body with the runner behaviour, a character with
/// every model, the balloon press, the landing marker, the two bursts, the text templates and the spill item.
/// The main player and every seated runner of the player's lane are copies of it.
/// </summary>
public static class PlayerRunner
{
    public const float BodyRadius = 0.35f;
    public const float BodyHeight = 1.5f;
    public const float RecoveryTime = 1f;
    public static readonly Vector3 TextPosition = new(0f, 2.6f, 0f);
    public static readonly Vector3 LookTargetPosition = new(0f, 1f, 3f);
    public static readonly Color MarkerColor = new(1f, 1f, 1f, 1f);
    public static readonly Color MarkerEdgeColor = new(0.16f, 0.14f, 0.4f, 1f);
    public const float MarkerRadius = 0.42f;
    public static readonly Color HitBurstColor = new(1f, 0.35f, 0.3f, 1f);
    public static readonly Color LandingBurstColor = new(1f, 0.95f, 0.5f, 1f);
    public static readonly Color TextShadow = new(0.45f, 0.2f, 0.45f, 0.7f);
    public static readonly Color SpillColor = new(1f, 0.8f, 0.15f, 1f);

    /// <summary>The template of a runner. <paramref name="seated"/> copies wait on a balloon: stopped, kinematic.</summary>
    public static GameObject CreateTemplate(string name = "PlayerRunner", bool seated = false)
    {
        var root = GameObject.CreateTemplate(name);
        Fill(root, seated);
        return root;
    }

    /// <summary>A runner waiting on a balloon, built into a ramp template with its feet at <paramref name="seat"/>.</summary>
    public static GameObject Seat(Transform rampTemplate, Vector3 seat)
    {
        var root = new GameObject("Player");
        root.transform.SetParent(rampTemplate, false);
        root.transform.localPosition = seat;
        Fill(root, seated: true);
        return root;
    }

    /// <summary>Makes <paramref name="root"/> (a template or a part of one) a runner.</summary>
    public static void Fill(GameObject root, bool seated)
    {
        root.tag = "Player";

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

        var press = RunnerParts.Child(root.transform, "BalloonPress", Vector3.zero);
        var soft = press.gameObject.AddComponent<SoftBodyCollider>();
        soft.radius = 0.45f;
        soft.center = new Vector3(0f, 0.35f, 0f);
        soft.collisionPhase = LevelManager.BalloonCollisionPhase;
        press.gameObject.SetActive(false);

        var look = RunnerParts.Child(root.transform, "LookTarget", LookTargetPosition);

        var marker = LandingMarker();
        marker.transform.SetParent(root.transform, false);
        marker.SetActive(false);

        var hit = RunnerParts.Burst(root.transform, "HitBurst", HitBurstColor, 18);
        var landing = RunnerParts.Burst(root.transform, "LandingBurst", LandingBurstColor, 26);

        var pc = root.AddComponent<PlayerController>();
        // Every runner waits until it is started or launched.
        pc.stopped = true;
        pc.recoveryTime = RecoveryTime;
        pc.softBodyCollider = press.gameObject;
        pc.particles = [hit, landing];
        pc.indicator = marker;
        pc.lookTarget = look;
        pc.CharacterChanger = changer;
        pc.ButtStateAnimation = StageTexts;
        pc.BaloonTextAnimation = LandingTexts;
        pc.collectableTemplate = SpillTemplate;
    }

    /// <summary>
    /// Where a drop tap would bring the runner down: a white ring with a dark edge and a dark centre dot, lying on
    /// whatever is below, readable on the ground and on both landing zones of a balloon.
    /// </summary>
    private static GameObject LandingMarker()
    {
        var marker = new GameObject("LandingMarker");
        var edge = Primitives.Create("Edge", MarkerMeshes.Edge, new Material(MarkerEdgeColor, "LandingMarkerEdge"));
        edge.transform.SetParent(marker.transform, false);
        var ring = Primitives.Create("Ring", MarkerMeshes.Ring, new Material(MarkerColor, "LandingMarker"));
        ring.transform.SetParent(marker.transform, false);
        ring.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        var dot = Primitives.Create("Dot", MarkerMeshes.Dot, edge.GetComponent<MeshRenderer>()!.sharedMaterial!);
        dot.transform.SetParent(marker.transform, false);
        return marker;
    }

    private static class MarkerMeshes
    {
        public static readonly Mesh Edge = MeshShapes.Torus(MarkerRadius, 0.08f, 28, 8);
        public static readonly Mesh Ring = MeshShapes.Torus(MarkerRadius, 0.05f, 28, 8);
        public static readonly Mesh Dot = MeshShapes.Cylinder(0.1f, 0.06f, 16);
    }

    // The shared templates belong to one scene; a new scene makes its own.
    private sealed class Shared
    {
        public GameObject? StageTexts, LandingTexts, Spill;
    }

    private static Shared Templates => SceneState<Shared>.Current;

    /// <summary>Templates shared by every runner; made once per scene.</summary>
    private static TextMesh StageTexts => Text(ref Templates.StageTexts, "StageText", 0.13f, isLanding: false);
    private static TextMesh LandingTexts => Text(ref Templates.LandingTexts, "LandingText", 0.16f, isLanding: true);

    // Words a race may show at once (each shows for a second); copies made with the template, ready before a race.
    private const int LandingWordsAtOnce = 2, StageWordsAtOnce = 3;

    private static TextMesh Text(ref GameObject? cache, string name, float size, bool isLanding)
    {
        if (cache is null || !cache)
        {
            cache = GameObject.CreateTemplate(name);
            cache.transform.localPosition = TextPosition;
            var tm = cache.AddComponent<TextMesh>();
            tm.characterSize = size;
            tm.fontSize = 64;
            tm.anchor = TextAnchor.MiddleCenter;
            tm.alignment = TextAlignment.Center;
            tm.faceCamera = true;
            var back = new GameObject("Shadow");
            back.transform.SetParent(cache.transform, false);
            back.transform.localPosition = new Vector3(size * 0.25f, -size * 0.25f, 0.02f);
            var shadow = back.AddComponent<TextMesh>();
            shadow.characterSize = size;
            shadow.fontSize = tm.fontSize;
            shadow.anchor = TextAnchor.MiddleCenter;
            shadow.alignment = TextAlignment.Center;
            shadow.faceCamera = true;
            shadow.color = TextShadow;
            if (isLanding)
            {
                var a = cache.AddComponent<BaloonTextAnimation>();
                a.tm = tm;
                a.shadow = shadow;
            }
            else
            {
                var a = cache.AddComponent<ButtStateAnimation>();
                a.tm = tm;
                a.shadow = shadow;
            }
            FloatingWord.Warm(tm, isLanding ? LandingWordsAtOnce : StageWordsAtOnce);
        }
        return cache.GetComponent<TextMesh>()!;
    }

    private static GameObject SpillTemplate
    {
        get
        {
            ref var spill = ref Templates.Spill;
            if (spill is null || !spill)
            {
                spill = GameObject.CreateTemplate("SpilledItem");
                var ball = Primitives.Create("Item", Primitives.SharedMesh(PrimitiveType.Sphere), new Material(SpillColor, "SpilledItem"));
                ball.transform.SetParent(spill.transform, false);
                ball.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
                // A trigger without a pickup tag: it flies off and fades, nobody collects it again.
                var c = spill.AddComponent<SphereCollider>();
                c.radius = 0.2f;
                c.isTrigger = true;
                var rb = spill.AddComponent<Rigidbody>();
                rb.mass = 1f;
            }
            return spill;
        }
    }
}
