/*
 * Checks how level objects get their looks: palette colours written into materials, one
 * environment shown at a time, and a random material list per activation. Palette and Make build
 * inputs in which every colour is distinct and every material starts white, so a wrong entry or
 * slot shows up as a wrong colour. The tests then call SetColors or SetEnvironment, or switch an
 * object on, and read the result from the materials and objects themselves.
 */
using VantorGames;

namespace Game.Tests;

public class ColouringTests
{
    /// <summary>
    /// Red identifies the entry and the other channels identify the field: entry 2 has SideAlbedo
    /// (0.2, 0.1, 0.1) and SidePairEmission (0.2, 0.4, 0.4).
    /// </summary>
    private static ColorPalette Palette()
    {
        var p = new ColorPalette { SideObjectsColorData = new SideObjectsColorData[6] };
        for (int i = 0; i < 6; i++)
            p.SideObjectsColorData[i] = new SideObjectsColorData
            {
                SideAlbedo = new Color(i / 10f, 0.1f, 0.1f),
                SideEmission = new Color(i / 10f, 0.2f, 0.2f),
                SidePairAlbedo = new Color(i / 10f, 0.3f, 0.3f),
                SidePairEmission = new Color(i / 10f, 0.4f, 0.4f),
            };
        return p;
    }

    /// <summary>
    /// Any count but 2 gives the renderer only m0; m1 is still returned but is attached to nothing,
    /// so callers discard it.
    /// </summary>
    private static (ColorableObject c, Material m0, Material m1) Make(LevelObjectType type, int materials = 2)
    {
        var go = new GameObject(type.ToString());
        var r = go.AddComponent<MeshRenderer>();
        var m0 = new Material(Color.white);
        var m1 = new Material(Color.white);
        r.sharedMaterials = materials == 2 ? new Material?[] { m0, m1 } : new Material?[] { m0 };
        var c = go.AddComponent<ColorableObject>();
        c.LevelObjectType = type;
        c.Renderers = new Renderer[] { r };
        return (c, m0, m1);
    }

    [Theory]
    // type, entry, material 0 takes pair colours?, material 1 coloured?
    [InlineData(LevelObjectType.Obstacle, 0, false, true)]
    [InlineData(LevelObjectType.Platform, 5, false, true)]
    [InlineData(LevelObjectType.ObstacleLine, 0, false, false)]
    [InlineData(LevelObjectType.EnvironmentStatues, 2, false, false)]
    [InlineData(LevelObjectType.CollectableJelly, 4, false, false)]
    [InlineData(LevelObjectType.Baloon, 1, false, false)]
    [InlineData(LevelObjectType.ObstacleMain, 0, true, false)]
    public void TheColouringTable(LevelObjectType type, int entry, bool pairOnMain, bool second)
    {
        var s = new LevelScene();
        var palette = Palette();
        var set = palette.SideObjectsColorData[entry];
        var (c, m0, m1) = Make(type);
        c.SetColors(palette);
        Assert.Same(palette, c.myPalette);
        Assert.Equal(pairOnMain ? set.SidePairAlbedo : set.SideAlbedo, m0.color);
        Assert.Equal(pairOnMain ? set.SidePairEmission : set.SideEmission, m0.GetColor(Material.EmissionProperty));
        // White is the starting colour, so it shows that the second slot was left alone.
        Assert.Equal(second ? set.SidePairAlbedo : Color.white, m1.color);
        if (second) Assert.Equal(set.SidePairEmission, m1.GetColor(Material.EmissionProperty));
    }

    [Fact]
    public void FogTakesOnlyItsColourAndAnObstacleWithOneMaterialIsColouredAsFarAsItGoes()
    {
        var s = new LevelScene();
        var palette = Palette();
        var (fog, f0, _) = Make(LevelObjectType.Fog, 1);
        // Taken before colouring, because fog must keep whatever emission its material began with.
        var emissionBefore = f0.GetColor(Material.EmissionProperty);
        fog.SetColors(palette);
        Assert.Equal(palette.SideObjectsColorData[3].SideAlbedo, f0.GetColor("_Color"));
        Assert.Equal(emissionBefore, f0.GetColor(Material.EmissionProperty));

        // An obstacle normally colours a second slot as well. With only one material that slot is
        // missing, and the first must still be coloured without an exception.
        var (obstacle, o0, _) = Make(LevelObjectType.Obstacle, 1);
        obstacle.SetColors(palette);
        Assert.Equal(palette.SideObjectsColorData[0].SideAlbedo, o0.color);

        // Shared materials: every user of the material takes the colours.
        var other = new GameObject("Other").AddComponent<MeshRenderer>();
        // Assigning through sharedMaterials keeps the same Material instance, so colours written
        // through the obstacle are visible here too.
        other.sharedMaterials = new Material?[] { o0 };
        Assert.Equal(palette.SideObjectsColorData[0].SideAlbedo, other.sharedMaterial!.color);
    }

    [Fact]
    public void OneEnvironmentAtATimeAndRandomMaterialLists()
    {
        var s = new LevelScene();
        var envs = Enumerable.Range(0, 3).Select(i => new GameObject("Env" + i)).ToArray();
        var manager = new GameObject("Environments").AddComponent<EnvironmentManager>();
        manager.Environments = envs;
        var seen = new HashSet<string>();
        // The choice is random. If draws are even and independent, 30 of them miss one of the
        // three environments about once in 64,000 runs.
        for (int i = 0; i < 30; i++)
        {
            manager.SetEnvironment();
            Assert.Single(envs, e => e.activeSelf);
            seen.Add(envs.First(e => e.activeSelf).name);
        }
        Assert.Equal(3, seen.Count);
        manager.Environments = Array.Empty<GameObject>();
        manager.SetEnvironment(); // nothing to show, nothing breaks

        var lists = Enumerable.Range(0, 4).Select(i => new MaterialPalette { Materials = new[] { new Material(new Color(i / 4f, 0, 0)) } }).ToArray();
        var go = new GameObject("Painted");
        // Kept inactive while it is put together, so the selection has its renderer and lists
        // before the first activation makes it choose.
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        var selection = go.AddComponent<MaterialPaletteSelection>();
        selection.MeshRenderer = renderer;
        selection.Materials = lists;
        var picked = new HashSet<Material?>();
        // Each switch from off to on draws again. The material must be the very instance from one
        // of the lists, and over 20 draws more than one list has to turn up.
        for (int i = 0; i < 20; i++)
        {
            go.SetActive(true);
            Assert.Contains(lists, l => ReferenceEquals(l.Materials[0], renderer.sharedMaterial));
            picked.Add(renderer.sharedMaterial);
            go.SetActive(false);
        }
        Assert.True(picked.Count > 1);
    }
}
