/*
 * Builds racers for the appearance tests out of plain objects, so that no game assets are needed.
 * The constructor takes or creates a harness, adds a CharacterChanger and fills it with the
 * results of Model, whose object and material names encode model, dress and variant for the tests
 * to compare. The player's selections are static, so the fixture that owns the harness resets them
 * when it is created and when it is disposed.
 */
using VantorGames;

namespace Game.Tests;

/// <summary>
/// A racer with a few small models: each has a body renderer with a size shape, two dresses of two variants
/// (one piece each), three skins, three hair styles and, on request, alternative styles for variant 1.
/// </summary>
public sealed class AppearanceFixture : IDisposable
{
    public FlowHarness H { get; }
    public GameObject Racer { get; }
    public CharacterChanger Changer { get; }
    /// <summary>
    /// True only for the fixture that created the harness; a fixture that borrows one must not
    /// reset selections or dispose it.
    /// </summary>
    private readonly bool ownsHarness;

    /// <summary>A racer in a fresh scene, or in the scene of <paramref name="sharedWith"/> (which then owns the scene).</summary>
    public AppearanceFixture(int models = 3, bool alternativeHair = false, bool mirrored = false, AppearanceFixture? sharedWith = null)
    {
        ownsHarness = sharedWith is null;
        H = sharedWith?.H ?? new FlowHarness();
        // Skipped for a second racer, because it would wipe selections already made for the first.
        if (ownsHarness) CharacterChanger.ResetSelections();
        Racer = new GameObject(sharedWith is null ? "racer" : "racer 2");
        Changer = Racer.AddComponent<CharacterChanger>();
        for (int m = 0; m < models; m++) Changer.Characters.Add(Model(m, alternativeHair, mirrored));
    }

    /// <summary>
    /// Makes a sphere with one blend shape. Each delta is half of its vertex position, so at the
    /// full weight of 100 the sphere is 1.5 times as large.
    /// </summary>
    public static Mesh SizeMesh()
    {
        var mesh = MeshShapes.Sphere(0.5f, 8, 6);
        var deltas = new Vector3[mesh.vertexCount];
        for (int i = 0; i < deltas.Length; i++) deltas[i] = mesh.vertices[i] * 0.5f;
        mesh.AddBlendShapeFrame("size", 100f, deltas, null);
        return mesh;
    }

    private CharacterComponents Model(int m, bool alternativeHair, bool mirrored)
    {
        var model = new GameObject($"model{m}");
        model.transform.SetParent(Racer.transform, false);
        var body = new GameObject("body");
        body.transform.SetParent(model.transform, false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = SizeMesh();
        // Both setters are handled through the same variable; the mirrored one stores the size
        // counted from the other end of the scale.
        var setter = mirrored ? body.AddComponent<GenderlessBlendShapeSetter>() : body.AddComponent<BlendShapeValueSetter>();
        setter.SkinnedMeshRenderer = renderer;
        var skins = Enumerable.Range(0, 3).Select(i => new Material(new Color(1f, i / 3f, 0f), $"m{m}skin{i}")).ToArray();
        var dresses = new DressInfo[2];
        for (int d = 0; d < 2; d++)
        {
            // One material per variant, in the same order as the dress sets added below, so that a
            // variant index selects a matching pair.
            var info = new DressInfo { DressMaterial = [new Material(Color.blue, $"m{m}dress{d}v0"), new Material(Color.green, $"m{m}dress{d}v1")] };
            for (int v = 0; v < 2; v++)
            {
                var piece = Child(model, $"dress{d}v{v}");
                info.Dresses.Add(new DressSet { Dresses = [piece] });
            }
            dresses[d] = info;
        }
        // The order of the slots must agree with the indices below: skin in slot 0, dress in slot
        // 1. The dress slot also supplies the representative colour.
        renderer.sharedMaterials = [skins[0], dresses[0].DressMaterial[0]];
        var c = new CharacterComponents
        {
            modelTransform = model.transform,
            blendShapeSetter = setter,
            animator = model.AddComponent<Animator>(),
            Skins = skins,
            Dresses = dresses,
            SkinMaterialIndex = 0,
            DressMaterialIndex = 1,
            ColorMaterialIndex = 1,
            HatStyles = Enumerable.Range(0, 3).Select(i => Child(model, $"hat{i}")).ToList(),
            HatStyles2 = alternativeHair ? Enumerable.Range(0, 3).Select(i => Child(model, $"hatB{i}")).ToList() : new(),
            CrownObject = Child(model, "crown"),
        };
        // The shared controller gives each animator the states and parameters that the animation
        // tests read.
        c.animator!.runtimeAnimatorController = CharacterPoses.Controller;
        return c;
    }

    /// <summary>
    /// New objects are active, so hats, dress pieces and the crown all start out shown until
    /// something hides them.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public CharacterComponents this[int i] => Changer.Characters[i];

    /// <summary>
    /// Looks at each object's own active flag, so a piece of a hidden model still counts as shown.
    /// The names are copied into an array and do not follow later changes.
    /// </summary>
    public static string[] Shown(IEnumerable<GameObject> objects) => objects.Where(o => o.activeSelf).Select(o => o.name).ToArray();

    public Material?[] Materials(CharacterComponents c) => c.blendShapeSetter!.SkinnedMeshRenderer!.sharedMaterials;

    /// <summary>
    /// The owner must be disposed last, because a borrowing racer lives in its scene.
    /// </summary>
    public void Dispose()
    {
        if (!ownsHarness) return;
        CharacterChanger.ResetSelections();
        H.Dispose();
    }
}
