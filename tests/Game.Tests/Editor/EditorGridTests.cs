using Engine.UI;
using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>The snapping grid and the editor's pointer, driven as an author would drive them.</summary>
public class EditorGridTests
{
    [Theory]
    [InlineData(3f, 3f, 2, 2)]    // the last centre of each axis lies on the strict bound
    [InlineData(4f, 1f, 0, 0)]    // a box one cell deep has no rows, so no cells at all
    [InlineData(2.9999f, 5.0001f, 2, 4)]
    public void CellsFillTheBoxColumnByColumnInsideStrictBounds(float cellsWide, float cellsDeep, int columns, int rows)
    {
        const float c = 0.5f;
        // Off the origin and with float dust in the bounds, as a real footprint has.
        var box = new Bounds(new Vector3(-20.0000002f, -0.98f, 13.3f), new Vector3(cellsWide * c, 0f, cellsDeep * c));
        var cells = new List<Vector3>();
        GridManager.FillCells(box, c, cells, out int cols, out int r);
        Assert.Equal((columns, rows), (cols, r));
        Assert.Equal(columns * rows, cells.Count);
        if (cells.Count == 0) return;
        Assert.Equal(box.min.x + c / 2f, cells[0].x, 4);
        Assert.Equal(box.min.z + c / 2f, cells[0].z, 4);
        Assert.Equal(box.center.y + 0.01f, cells[0].y, 4);
        // Column by column: z runs fastest.
        Assert.Equal(cells[0].x, cells[rows - 1].x);
    }

    [Fact]
    public void TheGridIsBuiltWhileEditingAndSurvivesOddSettings()
    {
        using var h = new EditorHarness();
        h.UI.ApplyLevel(LevelScene.Course(1, new[] { 4, 4 }));
        h.SettleGrid();
        // Built by the editor's own update, over the 12.25-wide footprint of the ground: 48 columns of quarter-unit cells.
        Assert.Equal(48, h.Editor.Grid.Columns);
        Assert.True(h.Editor.Grid.Rows > 10);
        Assert.Contains(GridManager.GridPositions, p => Math.Abs(p.x - h.OnLane(0f, 0f).x) < 1e-3f);
        Assert.Contains(GridManager.GridPositions, p => Math.Abs(p.x - h.OnLane(5f, 0f).x) < 1e-3f);
        var lines = h.Editor.Grid.GetComponentInChildren<MeshFilter>()!.sharedMesh!;
        Assert.True(lines.vertexCount > 0);

        // One strand a line draws the line itself; a zero cell gives no cells (and says so once) instead of never ending.
        h.Editor.Grid.count = 1;
        h.SettleGrid();
        Assert.All(lines.vertices, v => Assert.True(float.IsFinite(v.x) && float.IsFinite(v.z)));
        h.Editor.Grid.GridPiece!.transform.localScale = new Vector3(0f, 1f, 1f);
        h.SettleGrid();
        h.SettleGrid();
        Assert.Empty(GridManager.GridPositions);
        Assert.Single(h.Log.Messages, m => m.Contains("cell size must be above 0"));

        // Without a cell to snap to, a dragged object stays where it is.
        var cone = h.Place(PlaceableObjects.Cone, 0.25f, 7.25f);
        var at = cone.transform.position;
        h.Drag(h.ScreenOf(at), h.ScreenOf(h.OnLane(-1f, 12f)));
        Assert.Equal(at, cone.transform.position);
    }

    [Fact]
    public void APressPicksTheNearestObjectAndADragLandsItsPieceOnACell()
    {
        using var h = new EditorHarness();
        h.UI.ApplyLevel(LevelScene.Course(1, new[] { 6, 4 }));
        var block = h.Place(PlaceableObjects.Block, 0.25f, 10.25f);
        h.SettleGrid();
        // A jelly on the ground right behind the block's top, on the same line of sight.
        var top = block.GetComponent<GridObject>()!.gridIcon!.transform.position;
        var ray = h.Editor.Camera.ScreenPointToRay(h.ScreenOf(top));
        float t = (h.OnLane(0f, 0f).y - ray.origin.y) / ray.direction.y;
        var behind = ray.origin + ray.direction * t;
        var jelly = h.Place(PlaceableObjects.Jelly, behind.x - h.UI.levelRoot!.position.x, behind.z);
        h.Frames(1);

        // Both are under the pointer: the block, in front, is the one picked.
        h.Tap(top);
        Assert.Same(block.GetComponent<GridObject>(), GridMoveController.SelectedGridObject);
        Assert.True(h.UI.objectSettings!.gameObject.activeSelf);
        Assert.False(h.UI.TimeOffsetField!.gameObject.activeSelf); // a block does not move

        // Dragged by the piece under the pointer, that piece lands on the cell centre nearest where it is let go.
        var target = h.OnLane(-1.1f, 17.4f);
        h.Drag(h.ScreenOf(top), h.ScreenOf(target));
        Assert.True(GridManager.TryNearestCell(target, out var cell));
        var grabbed = GridMoveController.SelectedGridPiece!.transform.position;
        Assert.Equal(cell.x, grabbed.x, 3);
        Assert.Equal(cell.z, grabbed.z, 3);
        Assert.Equal(h.OnLane(0f, 0f).y, block.transform.position.y, 3);
        // Now the jelly is in sight, and a tap picks it.
        h.Tap(jelly.transform.position);
        Assert.Same(jelly.GetComponent<GridObject>(), GridMoveController.SelectedGridObject);
        h.Drag(h.ScreenOf(jelly.transform.position), h.ScreenOf(h.OnLane(1.05f, 25.1f)));
        Assert.Contains(h.Objects(), o => o.Id == PlaceableObjects.Jelly && Math.Abs(o.X - 1f) < 1e-3f && Math.Abs(o.Z - 25.125f) < 1e-3f);
    }

    [Fact]
    public void AFarCameraDragsWhatItCanPick()
    {
        using var h = new EditorHarness();
        h.UI.ApplyLevel(LevelScene.Course(1, new[] { 6, 4 }));
        var cone = h.Place(PlaceableObjects.Cone, 0.25f, 10.25f);
        // Well beyond a hundred units from the track.
        h.Editor.Camera.transform.position = h.OnLane(0f, 15f) + new Vector3(110f, 80f, 0f);
        h.Editor.Camera.transform.LookAt(h.OnLane(0f, 15f));
        h.SettleGrid();
        h.Drag(h.ScreenOf(cone.transform.position), h.ScreenOf(h.OnLane(1f, 20.125f)));
        Assert.Equal(h.OnLane(1f, 20.125f).z, cone.transform.position.z, 2);
        Assert.Equal(h.OnLane(1f, 20.125f).x, cone.transform.position.x, 2);
    }

    [Fact]
    public void PressesOnThePanelsNeverReachTheTrackBehindThem()
    {
        using var h = new EditorHarness();
        h.UI.ApplyLevel(LevelScene.Course(1, new[] { 30, 4 }));
        h.Editor.Camera.transform.position += new Vector3(0f, 0f, 60f);
        h.SettleGrid();
        // A point of the add-object column's card (beside its buttons) with the track behind it on screen.
        var card = h.Editor.AddObjects.UIAddObjects[0].transform.parent!.GetComponent<RectTransform>()!.worldRect;
        var column = Enumerable.Range(0, 200).Select(i => new Vector2(card.xMin + 4f, card.yMin + card.height * i / 200f))
            .First(p => EventSystem.current!.Resolve(p) is { graphic: not null, control: null }
                && Physics.Raycast(h.Editor.Camera.ScreenPointToRay(p), 1000f, GridMoveController.GridObjectLayer));
        var cone = h.Place(PlaceableObjects.Cone, 0f, 84.25f);
        h.Tap(cone.transform.position);
        var picked = GridMoveController.SelectedGridObject;
        Assert.NotNull(picked);

        // The press would pick the platform behind the panel if it went through.
        h.Input.Tap(column);
        h.Frames(1);
        Assert.Same(picked, GridMoveController.SelectedGridObject);
        Assert.Null(GridMoveController.SelectedLevelEditorPlatform);
        // Nor does a drag that starts on a panel move what is selected.
        var at = cone.transform.position;
        h.Drag(h.Editor.DeleteButton.rectTransform.worldCenter, h.ScreenOf(h.OnLane(1f, 90f)));
        Assert.Equal(at, cone.transform.position);
    }

    [Fact]
    public void AddObjectButtonsPlaceCopiesAndPutAwayTheOneBeingPlaced()
    {
        using var h = new EditorHarness();
        h.UI.ApplyLevel(LevelScene.Course(1, new[] { 8, 4 }));
        h.SettleGrid();
        var cones = h.Editor.AddObjects.UIAddObjects[PlaceableObjects.Cone];
        var jellies = h.Editor.AddObjects.UIAddObjects[PlaceableObjects.Jelly];

        // Pulled from the button onto the track: placed where it is let go, and the next copy is ready.
        h.Drag(cones.rectTransform.worldCenter, h.ScreenOf(h.OnLane(1f, 12.125f)), steps: 8);
        Assert.True(cones.Selected);
        Assert.Equal(new[] { (PlaceableObjects.Cone, 1f, 12.125f) }, h.Objects());
        Assert.NotNull(h.UI.Pending);
        // A tap on the track places the waiting copy there.
        h.Tap(h.OnLane(-1f, 20.125f));
        Assert.Equal(2, h.Objects().Count);
        Assert.Contains((PlaceableObjects.Cone, -1f, 20.125f), h.Objects());

        // Another button: the cone's waiting copy goes, and a copy let go off the track goes too.
        h.Input.Tap(jellies.rectTransform.worldCenter);
        h.Frames(1);
        Assert.False(cones.Selected);
        Assert.True(jellies.Selected);
        h.Drag(h.ScreenOf(h.OnLane(0f, 15f)), new Vector2(EditorHarness.Width / 2f, EditorHarness.Height - 120f));
        Assert.Equal(2, h.Objects().Count);

        // Tapping the chosen button puts it away with its waiting copy; nothing placed is lost.
        h.Tap(h.OnLane(0.5f, 25.125f));
        Assert.Equal(3, h.Objects().Count);
        h.Input.Tap(jellies.rectTransform.worldCenter);
        h.Frames(2);
        Assert.False(jellies.Selected);
        Assert.Null(h.UI.Pending);
        Assert.Equal(3, h.Objects().Count);
        Assert.Equal(3, h.UI.levelRoot!.GetComponentsInChildren<LevelEditorObject>().Length);
        // Back in picking: a tap on a placed cone selects it.
        h.Tap(h.OnLane(1f, 12.125f));
        Assert.NotNull(GridMoveController.SelectedGridObject);
    }
}
