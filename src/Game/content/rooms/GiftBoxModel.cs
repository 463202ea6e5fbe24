using VantorGames.Content;

namespace VantorGames;

/// <summary>
/// The gift box: a pink box tied with a golden ribbon and a bow on its lid. Its first child carries the animator:
/// "gift" (a hop and a wobble while it waits) and "OpenGift" (a squash, then the lid flies off), fired by the
/// trigger "OpenGift".
/// </summary>
public static class GiftBoxModel
{
    public const int BoxBone = 0, LidBone = 1;
    public static readonly Color Paper = new(1f, 0.42f, 0.62f, 1f);
    public static readonly Color Ribbon = new(1f, 0.8f, 0.2f, 1f);

    private static readonly Mesh BodyMesh = MeshShapes.RoundedBox(new Vector3(1.2f, 0.95f, 1.2f), 0.08f);
    private static readonly Mesh LidMesh = MeshShapes.RoundedBox(new Vector3(1.34f, 0.3f, 1.34f), 0.08f);
    private static readonly Mesh BandMesh = MeshShapes.Box(new Vector3(0.24f, 0.97f, 1.22f));
    private static readonly Mesh LidBandMesh = MeshShapes.Box(new Vector3(0.26f, 0.32f, 1.36f));
    private static readonly Mesh LoopMesh = MeshShapes.Torus(0.2f, 0.07f, 20, 8);
    private static readonly Mesh KnotMesh = MeshShapes.Sphere(0.12f, 12, 8);

    [ThreadStatic] private static AnimatorController? shared;

    public static AnimatorController Controller => shared ??= CreateController();

    /// <summary>A template of the box, standing on its local origin.</summary>
    public static GameObject CreateTemplate()
    {
        var root = GameObject.CreateTemplate("GiftBox");
        var paper = new Material(Paper, "GiftPaper");
        paper.SetFloat("_Glossiness", 0.45f);
        var ribbon = new Material(Ribbon, "GiftRibbon");
        ribbon.SetFloat("_Glossiness", 0.7f);

        var box = Part.Node(root.transform, "Box", Vector3.zero);
        Part.Mesh(box.transform, "Body", BodyMesh, paper, new Vector3(0f, 0.475f, 0f));
        Part.Mesh(box.transform, "BandX", BandMesh, ribbon, new Vector3(0f, 0.475f, 0f));
        Part.Mesh(box.transform, "BandZ", BandMesh, ribbon, new Vector3(0f, 0.475f, 0f), new Vector3(0f, 90f, 0f));
        var lid = Part.Node(box.transform, "Lid", new Vector3(0f, 1.05f, 0f));
        Part.Mesh(lid.transform, "Top", LidMesh, paper, Vector3.zero);
        Part.Mesh(lid.transform, "BandX", LidBandMesh, ribbon, Vector3.zero);
        Part.Mesh(lid.transform, "BandZ", LidBandMesh, ribbon, Vector3.zero, new Vector3(0f, 90f, 0f));
        Part.Mesh(lid.transform, "LoopLeft", LoopMesh, ribbon, new Vector3(-0.18f, 0.3f, 0f), new Vector3(0f, 0f, 60f));
        Part.Mesh(lid.transform, "LoopRight", LoopMesh, ribbon, new Vector3(0.18f, 0.3f, 0f), new Vector3(0f, 0f, -60f));
        Part.Mesh(lid.transform, "Knot", KnotMesh, ribbon, new Vector3(0f, 0.2f, 0f));

        var animator = box.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller;
        animator.SetBones(box.transform, lid.transform);
        return root;
    }

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("GiftBox") { playBlendTime = 0.1f };
        c.AddState(GiftController.GiftState, new PoseDriver(Waiting), length: 1.8f);
        c.AddState(GiftController.mOpenGiftHash, new PoseDriver(Opening), length: 1.2f, loop: false);
        c.AddTrigger(GiftController.mOpenGiftHash);
        c.defaultState = GiftController.GiftState;
        c.AddTransition(new AnimatorTransition { to = GiftController.mOpenGiftHash, parameter = GiftController.mOpenGiftHash, duration = 0.08f });
        return c;
    }

    // A little hop every cycle, squashing before it and on landing, with a sway between hops.
    private static void Waiting(in PoseContext c, Pose p)
    {
        float n = c.NormalizedTime % 1f;
        float hop = n < 0.3f ? MathF.Sin(n / 0.3f * MathF.PI) : 0f;
        float squash = n is > 0.3f and < 0.45f ? MathF.Sin((n - 0.3f) / 0.15f * MathF.PI) * 0.12f : 0f;
        p.Offset(BoxBone, new Vector3(0f, 0.22f * hop, 0f));
        p.Scale(BoxBone, new Vector3(1f + squash * 0.6f, 1f - squash + 0.06f * hop, 1f + squash * 0.6f));
        p.Rotate(BoxBone, 0f, 0f, 4f * MathF.Sin(n * MathF.PI * 2f));
    }

    // Squash down, spring up, and the lid pops off spinning out of sight.
    private static void Opening(in PoseContext c, Pose p)
    {
        float n = Math.Clamp(c.NormalizedTime, 0f, 1f);
        // 1 squashed flat, −1 stretched tall, 0 at rest
        float squash = n < 0.25f ? n / 0.25f : n < 0.4f ? 1f - (n - 0.25f) / 0.15f * 2f : n < 0.6f ? -1f + (n - 0.4f) / 0.2f : 0f;
        p.Scale(BoxBone, new Vector3(1f + 0.12f * squash, 1f - 0.22f * squash, 1f + 0.12f * squash));
        if (n > 0.3f)
        {
            float u = (n - 0.3f) / 0.7f;
            p.Offset(LidBone, new Vector3(0.6f * u, 4.5f * u - 1.2f * u * u, -0.4f * u));
            p.Rotate(LidBone, -70f * u, 0f, -160f * u);
        }
    }
}
