using Engine.UI;
using LevelEditor;
using StudioVantor;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>The selected object's panel, the preview, the keys and the small controls.</summary>
public class EditorControlsTests
{
    [Theory]
    [InlineData(0.125f, "0.12")] // an exact half goes to the even neighbour
    [InlineData(0.135f, "0.14")]
    [InlineData(0.145f, "0.14")]
    [InlineData(35f, "35")]
    public void TheSliderLabelShowsTwoDecimals(float value, string shown)
    {
        Assert.Equal(shown, InfoSlider.Rounded(value).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AMovingObjectTakesATimeOffsetWrittenWithAPointAndKeepsItOnNonsense()
    {
        using var h = new EditorHarness();
        h.UI.ApplyLevel(LevelScene.Course(1, new[] { 8, 4 }));
        var slider = h.Place(PlaceableObjects.Slider, 0.25f, 10.125f);
        var cone = h.Place(PlaceableObjects.Cone, -1f, 20.125f);
        h.SettleGrid();
        var field = h.Editor.TimeOffset;

        h.Tap(cone.transform.position);
        Assert.False(field.gameObject.activeInHierarchy);
        Assert.Equal("CONE", h.UI.objectInfo!.text);
        h.Tap(slider.transform.position);
        Assert.True(field.gameObject.activeInHierarchy);
        Assert.Equal("0", field.text);

        var moving = slider.GetComponentInChildren<ITimeOffsetable>()!;
        h.Click(field);
        EventSystem.Type("1.5", submit: true);
        Assert.Equal(1.5f, moving.TimeOffset);
        // Typing a key of the flying commands into the field flies nothing.
        var camera = h.Editor.Camera.transform.position;
        h.Click(field);
        field.SetTextWithoutNotify("");
        h.Input.KeyDown(KeyCode.W);
        h.Frames(3);
        h.Input.KeyUp(KeyCode.W);
        Assert.Equal(camera, h.Editor.Camera.transform.position);
        // Not a number: ignored, and the field shows the offset the object has.
        EventSystem.Type("-", submit: true);
        Assert.Equal(1.5f, moving.TimeOffset);
        Assert.Equal("1.5", field.text);
        h.Frames(1);

        // The kind list swaps the object in place, offset and all.
        h.Editor.Kind.Dropdown!.value = PlaceableObjects.Shuttle;
        h.Frames(1);
        var swapped = Assert.Single(h.Objects(), o => o.Id == PlaceableObjects.Shuttle);
        Assert.Equal((0.25f, 10.125f), (swapped.X, swapped.Z));
        Assert.DoesNotContain(h.Objects(), o => o.Id == PlaceableObjects.Slider);
        Assert.Equal(1.5f, h.UI.PlacedObjects().Single(c => c.id == PlaceableObjects.Shuttle).GetComponentInChildren<ITimeOffsetable>()!.TimeOffset);
    }

    [Fact]
    public void ThePreviewRunsTheLevelClockAndTheKeysFlyUndoAndDelete()
    {
        using var h = new EditorHarness();
        h.UI.ApplyLevel(LevelScene.Course(1, new[] { 8, 4 }));
        var popper = h.Place(PlaceableObjects.Popper, 0f, 10.125f);
        var mover = popper.GetComponentInChildren<PingPong>()!.transform;
        h.Frames(2);
        float rest = mover.localPosition.y;
        h.Click(h.Editor.PreviewToggle);
        h.Frames(30);
        Assert.True(GameManager.LevelTime > 0.4f);
        Assert.NotEqual(rest, mover.localPosition.y);
        h.Click(h.Editor.PreviewToggle);
        h.Frames(2);
        Assert.Equal(0f, GameManager.LevelTime);
        Assert.Equal(rest, mover.localPosition.y, 3);

        // W flies the camera forward (along −x), D to the right (along the track, +z).
        var start = h.Editor.Camera.transform.position;
        h.Input.KeyDown(KeyCode.W).Idle(29).KeyUp(KeyCode.W).KeyDown(KeyCode.D).Idle(29).KeyUp(KeyCode.D);
        h.Frames(62);
        var moved = h.Editor.Camera.transform.position - start;
        Assert.InRange(moved.x, -EditorScene.CameraSpeed * 0.6f, -EditorScene.CameraSpeed * 0.4f);
        Assert.InRange(moved.z, EditorScene.CameraSpeed * 0.4f, EditorScene.CameraSpeed * 0.6f);

        // Z takes back the object placed last, X the platform added last; Delete removes what is selected.
        h.Place(PlaceableObjects.Cone, 1f, 20.125f);
        h.UI.OnClick_AddPlatform();
        Press(h, KeyCode.Z);
        Assert.Equal(new[] { PlaceableObjects.Popper }, h.Objects().Select(o => o.Id));
        Press(h, KeyCode.X);
        Assert.Equal(2, h.Platforms().Count);
        GridMoveController.SelectedLevelEditorPlatform = h.Platforms()[^1];
        Press(h, KeyCode.Delete);
        Assert.Single(h.Platforms());
    }

    private static void Press(EditorHarness h, KeyCode key)
    {
        h.Input.KeyDown(key).KeyUp(key);
        h.Frames(2);
    }
}
