using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The player's relay: runners and balloons in relay order, the hand-over from one runner to the next, places,
/// podiums, the level end and the restart.
/// </summary>
public partial class LevelManager
{
    /// <summary>The player's runners in relay order; index 0 is <see cref="mainPlayer"/>.</summary>
    [NonSerialized] public List<PlayerController> players = new();
    /// <summary>The player lane's balloons in relay order: balloon k ends platform k.</summary>
    [NonSerialized] public List<SoftBodySolver> solvers = new();
    /// <summary>The runner that starts every level.</summary>
    public PlayerController? mainPlayer;
    public GameObject? placementPlatformTemplate;
    /// <summary>Podium colours by place.</summary>
    public Color[] placementPlatformColors =
    [
        new(1f, 0.78f, 0.2f, 1f),
        new(0.78f, 0.82f, 0.9f, 1f),
        new(0.85f, 0.55f, 0.35f, 1f),
    ];
    [NonSerialized] public List<GameObject> placementPlatforms = new();

    /// <summary>Soft-body contact phase of the level's balloons.</summary>
    public const int BalloonCollisionPhase = 199;
    /// <summary>Seconds after a landing before the runner behind is switched off and the one ahead switched on.</summary>
    public const float HandOverDelay = 1f;
    public const float RestartCooldown = 1f;

    [NonSerialized] private Transform? mainPlayerHome;
    [NonSerialized] private bool mainPlayerHomeKnown;
    [NonSerialized] private readonly List<PlayerController> candidatePlayers = new();
    [NonSerialized] private readonly List<SoftBodySolver> candidateSolvers = new();

    /// <summary>The relay handed the run to this runner (the indicators follow it).</summary>
    [field: NonSerialized] public event Action<PlayerController>? RunnerChanged;
    /// <summary>The run was abandoned by the restart control; the start screen is opening again.</summary>
    [field: NonSerialized] public event Action? Restarted;

    /// <summary>The lane segment's animated stand-in for balloon <paramref name="index"/>, if it has one.</summary>
    private GameObject? SubstituteBalloon(int index)
    {
        if (index < 0 || index >= solvers.Count || !solvers[index]) return null;
        var lane = solvers[index].GetComponentInParent<LevelUtility>(true);
        return lane ? lane!.fakeBaloon : null;
    }

    /// <summary>Low quality: the live balloon goes and its lane segment's stand-in takes its place.</summary>
    private void UseSubstituteBalloon(int index)
    {
        var fake = SubstituteBalloon(index);
        if (!fake) return;
        solvers[index].enabled = false;
        solvers[index].gameObject.SetActive(false);
        fake!.SetActive(true);
    }

    private void BumpSubstituteBalloon(int index)
    {
        var fake = SubstituteBalloon(index);
        var animator = fake ? fake!.GetComponentInChildren<Animator>() : null;
        if (animator.IsLive()) animator.Play("Bump");
    }

    /// <summary>Sets up the relay at the tap to start.</summary>
    public void SearchLevel()
    {
        players.Clear();
        solvers.Clear();
        currentPlayer = 0;
        ResetPlayers();

        candidatePlayers.Clear();
        candidatePlayers.AddRange(Object.FindObjectsOfType<PlayerController>());
        candidateSolvers.Clear();
        candidateSolvers.AddRange(Object.FindObjectsOfType<SoftBodySolver>());
        if (lastCreatedLevelTemplate)
            foreach (var c in lastCreatedLevelTemplate!.GetComponentsInChildren<SoftBodyCollider>(true))
                c.collisionPhase = BalloonCollisionPhase;
        GetPlayers(candidatePlayers);
        GetSolvers(candidateSolvers);

        for (int i = 0; i < players.Count; i++)
            if (i != currentPlayer && i != currentPlayer + 1) players[i].gameObject.SetActive(false);
        // Balloons come into play one at a time, as the relay reaches them.
        foreach (var solver in solvers) solver.enabled = false;
        if (isAndroid) UseSubstituteBalloon(currentPlayer);
        else if (currentPlayer < solvers.Count && solvers[currentPlayer]) solvers[currentPlayer].enabled = true;
        if (currentPlayer < players.Count) players[currentPlayer].gameObject.SetActive(true);
        if (currentPlayer + 1 < players.Count) WakeSeated(players[currentPlayer + 1]);
        foreach (var p in players) p.playerState = PlayerState.Moving;
    }

    /// <summary>Starts the three first runners.</summary>
    public void ActivatePlayers()
    {
        if (mainPlayer.IsLive()) mainPlayer.Activate();
        ActivateOpponents();
    }

    /// <summary>Moves the candidates into <see cref="players"/>, nearest to the first runner first.</summary>
    public void GetPlayers(List<PlayerController> tempPlayers) => TakeNearest(tempPlayers, players);

    /// <summary>Moves the candidates into <see cref="solvers"/>, nearest to the first runner first.</summary>
    public void GetSolvers(List<SoftBodySolver> tempSolvers) => TakeNearest(tempSolvers, solvers);

    private void TakeNearest<T>(List<T> candidates, List<T> into) where T : Component
    {
        var origin = mainPlayer ? mainPlayer!.transform.position : Vector3.zero;
        while (candidates.Count > 0)
        {
            int best = 0;
            float bestDistance = float.PositiveInfinity;
            for (int i = 0; i < candidates.Count; i++)
            {
                float d = Vector3.Distance(origin, candidates[i].transform.position);
                // Strictly nearer wins, so equal distances keep the candidate-list order.
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            into.Add(candidates[best]);
            candidates.RemoveAt(best);
        }
    }

    private static void WakeSeated(PlayerController runner)
    {
        runner.gameObject.SetActive(true);
        if (runner.rigidbody.IsLive()) runner.rigidbody.isKinematic = false;
    }

    /// <summary>Puts the first runners back for a new start.</summary>
    public void ResetPlayers()
    {
        foreach (var p in players)
            if (p) p.gameObject.SetActive(false);
        // A podium may be carrying the main player: bring it home before the podiums go.
        if (mainPlayer)
        {
            if (!mainPlayerHomeKnown)
            {
                mainPlayerHome = mainPlayer!.transform.parent;
                mainPlayerHomeKnown = true;
            }
            if (mainPlayer!.transform.parent != mainPlayerHome) mainPlayer.transform.SetParent(mainPlayerHome, true);
            mainPlayer.ResetPlayer();
        }
        ClearPlacementPlatforms();
        ResetOpponents();
        if (mainPlayer.IsLive()) mainPlayer.gameObject.SetActive(true);
        placement = 0;
        // A fever still running at the end of a run does not carry into the next one.
        if (GameManager.Instance.IsLive()) GameManager.Instance.feverTimer = -1f;
        if (CameraManager.Instance && mainPlayer) CameraManager.Instance!.UpdateTarget(mainPlayer!.transform, mainPlayer.lookTarget!);
    }

    private void ClearPlacementPlatforms()
    {
        foreach (var podium in placementPlatforms)
            if (podium) Object.Destroy(podium);
        placementPlatforms.Clear();
    }

    /// <summary>A runner of the player landed on balloon <see cref="currentPlayer"/> (raised at the hand-over, before the index moves on).</summary>
    public event Action<BaloonArea>? BalloonLanded;
    /// <summary>A runner of the player came down beside balloon <see cref="currentPlayer"/> or flew past it, and the run is lost.</summary>
    public event Action? BalloonMissed;

    /// <summary>Tells the listeners that the current runner missed its balloon.</summary>
    public void ReportMissedBalloon() => BalloonMissed?.Invoke();

    /// <summary>The relay hand-over, half a second after the runner landed on balloon <see cref="currentPlayer"/>.</summary>
    public void ChangePlayer(BaloonArea area)
    {
        BalloonLanded?.Invoke(area);
        if (isAndroid) BumpSubstituteBalloon(currentPlayer);
        currentPlayer += 1;
        Tweens.DelayedCall(HandOverDelay, switchRelayObjects ??= SwitchRelayObjects).SetLink(this).SetRecyclable();
        if (isAndroid && currentPlayer + 1 < players.Count) UseSubstituteBalloon(currentPlayer);
        if (currentPlayer >= players.Count || !players[currentPlayer])
        {
            // A balloon with nobody waiting on it would leave the run standing still for ever.
            Debug.LogWarning($"Level: no runner waits on balloon {currentPlayer - 1}; the run ends");
            if (GameManager.Instance && GameManager.Instance!.IsGameRunning) GameManager.Instance.LevelPassed(1f, false, -1);
            return;
        }
        var next = players[currentPlayer];
        next.Deploy(Weight + 5, area);
        if (CameraManager.Instance.IsLive()) CameraManager.Instance.UpdateTarget(next.transform, next.lookTarget!);
        Weight = 0;
        GameEvents.Raise(RunnerChanged, next, nameof(RunnerChanged));
    }

    [NonSerialized] private Action? switchRelayObjects;

    private void SwitchRelayObjects()
    {
        int behind = currentPlayer - 1;
        if (behind >= 0 && behind < players.Count)
        {
            if (behind < solvers.Count && solvers[behind]) solvers[behind].enabled = false;
            if (players[behind]) players[behind].gameObject.SetActive(false);
        }
        if (currentPlayer + 1 < players.Count && players[currentPlayer + 1]) WakeSeated(players[currentPlayer + 1]);
        if (!isAndroid && currentPlayer < solvers.Count && solvers[currentPlayer]) solvers[currentPlayer].enabled = true;
    }

    /// <summary>Raises a podium under a racer who has finished; the winner rises highest.</summary>
    public void PlacementPlatform(Transform target, float place)
    {
        if (!placementPlatformTemplate || !target) return;
        var podium = Object.Instantiate(placementPlatformTemplate!);
        podium.name = "Podium " + place.ToString(System.Globalization.CultureInfo.InvariantCulture);
        podium.transform.position = target.position;
        target.SetParent(podium.transform, true);
        var pp = podium.GetComponent<PlacementPlatform>();
        int index = Math.Clamp((int)place - 1, 0, Math.Max(0, placementPlatformColors.Length - 1));
        if (pp)
        {
            if (pp!.platformRenderer && placementPlatformColors.Length > 0)
            {
                var material = pp.platformRenderer!.material;
                var colour = placementPlatformColors[index];
                material.color = colour;
                material.SetColor(Material.EmissionProperty, colour);
            }
            if (pp.placeLabel.IsLive()) pp.placeLabel.text = ((int)place).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        podium.transform.DOMoveY(podium.transform.position.y + PodiumRise(place), 2f).SetUpdate(true).SetLink(podium);
        placementPlatforms.Add(podium);
    }

    /// <summary>How far a podium rises: 2.2 for the winner, 1.7 for second, 1.2 for third.</summary>
    public static float PodiumRise(float place) => 2.7f - 0.5f * place;

    /// <summary>Closes the level; returns the raw index of the level just won, or 0 after a failure.</summary>
    public int EndGame(bool win, int place)
    {
        int raw = CurrentLevelRawIndex;
        int id = GetLevel()?.LevelID ?? GetCurrentLevelID();
        if (win)
        {
            Pangolin.LevelCompleted(raw + 1, Params.New().Set("LevelID", id).Set("position", place));
            SetLevel(raw + 1);
            return raw;
        }
        Pangolin.LevelFailed(raw + 1, Params.New().Set("LevelID", id));
        return 0;
    }

    /// <summary>Abandons the run and rebuilds the same level (the restart control).</summary>
    public void Restart()
    {
        var gm = GameManager.Instance;
        if (!mGameIsRestartable || !gm || !gm!.IsGameRunning) return;
        Pangolin.Event("restart_tapped", CurrentLevel);
        mGameIsRestartable = false;
        RoutineHelper.DelayedAction(this, () => mGameIsRestartable = true, RestartCooldown, true);
        Time.timeScale = 1f;
        // The start screen clears the old level and builds this one again as it opens.
        if (gm.MainStateMachine.IsLive()) gm.MainStateMachine.SetMenuState(MenuStates.StartUI);
        ResetPlayers();
        GameEvents.Raise(Restarted, nameof(Restarted));
        gm.IsGameRunning = false;
    }
}

/// <summary>The podium a finished racer rides; its look is set by the level manager.</summary>
public class PlacementPlatform : MonoBehaviour
{
    public TextMesh? placeLabel;
    public MeshRenderer? platformRenderer;
}
