using Engine.UI;

namespace VantorGames;

/// <summary>
/// Shows how the race stands, by position along the track: the player's place as one of three badges ("top"), or
/// an arrow at the screen's side for each opponent that is off screen, rising with the opponent's lead and tilting
/// toward it ("left_right"). The player's runner wears the crown while it leads both opponents.
/// </summary>
public class OpponentsIndicatorController : MonoBehaviour
{
    /// <summary>The active scene's OpponentsIndicatorController, or null.</summary>
    public static OpponentsIndicatorController? Instance { get => SceneInstance<OpponentsIndicatorController>.Get(); set => SceneInstance<OpponentsIndicatorController>.Set(value); }

    public const string INDICATOR_TOP_POSITION = "top";
    public const string INDICATOR_LEFTRIGHT_POSITION = "left_right";
    public const string INDICATOR_BOTH = "both";

    public GameObject? FirstRankObject, SecondRankObject, ThirdRankObject;
    /// <summary>Arrow of opponent slot 0.</summary>
    public RectTransform? IndicatorAIO;
    /// <summary>Arrow of opponent slot 1.</summary>
    public RectTransform? IndicatorAI1;

    [NonSerialized] public Camera? _mainCamera;
    [NonSerialized] public PlayerController? _activePlayer;
    [NonSerialized] public Transform? _activePlayerTransform;
    [NonSerialized] public Transform? _activeAI0, _activeAI1;
    [NonSerialized] public Image? _indicator0Image, _indicator1Image;
    [NonSerialized] public int _screenHeight;
    [NonSerialized] public float _indicatorStartPosition = -300f;
    [NonSerialized] public float _blankScapeHeight = 300f;
    [NonSerialized] public string _indicatorPositionRemoteText = INDICATOR_TOP_POSITION;

    public const float PulseScale = 1.5f, PulseTime = 0.25f;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [NonSerialized] private bool prepared;

    protected override void Start() => Prepare();

    /// <summary>What is taken before the first frame; a race may start (and call <see cref="Initialize"/>) before that.</summary>
    private void Prepare()
    {
        if (prepared) return;
        prepared = true;
        _mainCamera = Camera.main;
        _screenHeight = Screen.height;
        _indicatorStartPosition = -300f;
        _blankScapeHeight = 300f;
        _indicatorPositionRemoteText = RemoteKeys.OpponentIndicator.Value;
        _indicator0Image = IndicatorAIO ? IndicatorAIO!.GetComponent<Image>() : null;
        _indicator1Image = IndicatorAI1 ? IndicatorAI1!.GetComponent<Image>() : null;
    }

    private bool ShowsRanks => _indicatorPositionRemoteText is INDICATOR_TOP_POSITION or INDICATOR_BOTH;
    private bool ShowsArrows => _indicatorPositionRemoteText == INDICATOR_LEFTRIGHT_POSITION;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (!gm || !gm!.IsGameRunning) return;
        if (ShowsRanks) SetCurrentRank();
        else if (ShowsArrows)
        {
            SetIndicatorAI0();
            SetIndicatorAI1();
            SetCrown();
        }
    }

    /// <summary>Follows the first runners: the main player and the two starting opponents.</summary>
    public void Initialize()
    {
        Prepare();
        var lm = LevelManager.Instance;
        if (!lm) return;
        if (lm!.mainPlayer) SetPlayerTransform(lm.mainPlayer!);
        _activeAI0 = lm.mainAi1 ? lm.mainAi1!.transform : null;
        _activeAI1 = lm.mainAi2 ? lm.mainAi2!.transform : null;
        if (ShowsRanks) SetCurrentRank();
        else if (ShowsArrows)
        {
            SetArrowColour(_indicator0Image, lm.mainAi1);
            SetArrowColour(_indicator1Image, lm.mainAi2);
        }
    }

    /// <summary>
    /// The race goes on after a second chance: keep following the runners in the race now (the player's current
    /// runner and the opponents' last launched ones); only a runner that is gone falls back to its chain's first.
    /// </summary>
    public void Resume()
    {
        Prepare();
        var lm = LevelManager.Instance;
        if (!lm) return;
        if (lm!.currentPlayer >= 0 && lm.currentPlayer < lm.players.Count && lm.players[lm.currentPlayer])
            SetPlayerTransform(lm.players[lm.currentPlayer]);
        else if (lm.mainPlayer) SetPlayerTransform(lm.mainPlayer!);
        if (!_activeAI0) _activeAI0 = lm.mainAi1 ? lm.mainAi1!.transform : null;
        if (!_activeAI1) _activeAI1 = lm.mainAi2 ? lm.mainAi2!.transform : null;
        if (ShowsRanks) SetCurrentRank();
        else if (ShowsArrows)
        {
            SetArrowColour(_indicator0Image, _activeAI0 ? _activeAI0!.GetComponent<AiController>() : lm.mainAi1);
            SetArrowColour(_indicator1Image, _activeAI1 ? _activeAI1!.GetComponent<AiController>() : lm.mainAi2);
        }
    }

    private static void SetArrowColour(Image? image, AiController? ai)
    {
        if (!image) return;
        var c = ai?.CurrentCharacter?.characterColor ?? Color.white;
        image!.color = new Color(c.r, c.g, c.b, 1f);
    }

    /// <summary>
    /// Follows a new runner of the player's chain. The crown moves with the lead: the runner left behind on its
    /// balloon takes it off.
    /// </summary>
    public void SetPlayerTransform(PlayerController player)
    {
        if (_activePlayer && !ReferenceEquals(_activePlayer, player)) Crown(_activePlayer, false);
        _activePlayer = player;
        _activePlayerTransform = player ? player.transform : null;
    }

    public void SetAI0Transform(AiController ai) => _activeAI0 = ai ? ai.transform : null;

    public void SetAI1Transform(AiController ai) => _activeAI1 = ai ? ai.transform : null;

    /// <summary>The place the player's z gives against the two opponents' (0 when a tie decides it).</summary>
    public static int Rank(float p, float a, float b)
    {
        if (p > a && p > b) return 1;
        if ((p > a && p < b) || (p < a && p > b)) return 2;
        if (p < a && p < b) return 3;
        return 0;
    }

    /// <summary>
    /// From a ramp jump until the next runner has the run, the player's runner flies, drops and waits on its balloon
    /// while the opponents' runners do the same a little ahead or behind: the place shown then would flip back and
    /// forth, so the last one holds until the hand-over.
    /// </summary>
    public bool HoldsPlace => _activePlayer && (_activePlayer!.playerState == PlayerState.Jumping || _activePlayer.triggered);

    public void SetCurrentRank()
    {
        if (!_activePlayerTransform || !_activeAI0 || !_activeAI1) return;
        if (HoldsPlace && (FirstRankObject?.activeSelf == true || SecondRankObject?.activeSelf == true || ThirdRankObject?.activeSelf == true)) return;
        float p = _activePlayerTransform!.position.z, a = _activeAI0!.position.z, b = _activeAI1!.position.z;
        var badge = Rank(p, a, b) switch
        {
            1 => FirstRankObject,
            2 => SecondRankObject,
            3 => ThirdRankObject,
            _ => null,
        };
        if (badge && !badge!.activeSelf)
        {
            CloseAllRanks();
            badge.SetActive(true);
            Pulse(badge);
        }
        Crown(_activePlayer, p > a && p > b);
    }

    // Apart from SetCurrentRank: a lambda's captures there would be allocated on every call, not only on a change.
    private void Pulse(GameObject badge)
    {
        var t = badge.transform;
        t.DOKill();
        var backs = pulseBack ??= new Dictionary<GameObject, Action>(3);
        if (!backs.TryGetValue(badge, out var back)) backs[badge] = back = PulseBack(badge);
        t.DOScale(PulseScale, PulseTime).SetLink(badge).OnComplete(back);
    }

    // The shrink back of each badge's pulse, made at its first pulse: the rank changes all through a race.
    [NonSerialized] private Dictionary<GameObject, Action>? pulseBack;

    private static Action PulseBack(GameObject badge) => () => badge.transform.DOScale(1f, PulseTime).SetLink(badge);

    private void SetCrown()
    {
        if (!_activePlayerTransform || !_activeAI0 || !_activeAI1) return;
        float p = _activePlayerTransform!.position.z;
        Crown(_activePlayer, p > _activeAI0!.position.z && p > _activeAI1!.position.z);
    }

    private static void Crown(PlayerController? player, bool on)
    {
        if (player && player!.CurrentCharacter is { } model) model.ActivateCrown(on);
    }

    public void SetIndicatorAI0() => SetIndicator(IndicatorAIO, _indicator0Image, _activeAI0, slot: 0);

    public void SetIndicatorAI1() => SetIndicator(IndicatorAI1, _indicator1Image, _activeAI1, slot: 1);

    private void SetIndicator(RectTransform? arrow, Image? image, Transform? opponent, int slot)
    {
        if (!arrow || !image || !opponent || !_activePlayerTransform || !_mainCamera) return;
        var v = _mainCamera!.WorldToViewportPoint(opponent!.position);
        if (v.x > 0f && v.x < 1f && v.y > 0f && v.y < 1f && v.z > 0f)
        {
            SetAlpha(image!, 0f);
            return;
        }
        SetAlpha(image!, 1f);
        float d = _activePlayerTransform!.position.z - opponent.position.z;
        float y = ArrowY(d, _screenHeight, _indicatorStartPosition, _blankScapeHeight);
        arrow!.anchoredPosition = new Vector2(arrow.anchoredPosition.x, y);
        var e = arrow.eulerAngles;
        arrow.eulerAngles = new Vector3(e.x, e.y, ArrowTilt(d, slot));
    }

    /// <summary>The arrow's height for a player lead of <paramref name="d"/>, kept a margin inside the screen.</summary>
    public static float ArrowY(float d, int screenHeight, float start = -300f, float margin = 300f)
    {
        float y = start - 40f * d;
        int h = screenHeight / 2;
        if (y > h - margin) y = h - margin;
        else if (y < margin - h) y = margin - h;
        return y;
    }

    /// <summary>The arrow's tilt: slot 0 points from the left edge, slot 1 from the right.</summary>
    public static float ArrowTilt(float d, int slot) =>
        slot == 0 ? Mathf.Clamp(90f + 5f * d, 15f, 165f) : Mathf.Clamp(-90f - 5f * d, -165f, -15f);

    private static void SetAlpha(Image image, float alpha)
    {
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>The level ended: as <see cref="HideIndicator()"/>.</summary>
    public void HideIndicator(LevelResult _) => HideIndicator();

    /// <summary>The run is over: no arrows, no badge, no crown.</summary>
    public void HideIndicator()
    {
        if (_indicator0Image) SetAlpha(_indicator0Image!, 0f);
        if (_indicator1Image) SetAlpha(_indicator1Image!, 0f);
        CloseAllRanks();
        Crown(_activePlayer, false);
    }

    public void CloseAllRanks()
    {
        if (FirstRankObject.IsLive()) FirstRankObject.SetActive(false);
        if (SecondRankObject.IsLive()) SecondRankObject.SetActive(false);
        if (ThirdRankObject.IsLive()) ThirdRankObject.SetActive(false);
    }
}
