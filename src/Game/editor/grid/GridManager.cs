using VantorGames;

namespace StudioVantor.LevelEditor.GridSystem;

/// <summary>
/// The snapping grid: square cells over the part of the track's footprint that is on screen, recomputed every
/// fifth frame while the editor runs, and drawn as flat lines just above the ground.
/// </summary>
public sealed class GridManager : MonoBehaviour
{
    public static readonly Color BlockedColor = new(1f, 0f, 0f, 1f);
    public static readonly Color TimelyBlockedColor = new(1f, 0.5f, 0f, 1f);
    public static readonly Color CollectableColor = new(0f, 1f, 0f, 1f);

    public Color GridColor = new(1f, 1f, 1f, 0.6f);
    /// <summary>The piece every cell is the size of: its local x scale is the cell size.</summary>
    public SpriteRenderer? GridPiece;
    [NonSerialized] public int mod;
    /// <summary>The cell centres, column by column (of the active scene's grid).</summary>
    public static List<Vector3> GridPositions => SceneState<Cells>.Current.Positions;

    private sealed class Cells
    {
        public readonly List<Vector3> Positions = new();
    }
    /// <summary>The view whose screen decides which part of the track gets cells.</summary>
    public Camera? camera;
    /// <summary>Total width of one drawn line, in world units.</summary>
    public float width = 0.01f;
    /// <summary>Parallel strands each drawn line is made of.</summary>
    public int count = 3;

    /// <summary>Columns and rows of the last computed cells.</summary>
    public int Columns { get; private set; }
    public int Rows { get; private set; }

    [NonSerialized] private MeshFilter? lines;
    [NonSerialized] private Mesh? lineMesh;
    [NonSerialized] private Material? lineMaterial;
    private readonly List<SpriteRenderer> icons = new();
    private readonly List<GridObject> gridObjects = new();
    private bool warnedSize;

    public float CellSize => GridPiece ? GridPiece!.transform.localScale.x : 0f;

    protected override void Awake()
    {
        var go = new GameObject("GridLines");
        go.transform.SetParent(transform, false);
        lines = go.AddComponent<MeshFilter>();
        lineMesh = new Mesh("GridLines");
        lines.sharedMesh = lineMesh;
        lineMaterial = new Material(Shader.Find(Shader.UnlitName)) { name = "GridLines", color = GridColor };
        go.AddComponent<MeshRenderer>().sharedMaterial = lineMaterial;
    }

    // The cells are the editor's own state, not a drawing aid: they exist whether or not anything draws them.
    protected override void Update()
    {
        mod++;
        if (mod % 5 != 0) return;
        RecomputeCells();
        BuildLines();
    }

    protected override void OnDestroy() => GridPositions.Clear();

    /// <summary>Recomputes <see cref="GridPositions"/> from the footprints of the grid objects in view.</summary>
    public void RecomputeCells()
    {
        GridPositions.Clear();
        Columns = Rows = 0;
        float c = CellSize;
        if (!(c > 0f) || !float.IsFinite(c))
        {
            // A zero cell would never step across the area.
            if (!warnedSize) Debug.LogWarning($"GridManager: the cell size must be above 0, not {c}; no cells");
            warnedSize = true;
            return;
        }
        if (!TryArea(out var box)) return;
        FillCells(box, c, GridPositions, out int cols, out int rows);
        Columns = cols;
        Rows = rows;
    }

    /// <summary>
    /// The box over the footprints: the first on-screen footprint's bounds grown by every later on-screen one (a
    /// footprint is on screen when the centre of its front or back edge is), or the first footprint's alone when
    /// none is on screen. False when there is no footprint at all.
    /// </summary>
    private bool TryArea(out Bounds box)
    {
        icons.Clear();
        box = default;
        var scene = Scene.Active;
        if (scene is null) return false;
        foreach (var root in scene.RootObjects)
        {
            if (!root.activeInHierarchy) continue;
            root.GetComponentsInChildren(false, gridObjects);
            foreach (var g in gridObjects)
                if (g.DrawGrid && g.gridIcon && g.gridIcon!.activeInHierarchy)
                    foreach (var sr in g.gridIcon.GetComponentsInChildren<SpriteRenderer>()) icons.Add(sr);
        }
        gridObjects.Clear();
        if (icons.Count == 0) return false;
        box = icons[0].bounds;
        bool anyOnScreen = false;
        foreach (var sr in icons)
        {
            var b = sr.bounds;
            var front = b.center + new Vector3(0f, 0f, b.extents.z);
            var back = b.center - new Vector3(0f, 0f, b.extents.z);
            bool seen = camera && (front.IsWorldPositionOnScreen(camera!) || back.IsWorldPositionOnScreen(camera!));
            if (!seen) continue;
            if (!anyOnScreen) box = b;
            else box.Encapsulate(b);
            anyOnScreen = true;
        }
        return true;
    }

    /// <summary>
    /// Cell centres of side <paramref name="c"/> inside <paramref name="box"/>, column by column. Both ends are strict, so a
    /// box three cells wide gives two columns: the last centre would lie exactly on the bound.
    /// </summary>
    public static void FillCells(Bounds box, float c, List<Vector3> into, out int columns, out int rows)
    {
        columns = rows = 0;
        if (!(c > 0f)) return;
        var min = box.min;
        var max = box.max;
        float y = box.center.y + 0.01f;
        // Stepped by index, and a hair inside the bound, so rounding never adds or drops a column.
        float slack = c * 1e-4f;
        for (int i = 0; ; i++)
        {
            float x = min.x + c * 0.5f + c * i;
            if (!(x < max.x - c * 0.5f - slack)) break;
            columns++;
            int r = 0;
            for (int j = 0; ; j++)
            {
                float z = min.z + c * 0.5f + c * j;
                if (!(z < max.z - c * 0.5f - slack)) break;
                into.Add(new Vector3(x, y, z));
                r++;
            }
            rows = r;
        }
        if (rows == 0) columns = 0;
    }

    /// <summary>The cell centre nearest to <paramref name="point"/>; false when there are no cells.</summary>
    public static bool TryNearestCell(Vector3 point, out Vector3 cell)
    {
        cell = default;
        float best = float.MaxValue;
        foreach (var p in GridPositions)
        {
            float d = (p - point).sqrMagnitude;
            if (d < best) { best = d; cell = p; }
        }
        return best < float.MaxValue;
    }

    private readonly List<Vector3> verts = new();
    private readonly List<int> tris = new();
    private (Vector3 First, int Columns, int Rows, float Cell, float Width, int Count) drawn;

    /// <summary>Lays the outlines of the cells down as flat lines, each of <see cref="count"/> strands across <see cref="width"/>.</summary>
    private void BuildLines()
    {
        if (lineMesh is null || lineMaterial is null) return;
        lineMaterial.color = GridColor;
        // The same cells as last time: the mesh already shows them.
        var now = (GridPositions.Count > 0 ? GridPositions[0] : default, Columns, Rows, CellSize, width, count);
        if (now == drawn) return;
        drawn = now;
        verts.Clear();
        tris.Clear();
        float c = CellSize;
        if (Columns > 0 && Rows > 0)
        {
            var first = GridPositions[0];
            float x0 = first.x - c / 2f, z0 = first.z - c / 2f;
            float x1 = x0 + Columns * c, z1 = z0 + Rows * c, y = first.y;
            for (int i = 0; i <= Columns; i++) Line(new Vector3(x0 + i * c, y, z0), new Vector3(x0 + i * c, y, z1));
            for (int j = 0; j <= Rows; j++) Line(new Vector3(x0, y, z0 + j * c), new Vector3(x1, y, z0 + j * c));
        }
        lineMesh.Clear();
        if (verts.Count > 0) lineMesh.SetGeometry(verts.ToArray(), tris.ToArray());
    }

    private void Line(Vector3 a, Vector3 b)
    {
        var dir = (b - a).normalized;
        // Strands side by side on the ground; one strand sits on the line itself.
        var across = Vector3.Cross(dir, Vector3.up).normalized;
        int n = Math.Max(1, count);
        float strand = width / n;
        for (int i = 0; i < n; i++)
        {
            float offset = n == 1 ? 0f : width * (i / (float)(n - 1) - 0.5f);
            var o = across * offset;
            var h = across * (strand * 0.5f);
            int k = verts.Count;
            verts.Add(a + o - h);
            verts.Add(a + o + h);
            verts.Add(b + o + h);
            verts.Add(b + o - h);
            // Both faces, so the lines show from above and below.
            Span<int> quad = [k, k + 1, k + 2, k, k + 2, k + 3, k, k + 2, k + 1, k, k + 3, k + 2];
            foreach (int i2 in quad) tris.Add(i2);
        }
    }
}
