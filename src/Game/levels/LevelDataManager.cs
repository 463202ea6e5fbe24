using VantorGames;

namespace LevelEditor;

/// <summary>
/// The level data asset: construction constants, the level templates and the registry of placeable objects
/// (the index of an entry is the template id level files use). Exactly one exists.
/// </summary>
public sealed class LevelDataManager : SingletonDataAsset<LevelDataManager>
{
    public Entry[] objectEntries = Array.Empty<Entry>();
    /// <summary>Start piece of a start platform.</summary>
    public GameObject? startTemplate;
    /// <summary>One ground piece, 5 units long at scale 1.</summary>
    public GameObject? groundTemplate;
    /// <summary>Ramp with its balloons and waiting runners.</summary>
    public GameObject? rampTemplate;
    /// <summary>
    /// The ramp with only what an opponent's lane keeps (no live balloon) and what the player's lane keeps, both
    /// without their runner; a lane built from the whole ramp switches the rest off and never wakes it. Null: the whole
    /// ramp is used.
    /// </summary>
    public GameObject? opponentRampTemplate, playerRampTemplate;
    /// <summary>
    /// The runner waiting on each of those ramps, copied onto it as its last part. The ramp is made of an earlier
    /// level's, the runner always new: the camera and the indicators follow runners, and keep them past their level.
    /// </summary>
    public GameObject? opponentSeatTemplate, playerSeatTemplate;
    public GameObject? finishLineTemplate;
    /// <summary>Name looked for inside a lane segment to find the opponent's waiting runner.</summary>
    public string AI = "AI";
    public string fakeBaloon = "FakeBaloon";
    public string player = "Player";
    /// <summary>Mesh given to the soft balloon's renderer.</summary>
    public Mesh? solverMesh;
    public float platformY = -1f;
    /// <summary>Distance of the finish line before the end of an end platform's ground.</summary>
    public float finishLineOffset = 5f;
    /// <summary>Lane spacing along x.</summary>
    public float distance = 10f;
    public float rampLength = 20f;
    /// <summary>Gap behind a ramp.</summary>
    public float space = 5f;
    /// <summary>Extra gap between consecutive platforms.</summary>
    public float PlatformSpace = 5f;
    /// <summary>Length scale of the first ground piece per unit of platform length.</summary>
    public float groundScaleConstant = 0.2f;
    /// <summary>Index of the player's lane.</summary>
    public int playerPlatform;
    public int platformCount = 3;
    /// <summary>Index shift of the lanes: lane k sits at x = distance × (platformOffset + k − 2).</summary>
    public int platformOffset;

    /// <summary>Kept for authored scenes; the game never reads them.</summary>
    public Material[] materials1 = Array.Empty<Material>(), materials2 = Array.Empty<Material>();
    /// <summary>Balloon material per balloon hardness.</summary>
    public Material? baloonEasyMaterial, baloonMediumMaterial, baloonHardMaterial;

    // The ground, start, finish and ramp pieces of levels gone, whose objects the next level's pieces are made of.
    [NonSerialized] private ClonePool? groundPool, startPool, finishPool, opponentRampPool, playerRampPool;

    /// <summary>
    /// A copy of a level piece template under <paramref name="parent"/>, as <c>Object.Instantiate</c> makes it; the
    /// ground, start and finish pieces are made of the objects of pieces handed back by <see cref="ReturnPieces"/>.
    /// </summary>
    public GameObject NewPiece(GameObject template, Transform parent) =>
        PoolFor(template) is { } pool ? pool.Instantiate(parent) : Object.Instantiate(template, parent);

    private ClonePool? PoolFor(GameObject template)
    {
        if (ReferenceEquals(template, groundTemplate)) return groundPool ??= new ClonePool(template);
        if (ReferenceEquals(template, startTemplate)) return startPool ??= new ClonePool(template);
        if (ReferenceEquals(template, finishLineTemplate)) return finishPool ??= new ClonePool(template);
        if (ReferenceEquals(template, opponentRampTemplate)) return opponentRampPool ??= new ClonePool(template);
        if (ReferenceEquals(template, playerRampTemplate)) return playerRampPool ??= new ClonePool(template);
        return null;
    }

    /// <summary>Hands back the ground, start, finish and ramp pieces of the lanes of a level that is going away.</summary>
    public void ReturnPieces(GameObject level)
    {
        var root = level.transform;
        for (int p = 0; p < root.childCount; p++)
        {
            var platform = root.GetChild(p);
            if (platform.GetComponent<LevelEditorPlatform>() is null) continue;
            for (int l = 0; l < platform.childCount; l++)
            {
                var lane = platform.GetChild(l);
                // Backwards: a piece handed back leaves the lane.
                for (int i = lane.childCount - 1; i >= 0; i--)
                {
                    var piece = lane.GetChild(i).gameObject;
                    if (Returned(piece, groundTemplate, groundPool)) continue;
                    if (Returned(piece, startTemplate, startPool)) continue;
                    if (Returned(piece, finishLineTemplate, finishPool)) continue;
                    if (!IsCopyOf(piece, rampTemplate)) continue;
                    // The runner stays with the lane and goes with it.
                    var last = piece.transform.childCount > 0 ? piece.transform.GetChild(piece.transform.childCount - 1) : null;
                    if (last is not null && (last.name == opponentSeatTemplate?.name || last.name == playerSeatTemplate?.name))
                        last.SetParent(lane, false);
                    if (!Returned(piece, opponentRampTemplate, opponentRampPool)) Returned(piece, playerRampTemplate, playerRampPool);
                }
            }
        }
    }

    private static bool Returned(GameObject piece, GameObject? template, ClonePool? pool) =>
        pool is not null && IsCopyOf(piece, template) && pool.Return(piece);

    private static bool IsCopyOf(GameObject piece, GameObject? template) =>
        template is not null && piece.name.Length == template.name.Length + CloneSuffix.Length
        && piece.name.StartsWith(template.name, StringComparison.Ordinal) && piece.name.EndsWith(CloneSuffix, StringComparison.Ordinal);

    private const string CloneSuffix = "(Clone)";

    /// <summary>Creates every entry's pool under <paramref name="parent"/>, in registry order.</summary>
    public void Initialize(Transform? parent)
    {
        foreach (var entry in objectEntries) entry?.Initialize(parent);
    }

    /// <summary>The x of lane <paramref name="lane"/>'s centre.</summary>
    public float LaneX(int lane, int offset) => distance * (offset + lane - 2);
}

/// <summary>One registry slot: a named template and the pool of its copies.</summary>
[Serializable]
public sealed class Entry
{
    /// <summary>Matched as a substring of object names by the editor.</summary>
    public string name = "";
    public GameObject? templateObject;
    [NonSerialized] public BasicPool? basicPool;
    /// <summary>Copies made up front.</summary>
    public int poolSize;

    public void Initialize(Transform? parent)
    {
        if (templateObject is null) return;
        basicPool = new BasicPool(templateObject, parent, poolSize);
    }

    /// <summary>A free copy, active; the pool grows by 10 when it is empty.</summary>
    public GameObject? GetInstance() => basicPool?.GetInstance();
}
