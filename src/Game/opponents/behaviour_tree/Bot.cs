using System.Collections;
using VantorGames;

namespace AILib;

/// <summary>
/// The body a behaviour tree acts for: a skill from 0 to 100 that makes its decisions and jumps more or less
/// reliable, a speed, two sensors, an optional navigation agent and two short locks. It walks on the navigation
/// mesh (by its agent, or stepping with <see cref="Go"/>), jumps at ramps, and counts what it runs into; its contact
/// side lives in <see cref="BotBody"/>. Nothing here drives the race opponents.
/// </summary>
public partial class Bot : MonoBehaviour
{
    /// <summary>The root of the bot's tree.</summary>
    public BehaviorNode? tree;

    private int m_skill;
    private float m_speed;

    /// <summary>0 to 100 (anything outside is brought inside).</summary>
    public int skill
    {
        get => m_skill;
        set
        {
            m_skill = Math.Clamp(value, 0, 100);
            FitBody();
        }
    }

    /// <summary>1 for the clumsiest bot, 0 for the best.</summary>
    public float skillNormalized => (100 - m_skill) / 100f;

    /// <summary>Units per second, on foot; 0 or less takes <see cref="DefaultSpeed"/> at start.</summary>
    public float speed { get => m_speed; set => m_speed = value; }

    public AITrigger? obstacleTrigger;
    public AITrigger? collectableTrigger;
    /// <summary>Walks the bot toward its destination; optional: without one the bot only moves by <see cref="Go"/>.</summary>
    public NavMeshAgent? navMeshAgent;
    /// <summary>The body the obstacles and collectables touch; sized by <see cref="ColliderSize"/>.</summary>
    public BoxCollider? bodyCollider;

    /// <summary>Where the agent is heading (the last point aimed at when there is no agent).</summary>
    public Vector3 destination => navMeshAgent ? navMeshAgent!.destination : target;

    /// <summary>The last point set by <see cref="SetDestination"/> or <see cref="Go"/>.</summary>
    [NonSerialized] public Vector3 target;
    /// <summary>While set, <see cref="CanHitObstacle"/> answers no.</summary>
    [NonSerialized] public bool obstacleLock;
    /// <summary>While set, <see cref="CanCollect"/> answers no.</summary>
    [NonSerialized] public bool collectLock;

    public float baseJumpSpeed = 7f;
    public float jumpSpeedRange;
    /// <summary>Take the skill of the level being played at start (off: keep the skill set on the bot).</summary>
    public bool skillFromLevel = true;
    /// <summary>The share of its speed a bot keeps for <see cref="DecreaseTime"/> seconds after it hits an obstacle.</summary>
    public float hitSpeedFactor = 0.25f;

    /// <summary>The bot's walking speed before the game's speed multiplier.</summary>
    public const float BaseSpeed = 4f;
    public const float ObstacleLockTime = 0.5f, CollectLockTime = 0.2f;
    /// <summary>The body's height, and its bottom is the bot's feet.</summary>
    public const float BodyHeight = 1.7f;

    /// <summary>References being followed in the tick under way (see <see cref="NodeRef"/>).</summary>
    [NonSerialized] internal int referenceDepth;
    [NonSerialized] private Coroutine? obstacleLockRoutine, collectLockRoutine;

    /// <summary>The speed a bot walks at when none is set: the racers' walk, with the game's speed multiplier.</summary>
    public static float DefaultSpeed => BaseSpeed * (GameManager.Instance ? GameManager.Instance!.PlayerSpeedMultiplier : RemoteKeys.CharacterSpeed.Value);

    protected override void Awake()
    {
        if (!navMeshAgent) navMeshAgent = GetComponent<NavMeshAgent>();
    }

    protected override void Start()
    {
        if (skillFromLevel) GetSkill();
        if (speed <= 0f) speed = DefaultSpeed;
        FitBody();
        if (navMeshAgent.IsLive()) navMeshAgent.speed = CurrentSpeed;
    }

    /// <summary>The skill for the current level's difficulty, read as the opponents read theirs (hard when no level is loaded).</summary>
    public void GetSkill() => skill = AiController.ReadSkill();

    public bool IsNear(Vector3 point, float accuracy) => Vector3.Distance(transform.position, point) <= accuracy;

    /// <summary>Heads for <paramref name="point"/> with the navigation agent (switched on if it was off).</summary>
    public void SetDestination(Vector3 point)
    {
        target = point;
        followAgent = true;
        if (!navMeshAgent || finished) return;
        var agent = navMeshAgent!;
        agent.speed = CurrentSpeed;
        // In the air the agent waits for the landing; it heads for the last point then.
        if (!airborne && !agent.enabled) agent.enabled = true;
        agent.SetDestination(point);
    }

    /// <summary>Steps along <paramref name="direction"/> at the bot's speed for this frame, with the agent switched off.</summary>
    public void Go(Vector3 direction)
    {
        if (navMeshAgent.IsLive()) navMeshAgent.enabled = false;
        followAgent = false;
        target = transform.position + direction;
        if (finished || airborne) return;
        Step(direction * (CurrentSpeed * Time.deltaTime));
    }

    /// <summary>The speed of a ramp jump: the base, spread by up to the range the less skilled the bot is.</summary>
    public float JumpSpeed() => JumpSpeed(Random.Range(-1f, 1f));

    /// <summary>The jump speed for a draw <paramref name="r"/> in [-1, 1].</summary>
    public float JumpSpeed(float r) => baseJumpSpeed + jumpSpeedRange * (r * skillNormalized);

    /// <summary>Seconds a bot is slowed after an obstacle hit: the remote value, 0 (no slow-down) unless set.</summary>
    public static float DecreaseTime() => RemoteKeys.AiSpeedDecreaseTime.Get(RemoteKeys.AiSpeedDecreaseTimeBotDefault);

    /// <summary>The body's size: wider and deeper the clumsier the bot, so it catches more of what it passes.</summary>
    public Vector3 ColliderSize()
    {
        float a = skillNormalized;
        return new Vector3(a * 1.25f + 0.5f, BodyHeight, a * 0.5f + 0.5f);
    }

    /// <summary>For half a second <see cref="CanHitObstacle"/> answers no.</summary>
    public void LockObstacle()
    {
        StopCoroutine(obstacleLockRoutine);
        obstacleLockRoutine = StartCoroutine(Hold(true, ObstacleLockTime));
    }

    /// <summary>For a fifth of a second <see cref="CanCollect"/> answers no.</summary>
    public void LockCollect()
    {
        StopCoroutine(collectLockRoutine);
        collectLockRoutine = StartCoroutine(Hold(false, CollectLockTime));
    }

    private IEnumerator Hold(bool obstacle, float seconds)
    {
        if (obstacle) obstacleLock = true;
        else collectLock = true;
        yield return new WaitForSeconds(seconds);
        if (obstacle) obstacleLock = false;
        else collectLock = false;
    }

    // Switching the bot off stops the lock routines, so the locks they hold would stay set for ever.
    protected override void OnDisable()
    {
        obstacleLock = false;
        collectLock = false;
        obstacleLockRoutine = collectLockRoutine = null;
    }

    private void FitBody()
    {
        if (!bodyCollider) return;
        bodyCollider!.size = ColliderSize();
        bodyCollider.center = new Vector3(0f, BodyHeight * 0.5f, 0f);
    }
}
