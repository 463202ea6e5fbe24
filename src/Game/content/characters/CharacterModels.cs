using static VantorGames.CharacterRig;

namespace VantorGames;

/// <summary>
/// The character models every racer carries: four toy-like figures built from smooth primitives, each with two
/// variants (dress variant and hair list), eight dresses (four styles in two colours), six skins, eight hair or hat
/// styles (the same list on every model, so an accessory is the same thing whoever wears it; variant 1 wears its hair
/// in a party colour where the model has one), a crown, two collectable magnets and blend shape 0 as body size.
/// </summary>
public static partial class CharacterModels
{
    public const int ModelCount = 4;
    public const int DressCount = 8;
    public const int HairCount = 8;

    public static readonly string[] ModelNames = ["BUBBLES", "PIP", "BUNNY", "BLOB"];
    /// <summary>The dress styles; dress d is style d % 4 in colour <see cref="DressColors"/>[d].</summary>
    public static readonly string[] DressNames = ["SPORTY", "TUTU", "OVERALLS", "HERO"];

    /// <summary>Body colour and trim colour of each dress (accent names of <see cref="CharacterPalette"/>).</summary>
    public static readonly (string main, string trim)[] DressColors =
    [
        ("red", "white"), ("pink", "white"), ("denim", "red"), ("purple", "red"),
        ("blue", "white"), ("lilac", "white"), ("green", "orange"), ("teal", "pink"),
    ];

    /// <summary>The hair and hat styles every model wears, in store order.</summary>
    public static readonly string[] HairStyleList = ["Cap", "Beanie", "TopHat", "PartyHat", "Flower", "Bow", "Pigtails", "Spiky"];

    /// <summary>How one model differs from the others.</summary>
    private sealed class ModelShape
    {
        public string name = "";
        public Proportions rig = new();
        public float head = 0.24f;          // head radius
        public Vector3 headShape = Vector3.one;
        public float limb = 1f;             // limb thickness factor
        public float torsoWidth = 1f;
        public bool ears;                   // bunny ears
        public bool antenna;
        public bool mirrored;               // body shape made fat-first, for the mirrored size setter
        public string hairTone = "brown";
        /// <summary>Variant 1's hair colour; null: the variant wears the model's own hair list.</summary>
        public string? partyTone;
        public string shoe = "white";
    }

    private static readonly ModelShape[] Shapes =
    [
        new ModelShape
        {
            name = "Bubbles", hairTone = "brown", partyTone = "pink", shoe = "red",
        },
        new ModelShape
        {
            name = "Pip", hairTone = "blonde", shoe = "blue",
            rig = new Proportions { hipHeight = 0.84f, thigh = 0.39f, neckRise = 0.52f, shoulderRise = 0.42f },
            head = 0.23f, headShape = new Vector3(1f, 1.06f, 1f), limb = 0.92f, torsoWidth = 0.94f,
            partyTone = "ginger",
        },
        new ModelShape
        {
            name = "Bunny", hairTone = "pink", shoe = "yellow", ears = true,
            rig = new Proportions { hipHeight = 0.72f, thigh = 0.33f, neckRise = 0.47f, shoulderRise = 0.37f, shoulderWidth = 0.25f },
            head = 0.27f, headShape = new Vector3(1.05f, 0.97f, 1f), limb = 1.05f, torsoWidth = 0.96f,
            partyTone = "blonde",
        },
        new ModelShape
        {
            name = "Blob", hairTone = "blue", shoe = "orange", antenna = true, mirrored = true,
            rig = new Proportions { hipHeight = 0.74f, thigh = 0.34f, neckRise = 0.45f, shoulderRise = 0.36f, shoulderWidth = 0.29f },
            head = 0.26f, headShape = new Vector3(1.08f, 0.95f, 1.02f), limb = 1.12f, torsoWidth = 1.1f,
        },
    ];

    /// <summary>Adds every model under <paramref name="racer"/> and a <see cref="CharacterChanger"/> that owns them.</summary>
    public static CharacterChanger AddTo(GameObject racer)
    {
        var changer = racer.GetComponent<CharacterChanger>() ?? racer.AddComponent<CharacterChanger>();
        changer.Characters.Clear();
        for (int i = 0; i < ModelCount; i++) changer.Characters.Add(Build(i, racer.transform));
        return changer;
    }

    /// <summary>
    /// Builds every model's meshes ahead of need, in a scene of its own that is then torn down, so a start-up can do
    /// it on a spare core: the meshes are shared by every scene, and the game's own models then find them made.
    /// Run on a thread with no scene of its own.
    /// </summary>
    public static void MakeMeshes()
    {
        var scene = new Scene();
        try
        {
            for (int i = 0; i < ModelCount; i++) Build(i, GameObject.CreateTemplate("Model meshes").transform);
        }
        finally { scene.Teardown(); }
    }

    /// <summary>Builds model <paramref name="index"/> under <paramref name="parent"/>, shown, in its first dress.</summary>
    public static CharacterComponents Build(int index, Transform parent)
    {
        var s = Shapes[index];
        var root = new GameObject("Model " + s.name);
        root.transform.SetParent(parent, false);
        var bones = CharacterRig.Build(root.transform, s.rig);
        var c = new CharacterComponents
        {
            modelTransform = root.transform,
            SkinMaterialIndex = 0,
            DressMaterialIndex = 1,
            ColorMaterialIndex = 1,
            Skins = CharacterPalette.Skins,
        };
        var look = root.AddComponent<ModelLook>();
        var parts = new PartMaker(s, bones, look);

        // The body: the size owner, its shorts over it, the torso in the dress colour.
        var body = parts.Sized("Body", Hips, Pelvis(1f), HipSwell, follows: false);
        look.body = body;
        parts.Sized("Shorts", Hips, Pelvis(1.045f), HipSwell, dress: true);
        parts.Rigid("Torso", Spine, Torso(s), dress: true);
        parts.Rigid("Neck", Spine, new MeshKit("Neck").Limb(new Vector3(0f, 0.36f, 0f), new Vector3(0f, s.rig.neckRise, 0f), 0.065f * s.limb), skin: true);
        parts.Rigid("Head", Head, HeadMesh(s), skin: true);
        parts.Rigid("Face", Head, Face(s), material: CharacterPalette.White);
        if (s.antenna)
            parts.Rigid("Antenna", Head, new MeshKit("Antenna")
                .Limb(HeadCentre(s) + new Vector3(0f, 0.9f * s.head, 0f), HeadCentre(s) + new Vector3(0.05f, 1.45f * s.head, 0f), 0.018f)
                .Add(MeshKit.Sphere, HeadCentre(s) + new Vector3(0.06f, 1.5f * s.head, 0f), 0.09f), material: CharacterPalette.Accent("yellow"));
        foreach (int side in new[] { -1, 1 })
        {
            int upper = side < 0 ? UpperArmL : UpperArmR, lower = side < 0 ? LowerArmL : LowerArmR;
            int thigh = side < 0 ? ThighL : ThighR, shin = side < 0 ? ShinL : ShinR;
            string tag = side < 0 ? ".L" : ".R";
            float r = s.limb;
            parts.Rigid("Sleeve" + tag, upper, new MeshKit("Sleeve").Add(MeshKit.Sphere, new Vector3(0f, -0.02f, 0f), 0.17f * r), dress: true);
            parts.Rigid("UpperArm" + tag, upper, new MeshKit("Arm").Limb(Vector3.zero, new Vector3(0f, -s.rig.upperArm, 0f), 0.055f * r), skin: true);
            parts.Rigid("LowerArm" + tag, lower, new MeshKit("Forearm").Limb(Vector3.zero, new Vector3(0f, -0.2f, 0f), 0.05f * r)
                .Add(MeshKit.Sphere, new Vector3(0f, -0.25f, 0.005f), 0.15f * r), skin: true);
            float sideSign = side;
            parts.Sized("Thigh" + tag, thigh, new MeshKit("Thigh").Limb(new Vector3(0f, 0.02f, 0f), new Vector3(0f, -s.rig.thigh + 0.02f, 0f), 0.085f * r),
                p => ThighSwell(p, sideSign, s.rig.thigh), skin: true);
            parts.Sized("Cuff" + tag, thigh, new MeshKit("Cuff").Limb(new Vector3(0f, 0.03f, 0f), new Vector3(0f, -0.1f, 0f), 0.096f * r),
                p => ThighSwell(p, sideSign, s.rig.thigh) * 1.04f, dress: true);
            parts.Rigid("Shin" + tag, shin, new MeshKit("Shin").Limb(Vector3.zero, new Vector3(0f, -s.rig.thigh + 0.04f, 0f), 0.068f * r), skin: true);
            parts.Rigid("Shoe" + tag, shin, new MeshKit("Shoe")
                .Add(MeshKit.RoundedBox, new Vector3(0f, -s.rig.thigh - 0.02f, 0.045f), new Vector3(0.14f, 0.1f, 0.24f) * r)
                .Add(MeshKit.Sphere, new Vector3(0f, -s.rig.thigh - 0.015f, 0.14f), new Vector3(0.14f, 0.1f, 0.1f) * r), material: CharacterPalette.Accent(s.shoe));
        }

        // Collectables fly to the seat or the tummy.
        c.ParticleMagnet = Point("Magnet Seat", bones[Hips], new Vector3(0f, -0.05f, -0.26f));
        c.ParticleMagnet2 = Point("Magnet Tummy", bones[Spine], new Vector3(0f, 0.12f, 0.24f));

        c.Dresses = Dresses(parts, s);
        c.HatStyles = HairStyleList.Select((h, i) => HairStyle(h, parts, s, s.hairTone, $"Hair {i} {h}")).ToList();
        c.HatStyles2 = s.partyTone is { } party
            ? HairStyleList.Select((h, i) => HairStyle(h, parts, s, party, $"Hair B{i} {h}")).ToList()
            : new List<GameObject>();
        c.CrownObject = parts.Rigid("Crown", Head, Crown(s), material: CharacterPalette.White).gameObject;
        c.CrownObject.SetActive(false);

        var setter = s.mirrored ? body.gameObject.AddComponent<GenderlessBlendShapeSetter>() : body.gameObject.AddComponent<BlendShapeValueSetter>();
        setter.SkinnedMeshRenderer = body;
        c.blendShapeSetter = setter;
        foreach (var dress in c.Dresses)
            foreach (var piece in dress.Dresses.SelectMany(set => set.Dresses)) piece.SetActive(false);
        body.sharedMaterials = [c.Skins[0], c.Dresses[0].ActivateDress(0)];
        setter.SetBlendShapeWeight(0, 42f);
        foreach (var h in c.HatStyles.Concat(c.HatStyles2)) h.SetActive(false);
        c.HatStyles[0].SetActive(true);

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = CharacterPoses.Controller;
        animator.SetBones(bones);
        c.animator = animator;
        look.Sync();
        return c;
    }

    private static Transform Point(string name, Transform parent, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    // ---------------- body shapes ----------------

    private static MeshKit Pelvis(float grow) => new MeshKit("Pelvis")
        .Add(MeshKit.Sphere, new Vector3(0f, -0.01f, -0.005f), new Vector3(0.34f, 0.29f, 0.28f) * grow)
        .Add(MeshKit.Sphere, new Vector3(0f, 0.08f, 0.012f), new Vector3(0.33f, 0.24f, 0.27f) * grow)
        .Add(MeshKit.Sphere, new Vector3(-0.068f, -0.05f, -0.045f), new Vector3(0.19f, 0.2f, 0.19f) * grow)
        .Add(MeshKit.Sphere, new Vector3(0.068f, -0.05f, -0.045f), new Vector3(0.19f, 0.2f, 0.19f) * grow);

    private static MeshKit Torso(ModelShape s) => new MeshKit("Torso")
        .Add(MeshKit.Capsule, new Vector3(0f, 0.2f, 0f), new Vector3(0.4f * s.torsoWidth, 0.24f, 0.31f))
        .Add(MeshKit.Sphere, new Vector3(0f, 0.36f, -0.005f), new Vector3(0.5f * s.torsoWidth + 0.04f, 0.18f, 0.3f));

    private static Vector3 HeadCentre(ModelShape s) => new(0f, s.head * 0.92f, 0.01f);

    private static MeshKit HeadMesh(ModelShape s)
    {
        var k = new MeshKit("Head").Add(MeshKit.Sphere, HeadCentre(s), s.headShape * (2f * s.head));
        // a little button nose
        k.Add(MeshKit.Sphere, HeadCentre(s) + new Vector3(0f, -0.1f * s.head, 0.98f * s.head), 0.2f * s.head);
        if (s.ears)
        {
            foreach (int side in new[] { -1, 1 })
            {
                var baseAt = HeadCentre(s) + new Vector3(side * 0.42f * s.head, 0.8f * s.head, -0.05f);
                k.Add(MeshKit.Sphere, baseAt + new Vector3(side * 0.05f, 0.2f, 0f), new Vector3(0.13f, 0.46f, 0.08f), new Vector3(0f, 0f, -side * 12f));
            }
        }
        return k;
    }

    /// <summary>Eyes with a sparkle, rosy cheeks and a small mouth: one mesh in four colours.</summary>
    private static MeshKit Face(ModelShape s)
    {
        var hc = HeadCentre(s);
        float R = s.head;
        var k = new MeshKit("Face");
        foreach (int side in new[] { -1, 1 })
        {
            k.Tint(CharacterPalette.Eye).Add(MeshKit.Sphere, hc + new Vector3(side * 0.36f * R, 0.08f * R, 0.88f * R), new Vector3(0.26f, 0.34f, 0.16f) * R);
            k.Tint(CharacterPalette.White).Add(MeshKit.Sphere, hc + new Vector3(side * 0.36f * R + 0.035f * R, 0.16f * R, 0.95f * R), 0.1f * R);
            k.Tint(CharacterPalette.Cheek).Add(MeshKit.Sphere, hc + new Vector3(side * 0.58f * R, -0.2f * R, 0.75f * R), new Vector3(0.3f, 0.18f, 0.12f) * R);
        }
        k.Tint(CharacterPalette.Mouth).Add(MeshKit.Sphere, hc + new Vector3(0f, -0.32f * R, 0.9f * R), new Vector3(0.28f, 0.14f, 0.12f) * R);
        return k;
    }

    private static MeshKit Crown(ModelShape s)
    {
        var top = HeadCentre(s) + new Vector3(0f, 1.02f * s.head, 0f);
        var k = new MeshKit("Crown").Tint(CharacterPalette.Gold).Add(MeshKit.Torus, top, new Vector3(1.1f * s.head, 0.9f, 1.1f * s.head));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2f / 5f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            k.Tint(CharacterPalette.Gold).Add(MeshKit.Cone, top + dir * 0.5f * s.head + new Vector3(0f, 0.11f, 0f), new Vector3(0.12f, 0.2f, 0.12f));
            k.Tint(CharacterPalette.Jewel).Add(MeshKit.Sphere, top + dir * 0.56f * s.head, 0.05f)
                .Add(MeshKit.Sphere, top + dir * 0.5f * s.head + new Vector3(0f, 0.22f, 0f), 0.045f);
        }
        return k;
    }

    /// <summary>
    /// How far a point of the hips moves at size 100: hips widen, the seat rounds out backwards and sits a touch
    /// lower, fading away above the waist so the torso joint stays closed.
    /// </summary>
    public static Vector3 HipSwell(Vector3 p)
    {
        float dy = p.y + 0.04f;
        float band = MathF.Exp(-(dy * dy) / (2f * 0.13f * 0.13f));
        var d = new Vector3(p.x * 1.25f, 0f, p.z * 0.35f) * band;
        if (p.z < 0f)
        {
            // the seat: rounder and further out the further back a point is
            float seat = Mathf.SmoothStep(0f, 1f, -p.z / 0.13f) * band;
            d.z += p.z * 1.7f * seat;
            d.y -= 0.05f * seat;
            d.x += p.x * 0.25f * seat;
        }
        return d;
    }

    /// <summary>Thighs swell most at the top and on the outside and back, little at the knee.</summary>
    public static Vector3 ThighSwell(Vector3 p, float side, float thighLength)
    {
        float k = Mathf.Lerp(0.15f, 1f, Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(-thighLength, 0.02f, p.y)));
        var d = new Vector3(p.x * 1.5f, 0f, p.z * 1.2f) * k;
        d.x += side * 0.05f * k;
        if (p.z < 0f) d.z += p.z * 0.5f * k;
        return d;
    }

    // ---------------- dresses ----------------

    private static DressInfo[] Dresses(PartMaker parts, ModelShape s)
    {
        var dresses = new DressInfo[DressCount];
        for (int d = 0; d < DressCount; d++)
        {
            var (main, trim) = DressColors[d];
            dresses[d] = Dress(d % DressNames.Length, CharacterPalette.Accent(main), CharacterPalette.Accent(trim), parts, s);
        }
        return dresses;
    }

    /// <summary>
    /// One dress: a style in a body colour. Both variants wear the body colour, so a dress is the same colour on
    /// every character; the variants differ in their pieces (and the pieces' trim).
    /// </summary>
    private static DressInfo Dress(int style, Material main, Material trim, PartMaker parts, ModelShape s)
    {
        float w = s.torsoWidth;
        DressInfo Make(Transform[] pieces0, Transform[] pieces1) => new()
        {
            DressMaterial = [main, main],
            Dresses = [new DressSet { Dresses = pieces0.Select(t => t.gameObject).ToList() }, new DressSet { Dresses = pieces1.Select(t => t.gameObject).ToList() }],
        };
        Transform Piece(string name, int bone, MeshKit kit, Material m) => parts.Rigid(name, bone, kit, material: m).transform;
        // Skirts flare less than the hips they sit on, so a big body does not turn them into saucers.
        Transform SizedPiece(string name, MeshKit kit, Material m) => parts.Sized(name, Hips, kit, p => HipSwell(p) * 0.7f, material: m).transform;

        var white = CharacterPalette.White;
        var yellow = CharacterPalette.Accent("yellow");
        switch (style)
        {
            case 0: // sporty: stripes and wristbands, or a jersey number and socks
                return Make(
                [
                    Piece("Sporty Stripe", Spine, new MeshKit("Stripe").Add(MeshKit.Torus, new Vector3(0f, 0.24f, 0f), new Vector3(0.43f * w, 0.45f, 0.33f))
                        .Add(MeshKit.Torus, new Vector3(0f, 0.14f, 0f), new Vector3(0.42f * w, 0.45f, 0.32f)), trim),
                    Piece("Sporty Band.L", LowerArmL, new MeshKit("Band").Add(MeshKit.Torus, new Vector3(0f, -0.17f, 0f), new Vector3(0.13f, 0.9f, 0.13f) * s.limb), trim),
                    Piece("Sporty Band.R", LowerArmR, new MeshKit("Band").Add(MeshKit.Torus, new Vector3(0f, -0.17f, 0f), new Vector3(0.13f, 0.9f, 0.13f) * s.limb), trim),
                ],
                [
                    Piece("Jersey Number", Spine, new MeshKit("Number").Add(MeshKit.RoundedBox, new Vector3(0f, 0.22f, -0.155f), new Vector3(0.16f, 0.19f, 0.03f))
                        .Add(MeshKit.RoundedBox, new Vector3(0f, 0.22f, 0.155f), new Vector3(0.1f, 0.12f, 0.03f)), trim),
                    Piece("Jersey Sock.L", ShinL, new MeshKit("Sock").Limb(new Vector3(0f, -0.16f, 0f), new Vector3(0f, -0.28f, 0f), 0.074f * s.limb), white),
                    Piece("Jersey Sock.R", ShinR, new MeshKit("Sock").Limb(new Vector3(0f, -0.16f, 0f), new Vector3(0f, -0.28f, 0f), 0.074f * s.limb), white),
                ]);
            case 1: // a tutu with a bow, or a skirt with a belt
                return Make(
                [
                    SizedPiece("Tutu", new MeshKit("Tutu")
                        .Add(MeshKit.Torus, new Vector3(0f, -0.02f, 0f), new Vector3(0.58f, 1.4f, 0.52f))
                        .Add(MeshKit.Torus, new Vector3(0f, -0.07f, 0f), new Vector3(0.64f, 1.2f, 0.58f)), main),
                    Piece("Tutu Bow", Spine, Bow(new Vector3(0f, 0.4f, 0.15f), 0.6f), main),
                ],
                [
                    SizedPiece("Skirt", new MeshKit("Skirt").Add(MeshKit.Cone, new Vector3(0f, -0.03f, -0.005f), new Vector3(0.6f, 0.38f, 0.56f)), main),
                    Piece("Skirt Belt", Spine, new MeshKit("Belt").Add(MeshKit.Torus, new Vector3(0f, 0.05f, 0f), new Vector3(0.42f * w, 1f, 0.33f)), trim),
                ]);
            case 2: // overalls with buttons, or suspenders and a bow tie
                return Make(
                [
                    Piece("Overalls Bib", Spine, new MeshKit("Bib")
                        .Add(MeshKit.RoundedBox, new Vector3(0f, 0.15f, 0.14f), new Vector3(0.25f * w, 0.22f, 0.06f))
                        .Add(MeshKit.RoundedBox, new Vector3(-0.09f * w, 0.3f, 0.015f), new Vector3(0.05f, 0.05f, 0.36f), new Vector3(0f, 0f, 0f))
                        .Add(MeshKit.RoundedBox, new Vector3(0.09f * w, 0.3f, 0.015f), new Vector3(0.05f, 0.05f, 0.36f))
                        .Add(MeshKit.RoundedBox, new Vector3(-0.09f * w, 0.2f, -0.15f), new Vector3(0.05f, 0.26f, 0.04f))
                        .Add(MeshKit.RoundedBox, new Vector3(0.09f * w, 0.2f, -0.15f), new Vector3(0.05f, 0.26f, 0.04f)), main),
                    Piece("Overalls Buttons", Spine, new MeshKit("Buttons")
                        .Add(MeshKit.Sphere, new Vector3(-0.09f * w, 0.24f, 0.175f), 0.04f)
                        .Add(MeshKit.Sphere, new Vector3(0.09f * w, 0.24f, 0.175f), 0.04f), yellow),
                ],
                [
                    Piece("Suspenders", Spine, new MeshKit("Suspenders")
                        .Add(MeshKit.RoundedBox, new Vector3(-0.1f * w, 0.2f, 0.16f), new Vector3(0.04f, 0.3f, 0.03f), new Vector3(0f, 0f, -6f))
                        .Add(MeshKit.RoundedBox, new Vector3(0.1f * w, 0.2f, 0.16f), new Vector3(0.04f, 0.3f, 0.03f), new Vector3(0f, 0f, 6f))
                        .Add(MeshKit.RoundedBox, new Vector3(-0.1f * w, 0.2f, -0.16f), new Vector3(0.04f, 0.3f, 0.03f))
                        .Add(MeshKit.RoundedBox, new Vector3(0.1f * w, 0.2f, -0.16f), new Vector3(0.04f, 0.3f, 0.03f)), trim),
                    Piece("Bow Tie", Spine, Bow(new Vector3(0f, 0.43f, 0.14f), 0.5f), trim),
                ]);
            default: // a hero's cape and emblem, or a cape and a belt
                return Make(
                [
                    Piece("Cape", Spine, Cape(w), trim),
                    Piece("Emblem", Spine, new MeshKit("Emblem").Add(MeshKit.Sphere, new Vector3(0f, 0.24f, 0.16f), new Vector3(0.14f, 0.14f, 0.05f)), yellow),
                ],
                [
                    Piece("Cape", Spine, Cape(w), trim),
                    Piece("Hero Belt", Spine, new MeshKit("Belt").Add(MeshKit.Torus, new Vector3(0f, 0.04f, 0f), new Vector3(0.43f * w, 1.2f, 0.34f))
                        .Add(MeshKit.RoundedBox, new Vector3(0f, 0.04f, 0.17f), new Vector3(0.09f, 0.07f, 0.03f)), yellow),
                ]);
        }
    }

    private static MeshKit Bow(Vector3 at, float size) => new MeshKit("Bow")
        .Add(MeshKit.Sphere, at + new Vector3(-0.07f, 0f, 0f) * size, new Vector3(0.16f, 0.11f, 0.06f) * size, new Vector3(0f, 0f, 12f))
        .Add(MeshKit.Sphere, at + new Vector3(0.07f, 0f, 0f) * size, new Vector3(0.16f, 0.11f, 0.06f) * size, new Vector3(0f, 0f, -12f))
        .Add(MeshKit.Sphere, at, 0.06f * size);

    private static MeshKit Cape(float w) => new MeshKit("Cape")
        .Add(MeshKit.RoundedBox, new Vector3(0f, 0.08f, -0.2f), new Vector3(0.44f * w, 0.62f, 0.035f), new Vector3(-10f, 0f, 0f))
        .Add(MeshKit.Torus, new Vector3(0f, 0.4f, 0f), new Vector3(0.34f * w, 0.8f, 0.3f));

    /// <summary>Makes the objects of one model's parts, on its bones, and registers them with its look.</summary>
    private sealed class PartMaker
    {
        private readonly ModelShape shape;
        private readonly Transform[] bones;
        private readonly ModelLook look;

        public PartMaker(ModelShape shape, Transform[] bones, ModelLook look)
        {
            this.shape = shape;
            this.bones = bones;
            this.look = look;
        }

        public Transform Bone(int index) => bones[index];

        public MeshRenderer Rigid(string name, int bone, MeshKit kit, bool skin = false, bool dress = false, Material? material = null)
        {
            var go = new GameObject(name);
            go.transform.SetParent(bones[bone], false);
            go.AddComponent<MeshFilter>().sharedMesh = SharedMesh(name, bone, kit.Build);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = material ?? CharacterPalette.White;
            if (skin) look.skinParts.Add(r);
            if (dress) look.dressParts.Add(r);
            return r;
        }

        public SkinnedMeshRenderer Sized(string name, int bone, MeshKit kit, Func<Vector3, Vector3> swell, bool skin = false, bool dress = false, Material? material = null, bool follows = true)
        {
            var go = new GameObject(name);
            go.transform.SetParent(bones[bone], false);
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = SharedMesh(name, bone, () => kit.BuildWithSize(swell, shape.mirrored));
            r.sharedMaterial = material ?? CharacterPalette.White;
            if (skin) look.skinParts.Add(r);
            if (dress) look.dressParts.Add(r);
            if (follows) look.sizeParts.Add(r);
            return r;
        }

        // Every racer carries the same models: build each mesh once.
        private Mesh SharedMesh(string name, int bone, Func<Mesh> build)
        {
            string key = shape.name + "/" + bone + "/" + name;
            // Shared by every scene on every thread (parallel tests build models at once).
            lock (meshes)
            {
                if (!meshes.TryGetValue(key, out var m))
                {
                    m = build();
                    m.name = shape.name + " " + name;
                    meshes[key] = m;
                }
                return m;
            }
        }
    }

    private static readonly Dictionary<string, Mesh> meshes = new();
}
