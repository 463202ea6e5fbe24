using LevelEditor;

namespace VantorGames;

/// <summary>
/// One runner of a computer opponent's relay chain. It runs forward at an imposed speed, looks ahead with a sphere
/// cast and changes between three lanes around its own, jumps from the ramp onto the balloon ahead, where it launches
/// the runner seated there, and takes its place at the finish. It grows and shrinks through the same stages as the
/// player, with its own fever. This file holds the record, the lifecycle, speed and lane choice; contacts live beside it.
/// </summary>
public partial class AiController : MonoBehaviour, IFeverRacer
{
    /// <summary>Forward speed imposed every frame.</summary>
    public float speed;
    /// <summary>Seconds before the first look for obstacles.</summary>
    public float switchCoolDown;
    /// <summary>The three lanes of this runner (centre, left, right); only x is used.</summary>
    [NonSerialized] public List<Vector3> Paths = new();
    /// <summary>The runner runs; while false it does nothing each frame.</summary>
    public bool isActive;
    /// <summary>This runner is the current one of its chain.</summary>
    public bool isMainAI;
    /// <summary>Burst played on landing on a balloon.</summary>
    public ParticleSystem? particle;
    [NonSerialized] public float current = 1f;
    [NonSerialized] public Rigidbody? rigidbody;
    [NonSerialized] public AiController? nextAI;
    [NonSerialized] public float recoveryTimer;
    [NonSerialized] public PlayerState playerState = PlayerState.Moving;
    /// <summary>0 to 100: how reliably obstacles are dodged and how steady the ramp jumps are.</summary>
    [NonSerialized] public int skill = 100;
    [NonSerialized] public float airborneSpeed = AirborneSpeed;
    [NonSerialized] public float walkSpeed = BaseWalkSpeed;
    [NonSerialized] public float restoreSpeed = BaseRestoreSpeed;
    [NonSerialized] public float jumpSpeedRange = JumpSpeedRangeDefault;
    public CharacterChanger? CharacterChanger;
    [NonSerialized] public CharacterComponents? CurrentCharacter;
    [NonSerialized] public FeverController? fever;
    [NonSerialized] public ButtStateController? buttStateController;
    [NonSerialized] public bool airborne;
    [NonSerialized] public bool isFlying;

    /// <summary>
    /// Which opponent chain this runner belongs to (0 or 1; -1 when not known). Set on the two first runners at every
    /// reset and handed down the chain; it picks the indicator slot of each launched runner.
    /// </summary>
    [NonSerialized] public int chain = -1;
    /// <summary>The finishing place, 0 while not finished.</summary>
    [NonSerialized] public int place;
    /// <summary>Set when this runner stopped for good without finishing: its chain takes no place.</summary>
    [NonSerialized] public bool chainEnded;
    /// <summary>The speed of the last ramp jump.</summary>
    [NonSerialized] public float lastJumpSpeed;

    public const float BaseWalkSpeed = 4f;
    public const float BaseRestoreSpeed = 1f;
    public const float AirborneSpeed = 6f;
    public const float FeverSpeed = 6f;
    public const float FeverAnimationSpeed = 1.5f;
    public const float JumpSpeedRangeDefault = 3f;
    public const float LaneOffset = 1.2f;
    public const float CastRadius = 1f;
    /// <summary>
    /// The look-ahead sphere starts this high above the runner's feet, so that it clears the ground it runs on:
    /// lower, it meets the seam of every ground piece ahead and never sees the obstacles.
    /// </summary>
    public const float CastHeight = 1.15f;
    public const float CastForward = 0.1f;
    public const float LookAgainAfter = 0.5f;
    public const float LaunchSpeed = 10f;
    /// <summary>A runner whose feet drop this far below the course has fallen off it.</summary>
    public float FallLimitY = -8f;
    /// <summary>How far past the balloon's centre a jump may carry before it counts as a miss.</summary>
    public float MissDistance = 3f;

    /// <summary>The balloon the last ramp jump aimed at (null without a lane segment, e.g. a hand-built course).</summary>
    [NonSerialized] private Transform? targetBalloon;
    [NonSerialized] private Transform? home;
    [NonSerialized] private float startY;
    [NonSerialized] private bool homeKnown;

    /// <summary>The body size: blend shape 0 of the shown model.</summary>
    public float Size
    {
        get
        {
            var setter = CurrentCharacter?.blendShapeSetter;
            return setter ? setter!.GetBlendShapeWeight(0) : 0f;
        }
        set
        {
            var setter = CurrentCharacter?.blendShapeSetter;
            if (setter.IsLive()) setter.SetBlendShapeWeight(0, value);
        }
    }

    float IFeverRacer.BodySize { get => Size; set => Size = value; }
    PlayerState IFeverRacer.playerState { get => playerState; set => playerState = value; }

    private static float SpeedMultiplier => GameManager.Instance ? GameManager.Instance!.PlayerSpeedMultiplier : RemoteKeys.CharacterSpeed.Value;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>();
        startY = transform.position.y;
        Paths = new List<Vector3>(3);
        current = switchCoolDown;
        skill = ReadSkill();
        // Set from the base values rather than multiplied in place, so a copy of a live runner is not sped up twice.
        walkSpeed = BaseWalkSpeed * SpeedMultiplier;
        restoreSpeed = BaseRestoreSpeed * SpeedMultiplier;
        playerState = PlayerState.Moving;
        fever = GetComponent<FeverController>();
        buttStateController = GetComponent<ButtStateController>();
        if (particle.IsLive()) particle.main.playOnAwake = false;
        // Made while the level is built: the runner is switched on and lands in the middle of a race.
        checkStage = CheckStage;
        freezeAll = FreezeAll;
        // A seated runner is on show long before its controller is switched on: it takes its look now and keeps it.
        if (!enabled)
        {
            ChangeCharacter();
            lookChosenWhileSeated = CurrentCharacter is not null;
            PlayAnimation(CharacterChanger.AnimationType.Sit);
            Size = ButtStates.ChosenSize;
        }
    }

    [NonSerialized] private bool lookChosenWhileSeated;

    protected override void Start() => BuildPaths();

    /// <summary>
    /// The three lanes around the middle of the runner's own lane (or its x now, away from any lane): centre, left,
    /// right. A runner launched from a balloon starts off its lane's middle, from the perch on the balloon's shoulder.
    /// </summary>
    public void BuildPaths()
    {
        var lane = GetComponentInParent<LevelUtility>(true);
        float x = lane ? lane!.transform.position.x : transform.position.x;
        Paths.Clear();
        Paths.Add(new Vector3(x, 0f, 0f));
        Paths.Add(new Vector3(x - LaneOffset, 0f, 0f));
        Paths.Add(new Vector3(x + LaneOffset, 0f, 0f));
    }

    /// <summary>
    /// The skill for the level being played: the remote value for its difficulty (hard when no level is loaded).
    /// Easy opponents steer into a good share of the obstacles and jump unevenly; hard ones rarely do.
    /// </summary>
    public static int ReadSkill()
    {
        var lm = LevelManager.Instance;
        var level = lm ? lm!.GetLevel() : null;
        int value = level?.LevelHardness switch
        {
            LevelHardness.Easy => RemoteKeys.AiEasySkill.Value,
            LevelHardness.Medium => RemoteKeys.AiMediumSkill.Value,
            _ => RemoteKeys.AiHardSkill.Value,
        };
        return Math.Clamp(value, 0, 100);
    }

    protected override void OnEnable()
    {
        if (lookChosenWhileSeated) lookChosenWhileSeated = false;
        else ChangeCharacter();
        if (!isActive) PlayAnimation(CharacterChanger.AnimationType.Sit);
        if (isMainAI)
        {
            PlayAnimation(CharacterChanger.AnimationType.Idle);
            isActive = false;
        }
        Size = ButtStates.ChosenSize;
        RoutineHelper.DelayedCall(this, checkStage ??= CheckStage, 1f, true);
    }

    [NonSerialized] private Action? checkStage;

    private void CheckStage()
    {
        if (buttStateController.IsLive()) buttStateController.CheckButtstate();
    }

    /// <summary>The race starts: run.</summary>
    public void Activate()
    {
        PlayAnimation(CharacterChanger.AnimationType.Run);
        isActive = true;
        ForgetProgress();
    }

    /// <summary>Puts a first runner back at the start, waiting, with the skill of the level now current.</summary>
    public void ResetAi()
    {
        if (!homeKnown)
        {
            home = transform.parent;
            homeKnown = true;
        }
        // A podium may be carrying this runner; the podiums are cleared with the level.
        if (transform.parent != home) transform.SetParent(home, true);
        transform.DOKill();
        laneTween = default;
        gameObject.SetActive(true);
        Size = 0f;
        // Back to the start height too: a runner that fell off the course last time would start below it.
        var p = transform.position;
        transform.position = new Vector3(p.x, startY, 0f);
        transform.eulerAngles = Vector3.zero;
        var animator = CurrentCharacter?.animator;
        if (animator.IsLive()) animator.enabled = true;
        airborne = false;
        PlayAnimation(CharacterChanger.AnimationType.Idle);
        if (rigidbody)
        {
            rigidbody!.constraints = RigidbodyConstraints.FreezeRotation;
            rigidbody.velocity = Vector3.zero;
            rigidbody.angularVelocity = Vector3.zero;
        }
        isActive = false;
        // What a fresh runner has; a first runner lives through many levels.
        isMainAI = true;
        isFlying = false;
        dropping = false;
        nextAI = null;
        targetBalloon = null;
        recoveryTimer = 0f;
        playerState = PlayerState.Moving;
        current = switchCoolDown;
        place = 0;
        chainEnded = false;
        ForgetProgress();
        skill = ReadSkill();
        if (fever)
        {
            fever!.feverTimer = -1f;
            fever.feverMode = false;
        }
        if (Paths.Count == 0) BuildPaths();
    }

    /// <summary>A random look for this runner.</summary>
    public void ChangeCharacter()
    {
        if (!CharacterChanger) return;
        CurrentCharacter = CharacterChanger!.ChangeToRandomCharacter(false);
        if (CurrentCharacter is null) return;
        CharacterChanger.SetCharacterDress(CurrentCharacter, false);
        CharacterChanger.SetCharacterSkinColor(CurrentCharacter, false);
        CharacterChanger.ChangeCharacterHair(CurrentCharacter, false);
        CharacterChanger.SetRandomAnimationBlend();
    }

    protected override void Update()
    {
        if (!isActive) return;
        recoveryTimer -= Time.deltaTime;
        SpeedChange();
        CheckSwitchMovement();
        if (rigidbody)
        {
            var v = rigidbody!.velocity;
            rigidbody.velocity = new Vector3(v.x, v.y, dropping ? 0f : speed);
        }
        CheckChainBroken();
    }

    /// <summary>Speed and animation speed from the state; a slow-down after an obstacle runs out at twice real speed.</summary>
    public void SpeedChange()
    {
        var animator = CurrentCharacter?.animator;
        if (animator.IsLive()) animator.speed = 1f;
        switch (playerState)
        {
            case PlayerState.Fever:
                if (animator.IsLive()) animator.speed = FeverAnimationSpeed;
                speed = FeverSpeed;
                break;
            case PlayerState.Moving:
                recoveryTimer -= Time.deltaTime;
                speed = airborne ? airborneSpeed : recoveryTimer < 0f ? walkSpeed : restoreSpeed;
                break;
        }
    }

    /// <summary>Looks ahead once the cool-down has run out; an obstacle in the way is dodged or, with low skill, steered into.</summary>
    public void CheckSwitchMovement()
    {
        current -= Time.deltaTime;
        if (current >= 0f) return;
        // Half-way between lanes a second look would pick any lane, the obstacle's own among them: finish the change first.
        if (laneTween.IsActive()) return;
        var origin = transform.position + Vector3.up * CastHeight + Vector3.forward * CastForward;
        if (!Physics.SphereCast(origin, CastRadius, Vector3.forward, out var hit, float.PositiveInfinity,
                Physics.AllLayers, QueryTriggerInteraction.Collide))
            return;
        current = LookAgainAfter;
        var other = hit.collider;
        if (other is null || !other.CompareTag("Obstacle")) return;
        var (x0, x1) = XRange(other);
        // The wide look also sees an obstacle beside the runner's path; only one in the way makes it move.
        if (!Blocks(transform.position.x, x0, x1)) return;
        if (Random.Range(0f, 100f) <= skill) SwitchPathToAvoid(x0, x1);
        else SwitchPathToCatch(other.transform.position);
    }

    /// <summary>How far either side of its centre the body needs the way clear.</summary>
    public const float BodyClearance = 0.45f;

    private static (float x0, float x1) XRange(Collider c)
    {
        var b = c.bounds;
        return (b.min.x, b.max.x);
    }

    /// <summary>Whether a body running at <paramref name="x"/> meets something spanning x0 to x1.</summary>
    public static bool Blocks(float x, float x0, float x1) => x + BodyClearance > x0 && x - BodyClearance < x1;

    // Recyclable: the handle knows when its tween is over even after the object serves another.
    [NonSerialized] private TweenHandle laneTween;

    public void SwitchPathToAvoid() => SwitchPathToAvoid(float.NaN, float.NaN);

    private void SwitchPathToAvoid(float x0, float x1)
    {
        var lane = GetPathAvoid(transform.position, x0, x1);
        laneTween = new TweenHandle(transform.DOMoveX(lane.x, 1f).SetLink(this).SetRecyclable());
    }

    /// <summary>One of the lanes other than the one the runner is on (any of the three when it is between lanes).</summary>
    public Vector3 GetPathAvoid(Vector3 cur) => GetPathAvoid(cur, float.NaN, float.NaN);

    /// <summary>
    /// As <see cref="GetPathAvoid(Vector3)"/>, drawn among the lanes clear of an obstacle spanning x0 to x1 when
    /// there are any, so a dodge does not run into what it dodges.
    /// </summary>
    public Vector3 GetPathAvoid(Vector3 cur, float x0, float x1)
    {
        var lanes = LanesToPickFrom();
        for (int i = 0; i < lanes.Count; i++)
        {
            if (Mathf.Abs(lanes[i].x - cur.x) <= 0.1f)
            {
                lanes.RemoveAt(i);
                break;
            }
        }
        if (lanes.Count == 0) return cur;
        if (!float.IsNaN(x0))
        {
            int clear = 0;
            foreach (var l in lanes) if (!Blocks(l.x, x0, x1)) clear++;
            if (clear > 0)
                for (int i = lanes.Count - 1; i >= 0; i--)
                    if (Blocks(lanes[i].x, x0, x1)) lanes.RemoveAt(i);
        }
        return lanes[Random.Range(0, lanes.Count)];
    }

    public void SwitchPathToCatch(Vector3 target)
    {
        var lane = GetPathCatch(target);
        laneTween = new TweenHandle(transform.DOMoveX(lane.x, Mathf.Abs(target.x - transform.position.x)).SetLink(this).SetRecyclable());
    }

    /// <summary>Drops the first lane away from <paramref name="cur"/> and picks one of the two left.</summary>
    public Vector3 GetPathCatch(Vector3 cur)
    {
        var lanes = LanesToPickFrom();
        for (int i = 0; i < lanes.Count; i++)
        {
            if (Mathf.Abs(lanes[i].x - cur.x) > 0.1f)
            {
                lanes.RemoveAt(i);
                break;
            }
        }
        return lanes.Count == 0 ? cur : lanes[Random.Range(0, lanes.Count)];
    }

    // The lanes a dodge or a catch picks from, refilled from Paths each time: a runner looks many times a race.
    // Made with the runner (while the level is built), not at its first lane change mid-race.
    [NonSerialized] private readonly List<Vector3> lanePick = new(3);

    private List<Vector3> LanesToPickFrom()
    {
        var lanes = lanePick;
        lanes.Clear();
        lanes.AddRange(Paths);
        return lanes;
    }

    /// <summary>The ramp jump's speed: 5 for skill 100, from 2 to 8 for skill 0.</summary>
    public float JumpSpeed() => JumpSpeed(skill, jumpSpeedRange, Random.Range(-1f, 1f));

    /// <summary>The jump speed for a draw <paramref name="r"/> in [-1, 1].</summary>
    public static float JumpSpeed(int skill, float range, float r) => range * (r * (100 - skill) / 100f) + 5f;

    private void PlayAnimation(CharacterChanger.AnimationType type)
    {
        if (CharacterChanger.IsLive()) CharacterChanger.playAnimation(type);
    }
}
