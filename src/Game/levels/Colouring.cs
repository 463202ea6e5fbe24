using VantorGames;

/// <summary>What a colourable object is, which decides the palette entry and materials it takes.</summary>
public enum LevelObjectType
{
    Obstacle = 0,
    ObstacleLine = 1,
    EnvironmentStatues = 2,
    Fog = 3,
    CollectableJelly = 4,
    Platform = 5,
    ObstacleMain = 6,
    Baloon = 7,
}

/// <summary>An object that takes its colours from the level's palette. The materials changed are shared ones.</summary>
public sealed class ColorableObject : MonoBehaviour
{
    public LevelObjectType LevelObjectType;
    /// <summary>Only the first is coloured.</summary>
    public Renderer[] Renderers = Array.Empty<Renderer>();
    public ColorPalette? myPalette;

    public ColorableObject() => MadeComponents<ColorableObject>.Note(this);

    public void SetColors(ColorPalette colorPalette)
    {
        myPalette = colorPalette;
        if (Renderers.Length == 0 || Renderers[0] is not { } renderer || !renderer) return;
        var mats = renderer.sharedMaterials;
        var sets = colorPalette.SideObjectsColorData;
        SideObjectsColorData? Set(int i) => i < sets.Length ? sets[i] : null;
        switch (LevelObjectType)
        {
            case LevelObjectType.Obstacle: Pair(mats, Set(0)); break;
            case LevelObjectType.Platform: Pair(mats, Set(5)); break;
            case LevelObjectType.ObstacleLine: Main(mats, 0, Set(0)?.SideAlbedo, Set(0)?.SideEmission); break;
            case LevelObjectType.EnvironmentStatues: Main(mats, 0, Set(2)?.SideAlbedo, Set(2)?.SideEmission); break;
            case LevelObjectType.CollectableJelly: Main(mats, 0, Set(4)?.SideAlbedo, Set(4)?.SideEmission); break;
            case LevelObjectType.Baloon: Main(mats, 0, Set(1)?.SideAlbedo, Set(1)?.SideEmission); break;
            case LevelObjectType.ObstacleMain: Main(mats, 0, Set(0)?.SidePairAlbedo, Set(0)?.SidePairEmission); break;
            case LevelObjectType.Fog:
                if (Set(3) is { } fog && mats.Length > 0 && mats[0] is { } m) m.SetColor(Material.ColorProperty, fog.SideAlbedo);
                break;
        }
    }

    /// <summary>Applies the last palette again.</summary>
    public void SetColors()
    {
        if (myPalette) SetColors(myPalette!);
    }

    private static void Pair(Material?[] mats, SideObjectsColorData? set)
    {
        if (set is null) return;
        Main(mats, 0, set.SideAlbedo, set.SideEmission);
        Main(mats, 1, set.SidePairAlbedo, set.SidePairEmission);
    }

    private static void Main(Material?[] mats, int index, Color? colour, Color? emission)
    {
        if (index >= mats.Length || mats[index] is not { } m || colour is null) return;
        m.color = colour.Value;
        m.SetColor(Material.EmissionProperty, emission!.Value);
    }
}

/// <summary>A material list for a renderer.</summary>
[Serializable]
public sealed class MaterialPalette
{
    public Material[] Materials = Array.Empty<Material>();
}

/// <summary>Gives its renderer one of several material lists, chosen at random each time it is activated.</summary>
public sealed class MaterialPaletteSelection : MonoBehaviour
{
    public MeshRenderer? MeshRenderer;
    public MaterialPalette[] Materials = Array.Empty<MaterialPalette>();

    protected override void OnEnable()
    {
        if (Materials.Length == 0 || MeshRenderer is null) return;
        var pick = Materials[Random.Range(0, Materials.Length)];
        if (pick is not null) MeshRenderer.sharedMaterials = (Material?[])pick.Materials.Clone();
    }
}

/// <summary>The complete environment sets (side scenery, clouds, fog); one is shown per level.</summary>
public sealed class EnvironmentManager : MonoBehaviour
{
    public GameObject[] Environments = Array.Empty<GameObject>();

    public void SetEnvironment()
    {
        foreach (var env in Environments) env?.SetActive(false);
        if (Environments.Length == 0) return;
        Environments[Random.Range(0, Environments.Length)]?.SetActive(true);
    }
}
