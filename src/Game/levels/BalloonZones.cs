using LevelEditor;

namespace VantorGames;

/// <summary>
/// The two landing areas of one balloon, the green centre and the red rim, sized by the balloon's variant: an easy
/// balloon forgives a drop tap further from its middle than a hard one. The drawn zones on the balloon's top change
/// with the volumes, so what the player aims at is what the drop meets.
/// </summary>
public sealed class BalloonZones : MonoBehaviour
{
    /// <summary>The centre's trigger volume ("GreenArea").</summary>
    public BoxCollider? green;
    /// <summary>The rim's trigger volume ("RedArea"), below the centre's and deeper.</summary>
    public BoxCollider? red;
    /// <summary>The zones drawn on the balloon.</summary>
    public MeshFilter? look;
    /// <summary>Along the track: how deep the centre and the rim volumes are, by variant (Easy, Medium, Hard).</summary>
    public float[] greenDepths = Array.Empty<float>();
    public float[] redDepths = Array.Empty<float>();
    /// <summary>The drawn zones of each variant, in the same order.</summary>
    public Mesh?[] looks = Array.Empty<Mesh?>();
    /// <summary>The same zones told apart by pattern more than by colour, drawn while the colour-blind setting is on.</summary>
    public Mesh?[] safeLooks = Array.Empty<Mesh?>();

    /// <summary>Whether the player asked for the colour-blind-safe zones.</summary>
    public static bool SafePatterns => GameSettings.Instance is { } s && s && s.ColourBlindZones;

    /// <summary>The variant shown now.</summary>
    [NonSerialized] public BaloonHardness shown = BaloonHardness.Medium;

    /// <summary>Depth of the centre volume now, along the track.</summary>
    public float CentreDepth => green ? green!.size.z : 0f;

    /// <summary>Sizes both volumes and the drawn zones for <paramref name="hardness"/>; an unknown variant changes nothing.</summary>
    public void Show(BaloonHardness hardness)
    {
        int i = (int)hardness;
        if (i < 0 || i >= greenDepths.Length || i >= redDepths.Length) return;
        shown = hardness;
        Resize(green, greenDepths[i]);
        Resize(red, redDepths[i]);
        var set = SafePatterns && i < safeLooks.Length ? safeLooks : looks;
        if (look && i < set.Length && set[i] is { } mesh) look!.sharedMesh = mesh;
    }

    /// <summary>Draws every balloon of the scene again in the look the setting asks for (the setting changed).</summary>
    public static void RefreshAll()
    {
        foreach (var zones in Object.FindObjectsOfType<BalloonZones>(true)) zones.Show(zones.shown);
    }

    private static void Resize(BoxCollider? box, float depth)
    {
        if (!box) return;
        var s = box!.size;
        box.size = new Vector3(s.x, s.y, depth);
    }
}
