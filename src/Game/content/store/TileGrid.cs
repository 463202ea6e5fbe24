using Engine.UI;

namespace VantorGames;

/// <summary>Lays its active children out in rows of tiles from the top, centred across (the item grid of a page).</summary>
public sealed class TileGrid : MonoBehaviour
{
    public Vector2 Cell = new(StoreLook.TileWidth, StoreLook.TileHeight);
    public Vector2 Gap = new(StoreLook.TileGapX, StoreLook.TileGapY);
    public int Columns = StoreLook.Columns;

    [NonSerialized] private int laidOut = -1;

    protected override void OnEnable() => Layout();

    protected override void LateUpdate()
    {
        if (transform.childCount != laidOut) Layout();
    }

    public void Layout()
    {
        int n = transform.childCount;
        laidOut = n;
        int columns = Math.Max(1, Columns);
        int rows = (n + columns - 1) / columns;
        for (int i = 0; i < n; i++)
        {
            if (transform.GetChild(i) is not RectTransform rt) continue;
            int row = i / columns, col = i % columns;
            // a short last row is centred under the full ones
            int inRow = row == rows - 1 ? n - row * columns : columns;
            float x = (col - (inRow - 1) * 0.5f) * (Cell.x + Gap.x);
            float y = -row * (Cell.y + Gap.y) - Cell.y * 0.5f;
            rt.Set(new Vector2(0.5f, 1f), new Vector2(x, y), Cell);
        }
    }
}
