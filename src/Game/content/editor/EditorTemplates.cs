using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;

namespace VantorGames.Content;

/// <summary>
/// What the editor adds to the level templates of its own copy of the level content: a grid footprint on every ground
/// piece, a pick area on every ramp, and on every placeable object its footprint pieces and icon. The game's copy of
/// the content never carries any of it.
/// </summary>
public static class EditorTemplates
{
    /// <summary>Side of one grid cell: fine enough to leave the runner a gap beside the widest obstacle.</summary>
    public const float CellSize = 0.25f;
    /// <summary>Side of one footprint piece: a whole number of cells, so a placed object's origin stays on a cell centre.</summary>
    public const float PieceSize = 0.5f;
    /// <summary>
    /// Half the width of a ground piece's footprint: the lane and the strips beside it where side statues stand. Its
    /// edge sits half a cell off the lattice, so the lane's centre and x ±5 are cell centres.
    /// </summary>
    public const float GridHalfWidth = 6.125f;
    public static readonly Color SidePieceColor = new(0.55f, 0.62f, 0.95f, 1f);

    public static void Decorate(LevelContent content)
    {
        var data = content.Data;
        if (data.groundTemplate is { } ground) AddGridSurface(ground.transform);
        if (data.startTemplate is { } start && LevelEditorUtils.Search(start, LevelEditorPlatform.GroundName) is { } pad) AddGridSurface(pad.transform);
        if (data.rampTemplate is { } ramp) AddPickArea(ramp.transform, data.rampLength + data.space + data.PlatformSpace);
        foreach (var info in PlaceableObjects.All)
            if (info.Id < data.objectEntries.Length && data.objectEntries[info.Id].templateObject is { } t) AddFootprint(t, info);
    }

    /// <summary>A ground piece spans the grid: an invisible footprint the cells are laid over and drags land on.</summary>
    private static void AddGridSurface(Transform ground)
    {
        var g = ground.gameObject.AddComponent<GridObject>();
        g.DrawGrid = true;
        g.Movable = false;
        var icon = Flat(ground, "GridIcon", new Vector3(0f, 0.02f, 2.5f), new Vector2(GridHalfWidth * 2f, 5f));
        icon.GetComponent<SpriteRenderer>()!.color = Color.clear;
        g.gridIcon = icon;
    }

    /// <summary>
    /// A press on the ramp or its landing picks the platform: a tall box over the slope and the balloon, a flat one
    /// over the landing, so a press on the next platform's ground is never caught by the box in front of it.
    /// </summary>
    private static void AddPickArea(Transform ramp, float length)
    {
        const float tallTo = CourseRules.BalloonZ + 3f;
        PickBox(ramp, new Vector3(0f, 1.6f, tallTo / 2f), new Vector3(LevelContent.LaneWidth, 4.4f, tallTo));
        PickBox(ramp, new Vector3(0f, -0.05f, (tallTo + length) / 2f), new Vector3(LevelContent.LaneWidth, 0.1f, length - tallTo));
    }

    private static void PickBox(Transform parent, Vector3 center, Vector3 size)
    {
        var area = new GameObject("PickArea");
        area.transform.SetParent(parent, false);
        area.layer = GridObject.Layer;
        var box = area.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = center;
    }

    /// <summary>The footprint cells of a placeable object, coloured by what they stand for, and its icon.</summary>
    private static void AddFootprint(GameObject template, PlaceableInfo info)
    {
        var g = template.AddComponent<GridObject>();
        g.Movable = true;
        g.DrawGrid = false;
        g.DrawGridIcon();
        if (g.gridIcon?.GetComponent<SpriteRenderer>() is { } iconSprite) iconSprite.color = Color.clear;
        var type = PieceType(template, info);
        // The piece on the object's origin comes first: a new object is held by it.
        var cells = Offsets(info.SweepMinX, info.SweepMaxX).SelectMany(x => Offsets(-info.Depth / 2f, info.Depth / 2f).Select(z => (x, z)))
            .OrderBy(c => c.x != 0f || c.z != 0f);
        foreach (var (x, z) in cells)
        {
            var piece = Flat(template.transform, "GridPiece", new Vector3(x, 0.03f, z), Vector2.one * (PieceSize * 0.86f));
            var gp = piece.AddComponent<GridPiece>();
            gp.Type = type;
            if (type == GridPieceType.None) piece.GetComponent<SpriteRenderer>()!.color = SidePieceColor;
            g.MyPieces.Add(gp);
        }
    }

    private static GridPieceType PieceType(GameObject template, PlaceableInfo info) => info.Kind switch
    {
        PlaceableKind.Collectable => GridPieceType.Collectable,
        PlaceableKind.Side => GridPieceType.None,
        _ => template.GetComponentInChildren<ITimeOffsetable>(true) is null ? GridPieceType.Blocked : GridPieceType.TimelyBlocked,
    };

    /// <summary>Piece offsets from the object's origin covering [min, max]: a piece counts when a quarter of it is covered.</summary>
    public static IEnumerable<float> Offsets(float min, float max)
    {
        int from = (int)MathF.Ceiling((min - PieceSize / 4f) / PieceSize);
        int to = (int)MathF.Floor((max + PieceSize / 4f) / PieceSize);
        if (from > 0) from = 0;
        if (to < 0) to = 0;
        for (int i = from; i <= to; i++) yield return i * PieceSize;
    }

    /// <summary>A flat square sprite lying on the ground, on the grid layer with a thin collider.</summary>
    private static GameObject Flat(Transform parent, string name, Vector3 localPosition, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        go.transform.localScale = new Vector3(size.x, size.y, 1f);
        go.layer = GridObject.Layer;
        go.AddComponent<SpriteRenderer>().sprite = GridObject.sqSprite;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 1f, 0.01f);
        box.isTrigger = true;
        return go;
    }
}
