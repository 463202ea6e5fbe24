using LevelEditor;
using VantorGames;

/// <summary>
/// One lane of a platform with a ramp: switches the lane's balloon, waiting runners and balloon look between the
/// player's version (a live soft balloon) and the opponents' (the animated substitute).
/// </summary>
public sealed class LevelUtility : MonoBehaviour
{
    public AiController? aiController;
    public bool isAiLane;
    public GameObject? balloonSolver;
    public GameObject? fakeBaloon;
    public GameObject? AI;
    public GameObject? player;
    public BaloonHardness baloonHardness;

    /// <summary>Lanes farther than this from x = 0 belong to opponents.</summary>
    public const float OpponentLaneDistance = 4f;

    // A lane built under an inactive level wakes before the runners on its ramp: switching here keeps the runner
    // the lane discards from ever waking (and making its model). Start switches again for lanes filled while awake.
    protected override void Awake()
    {
        CheckOpponentLane();
        SwitchVersion();
    }

    protected override void Start() => SwitchVersion();

    private void SwitchVersion()
    {
        if (isAiLane)
        {
            if (balloonSolver is not null)
            {
                balloonSolver.SetActive(false);
                if (balloonSolver.GetComponent<SoftBodySolver>() is { } solver) solver.enabled = false;
            }
            fakeBaloon?.SetActive(true);
            player?.SetActive(false);
            aiController = AI?.GetComponent<AiController>();
        }
        else
        {
            AI?.SetActive(false);
            balloonSolver?.SetActive(true);
            fakeBaloon?.SetActive(false);
            if (player?.GetComponent<PlayerController>() is { } runner)
            {
                runner.stopped = true;
                runner.mainPlayer = false;
            }
        }
    }

    protected override void OnEnable() => CheckOpponentLane();

    private void CheckOpponentLane()
    {
        if (aiController && Mathf.Abs(aiController!.transform.position.x) > OpponentLaneDistance) isAiLane = true;
    }

    /// <summary>
    /// The first skinned renderer below <paramref name="balloon"/> on an object switched on within this lane (a
    /// balloon the lane has switched off is skipped). Measured inside the lane, so it also works while the level
    /// is still being laid out inactive.
    /// </summary>
    private SkinnedMeshRenderer? FirstSwitchedOnSkin(GameObject? balloon)
    {
        if (balloon is null) return null;
        for (var t = balloon.transform; t is not null && !ReferenceEquals(t, transform); t = t.parent)
            if (!t.gameObject.activeSelf) return null;
        return Search(balloon);

        static SkinnedMeshRenderer? Search(GameObject go)
        {
            if (!go.activeSelf) return null;
            if (go.GetComponent<SkinnedMeshRenderer>() is { } r) return r;
            for (int i = 0; i < go.transform.childCount; i++)
                if (Search(go.transform.GetChild(i).gameObject) is { } found) return found;
            return null;
        }
    }

    /// <summary>Shows one balloon variant: its marker, its material and its landing areas on both balloons.</summary>
    public void SetBaloonHardness(BaloonHardness hardness)
    {
        baloonHardness = hardness;
        var lane = gameObject;
        foreach (var zones in lane.GetComponentsInChildren<BalloonZones>(true)) zones.Show(hardness);
        var easy = LevelEditorUtils.Search(lane, "Easy");
        var medium = LevelEditorUtils.Search(lane, "Medium");
        var hard = LevelEditorUtils.Search(lane, "Hard");
        var fake = LevelEditorUtils.Search(lane, LevelDataManager.Instance?.fakeBaloon ?? "FakeBaloon");
        easy?.SetActive(false);
        medium?.SetActive(false);
        hard?.SetActive(false);
        var solver = lane.GetComponentInChildren<SoftBodySolver>(true);
        var softSkin = FirstSwitchedOnSkin(solver?.gameObject);
        var fakeSkin = FirstSwitchedOnSkin(fake);
        var data = LevelDataManager.Instance;
        (GameObject? marker, Material? material) = hardness switch
        {
            BaloonHardness.Easy => (easy, data?.baloonEasyMaterial),
            BaloonHardness.Medium => (medium, data?.baloonMediumMaterial),
            BaloonHardness.Hard => (hard, data?.baloonHardMaterial),
            _ => ((GameObject?)null, (Material?)null),
        };
        if (marker is null && material is null) return;
        marker?.SetActive(true);
        if (softSkin is not null) softSkin.sharedMaterial = material;
        if (fakeSkin is not null) fakeSkin.sharedMaterial = material;
    }
}
