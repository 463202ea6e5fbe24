using LevelEditor;
using StudioVantor;

namespace VantorGames.Content;

/// <summary>
/// What a scene editor would have authored for the levels: the level data asset with its templates and object
/// registry, the palettes, the environment sets, the chest keys and the sky. Everything is built from smooth
/// primitives with shared materials, so a palette recolours every copy at once.
/// </summary>
public sealed class LevelContent
{
    // Layout of the level templates (units; z along the track from each template's origin).
    public const float LaneWidth = CourseRules.LaneHalfWidth * 2f;
    public const float GroundThickness = 0.8f;
    /// <summary>
    /// A steep ramp: the jump leaves it fast enough upward to pass well over the balloon, so only a drop tap brings a
    /// runner down onto it (see <see cref="CourseRules.BalloonZ"/>).
    /// </summary>
    public const float SlopeEndZ = 7f, SlopeTopY = 4f;
    public const float BalloonZ = CourseRules.BalloonZ, BalloonRadius = 1.3f;
    /// <summary>
    /// The waiting runner's perch on the balloon's right shoulder, beside the line a drop comes down on: a runner
    /// dropping anywhere along the balloon never lands on it, and one flying over passes it.
    /// </summary>
    public const float SeatX = 0.95f, SeatZ = BalloonZ + 0.35f, SeatTop = BalloonRadius + 0.86f, SeatY = SeatTop + 0.82f;
    /// <summary>
    /// Depth along the track of the centre and rim volumes for the Easy, Medium and Hard balloon. A drop tap comes down
    /// straight, and the runner's body (0.35 either side of its middle) meets a volume it overlaps, so with the 4.5
    /// units a second a jump covers in slow motion these give a centre window of about 0.44, 0.36 and 0.28 s and a rim
    /// of about 0.15 s before and after it (measured by the simulator's --windows).
    /// </summary>
    public static readonly float[] GreenDepths = [1.2f, 0.85f, 0.42f], RedDepths = [2.55f, 2.2f, 1.95f];
    /// <summary>The landing volumes are narrow across the lane: a jump is centred on the lane before it can drop.</summary>
    public const float AreaWidth = 0.9f;
    /// <summary>Heights (from the balloon's centre) of the centre volume, from just under the top to well above it, and of the rim's.</summary>
    public const float GreenAreaCentre = 1.6f, GreenAreaHeight = 1.2f, RedAreaCentre = 0.8f, RedAreaHeight = 0.9f;
    /// <summary>The lane whose runner the player controls, and the lane shift: lanes at x −20, −10 and 0.</summary>
    public const int PlayerPlatform = 2, PlatformOffset = 0;
    /// <summary>
    /// The opponents' drop zone over the fake balloon (from its centre): from just under the balloon's top to above
    /// the highest ramp jump, from a little behind the balloon to its front.
    /// </summary>
    /// <summary>The layer default casts skip ("Ignore Raycast").</summary>
    public const int IgnoreRaycastLayerIndex = LevelEditorPlatform.IgnoreRaycastLayer;
    public static readonly Vector3 DropZoneCentre = new(0f, 5.6f, -0.4f), DropZoneSize = new(LaneWidth, 9.4f, 3f);

    public LevelDataManager Data { get; }
    public ColorPalette[] Palettes { get; }
    public EnvironmentManager Environments { get; }
    public GameObject[] ChestKeys { get; }
    public Material Sky { get; }

    private readonly Materials m;

    private LevelContent()
    {
        m = new Materials();
        Data = new LevelDataManager
        {
            playerPlatform = PlayerPlatform,
            platformOffset = PlatformOffset,
            solverMesh = Meshes.BalloonSkin,
            baloonEasyMaterial = m.BalloonEasy,
            baloonMediumMaterial = m.BalloonMedium,
            baloonHardMaterial = m.BalloonHard,
        };
        Data.groundTemplate = Ground();
        Data.startTemplate = Start();
        Data.rampTemplate = Ramp();
        Data.opponentRampTemplate = RampWithout(Data.rampTemplate, "SoftBalloon", "Player", "AI");
        Data.playerRampTemplate = RampWithout(Data.rampTemplate, "Player", "AI");
        Data.opponentSeatTemplate = PartOf(Data.rampTemplate, "AI");
        Data.playerSeatTemplate = PartOf(Data.rampTemplate, "Player");
        Data.finishLineTemplate = FinishLine();
        Data.objectEntries = PlaceableObjects.All.Select(info => new Entry
        {
            name = info.Name,
            poolSize = info.PoolSize,
            templateObject = Placeable(info),
        }).ToArray();
        Palettes = PaletteBook.Build();
        Environments = EnvironmentSets.Build(m);
        ChestKeys = Enumerable.Range(0, Data.platformCount).Select(ChestKey).ToArray();
        var first = Palettes[0];
        Sky = Material.Sky(first.SkyboxTopColor, first.SkyboxBottomColor, first.mult, first.pwer);
    }

    /// <summary>Builds the level content into the active scene.</summary>
    public static LevelContent Build() => new();

    /// <summary>Hands the content to the managers and sets the scene's sky and fog.</summary>
    public void Wire(LevelManager levels, GameManager? game)
    {
        levels.levelDataManager = Data;
        levels.Palettes = Palettes;
        levels.ChestKeys = ChestKeys;
        if (game is not null) game.EnvironmentManager = Environments;
        WireLook();
    }

    /// <summary>The scene's sky and fog.</summary>
    public void WireLook()
    {
        RenderSettings.skybox = Sky;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 45f;
        RenderSettings.fogEndDistance = 230f;
    }

    // ---------------- level templates ----------------

    private GameObject Ground()
    {
        var root = GameObject.CreateTemplate(LevelEditorPlatform.GroundName);
        FillGround(root.transform);
        return root;
    }

    /// <summary>One 5-unit ground piece: a rounded slab with a trim along both edges, its top at y 0.</summary>
    private void FillGround(Transform root)
    {
        root.gameObject.tag = "Ground";
        var top = Part.Mesh(root, "Slab", Meshes.GroundSlab, m.GroundTop, new Vector3(0f, -GroundThickness / 2f, 2.5f));
        top.sharedMaterials = new Material?[] { m.GroundTop, m.GroundTrim };
        Part.Mesh(root, "TrimLeft", Meshes.GroundTrim, m.GroundTrim, new Vector3(-LaneWidth / 2f + 0.12f, 0.02f, 2.5f));
        Part.Mesh(root, "TrimRight", Meshes.GroundTrim, m.GroundTrim, new Vector3(LaneWidth / 2f - 0.12f, 0.02f, 2.5f));
        Part.Colorable(root.gameObject, LevelObjectType.Platform, top);
        Part.Box(root.gameObject, new Vector3(LaneWidth, GroundThickness, 5f), new Vector3(0f, -GroundThickness / 2f, 2.5f));
        // the two trims are one mesh: a lane is dozens of pieces, and each drawn object costs the rasteriser
        MeshMerge.MergeChildren(root);
    }

    private GameObject Start()
    {
        var root = GameObject.CreateTemplate(LevelEditorPlatform.StartName);
        // The start pad behind the line, with its own ground piece.
        var pad = Part.Node(root.transform, LevelEditorPlatform.GroundName, new Vector3(0f, 0f, -5f));
        FillGround(pad.transform);
        var gate = Part.Node(root.transform, "StartGate", new Vector3(0f, 0f, 0.5f));
        foreach (float x in new[] { -LaneWidth / 2f - 0.3f, LaneWidth / 2f + 0.3f })
        {
            Part.Mesh(gate.transform, "Post", Meshes.Post, m.White, new Vector3(x, 1.6f, 0f));
            Part.Mesh(gate.transform, "Knob", Meshes.Knob, m.Accent, new Vector3(x, 3.3f, 0f));
        }
        Part.Mesh(gate.transform, "Banner", Meshes.Banner, m.Accent, new Vector3(0f, 3.0f, 0f));
        Part.Mesh(gate.transform, "Line", Meshes.Line, m.White, new Vector3(0f, 0.02f, 0f));
        MeshMerge.MergeChildren(gate.transform);
        return root;
    }

    private GameObject Ramp()
    {
        var root = GameObject.CreateTemplate(LevelEditorPlatform.RampName);
        var t = root.transform;
        // The slope up to the jump.
        float slopeLength = MathF.Sqrt(SlopeEndZ * SlopeEndZ + SlopeTopY * SlopeTopY);
        float angle = MathF.Atan2(SlopeTopY, SlopeEndZ) * Mathf.Rad2Deg;
        var slope = Part.Mesh(t, "Slope", Meshes.RoundedBox(new Vector3(LaneWidth, 0.5f, slopeLength), 0.2f), m.GroundTop,
            new Vector3(0f, SlopeTopY / 2f - 0.25f, SlopeEndZ / 2f), new Vector3(-angle, 0f, 0f));
        slope.sharedMaterials = new Material?[] { m.GroundTop, m.GroundTrim };
        slope.gameObject.tag = "Ground";
        Part.Colorable(slope.gameObject, LevelObjectType.Platform, slope);
        Part.Box(slope.gameObject, new Vector3(LaneWidth, 0.5f, slopeLength), Vector3.zero);
        Part.Mesh(t, "Lip", Meshes.Lip, m.GroundTrim, new Vector3(0f, SlopeTopY, SlopeEndZ));
        for (int i = 1; i <= 3; i++)
            Part.Mesh(t, "Pillar", Meshes.Pillar, m.GroundTrim, new Vector3(0f, SlopeTopY * i / 4f - 1f, SlopeEndZ * i / 4f), scale: new Vector3(1f, SlopeTopY * i / 4f / 1.2f + 0.2f, 1f));
        MeshMerge.MergeChildren(t);
        var jump = Part.Node(t, "JumpTrigger", new Vector3(0f, SlopeTopY + 1f, SlopeEndZ - 0.3f));
        jump.tag = "Jump";
        Part.Box(jump, new Vector3(LaneWidth, 2f, 0.6f), Vector3.zero, trigger: true);

        // The landing apron under the balloon, reaching to where the next platform begins.
        var apron = Part.Node(t, "Apron", new Vector3(0f, 0f, CourseRules.ApronStart));
        apron.tag = "Ground";
        float apronLength = CourseRules.ApronEnd - CourseRules.ApronStart;
        var apronTop = Part.Mesh(apron.transform, "Slab", Meshes.RoundedBox(new Vector3(LaneWidth, GroundThickness, apronLength), 0.25f), m.GroundTop,
            new Vector3(0f, -GroundThickness / 2f, apronLength / 2f));
        apronTop.sharedMaterials = new Material?[] { m.GroundTop, m.GroundTrim };
        Part.Colorable(apron, LevelObjectType.Platform, apronTop);
        Part.Box(apron, new Vector3(LaneWidth, GroundThickness, apronLength), new Vector3(0f, -GroundThickness / 2f, apronLength / 2f));

        // The balloon pad and the balloon variants' markers (one, two or three dots).
        var pad = Part.Mesh(t, "BalloonPad", Meshes.Pad, m.Pad, new Vector3(0f, 0.05f, BalloonZ));
        Part.Colorable(pad.gameObject, LevelObjectType.Baloon, pad);
        Marker(t, "Easy", 1, m.BalloonEasy);
        Marker(t, "Medium", 2, m.BalloonMedium);
        Marker(t, "Hard", 3, m.BalloonHard);

        // The live balloon of the player's lane.
        var soft = Part.Node(t, "SoftBalloon", new Vector3(0f, BalloonRadius, BalloonZ));
        var solver = soft.AddComponent<SoftBodySolver>();
        solver.radius = BalloonRadius;
        // Solid a little inside the skin: a landed runner rests on it, sunk into the squash.
        soft.AddComponent<SphereCollider>().radius = BalloonRadius - 0.1f;
        var skin = Part.Node(soft.transform, "BalloonSkin", Vector3.zero).AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = Meshes.BalloonSkin;
        skin.sharedMaterial = m.BalloonEasy;
        Part.Mesh(soft.transform, "Knot", Meshes.Knot, m.BalloonKnot, new Vector3(0f, -BalloonRadius + 0.05f, 0f));
        BalloonAreas(soft.transform);

        // The drawn stand-in the opponents (and low quality) use: a solid landing body and a "Bump".
        var fake = Part.Node(t, "FakeBaloon", new Vector3(0f, BalloonRadius, BalloonZ));
        fake.tag = "FakeBaloon";
        var landing = fake.AddComponent<SphereCollider>();
        landing.radius = BalloonRadius;
        var body = Part.Node(fake.transform, "FakeSkin", Vector3.zero);
        var fakeSkin = body.AddComponent<SkinnedMeshRenderer>();
        fakeSkin.sharedMesh = Meshes.BalloonSkin;
        fakeSkin.sharedMaterial = m.BalloonEasy;
        var animator = body.AddComponent<Animator>();
        animator.runtimeAnimatorController = BalloonAnimation.Controller;
        animator.SetBones(body.transform);
        Part.Mesh(fake.transform, "Knot", Meshes.Knot, m.BalloonKnot, new Vector3(0f, -BalloonRadius + 0.05f, 0f));
        BalloonAreas(fake.transform);
        // Over the balloon: an opponent that jumps across it drops onto it from here, as the player drops by a tap.
        // Kept out of ray casts, so the low-quality lane's landing marker still finds the balloon below.
        var drop = Part.Node(fake.transform, "DropZone", new Vector3(0f, DropZoneCentre.y, DropZoneCentre.z));
        drop.tag = "FakeBaloon";
        drop.layer = IgnoreRaycastLayerIndex;
        Part.Box(drop, DropZoneSize, Vector3.zero, trigger: true);

        var seat = Part.Mesh(t, "Seat", Meshes.Seat, m.White, new Vector3(SeatX, SeatTop - 0.06f, SeatZ));
        Part.Box(seat.gameObject, new Vector3(0.8f, 0.12f, 0.9f), Vector3.zero);
        // The runners waiting on the balloon: the player's relay or an opponent's; the lane keeps one of them.
        PlayerRunner.Seat(t, new Vector3(SeatX, SeatTop, SeatZ));
        OpponentRunner.AddSeated(t, "AI", new Vector3(SeatX, SeatTop, SeatZ));
        return root;
    }

    /// <summary>A copy of the ramp template without the named parts, itself a template.</summary>
    private static GameObject RampWithout(GameObject ramp, params string[] parts)
    {
        var holder = GameObject.CreateTemplate(ramp.name + " without " + string.Join(", ", parts));
        var copy = Object.Instantiate(ramp, holder.transform);
        copy.name = ramp.name;
        foreach (var part in parts)
            Object.DestroyImmediate(copy.transform.Find(part)?.gameObject ?? throw new InvalidOperationException($"the ramp has no {part}"));
        return copy;
    }

    /// <summary>A copy of one part of the ramp template, at its place on the ramp, itself a template.</summary>
    private static GameObject PartOf(GameObject ramp, string part)
    {
        var holder = GameObject.CreateTemplate(ramp.name + " " + part);
        var copy = Object.Instantiate(ramp.transform.Find(part)?.gameObject ?? throw new InvalidOperationException($"the ramp has no {part}"), holder.transform);
        copy.name = part;
        return copy;
    }

    private void BalloonAreas(Transform balloon)
    {
        // Drop rays pass through both volumes (they are kept out of casts) and stop on the balloon's own surface, so a
        // drop tap ends with the runner on the balloon and the landing marker lies on the drawn zones. The centre
        // stands tall above the top: a body coming down anywhere over it meets it steps before it could reach the rim,
        // which lies lower, around and under it, down the balloon's sides. A jump that is not dropped passes above both.
        const int medium = (int)BaloonHardness.Medium;
        var green = Part.Node(balloon, "GreenArea", new Vector3(0f, GreenAreaCentre, 0f));
        green.tag = "GreenArea";
        green.layer = IgnoreRaycastLayerIndex;
        var greenBox = Part.Box(green, new Vector3(AreaWidth, GreenAreaHeight, GreenDepths[medium]), Vector3.zero, trigger: true);
        var red = Part.Node(balloon, "RedArea", new Vector3(0f, RedAreaCentre, 0f));
        red.tag = "RedArea";
        red.layer = IgnoreRaycastLayerIndex;
        var redBox = Part.Box(red, new Vector3(AreaWidth, RedAreaHeight, RedDepths[medium]), Vector3.zero, trigger: true);
        var look = Part.Mesh(balloon, "Zones", BalloonZoneLook.For(medium), m.Zones, Vector3.zero);
        var zones = balloon.gameObject.AddComponent<BalloonZones>();
        zones.green = greenBox;
        zones.red = redBox;
        zones.look = look.GetComponent<MeshFilter>();
        zones.greenDepths = GreenDepths;
        zones.redDepths = RedDepths;
        zones.looks = [BalloonZoneLook.For(0), BalloonZoneLook.For(1), BalloonZoneLook.For(2)];
        zones.safeLooks = [BalloonZoneLook.SafeFor(0), BalloonZoneLook.SafeFor(1), BalloonZoneLook.SafeFor(2)];
    }

    private void Marker(Transform ramp, string name, int dots, Material material)
    {
        var marker = Part.Node(ramp, name, new Vector3(LaneWidth / 2f + 0.5f, 0f, BalloonZ - 2.2f));
        Part.Mesh(marker.transform, "Stick", Meshes.Stick, m.White, new Vector3(0f, 0.9f, 0f));
        for (int i = 0; i < dots; i++)
            Part.Mesh(marker.transform, "Dot", Meshes.Dot, material, new Vector3(0f, 1.9f + 0.45f * i, 0f));
        MeshMerge.MergeChildren(marker.transform);
        marker.SetActive(false);
    }

    /// <summary>A seated runner: a chunky body and head; the race gives it its controller's behaviour.</summary>
    private GameObject Runner(Transform ramp, string name, Material suit)
    {
        var runner = Part.Node(ramp, name, new Vector3(0f, SeatY, SeatZ));
        runner.tag = name;
        Part.Mesh(runner.transform, "Body", Meshes.RunnerBody, suit, new Vector3(0f, -0.25f, 0f));
        Part.Mesh(runner.transform, "Head", Meshes.RunnerHead, m.Skin, new Vector3(0f, 0.65f, 0f));
        var capsule = runner.AddComponent<CapsuleCollider>();
        capsule.radius = 0.45f;
        capsule.height = 1.6f;
        var body = runner.AddComponent<Rigidbody>();
        body.isKinematic = true;
        return runner;
    }

    private GameObject FinishLine()
    {
        var root = GameObject.CreateTemplate(LevelEditorPlatform.FinishName);
        var t = root.transform;
        foreach (float x in new[] { -LaneWidth / 2f - 0.3f, LaneWidth / 2f + 0.3f })
        {
            Part.Mesh(t, "Post", Meshes.Post, m.White, new Vector3(x, 1.6f, 0f));
            Part.Mesh(t, "Knob", Meshes.Knob, m.Gold, new Vector3(x, 3.3f, 0f));
        }
        for (int i = 0; i < 8; i++)
            Part.Mesh(t, "Check", Meshes.Check, (i % 2 == 0) ? m.Black : m.White, new Vector3(-LaneWidth / 2f + 0.25f + i * 0.5f, 3.0f, 0f));
        for (int i = 0; i < 8; i++)
            Part.Mesh(t, "Tile", Meshes.Tile, (i % 2 == 0) ? m.White : m.Black, new Vector3(-LaneWidth / 2f + 0.25f + i * 0.5f, 0.02f, 0f));
        // one mesh per colour instead of two dozen small parts in every lane
        MeshMerge.MergeChildren(t);
        var trigger = Part.Node(t, "FinishTrigger", new Vector3(0f, 1.5f, 0f));
        trigger.tag = "Finish";
        Part.Box(trigger, new Vector3(LaneWidth, 3f, 0.6f), Vector3.zero, trigger: true);
        return root;
    }

    private GameObject ChestKey(int lane)
    {
        var key = new GameObject("ChestKey " + lane);
        key.SetActive(false);
        var spin = Part.Node(key.transform, "Spin", Vector3.zero);
        var r = spin.AddComponent<StudioVantor.Rotate>();
        r.rotateDegreesPerSecond = new Vector3andSpace { value = new Vector3(0f, 120f, 0f), space = Space.Self };
        var body = Part.Node(spin.transform, "Key", new Vector3(0f, 1.1f, 0f));
        body.tag = "ChestKey";
        Part.Mesh(body.transform, "Bow", Meshes.KeyBow, m.Gold, new Vector3(0f, 0.35f, 0f), new Vector3(90f, 0f, 0f));
        Part.Mesh(body.transform, "Shank", Meshes.KeyShank, m.Gold, new Vector3(0f, -0.2f, 0f));
        Part.Mesh(body.transform, "Bit", Meshes.KeyBit, m.Gold, new Vector3(0.15f, -0.55f, 0f));
        var trigger = body.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.9f, 1.5f, 0.9f);
        return key;
    }

    // ---------------- placeable objects ----------------

    private GameObject Placeable(PlaceableInfo info)
    {
        var root = GameObject.CreateTemplate(info.Name);
        var t = root.transform;
        switch (info.Id)
        {
            case PlaceableObjects.Jelly: Jelly(t, Vector3.zero, 1f); break;
            case PlaceableObjects.JellyRow:
                for (int i = -1; i <= 1; i++) Jelly(t, new Vector3(0f, 0f, 1.5f * i), 1f);
                break;
            case PlaceableObjects.BigJelly: Jelly(t, Vector3.zero, 1.5f); break;
            case PlaceableObjects.Cone:
            {
                var cone = Part.Mesh(t, "Cone", Meshes.Cone, m.ObstacleBody, new Vector3(0f, 0.55f, 0f));
                cone.sharedMaterials = new Material?[] { m.ObstacleBody, m.ObstacleStripe };
                Part.Mesh(t, "Band", Meshes.ConeBand, m.ObstacleStripe, new Vector3(0f, 0.55f, 0f));
                Part.Mesh(t, "Foot", Meshes.ConeFoot, m.ObstacleStripe, new Vector3(0f, 0.06f, 0f));
                Part.Colorable(root, LevelObjectType.Obstacle, cone);
                Obstacle(root, new Vector3(0.8f, 1.1f, 0.8f), new Vector3(0f, 0.55f, 0f));
                break;
            }
            case PlaceableObjects.Block:
            {
                var block = Part.Mesh(t, "Block", Meshes.Block, m.ObstacleBody, new Vector3(0f, 0.5f, 0f));
                block.sharedMaterials = new Material?[] { m.ObstacleBody, m.ObstacleStripe };
                Part.Mesh(t, "Stripe", Meshes.BlockStripe, m.ObstacleStripe, new Vector3(0f, 0.55f, 0f));
                Part.Colorable(root, LevelObjectType.Obstacle, block);
                Obstacle(root, new Vector3(1.4f, 1f, 1f), new Vector3(0f, 0.5f, 0f));
                break;
            }
            case PlaceableObjects.BollardLine:
            {
                MeshRenderer? first = null;
                for (int i = -1; i <= 1; i++)
                {
                    var b = Part.Mesh(t, "Bollard", Meshes.Bollard, m.ObstacleLine, new Vector3(0.6f * i, 0.45f, 0f));
                    Part.Mesh(t, "Cap", Meshes.BollardCap, m.White, new Vector3(0.6f * i, 0.9f, 0f));
                    first ??= b;
                }
                Part.Colorable(root, LevelObjectType.ObstacleLine, first!);
                Obstacle(root, new Vector3(1.7f, 0.9f, 0.5f), new Vector3(0f, 0.45f, 0f));
                break;
            }
            case PlaceableObjects.Slider:
            {
                Rail(t, 1.2f);
                var mover = Part.Node(t, "Mover", Vector3.zero);
                var pp = mover.AddComponent<PingPong>();
                pp.MoveRightAmount = 1.2f;
                pp.isUpdown = true; // slides along x
                MovingBlock(mover, new Vector3(0.7f, 0.9f, 0.7f));
                break;
            }
            case PlaceableObjects.Shuttle:
            {
                Rail(t, 1.2f);
                var mover = Part.Node(t, "Mover", Vector3.zero);
                var om = mover.AddComponent<OrderedMovement>();
                om.totalTime = 3f;
                om.ObjectAndMoveInfos.Add(new ObjectAndMoveInfo { From = Vector3.zero, To = new Vector3(1.2f, 0f, 0f), Space = Space.Self, Object = mover.transform });
                om.ObjectAndMoveInfos.Add(new ObjectAndMoveInfo { From = new Vector3(1.2f, 0f, 0f), To = Vector3.zero, Space = Space.Self, Object = mover.transform });
                MovingBlock(mover, new Vector3(0.8f, 0.8f, 0.8f));
                break;
            }
            case PlaceableObjects.Spinner:
            {
                var post = Part.Mesh(t, "Post", Meshes.SpinnerPost, m.ObstacleMain, new Vector3(0f, 0.45f, 0f));
                Part.Colorable(post.gameObject, LevelObjectType.ObstacleMain, post);
                var arm = Part.Node(t, "Arm", new Vector3(0f, 0.6f, 0f));
                var rot = arm.AddComponent<StudioVantor.Rotate>();
                rot.rotateDegreesPerSecond = new Vector3andSpace { value = new Vector3(0f, 110f, 0f), space = Space.Self };
                var bar = Part.Mesh(arm.transform, "Bar", Meshes.SpinnerBar, m.ObstacleBody, Vector3.zero);
                bar.sharedMaterials = new Material?[] { m.ObstacleBody, m.ObstacleStripe };
                Part.Mesh(arm.transform, "EndA", Meshes.Knob, m.ObstacleStripe, new Vector3(0.8f, 0f, 0f));
                Part.Mesh(arm.transform, "EndB", Meshes.Knob, m.ObstacleStripe, new Vector3(-0.8f, 0f, 0f));
                Part.Colorable(arm, LevelObjectType.Obstacle, bar);
                Obstacle(arm, new Vector3(1.9f, 0.4f, 0.4f), Vector3.zero);
                break;
            }
            case PlaceableObjects.Popper:
            {
                Part.Mesh(t, "Hatch", Meshes.Hatch, m.ObstacleStripe, new Vector3(0f, 0.03f, 0f));
                var mover = Part.Node(t, "Mover", Vector3.zero);
                var pp = mover.AddComponent<PingPong>();
                pp.MoveRightAmount = 1.2f;
                pp.isUpdown = false; // rises out of the ground and sinks again
                MovingBlock(mover, new Vector3(0.9f, 1f, 0.9f));
                break;
            }
            case PlaceableObjects.Statue:
            {
                var plinth = Part.Mesh(t, "Plinth", Meshes.Plinth, m.Statue, new Vector3(0f, 0.3f, 0f));
                Part.Colorable(root, LevelObjectType.EnvironmentStatues, plinth);
                Part.Mesh(t, "Figure", Meshes.StatueBody, m.Statue, new Vector3(0f, 1.5f, 0f));
                Part.Mesh(t, "Head", Meshes.StatueHead, m.Statue, new Vector3(0f, 2.6f, 0f));
                Part.Mesh(t, "EarL", Meshes.Dot, m.Statue, new Vector3(-0.35f, 3f, 0f));
                Part.Mesh(t, "EarR", Meshes.Dot, m.Statue, new Vector3(0.35f, 3f, 0f));
                // the plinth stays apart: the palette reaches the shared material through it
                MeshMerge.MergeChildren(t, plinth);
                break;
            }
        }
        return root;
    }

    private void Jelly(Transform parent, Vector3 at, float size)
    {
        var jelly = Part.Node(parent, "Jelly", at + new Vector3(0f, 0.55f * size, 0f));
        jelly.tag = "Collectable";
        var wobble = Part.Node(jelly.transform, "Spin", Vector3.zero);
        var spin = wobble.AddComponent<StudioVantor.Rotate>();
        spin.rotateDegreesPerSecond = new Vector3andSpace { value = new Vector3(0f, 90f, 0f), space = Space.Self };
        var body = Part.Mesh(wobble.transform, "Body", Meshes.Jelly, m.Jelly, Vector3.zero, scale: Vector3.one * size);
        var shine = Part.Mesh(wobble.transform, "Shine", Meshes.Shine, m.Shine, new Vector3(-0.12f, 0.16f, -0.2f) * size, scale: Vector3.one * size);
        Part.Colorable(jelly, LevelObjectType.CollectableJelly, body);
        var trigger = jelly.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.35f * size;
        CollectableLook.Add(jelly, body, shine);
    }

    private void Rail(Transform parent, float travel)
    {
        var rail = Part.Mesh(parent, "Rail", Meshes.RoundedBox(new Vector3(travel + 0.9f, 0.12f, 0.3f), 0.05f), m.ObstacleMain, new Vector3(travel / 2f, 0.06f, 0f));
        Part.Colorable(rail.gameObject, LevelObjectType.ObstacleMain, rail);
    }

    private void MovingBlock(GameObject mover, Vector3 size)
    {
        var block = Part.Mesh(mover.transform, "Block", Meshes.RoundedBox(size, 0.22f), m.ObstacleBody, new Vector3(0f, size.y / 2f, 0f));
        block.sharedMaterials = new Material?[] { m.ObstacleBody, m.ObstacleStripe };
        Part.Mesh(mover.transform, "Face", Meshes.RoundedBox(new Vector3(size.x + 0.02f, 0.18f, size.z + 0.02f), 0.06f), m.ObstacleStripe, new Vector3(0f, size.y * 0.55f, 0f));
        Part.Colorable(mover, LevelObjectType.Obstacle, block);
        Obstacle(mover, size, new Vector3(0f, size.y / 2f, 0f));
    }

    private static void Obstacle(GameObject go, Vector3 size, Vector3 center)
    {
        go.tag = "Obstacle";
        Part.Box(go, size, center, trigger: true);
    }
}

/// <summary>Small helpers to lay out template parts.</summary>
internal static class Part
{
    public static GameObject Node(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    public static MeshRenderer Mesh(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null, Vector3? scale = null)
    {
        var go = Node(parent, name, localPosition);
        if (euler is { } e) go.transform.localEulerAngles = e;
        if (scale is { } s) go.transform.localScale = s;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    public static ColorableObject Colorable(GameObject go, LevelObjectType type, Renderer renderer)
    {
        var c = go.AddComponent<ColorableObject>();
        c.LevelObjectType = type;
        c.Renderers = new[] { renderer };
        return c;
    }

    public static BoxCollider Box(GameObject go, Vector3 size, Vector3 center, bool trigger = false)
    {
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.center = center;
        b.isTrigger = trigger;
        return b;
    }
}
