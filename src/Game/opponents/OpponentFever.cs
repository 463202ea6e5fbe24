namespace VantorGames;

/// <summary>What an opponent's stage keeper and fever need of the opponent itself.</summary>
public interface IFeverRacer
{
    PlayerState playerState { get; set; }
    /// <summary>The opponent's body size (blend shape 0 of its model).</summary>
    float BodySize { get; set; }
}

/// <summary>One opponent's own fever: counted down every frame, extended by collectables, ended by obstacles.</summary>
public class FeverController : MonoBehaviour
{
    [NonSerialized] public float feverTimer;
    [NonSerialized] public bool feverMode;
    [NonSerialized] public IFeverRacer? aiController;
    [NonSerialized] public ButtStateController? buttStateController;
    public ParticleSystem? WindyEffect;
    public TextMesh? thiccText;

    public float feverDuration => RemoteKeys.ThickStateItemDuration.Value;

    // The wind first comes alive at the runner's fever, in the middle of a race: its buffers are made with the runner.
    protected override void Awake()
    {
        if (WindyEffect) WindyEffect!.Prepare();
    }

    protected override void Start()
    {
        aiController = GetComponent<IFeverRacer>();
        buttStateController = GetComponent<ButtStateController>();
    }

    protected override void Update() => CheckFeverMode();

    public void CheckFeverMode()
    {
        feverTimer -= Time.deltaTime;
        feverMode = feverTimer >= 0f;
        if (WindyEffect && WindyEffect!.gameObject.activeSelf != feverMode) WindyEffect.gameObject.SetActive(feverMode);
        if (thiccText && thiccText!.gameObject.activeSelf != feverMode) thiccText.gameObject.SetActive(feverMode);
        if (!feverMode && aiController is { playerState: PlayerState.Fever }) ExitFeverState();
    }

    public void ExitFeverState()
    {
        if (aiController is null) return;
        aiController.playerState = PlayerState.Moving;
        aiController.BodySize = ButtStates.AfterFeverSize;
        if (buttStateController.IsLive()) buttStateController.CheckButtstate();
    }

    public void CollectableHit()
    {
        if (aiController is { playerState: PlayerState.Fever }) feverTimer += feverDuration;
    }

    public void ObstacleHit()
    {
        if (!feverMode) return;
        feverTimer = 0f;
        if (aiController is not null) aiController.BodySize = ButtStates.AfterFeverSize;
    }
}

/// <summary>One opponent's size stage, with its floating stage texts.</summary>
public class ButtStateController : MonoBehaviour
{
    [NonSerialized] public ButtState buttState = ButtState.XS;
    [NonSerialized] public IFeverRacer? aiController;
    public TextMesh? ButtStateAnimation;
    [NonSerialized] public FeverController? feverController;

    protected override void Start() => FindParts();

    private void FindParts()
    {
        aiController ??= GetComponent<IFeverRacer>();
        if (!feverController) feverController = GetComponent<FeverController>();
    }

    /// <summary>The player's ladder, except that "MEDIUM" is never announced and the top stage has no party or event.</summary>
    public void CheckButtstate()
    {
        FindParts();
        if (aiController is null) return;
        var template = ButtStateAnimation;
        if (template.IsLive()) template.color = Color.white;
        var stage = ButtStates.Of(aiController.BodySize);
        if (stage == ButtState.THICK)
        {
            if (aiController.playerState != PlayerState.Fever)
            {
                if (feverController.IsLive()) feverController.feverTimer = GameManager.Instance ? GameManager.Instance!.feverTime : RemoteKeys.PaceOnThickState.Value;
                Announce(stage);
            }
            buttState = ButtState.THICK;
            aiController.playerState = PlayerState.Fever;
            return;
        }
        if (stage != ButtState.M && buttState != stage) Announce(stage);
        buttState = stage;
    }

    private void Announce(ButtState stage)
    {
        var template = ButtStateAnimation;
        if (!template) return;
        if (stage == ButtState.XS) template!.color = new Color(1f, 0f, 0f, 1f);
        template!.text = ButtStates.Text(stage);
        FloatingWord.Show(template, transform);
    }
}
