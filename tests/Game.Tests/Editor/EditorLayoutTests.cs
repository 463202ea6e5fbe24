using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>The editor's platforms and objects: their order, where they sit, and what follows a change.</summary>
public class EditorLayoutTests
{
    private static string Layout(EditorHarness h) => string.Join(" ", h.Platforms().Select(p =>
        $"{p.platformType.ToString()[0]}{p.transform.localPosition.z:0.#}"));

    [Fact]
    public void PlatformsKeepStartMiddlesEndAndSitWhereTheGameBuildsThem()
    {
        using var h = new EditorHarness();
        h.UI.OnClick_AddPlatform();
        Assert.Equal("S0", Layout(h));
        // The next one starts where the game would build it: the last one's end plus the gap between platforms.
        h.UI.OnClick_AddPlatform();
        Assert.Equal("S0 M35", Layout(h));
        h.UI.OnClick_LevelEnd();
        h.UI.OnClick_LevelEnd();
        Assert.Equal("S0 M35 E70", Layout(h));
        Assert.Contains("already has an end", h.UI.StatusLine);
        // A middle platform added now goes before the finish.
        h.UI.OnClick_AddPlatform();
        Assert.Equal("S0 M35 M70 E105", Layout(h));
        Assert.Equal(CourseRules.PlatformStarts(h.UI.BuildLevel(1)), h.Platforms().Select(p => p.transform.localPosition.z));

        // Without its start the track closes up, and the next platform added is a start again, at the front.
        h.UI.DeletePlatform(h.Platforms()[0]);
        Assert.Equal("M0 M35 E70", Layout(h));
        h.UI.OnClick_AddPlatform();
        Assert.Equal("S0 M35 M70 E105", Layout(h));
        // Deleting the last one moves nothing.
        h.UI.DeletePlatform(h.Platforms()[^1]);
        Assert.Equal("S0 M35 M70", Layout(h));
    }

    [Fact]
    public void ObjectsMoveWithThePlatformTheyStandOnAndGoWithIt()
    {
        using var h = new EditorHarness();
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_LevelEnd();
        var onStart = h.Place(PlaceableObjects.Cone, 0.5f, 2.5f);
        var onSecond = h.Place(PlaceableObjects.Jelly, -0.5f, 37.5f);
        var onThird = h.Place(PlaceableObjects.Block, 0f, 72.5f);

        // The start platform grows by two pieces: everything after it moves on by 10.
        var start = h.Platforms()[0];
        GridMoveController.SelectedLevelEditorPlatform = start;
        h.UI.OnPlatformSelected(start);
        h.Editor.Length.value = 15f;
        Assert.Equal("S0 M45 M80 E115", Layout(h));
        Assert.Equal(new[] { 2.5f, 47.5f, 82.5f }, new[] { onStart, onSecond, onThird }.Select(o => o.transform.position.z));
        // The slider shows the length the platform really took (whole pieces).
        h.Editor.Length.value = 23.9f;
        Assert.Equal(20f, start.Length);
        Assert.Equal(20f, h.Editor.Length.value);

        // Deleting the second platform takes its jelly with it; the third closes up with its block.
        h.UI.DeletePlatform(h.Platforms()[1]);
        h.Frames(1);
        Assert.Equal("S0 M50 E85", Layout(h));
        Assert.False(onSecond);
        Assert.Equal(52.5f, onThird.transform.position.z);
        Assert.Equal(2, h.UI.PlacedObjects().Count);
    }

    [Fact]
    public void APlatformsPanelShowsItsOwnLengthAndBalloonsWhenItIsPicked()
    {
        using var h = new EditorHarness();
        var level = LevelScene.Course(1, new[] { 4, 1, 2 });
        level.platformDatas[0].baloonHardness = BaloonHardness.Hard;
        h.UI.ApplyLevel(level);
        var (start, middle) = (h.Platforms()[0], h.Platforms()[1]);
        h.SettleGrid();

        h.Tap(h.OnLane(0f, 10f));
        Assert.Same(start, GridMoveController.SelectedLevelEditorPlatform);
        Assert.True(h.UI.platformSettings!.gameObject.activeSelf);
        Assert.Equal(20f, h.Editor.Length.value);
        Assert.Equal((int)BaloonHardness.Hard, h.Editor.Balloons.value);

        h.Tap(h.OnLane(0f, middle.transform.localPosition.z + 2.5f));
        Assert.Same(middle, GridMoveController.SelectedLevelEditorPlatform);
        Assert.Equal(5f, h.Editor.Length.value);
        Assert.Equal((int)BaloonHardness.Easy, h.Editor.Balloons.value);
        // A change goes to the platform picked, and only to it.
        h.Editor.Balloons.value = (int)BaloonHardness.Medium;
        Assert.Equal(BaloonHardness.Medium, middle.hardness);
        Assert.Equal(BaloonHardness.Hard, start.hardness);
        // A press on the ramp picks its platform too.
        h.Tap(h.OnLane(0f, start.Length + 4f) + new Vector3(0f, 1.2f, 0f));
        Assert.Same(start, GridMoveController.SelectedLevelEditorPlatform);
    }
}
