/*
 * Builds the look of the levels in code: materials, meshes, colour palettes and the scenery around
 * the track. A Materials instance owns one set of materials and is handed in by the caller, while
 * Meshes is static, so its shapes are built once and shared. EnvironmentSets.Build hangs three
 * scenery sets under one root; each starts from Set, which adds fog and clouds, then fills both
 * sides with props at the spots Sides yields. PaletteBook turns a table of hex colours into
 * palettes, and Part.Colorable marks the scenery parts by object type for recolouring. Random
 * placement runs from fixed seeds, so the layout repeats from run to run.
 */
namespace VantorGames.Content;

/// <summary>The shared materials of the level content; palettes recolour the ones objects are typed for.</summary>
internal sealed class Materials
{
    /// <summary>
    /// These initialisers run once per instance, so two instances hold separate materials. Parts
    /// meant to share a material must be built from the same instance.
    /// </summary>
    public readonly Material GroundTop = Lit("GroundTop", "#F6D7F0");
    public readonly Material GroundTrim = Lit("GroundTrim", "#FFFFFF");
    public readonly Material ObstacleBody = Lit("ObstacleBody", "#FF6F91");
    public readonly Material ObstacleStripe = Lit("ObstacleStripe", "#FFFFFF");
    public readonly Material ObstacleLine = Lit("ObstacleLine", "#FF9671");
    public readonly Material ObstacleMain = Lit("ObstacleMain", "#845EC2");
    public readonly Material Jelly = Lit("Jelly", "#7BE495", emission: "#1E6B34");
    public readonly Material Shine = Lit("Shine", "#FFFFFF", emission: "#DDDDDD");
    public readonly Material Statue = Lit("Statue", "#FFC75F");
    public readonly Material Pad = Lit("BalloonPad", "#FFFFFF");
    // Balloon bodies in blues and violets, clear of the green and red of the landing zones drawn on them.
    public readonly Material BalloonEasy = Lit("BalloonEasy", "#7FD3FF", emission: "#0E3E5A");
    public readonly Material BalloonMedium = Lit("BalloonMedium", "#B58CFF", emission: "#35206A");
    public readonly Material BalloonHard = Lit("BalloonHard", "#7A63F0", emission: "#221466");
    /// <summary>The landing zones carry their own colours (vertex colours), lit a little from within so they read at a glance.</summary>
    public readonly Material Zones = Lit("BalloonZones", "#FFFFFF", emission: "#303030");
    public readonly Material BalloonKnot = Lit("BalloonKnot", "#FFFFFF");
    public readonly Material PlayerSuit = Lit("PlayerSuit", "#4D8BFF");
    public readonly Material OpponentSuit = Lit("OpponentSuit", "#FF8A3D");
    public readonly Material Skin = Lit("RunnerSkin", "#FFD9B8");
    public readonly Material White = Lit("White", "#FFFFFF");
    public readonly Material Black = Lit("Black", "#2B2B3A");
    public readonly Material Accent = Lit("Accent", "#FF7BAC");
    public readonly Material Gold = Lit("Gold", "#FFD23F", emission: "#7A5A00");
    public readonly Material Trunk = Lit("Trunk", "#C98B5A");
    public readonly Material Leaf = Lit("Leaf", "#8FE3A2");
    public readonly Material Candy = Lit("Candy", "#FF9CCF");
    public readonly Material CandyStick = Lit("CandyStick", "#FFFFFF");
    public readonly Material Rock = Lit("Rock", "#B8C4FF");
    public readonly Material Cloud = Lit("Cloud", "#FFFFFF", emission: "#BBBBBB");
    /// <summary>
    /// Starts at alpha 0.35, close to the 0.3 the palettes give their fog entry, so the bank is
    /// see-through before a palette is applied too.
    /// </summary>
    public readonly Material Fog = Transparent("Fog", new Color(1f, 1f, 1f, 0.35f));

    /// <summary>
    /// The emission is written even when none is given: black means no glow, so a material never
    /// depends on the shader's default.
    /// </summary>
    private static Material Lit(string name, string hex, string? emission = null)
    {
        var mat = new Material(Color.Hex(hex), name);
        mat.SetColor(Material.EmissionProperty, emission is null ? Color.black : Color.Hex(emission));
        return mat;
    }

    private static Material Transparent(string name, Color color)
    {
        // Queue 3000 is the usual one for transparent materials: solid scenery is drawn first, and
        // the fog then blends over it.
        var mat = new Material(Shader.Find(Shader.TransparentName)) { name = name, color = color, renderQueue = 3000 };
        mat.SetColor(Material.EmissionProperty, Color.black);
        return mat;
    }
}

/// <summary>Meshes of the level content, made once and shared by every copy.</summary>
internal static class Meshes
{
    // A bevel a few pixels wide even up close (trims, tiles, lines) looks the same in two steps as in three.
    public static Mesh RoundedBox(Vector3 size, float radius) => MeshShapes.RoundedBox(size, radius, radius < 0.05f ? 2 : 3);

    /// <summary>
    /// Sizes built on LaneWidth follow the lane when it changes. The other numbers in this list are
    /// fixed and have to be matched to it by hand.
    /// </summary>
    public static readonly Mesh GroundSlab = RoundedBox(new Vector3(LevelContent.LaneWidth, LevelContent.GroundThickness, 5f), 0.25f);
    public static readonly Mesh GroundTrim = RoundedBox(new Vector3(0.2f, 0.06f, 4.6f), 0.03f);
    public static readonly Mesh Post = MeshShapes.Cylinder(0.18f, 3.2f, 16);
    public static readonly Mesh Knob = MeshShapes.Sphere(0.3f, 16, 10);
    /// <summary>
    /// 0.6 wider than the lane, so it hangs over by 0.3 on each side.
    /// </summary>
    public static readonly Mesh Banner = RoundedBox(new Vector3(LevelContent.LaneWidth + 0.6f, 0.6f, 0.2f), 0.1f);
    public static readonly Mesh Line = RoundedBox(new Vector3(LevelContent.LaneWidth, 0.04f, 0.3f), 0.02f);
    public static readonly Mesh Lip = RoundedBox(new Vector3(LevelContent.LaneWidth, 0.2f, 0.3f), 0.08f);
    public static readonly Mesh Pillar = MeshShapes.Cylinder(0.3f, 2.4f, 14);
    public static readonly Mesh Pad = MeshShapes.Torus(1.35f, 0.18f, 28, 10);
    public static readonly Mesh BalloonSkin = MeshShapes.Sphere(LevelContent.BalloonRadius, 28, 18);
    public static readonly Mesh Knot = MeshShapes.Cone(0.2f, 0.3f, 12);
    /// <summary>
    /// A radius of exactly 0.05 still gets three bevel steps, because the test in RoundedBox is a
    /// strict less-than; 0.04 would get two.
    /// </summary>
    public static readonly Mesh Seat = RoundedBox(new Vector3(1f, 0.12f, 0.9f), 0.05f);
    public static readonly Mesh Stick = MeshShapes.Cylinder(0.06f, 1.8f, 8);
    public static readonly Mesh Dot = MeshShapes.Sphere(0.2f, 12, 8);
    public static readonly Mesh RunnerBody = MeshShapes.Capsule(0.42f, 1.2f, 16, 4);
    public static readonly Mesh RunnerHead = MeshShapes.Sphere(0.36f, 16, 10);
    public static readonly Mesh Check = RoundedBox(new Vector3(0.5f, 0.5f, 0.15f), 0.04f);
    public static readonly Mesh Tile = RoundedBox(new Vector3(0.5f, 0.04f, 0.5f), 0.02f);
    public static readonly Mesh KeyBow = MeshShapes.Torus(0.25f, 0.08f, 20, 8);
    public static readonly Mesh KeyShank = MeshShapes.Cylinder(0.07f, 0.8f, 10);
    public static readonly Mesh KeyBit = RoundedBox(new Vector3(0.25f, 0.18f, 0.1f), 0.03f);
    public static readonly Mesh Jelly = MeshShapes.Capsule(0.32f, 0.78f, 16, 5);
    public static readonly Mesh Shine = MeshShapes.Sphere(0.08f, 10, 6);
    public static readonly Mesh Cone = MeshShapes.Cone(0.4f, 1.1f, 20);
    public static readonly Mesh ConeBand = MeshShapes.Torus(0.22f, 0.06f, 20, 8);
    public static readonly Mesh ConeFoot = RoundedBox(new Vector3(0.85f, 0.12f, 0.85f), 0.05f);
    /// <summary>
    /// The 1.4 width and 1.0 depth agree with the Block slot in PlaceableObjects, which sweeps -0.7
    /// to 0.7. Change both together, or the course layout will reckon with the wrong size.
    /// </summary>
    public static readonly Mesh Block = RoundedBox(new Vector3(1.4f, 1f, 1f), 0.25f);
    /// <summary>
    /// 0.02 larger than Block in x and z, so the stripe stands out 0.01 on each face. At equal size
    /// the two surfaces would coincide and flicker.
    /// </summary>
    public static readonly Mesh BlockStripe = RoundedBox(new Vector3(1.42f, 0.2f, 1.02f), 0.08f);
    public static readonly Mesh Bollard = MeshShapes.Capsule(0.2f, 0.9f, 14, 4);
    public static readonly Mesh BollardCap = MeshShapes.Sphere(0.14f, 10, 6);
    public static readonly Mesh SpinnerPost = MeshShapes.Cylinder(0.22f, 0.9f, 14);
    /// <summary>
    /// Half of 1.9 is the 0.95 arm that the Spinner slot in PlaceableObjects gives as its sweep
    /// and, doubled, as its depth.
    /// </summary>
    public static readonly Mesh SpinnerBar = RoundedBox(new Vector3(1.9f, 0.3f, 0.3f), 0.12f);
    public static readonly Mesh Hatch = RoundedBox(new Vector3(1.1f, 0.06f, 1.1f), 0.03f);
    public static readonly Mesh Plinth = RoundedBox(new Vector3(1.4f, 0.6f, 1.4f), 0.15f);
    public static readonly Mesh StatueBody = MeshShapes.Capsule(0.55f, 1.8f, 16, 5);
    public static readonly Mesh StatueHead = MeshShapes.Sphere(0.45f, 16, 10);
    public static readonly Mesh TreeTrunk = MeshShapes.Cylinder(0.35f, 3f, 10);
    public static readonly Mesh TreeCrown = MeshShapes.Sphere(1.8f, 16, 10);
    public static readonly Mesh Hill = MeshShapes.Sphere(6f, 20, 12);
    public static readonly Mesh Lolly = MeshShapes.Sphere(1.4f, 16, 10);
    public static readonly Mesh LollyStick = MeshShapes.Cylinder(0.15f, 4f, 8);
    public static readonly Mesh CandyCone = MeshShapes.Cone(1.6f, 5f, 16);
    public static readonly Mesh Island = MeshShapes.Cone(3f, 4f, 12);
    public static readonly Mesh IslandTop = MeshShapes.Cylinder(3f, 0.8f, 16);
    public static readonly Mesh Puff = MeshShapes.Sphere(2.2f, 14, 8);
    public static readonly Mesh FogBank = MeshShapes.Plane(260f, 700f, 1);
}

/// <summary>The six palettes a level is drawn in: pastel skies, soft fog and six side-object colour sets each.</summary>
internal static class PaletteBook
{
    /// <summary>
    /// The place of a colour in Sets matters: it becomes the index in SideObjectsColorData, and
    /// index 3 is the fog tint. Reordering a row gives colours to other kinds of object.
    /// </summary>
    private static readonly (string Name, string Top, string Bottom, string Ambient, string Fog, string[] Sets)[] Book =
    {
        ("Bubblegum", "#6FB8FF", "#FFC2E2", "#8A7FA8", "#F7C9E4",
            new[] { "#FF4F7B", "#FFD447", "#FF8FC8", "#FFFFFF", "#3EDB7B", "#F58BC4" }),
        ("Lagoon", "#3CC4E0", "#DFFBF5", "#6E9AA0", "#C9F1EE",
            new[] { "#FF6B3D", "#FFD23F", "#4FD1B5", "#FFFFFF", "#FFB627", "#62C9E8" }),
        ("Sherbet", "#FF8C7A", "#FFEFC4", "#A08078", "#FFE0C8",
            new[] { "#6A5AF9", "#FFFFFF", "#FFB26B", "#FFF6EA", "#2ED3A0", "#FFB08F" }),
        ("Mint", "#4FDDB0", "#F0FFE0", "#7FA08C", "#D6F5DD",
            new[] { "#FF5C8A", "#FFE45C", "#7DA7FF", "#FFFFFF", "#FF9A1F", "#8EE3B5" }),
        ("Lavender", "#9B7BFF", "#FFD9F1", "#8C80A8", "#E8D8F8",
            new[] { "#FFA400", "#FFFFFF", "#FF6FB1", "#F8F2FF", "#22D3DB", "#B79BFF" }),
        ("Sunset", "#FF7E6B", "#FFDF8A", "#A08470", "#FFD8B0",
            new[] { "#3F86FF", "#FFFFFF", "#FF5FA2", "#FFF3E3", "#7BD63A", "#FFB36B" }),
    };

    /// <summary>
    /// Makes new palette objects on each call, in the order of the table. The sky's mult and pwer
    /// are the same for all of them; only the colours differ.
    /// </summary>
    public static ColorPalette[] Build() => Book.Select(p =>
    {
        var palette = new ColorPalette
        {
            name = p.Name,
            SkyboxTopColor = Color.Hex(p.Top),
            SkyboxBottomColor = Color.Hex(p.Bottom),
            mult = 1f,
            pwer = 0.8f,
            AmbientColor = Color.Hex(p.Ambient),
            FogColor = Color.Hex(p.Fog),
        };
        palette.SideObjectsColorData = p.Sets.Select((hex, entry) =>
        {
            var c = Color.Hex(hex);
            // Entry 3 tints the fog banks, which stay see-through.
            if (entry == 3) c.a = 0.3f;
            // All four colours derive from c, so the fog's alpha has to be set before this point.
            // For the green channel of #FF4F7B, about 0.31, the albedo is 0.31 and the emission
            // 0.019; the pair colour goes 60% of the way to white, 0.31 + 0.69 * 0.6 = 0.72, and
            // its emission is 0.036.
            return new SideObjectsColorData
            {
                SideAlbedo = c,
                SideEmission = c * 0.06f,
                SidePairAlbedo = Color.Lerp(c, Color.white, 0.6f),
                SidePairEmission = Color.Lerp(c, Color.white, 0.6f) * 0.05f,
            };
        }).ToArray();
        return palette;
    }).ToArray();
}

/// <summary>Three complete environment sets: side scenery along the whole track, clouds above and a fog bank below.</summary>
internal static class EnvironmentSets
{
    /// <summary>
    /// Where scenery stops along z. The prop, hill and cloud loops run up to it and the fog bank is
    /// centred on half of it, so a longer track needs a larger value here.
    /// </summary>
    public const float TrackEnd = 460f;

    /// <summary>
    /// Builds all the sets up front and leaves each one switched off under an active root, so
    /// nothing shows until one is activated. The array order is Meadow, Candy, Islands; code that
    /// picks by index depends on it.
    /// </summary>
    public static EnvironmentManager Build(Materials m)
    {
        var root = new GameObject("Environments");
        var manager = root.AddComponent<EnvironmentManager>();
        manager.Environments = new[] { Meadow(root.transform, m), Candy(root.transform, m), Islands(root.transform, m) };
        foreach (var env in manager.Environments) env.SetActive(false);
        return manager;
    }

    /// <summary>
    /// The common start of each environment: a node holding the fog bank and the clouds, to which
    /// the caller adds its own props. Only the fog is marked for recolouring here; the clouds keep
    /// their material's colour.
    /// </summary>
    private static GameObject Set(Transform parent, string name, Materials m)
    {
        var env = Part.Node(parent, name, Vector3.zero);
        // Lies at y -9, below the props, which stand at -6, and halfway along the track at z 230.
        var fog = Part.Mesh(env.transform, "FogBank", Meshes.FogBank, m.Fog, new Vector3(-10f, -9f, TrackEnd / 2f));
        Part.Colorable(fog.gameObject, LevelObjectType.Fog, fog);
        var clouds = Part.Node(env.transform, "Clouds", Vector3.zero);
        // The seed comes from the length of the name: Meadow gives 6 * 31 + 7 = 193, Candy 162,
        // Islands 224. Names of equal length would get identical clouds, and a rename that changes
        // the length moves them.
        var rng = new RandomSource(name.Length * 31 + 7);
        for (float z = -20f; z < TrackEnd; z += rng.Range(22f, 40f))
        {
            float x = rng.Range(-70f, 50f), y = rng.Range(16f, 30f);
            // One cloud is three puffs 2.6 apart in x with the middle one raised by 1. Stretched
            // to a half-width of about 2.9, they overlap into a single shape.
            for (int i = 0; i < 3; i++)
                Part.Mesh(clouds.transform, "Puff", Meshes.Puff, m.Cloud, new Vector3(x + i * 2.6f, y + (i == 1 ? 1f : 0f), z), scale: new Vector3(1.3f, 0.8f, 1f));
        }
        return env;
    }

    // Side scenery stands left of the leftmost lane and right of the player's lane, clear of the track.
    private static IEnumerable<(float x, float z)> Sides(RandomSource rng, float spacing)
    {
        // Yields a left spot, then a right one half a spacing further on, so the sides don't line
        // up. With spacing 14 the next pair follows 14 to 22.4 later, and the last right spot may
        // lie a little past TrackEnd. The iterator is lazy and shares rng with the loop that
        // consumes it, so draws made in the loop body fall between these; adding a draw there, or
        // collecting the spots first, changes the whole layout.
        for (float z = -10f; z < TrackEnd; z += spacing + rng.Range(0f, spacing * 0.6f))
        {
            yield return (-32f - rng.Range(0f, 14f), z);
            yield return (10f + rng.Range(0f, 14f), z + spacing * 0.5f);
        }
    }

    private static GameObject Meadow(Transform parent, Materials m)
    {
        var env = Set(parent, "Meadow", m);
        var rng = new RandomSource(11);
        foreach (var (x, z) in Sides(rng, 14f))
        {
            var tree = Part.Node(env.transform, "Tree", new Vector3(x, -6f, z));
            // The trunk is 3 high and centred on its origin, so lifting it 1.5 puts its foot on
            // the node at y -6. The crown at 4 covers its top.
            Part.Mesh(tree.transform, "Trunk", Meshes.TreeTrunk, m.Trunk, new Vector3(0f, 1.5f, 0f));
            var crown = Part.Mesh(tree.transform, "Crown", Meshes.TreeCrown, m.Leaf, new Vector3(0f, 4f, 0f), scale: Vector3.one * rng.Range(0.9f, 1.4f));
            Part.Colorable(crown.gameObject, LevelObjectType.EnvironmentStatues, crown);
        }
        // Hills stand at even steps of 55, the right row shifted by 25. Being flattened spheres
        // centred at y -10, they show only their caps: on the left 6 * 0.7 = 4.2 above the centre,
        // up to -5.8, just over the feet of the trees.
        for (float z = 0f; z < TrackEnd; z += 55f)
        {
            Part.Mesh(env.transform, "Hill", Meshes.Hill, m.Leaf, new Vector3(-50f, -10f, z), scale: new Vector3(1.6f, 0.7f, 1.2f));
            Part.Mesh(env.transform, "Hill", Meshes.Hill, m.Leaf, new Vector3(28f, -10f, z + 25f), scale: new Vector3(1.4f, 0.6f, 1.2f));
        }
        return env;
    }

    private static GameObject Candy(Transform parent, Materials m)
    {
        var env = Set(parent, "Candy", m);
        var rng = new RandomSource(23);
        // Flips after each spot. Since Sides alternates left and right, starting from false puts
        // lollipops on the left and candy cones on the right throughout; true would swap the
        // sides.
        bool cone = false;
        foreach (var (x, z) in Sides(rng, 12f))
        {
            var prop = Part.Node(env.transform, cone ? "CandyCone" : "Lollipop", new Vector3(x, -6f, z));
            if (cone)
            {
                // The cone is 5 high, so it reaches from 0 to 5 and the cherry at 5.1 sits on its
                // tip.
                Part.Mesh(prop.transform, "Cone", Meshes.CandyCone, m.Candy, new Vector3(0f, 2.5f, 0f));
                Part.Mesh(prop.transform, "Cherry", Meshes.Knob, m.Accent, new Vector3(0f, 5.1f, 0f), scale: Vector3.one * 2f);
            }
            else
            {
                Part.Mesh(prop.transform, "Stick", Meshes.LollyStick, m.CandyStick, new Vector3(0f, 2f, 0f));
                var top = Part.Mesh(prop.transform, "Candy", Meshes.Lolly, m.Candy, new Vector3(0f, 4.6f, 0f), scale: Vector3.one * rng.Range(0.9f, 1.3f));
                Part.Colorable(top.gameObject, LevelObjectType.EnvironmentStatues, top);
            }
            cone = !cone;
        }
        return env;
    }

    private static GameObject Islands(Transform parent, Materials m)
    {
        var env = Set(parent, "Islands", m);
        var rng = new RandomSource(37);
        foreach (var (x, z) in Sides(rng, 20f))
        {
            float y = rng.Range(-4f, 3f);
            // The factor 1.2 moves the islands further out than the other props: left ones to
            // between -38.4 and -55.2, right ones to between 12 and 28.8. They float at their own
            // heights instead of standing at -6.
            var island = Part.Node(env.transform, "Island", new Vector3(x * 1.2f, y, z));
            // Turned upside down, the cone has its point at y -4 and its flat base at 0, where the
            // 0.8 thick grass disc rests on it.
            Part.Mesh(island.transform, "Rock", Meshes.Island, m.Rock, new Vector3(0f, -2f, 0f), new Vector3(180f, 0f, 0f));
            var top = Part.Mesh(island.transform, "Grass", Meshes.IslandTop, m.Leaf, new Vector3(0f, 0.4f, 0f));
            Part.Colorable(top.gameObject, LevelObjectType.EnvironmentStatues, top);
            Part.Mesh(island.transform, "Tree", Meshes.TreeCrown, m.Leaf, new Vector3(0.8f, 2.2f, 0f), scale: Vector3.one * 0.6f);
        }
        return env;
    }
}
