using Engine.UI;
using LevelEditor;

namespace StudioVantor.LevelEditor.GridSystem;

/// <summary>
/// The editor's pointer: a press picks the nearest object (or else the platform) under it, holding drags the picked
/// object so its grabbed piece lands on the nearest cell centre, and with an add-object button chosen a press places
/// a new copy. Presses that land on the editor's panels never reach the grid.
/// </summary>
public sealed class GridMoveController : MonoBehaviour
{
    // The selection and its listeners belong to the editor's scene.
    private sealed class Selection
    {
        public GridObject? Object;
        public GridPiece? Piece;
        public LevelEditorPlatform? Platform;
        public Action<GridObject>? ObjectSelected, ObjectMoved;
        public Action<LevelEditorPlatform>? PlatformSelected;
        public Action? ObjectDeselected, PlatformDeselected;
    }

    private static Selection Selected => SceneState<Selection>.Current;
    public static GridObject? SelectedGridObject { get => Selected.Object; set => Selected.Object = value; }
    public static GridPiece? SelectedGridPiece { get => Selected.Piece; set => Selected.Piece = value; }
    public static LevelEditorPlatform? SelectedLevelEditorPlatform { get => Selected.Platform; set => Selected.Platform = value; }
    public GridObject? __SelectedGridObject;
    public GridPiece? __SelectedGridPiece;
    public Camera? camera;
    /// <summary>The mask of the grid layer.</summary>
    public const int GridObjectLayer = 1 << GridObject.Layer;
    /// <summary>How far every cast of the editor reaches: what can be picked can also be dragged.</summary>
    public const float Reach = 1000f;

    public static event Action<GridObject>? OnObjectSelected { add => Selected.ObjectSelected += value; remove => Selected.ObjectSelected -= value; }
    public static event Action? OnObjectDeselected { add => Selected.ObjectDeselected += value; remove => Selected.ObjectDeselected -= value; }
    public static event Action<LevelEditorPlatform>? OnPlatformSelected { add => Selected.PlatformSelected += value; remove => Selected.PlatformSelected -= value; }
    public static event Action? OnPlatformDeselected { add => Selected.PlatformDeselected += value; remove => Selected.PlatformDeselected -= value; }
    /// <summary>A drag moved the selected object.</summary>
    public static event Action<GridObject>? OnObjectMoved { add => Selected.ObjectMoved += value; remove => Selected.ObjectMoved -= value; }

    private enum PressedOn { Nothing, Grid, AddButton, Panel }
    private PressedOn pressedOn;

    /// <summary>Clears the selections and announces both deselections.</summary>
    public static void ResetInput()
    {
        SelectedGridObject = null;
        SelectedGridPiece = null;
        SelectedLevelEditorPlatform = null;
        Selected.PlatformDeselected?.Invoke();
        Selected.ObjectDeselected?.Invoke();
    }

    /// <summary>Selects an object with one of its pieces, without announcing it.</summary>
    public static void SelectObjectAndPiece(GridObject? gridObject, GridPiece? piece)
    {
        ResetInput();
        SelectedGridObject = gridObject;
        SelectedGridPiece = piece;
    }

    protected override void OnDestroy()
    {
        SelectedGridObject = null;
        SelectedGridPiece = null;
        SelectedLevelEditorPlatform = null;
    }

    protected override void Update()
    {
        bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0), up = Input.GetMouseButtonUp(0);
        if (down) pressedOn = WherePressed();
        var add = UIAddObjectController.Instance ? UIAddObjectController.Instance!.Selected : null;
        bool fromGrid = pressedOn == PressedOn.Grid;
        // A drag may start on an add-object button: that is how a new object is pulled onto the track.
        bool dragging = pressedOn is PressedOn.Grid or PressedOn.AddButton;

        if (add is null && down && fromGrid) Select();
        else if (add is not null && down && fromGrid && !SelectedGridObject)
        {
            add.AddObject();
            Drag();
        }
        else if (SelectedGridObject && held && dragging) Drag();
        // A quick tap goes down and up in one frame: the copy it made is let go at once.
        if (SelectedGridObject && up && add is not null && dragging)
        {
            // Let go over the grid: the object stays where it was let go and the next copy is ready; anywhere else
            // it is dropped.
            if (!EventSystem.IsPointerOverUI() && GridHit(out _))
            {
                Drag();
                LevelEditorUI.Instance?.Placed(SelectedGridObject!);
                add.AddObject();
                Drag();
            }
            else LevelEditorUI.Instance?.DeletePending();
        }
        if (up && !held) pressedOn = PressedOn.Nothing;

        __SelectedGridObject = SelectedGridObject;
        __SelectedGridPiece = SelectedGridPiece;
    }

    private PressedOn WherePressed()
    {
        var es = EventSystem.current;
        if (es is null) return PressedOn.Grid;
        var (graphic, control) = es.Resolve(Input.mousePosition);
        if (graphic is null) return PressedOn.Grid;
        return control is UIAddObject ? PressedOn.AddButton : PressedOn.Panel;
    }

    private bool TryRay(out Ray ray)
    {
        ray = default;
        if (!camera) return false;
        ray = camera!.ScreenPointToRay(Input.mousePosition);
        return true;
    }

    /// <summary>Every grid-layer hit under the pointer, nearest first.</summary>
    private RaycastHit[] Hits()
    {
        if (!TryRay(out var ray)) return Array.Empty<RaycastHit>();
        var hits = Physics.RaycastAll(ray, Reach, GridObjectLayer);
        Array.Sort(hits, (a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    private void Select()
    {
        var hits = Hits();
        if (hits.Length == 0) return;
        GridObject? picked = null;
        GridPiece? piece = null;
        foreach (var hit in hits)
        {
            var g = hit.collider.GetComponentInParent<GridObject>();
            if (g is null || !g.Movable) continue;
            picked = g;
            piece = g.NearestPiece(hit.point);
            break;
        }
        ResetInput();
        if (picked is not null && piece is not null)
        {
            SelectObjectAndPiece(picked, piece);
            Selected.ObjectSelected?.Invoke(picked);
            return;
        }
        foreach (var hit in hits)
        {
            var platform = hit.collider.GetComponentInParent<LevelEditorPlatform>();
            if (platform is null) continue;
            SelectedLevelEditorPlatform = platform;
            Selected.PlatformSelected?.Invoke(platform);
            return;
        }
    }

    /// <summary>
    /// The nearest hit on the grid itself (a footprint that spans it), passing over objects standing on it: a drag
    /// follows the pointer on the ground, not on the top of whatever it passes.
    /// </summary>
    private bool GridHit(out RaycastHit gridHit)
    {
        foreach (var hit in Hits())
        {
            var g = hit.collider.GetComponentInParent<GridObject>();
            if (g is not null && g.DrawGrid)
            {
                gridHit = hit;
                return true;
            }
        }
        gridHit = default;
        return false;
    }

    /// <summary>Moves the selected object so its grabbed piece sits on the cell centre nearest the pointer.</summary>
    private void Drag()
    {
        var g = SelectedGridObject;
        if (!g || !GridHit(out var hit)) return;
        // No cell to snap to: the object stays where it is.
        if (!GridManager.TryNearestCell(hit.point, out var cell)) return;
        var grabbed = SelectedGridPiece ? SelectedGridPiece!.transform.position : g!.transform.position;
        var delta = new Vector3(cell.x - grabbed.x, 0f, cell.z - grabbed.z);
        if (delta.sqrMagnitude < 1e-10f) return;
        g!.transform.position += delta;
        Selected.ObjectMoved?.Invoke(g);
    }
}
