namespace LevelEditor;

/// <summary>
/// Builds one platform of the track: a lane per racer side by side, each with its ground, its ramp (or the
/// finish line) and, on the first platform, the start piece. The editor resizes and moves platforms through it.
/// </summary>
public sealed class LevelEditorPlatform : MonoBehaviour
{
    public const string GroundName = "Platform_Flat", StartName = "StartPlatform", RampName = "Platform_Ramp", FinishName = "FinishLine";
    public const string LaneName = "Platform";
    /// <summary>The layer default ray casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    public bool isSelected;
    /// <summary>Built for a race (all lanes at once) rather than for the editor.</summary>
    [NonSerialized] private bool runtime;
    [NonSerialized] public BoxCollider? boxCollider;
    /// <summary>Length of the ground stretch; a multiple of 5 after a resize.</summary>
    public float Length { get; set; }
    public Transform? parent;
    /// <summary>The platform's z inside the level root.</summary>
    public float startZ { get; set; }
    public PlatformType platformType;
    public BaloonHardness hardness { get; set; }

    private static LevelDataManager? Data => LevelDataManager.Instance;

    public float addLength => Length + (Data?.rampLength ?? 20f) + (Data?.space ?? 5f);
    /// <summary>Where the platform ends.</summary>
    public float lastZ => startZ + addLength;
    public Vector3 ColliderSize => boxCollider ? boxCollider!.size : Vector3.one;
    public Vector3 ColliderCenter => boxCollider ? boxCollider!.center : Vector3.zero;

    // The collider comes with the component.
    protected override void Awake()
    {
        if (GetComponent<BoxCollider>() is null) gameObject.AddComponent<BoxCollider>();
    }

    protected override void Start()
    {
        boxCollider = GetComponent<BoxCollider>();
        // The start piece's own ground is not part of the stretch, so a start platform keeps its real length.
        if (transform.childCount > 0) Length = 5f * GetGroundCount();
    }

    /// <summary>The runtime form: all lanes at once.</summary>
    public void Populate(PlatformType platformType, int groundCount, float posZ, BaloonHardness hardness, int platformCount, int platformOffset)
    {
        runtime = true;
        var data = Data;
        if (data is null) { Debug.LogError("LevelEditorPlatform: no level data asset is loaded"); return; }
        this.platformType = platformType;
        Length = 5f * groundCount;
        startZ = posZ;
        TakeCollider();
        for (int i = 0; i < platformCount; i++)
        {
            var lane = new GameObject(LaneName);
            lane.transform.SetParent(transform, false);
            lane.transform.localPosition = new Vector3(data.distance * (platformOffset + i - 2), 0f, 0f);
            // The ground is laid in whole pieces by UpdateSize below.
            SpawnPlatform(lane, i != data.playerPlatform, withGround: false);
        }
        SetBallonHardness(hardness);
        UpdateSize(Length);
        transform.localPosition = new Vector3(0f, 0f, posZ);
    }

    /// <summary>The editor form: one lane, no balloon variant, no resize, no move (the editor does those next).</summary>
    public void Populate(PlatformType platformType, float length, float lastZ, int id)
    {
        this.platformType = platformType;
        Length = length;
        startZ = lastZ;
        TakeCollider();
        var lane = new GameObject(LaneName);
        lane.transform.SetParent(transform, false);
        SpawnPlatform(lane, false);
    }

    private void TakeCollider()
    {
        boxCollider = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        boxCollider.isTrigger = true;
        // The box around the whole platform is no ground: a drop's ray passes through it to what lies below.
        gameObject.layer = IgnoreRaycastLayer;
        SizeCollider();
    }

    private void SizeCollider()
    {
        if (!boxCollider) return;
        float distance = Data?.distance ?? 10f;
        boxCollider!.size = new Vector3(distance * 3f, 2f, addLength);
        boxCollider.center = new Vector3(0f, 0f, addLength * 0.5f);
    }

    /// <summary>
    /// Fills one lane: ground (one piece stretched over the length, unless the caller lays it), then the finish line,
    /// or the ramp (and the start piece) with the lane's segment component.
    /// </summary>
    public void SpawnPlatform(GameObject spawned, bool isNotPlayer, bool withGround = true)
    {
        var data = Data;
        if (data is null) return;
        var lane = spawned.transform;
        if (withGround && data.groundTemplate is { } groundTemplate)
        {
            var ground = data.NewPiece(groundTemplate, lane);
            ground.transform.localPosition = Vector3.zero;
            ground.transform.localScale = new Vector3(1f, 1f, Length * data.groundScaleConstant);
        }
        if (platformType == PlatformType.END_PLATFORM)
        {
            if (data.finishLineTemplate is { } finish)
                data.NewPiece(finish, lane).transform.localPosition = new Vector3(0f, 0f, Length - data.finishLineOffset);
            return;
        }
        if (RampFor(data, spawned, isNotPlayer, out var seat) is { } ramp)
        {
            var built = data.NewPiece(ramp, lane);
            built.transform.localPosition = new Vector3(0f, 0f, Length);
            if (seat is not null) Object.Instantiate(seat, built.transform).name = seat.name;
        }
        if (platformType == PlatformType.START_PLATFORM && data.startTemplate is { } start)
            data.NewPiece(start, lane).transform.localPosition = Vector3.zero;

        var segment = spawned.AddComponent<LevelUtility>();
        segment.AI = LevelEditorUtils.Search(spawned, data.AI);
        segment.aiController = segment.AI?.GetComponent<VantorGames.AiController>();
        var solver = spawned.GetComponentInChildren<SoftBodySolver>(true);
        segment.balloonSolver = solver?.gameObject;
        if (solver is not null && solver.GetComponentInChildren<SkinnedMeshRenderer>(true) is { } skin)
        {
            skin.sharedMesh = data.solverMesh;
            skin.enabled = true;
        }
        segment.fakeBaloon = LevelEditorUtils.Search(spawned, data.fakeBaloon);
        segment.player = LevelEditorUtils.Search(spawned, data.player);
        segment.isAiLane = isNotPlayer;
        segment.enabled = true;
    }

    /// <summary>
    /// The ramp a lane is built with, and the runner put on it: at run time only the parts the lane keeps (see
    /// <see cref="LevelUtility"/>). The
    /// player's lane keeps the whole ramp where its opponent's runner would sit far enough out to make it an opponent's
    /// lane after all.
    /// </summary>
    private GameObject? RampFor(LevelDataManager data, GameObject lane, bool isNotPlayer, out GameObject? seat)
    {
        seat = null;
        if (!runtime || data.rampTemplate is not { } whole) return data.rampTemplate;
        var (ramp, runner) = isNotPlayer ? (data.opponentRampTemplate, data.opponentSeatTemplate) : (data.playerRampTemplate, data.playerSeatTemplate);
        if (ramp is null || runner is null) return whole;
        if (!isNotPlayer)
        {
            float seatX = lane.transform.localPosition.x + (LevelEditorUtils.Search(whole, data.AI)?.transform.localPosition.x ?? 0f);
            if (Mathf.Abs(seatX) > LevelUtility.OpponentLaneDistance) return whole;
        }
        seat = runner;
        return ramp;
    }

    /// <summary>Resizes the ground of every lane to whole pieces of 5 and moves the ramp or finish line to its end.</summary>
    public void UpdateSize(float length)
    {
        var data = Data;
        Length = (int)length / 5 * 5;
        SizeCollider();
        if (data is null) return;
        for (int c = 0; c < transform.childCount; c++)
        {
            var lane = transform.GetChild(c);
            foreach (var piece in LevelEditorUtils.SearchAll(lane.gameObject, GroundName))
            {
                if (ReferenceEquals(piece, lane.gameObject)) continue;
                if (piece.transform.parent is { } p && p.name.Contains(StartName, StringComparison.Ordinal)) continue;
                // Out of the lane at once, so counts and searches made before the end of the frame see the new ground.
                piece.SetActive(false);
                piece.transform.SetParent(null, false);
                Object.Destroy(piece);
            }
            if (Length >= 5f && data.groundTemplate is { } groundTemplate)
            {
                int pieces = (int)Length / 5;
                for (int k = 0; k < pieces; k++)
                {
                    var ground = data.NewPiece(groundTemplate, lane);
                    ground.transform.localPosition = new Vector3(0f, 0f, 5f * k);
                    ground.transform.localScale = Vector3.one;
                    // Ground pieces sit before the ramp in child order, so name searches meet them first as built.
                    ground.transform.SetSiblingIndex(k);
                }
            }
            if (platformType == PlatformType.END_PLATFORM)
            {
                var finish = LevelEditorUtils.Search(lane.gameObject, FinishName);
                if (finish is not null) finish.transform.localPosition = new Vector3(0f, 0f, Length - data.finishLineOffset);
            }
            else
            {
                var ramp = LevelEditorUtils.Search(lane.gameObject, RampName);
                if (ramp is not null) ramp.transform.localPosition = new Vector3(0f, 0f, Length);
            }
        }
    }

    public void UpdatePosition(float lastZ)
    {
        startZ = lastZ;
        transform.localPosition = new Vector3(0f, 0f, lastZ);
    }

    /// <summary>Shows balloon variant <paramref name="hardness"/> on every active lane.</summary>
    public void SetBallonHardness(BaloonHardness hardness)
    {
        this.hardness = hardness;
        // Active within the platform: the level may still be being laid out under an inactive root.
        foreach (var segment in GetComponentsInChildren<LevelUtility>(true))
            if (segment.enabled && SwitchedOn(segment.transform)) segment.SetBaloonHardness(hardness);
    }

    private bool SwitchedOn(Transform t)
    {
        for (; t is not null && !ReferenceEquals(t, transform); t = t.parent!)
            if (!t.gameObject.activeSelf) return false;
        return gameObject.activeSelf;
    }

    /// <summary>Ground pieces of the first lane, the start piece's own ground not counted.</summary>
    public int GetGroundCount()
    {
        if (transform.childCount == 0) return 0;
        int n = LevelEditorUtils.SearchAll(transform.GetChild(0).gameObject, GroundName).Length;
        return platformType == PlatformType.START_PLATFORM ? n - 1 : n;
    }
}
