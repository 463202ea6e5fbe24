using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>Saving and loading level files, the refusals, and the prompts that keep work from being lost.</summary>
public class EditorFileTests
{
    /// <summary>A fair course: start, middle and end, a few objects on their ground, a moving one with an offset, side statues.</summary>
    private static void LayOutCourse(EditorHarness h)
    {
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_LevelEnd();
        var (start, middle, end) = (h.Platforms()[0], h.Platforms()[1], h.Platforms()[2]);
        GridMoveController.SelectedLevelEditorPlatform = start;
        h.UI.OnPlatformSelected(start);
        h.Editor.Length.value = 35f;
        GridMoveController.SelectedLevelEditorPlatform = middle;
        h.UI.OnPlatformSelected(middle);
        h.Editor.Length.value = 25f;
        h.Editor.Balloons.value = (int)BaloonHardness.Hard;
        GridMoveController.SelectedLevelEditorPlatform = end;
        h.UI.OnPlatformSelected(end);
        h.Editor.Length.value = 20f;
        GridMoveController.ResetInput();
        h.Place(PlaceableObjects.Cone, -1f, 8.25f);
        h.Place(PlaceableObjects.JellyRow, 0.5f, 20.75f);
        h.Place(PlaceableObjects.Statue, 5f, 12.25f);
        h.Place(PlaceableObjects.Statue, -5f, 30.25f);
        var slider = h.Place(PlaceableObjects.Slider, 0.25f, middle.transform.localPosition.z + 10.25f);
        slider.GetComponentInChildren<ITimeOffsetable>()!.TimeOffset = 1.25f;
        h.Place(PlaceableObjects.BigJelly, 0f, middle.transform.localPosition.z + 18.25f);
        h.Place(PlaceableObjects.BigJelly, 0.5f, end.transform.localPosition.z + 5.25f);
        h.Frames(2);
    }

    [Fact]
    public void ASavedLevelLoadsBackAsItWasAndTheGameBuildsItWhereItStood()
    {
        using var h = new EditorHarness();
        LayOutCourse(h);
        var before = h.Objects();
        h.UI.levelIdInput!.text = "61";
        Assert.True(h.UI.Save(), h.Editor.Dialog.Message);
        Assert.False(h.UI.HasUnsavedChanges);

        // What the game will load: the same file format, accepted as it is.
        var refusals = new List<string>();
        var loaded = Assert.Single(LevelFile.LoadFolder(h.Folder, PlaceableObjects.All.Length, refusals));
        Assert.Empty(refusals);
        Assert.Equal(61, loaded.LevelID);
        Assert.Equal(new[] { 7, 5, 4 }, loaded.platformDatas.Select(p => p.groundCount));
        Assert.Equal(BaloonHardness.Hard, loaded.platformDatas[1].baloonHardness);
        // x from the lane's centre: the edited lane is the first, two lane distances left of the player's.
        foreach (var (o, c) in loaded.objectDatas.Zip(h.UI.PlacedObjects()))
            Assert.Equal(c.transform.position.x + 2f * h.Data.distance, o.xPosition, 3);
        Assert.Equal(new[] { 1.25f }, loaded.objectDatas.Where(o => o.templateId == PlaceableObjects.Slider).Select(o => o.timeOffset));
        // JellyRow and BigJelly keep their own ids (not Jelly's, whose name they contain).
        Assert.Equal(new[] { PlaceableObjects.Cone, PlaceableObjects.JellyRow, PlaceableObjects.Statue, PlaceableObjects.Statue, PlaceableObjects.Slider, PlaceableObjects.BigJelly, PlaceableObjects.BigJelly },
            loaded.objectDatas.Select(o => o.templateId));

        // Cleared and loaded back: the same layout.
        h.UI.Clear();
        Assert.Empty(h.Objects());
        Assert.True(h.UI.Load());
        h.Frames(2);
        Assert.Equal(before, h.Objects());
        Assert.Equal(LevelFile.Write(loaded), LevelFile.Write(h.UI.BuildLevel(61)));
        var platforms = h.Platforms().Select(p => p.transform.position.z).ToArray();
        var editorSpots = h.UI.PlacedObjects().Select(c => c.transform.position).ToList();

        // Built by the game, the first lane's copy of every object stands where the editor showed it.
        var game = new LevelScene();
        var main = game.Launch(new[] { loaded });
        var lm = main.LevelManager;
        var built = lm.lastCreatedLevelTemplate!.GetComponentsInChildren<LevelEditorPlatform>();
        Assert.Equal(platforms, built.Select(p => p.transform.position.z));
        foreach (var spot in editorSpots)
            Assert.Contains(lm.CurrentPoolObjects, o => (o.transform.position - spot).magnitude < 1e-3f);
    }

    [Fact]
    public void SaveRefusesWhatTheGameCouldNotPlayAndSaysWhy()
    {
        using var h = new EditorHarness();
        void Refused(string id, string because)
        {
            h.UI.levelIdInput!.text = id;
            h.Click(h.Editor.SaveButton);
            Assert.True(h.Editor.Dialog.IsOpen);
            Assert.Contains(because, h.Editor.Dialog.Message);
            h.Editor.Dialog.Confirm();
            Assert.Empty(Directory.GetFiles(h.Folder));
        }
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_AddPlatform();
        Refused("", "Type the level's number");
        Refused("-3", "Type the level's number");
        Refused("0", "Type the level's number");
        Refused("9", "end platform");
        h.UI.OnClick_LevelEnd();
        // An obstacle hanging over the lane's edge: the game's own course check refuses it.
        h.Place(PlaceableObjects.Block, 1.9f, 10.25f);
        h.Frames(1);
        Refused("9", "reaches past the edge of its lane");
        Assert.True(h.UI.HasUnsavedChanges);
    }

    [Fact]
    public void SavingOverAnotherLevelsFileAsksFirst()
    {
        using var h = new EditorHarness();
        var other = LevelScene.Course(7, new[] { 4, 4 });
        File.WriteAllText(Path.Combine(h.Folder, "level_7.json"), LevelFile.Write(other));
        LayOutCourse(h);
        h.UI.levelIdInput!.text = "7";
        h.Click(h.Editor.SaveButton);
        Assert.True(h.Editor.Dialog.IsOpen);
        Assert.Contains("level_7.json already holds a level", h.Editor.Dialog.Message);
        h.Editor.Dialog.Cancel();
        Assert.Equal(LevelFile.Write(other), File.ReadAllText(Path.Combine(h.Folder, "level_7.json")));

        h.Click(h.Editor.SaveButton);
        h.Click(h.Editor.Dialog.yesButton!);
        Assert.False(h.Editor.Dialog.IsOpen);
        Assert.Equal(LevelFile.Write(h.UI.BuildLevel(7)), File.ReadAllText(Path.Combine(h.Folder, "level_7.json")));
        // Its own file now: the next save replaces it without asking, and leaves no temporary file behind.
        h.UI.DeletePlatform(h.Platforms()[1]);
        h.Click(h.Editor.SaveButton);
        Assert.False(h.Editor.Dialog.IsOpen);
        Assert.Equal(new[] { "level_7.json" }, Directory.GetFiles(h.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFileThatDoesNotLoadIsReportedAndTheLayoutStays()
    {
        using var h = new EditorHarness();
        LayOutCourse(h);
        var shown = LevelFile.Write(h.UI.BuildLevel(0));
        File.WriteAllText(Path.Combine(h.Folder, "level_8.json"), "{ \"LevelID\": 8, \"platformDatas\": [");
        File.WriteAllText(Path.Combine(h.Folder, "level_9.json"), LevelFile.Write(LevelScene.Course(12, new[] { 4, 4 })));
        foreach (var (id, fault) in new[] { ("8", "not valid JSON"), ("9", "the file name should be level_12.json"), ("10", "There is no level_10.json") })
        {
            h.UI.levelIdInput!.text = id;
            h.Click(h.Editor.LoadButton);
            // Unsaved work is asked about first (except when there is nothing to load).
            if (h.Editor.Dialog.Message.Contains("unsaved")) h.Click(h.Editor.Dialog.yesButton!);
            Assert.True(h.Editor.Dialog.IsOpen);
            Assert.Contains(fault, h.Editor.Dialog.Message);
            h.Editor.Dialog.Confirm();
            Assert.Equal(shown, LevelFile.Write(h.UI.BuildLevel(0)));
        }
    }

    [Fact]
    public void UnsavedChangesAreAskedAboutBeforeLoadClearAndQuit()
    {
        using var h = new EditorHarness();
        bool quit = false;
        h.UI.RequestQuit(() => quit = true);
        Assert.True(quit); // nothing to lose
        LayOutCourse(h);
        Assert.True(h.UI.HasUnsavedChanges);

        quit = false;
        h.UI.RequestQuit(() => quit = true);
        Assert.Contains("unsaved", h.Editor.Dialog.Message);
        // Escape is the way back, as is the second button.
        h.Input.KeyDown(KeyCode.Escape).KeyUp(KeyCode.Escape);
        h.Frames(2);
        Assert.False(h.Editor.Dialog.IsOpen);
        Assert.False(quit);
        Assert.Equal(3, h.Platforms().Count);

        h.Click(h.Editor.ClearButton);
        Assert.True(h.Editor.Dialog.IsOpen);
        h.Click(h.Editor.Dialog.noButton!);
        Assert.Equal(3, h.Platforms().Count);
        h.Click(h.Editor.ClearButton);
        h.Click(h.Editor.Dialog.yesButton!);
        h.Frames(1);
        Assert.Empty(h.Platforms());
        Assert.Empty(h.Objects());
        Assert.False(h.UI.HasUnsavedChanges);

        // A move that is undone is no change; a move that stays is one.
        LayOutCourse(h);
        h.UI.levelIdInput!.text = "5";
        Assert.True(h.UI.Save());
        var cone = h.UI.PlacedObjects()[0].transform;
        cone.position += new Vector3(0f, 0f, 1f);
        Assert.True(h.UI.HasUnsavedChanges);
        cone.position -= new Vector3(0f, 0f, 1f);
        Assert.False(h.UI.HasUnsavedChanges);
    }
}
