/*
 * Checks three small parts of the level editor without building a course: the search for objects
 * by name, the editor object that shows a registry entry and hands its id to its children, and the
 * lights driven by a data asset. Each test opens a LevelScene first, then builds its GameObjects
 * by hand. Where a component does its work per frame, the test changes a value, runs one frame
 * with s.Frames and only then reads the result.
 */
using LevelEditor;
using VantorGames.Content;

namespace Game.Tests;

public class EditorPartsTests
{
    [Fact]
    public void NameSearchIsDepthFirstWithInactiveObjectsAndTheRootFirst()
    {
        var s = new LevelScene();
        var root = new GameObject("Lane Platform");
        GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            return go;
        }
        var a = Child(root, "A_Platform_Flat");
        var a1 = Child(a, "Deep Platform_Flat");
        var b = Child(root, "B_Platform_Flat");
        b.SetActive(false);
        Assert.Same(root, LevelEditorUtils.Search(root, "Platform"));
        Assert.Same(a, LevelEditorUtils.Search(root, "Platform_Flat"));
        // Depth-first order puts a1, the child of a, before a's sibling b; breadth-first would
        // give a, b, a1. The inactive b is still found.
        Assert.Equal(new[] { a, a1, b }, LevelEditorUtils.SearchAll(root, "Platform_Flat"));
        Assert.Null(LevelEditorUtils.Search(root, "platform_flat")); // case-sensitive
        Assert.Empty(LevelEditorUtils.SearchAll(null, "x"));
    }

    [Fact]
    public void AnEditorObjectShowsARegistryEntryAndKeepsItsChildrensIds()
    {
        var s = new LevelScene();
        var content = LevelContent.Build();
        var holder = new GameObject("Holder");
        var editorObject = holder.AddComponent<LevelEditorObject>();
        editorObject.Populate(PlaceableObjects.Spinner);
        var child = Assert.Single(editorObject.children);
        Assert.Equal(PlaceableObjects.Spinner, child.id);
        Assert.StartsWith("Spinner", child.name);
        Assert.Equal(Vector3.zero, child.transform.localPosition);

        // A saved object comes back by name: its id is the first registry entry whose name it contains.
        var loaded = new GameObject("Shuttle (3)");
        // Held inactive while it is put together, so LevelEditorObject is first activated with its
        // child already in place.
        loaded.SetActive(false);
        var marker = new GameObject("copy").AddComponent<LevelEditorObjectChild>();
        marker.transform.SetParent(loaded.transform, false);
        var loadedObject = loaded.AddComponent<LevelEditorObject>();
        loaded.SetActive(true);
        s.Frames(1);
        Assert.Equal(PlaceableObjects.Shuttle, loadedObject.id);
        Assert.Equal(PlaceableObjects.Shuttle, marker.id); // copied to its children every frame
        loadedObject.id = PlaceableObjects.Cone;
        s.Frames(1);
        Assert.Equal(PlaceableObjects.Cone, marker.id);
        Assert.Same(content.Data, LevelDataManager.Instance);
    }

    [Fact]
    public void TheDataAssetsLightsToggleAndRecolour()
    {
        var s = new LevelScene();
        var asset = new MyDataAssetClass { colorIsRandom = false, thisColor = Color.cyan, spawnPoints = new[] { new Vector3(1, 2, 3), new Vector3(-1, 2, 3) } };
        var user = new GameObject("Lights").AddComponent<UseMyDataAsset>();
        user.myDataAsset = asset;
        s.Frames(1);
        // One light stands at each spawn point, in the array's order, and starts switched off.
        Assert.Equal(2, user.myLights.Count);
        Assert.All(user.myLights, l => Assert.False(l.enabled));
        Assert.Equal(new Vector3(-1, 2, 3), user.myLights[1].transform.position);
        Assert.All(user.myLights, l => Assert.Equal(Color.cyan, l.color));
        s.Input.Tap(new Vector2(10, 10));
        s.Frames(1);
        Assert.All(user.myLights, l => Assert.True(l.enabled));
        // Left Alt is tested with colorIsRandom on; the new colour is random, so the test can only
        // rule out the old cyan.
        asset.colorIsRandom = true;
        s.Input.KeyDown(KeyCode.LeftAlt);
        s.Frames(1);
        Assert.All(user.myLights, l => Assert.NotEqual(Color.cyan, l.color));
    }
}
