namespace AILib;

// How a bot moves over the ground: stepping, following its agent's speed, jumping at ramps and landing, and what
// its body runs into.
public partial class Bot
{
    /// <summary>The highest step a walking bot goes up or down without leaving the ground.</summary>
    public const float StepHeight = 0.5f;

    /// <summary>In the air after a ramp jump or a step off an edge.</summary>
    [NonSerialized] public bool airborne;
    /// <summary>Crossed the finish: it stands there.</summary>
    [NonSerialized] public bool finished;
    [NonSerialized] public int collected;
    [NonSerialized] public int obstaclesHit;
    [NonSerialized] public int jumps;
    /// <summary>Slow-down left after an obstacle hit, in seconds.</summary>
    [NonSerialized] public float recoveryTimer;

    /// <summary>The bot took off from a ramp, landed, or crossed the finish.</summary>
    [field: NonSerialized] public event Action<Bot>? Jumped, Landed, Finished;
    /// <summary>The body ran into this obstacle.</summary>
    [field: NonSerialized] public event Action<Bot, GameObject>? HitSomething;

    [NonSerialized] private float verticalSpeed, flightSpeed;
    /// <summary>The last order was a destination (not a step), so the agent takes over again after a landing.</summary>
    [NonSerialized] private bool followAgent;

    /// <summary>The speed now: slowed for a while after an obstacle hit.</summary>
    public float CurrentSpeed => recoveryTimer > 0f ? speed * hitSpeedFactor : speed;

    protected override void Update()
    {
        if (recoveryTimer > 0f) recoveryTimer -= Time.deltaTime;
        if (airborne) Fly();
        else if (navMeshAgent && navMeshAgent!.enabled) navMeshAgent.speed = finished ? 0f : CurrentSpeed;
    }

    /// <summary>Moves by <paramref name="delta"/> over the ground, following it up and down a step; off an edge it falls.</summary>
    private void Step(Vector3 delta)
    {
        var p = transform.position;
        bool onGround = NavMesh.HeightBelow(p + Vector3.up * StepHeight, out float h) && h >= p.y - StepHeight;
        p += delta;
        // A bot that was not on walkable ground to begin with (no navigation here) moves just as told.
        if (onGround)
        {
            if (NavMesh.HeightBelow(p + Vector3.up * StepHeight, out h) && h >= p.y - StepHeight) p.y = h;
            else TakeOff(0f, 0f);
        }
        transform.position = p;
    }

    /// <summary>Jumps forward off a ramp at <see cref="JumpSpeed()"/> upward and its own speed forward.</summary>
    public void Jump()
    {
        if (airborne || finished) return;
        jumps++;
        TakeOff(JumpSpeed(), CurrentSpeed);
        Jumped?.Invoke(this);
    }

    private void TakeOff(float up, float forward)
    {
        airborne = true;
        verticalSpeed = up;
        flightSpeed = forward;
        if (navMeshAgent.IsLive()) navMeshAgent.enabled = false;
    }

    private void Fly()
    {
        float dt = Time.deltaTime;
        var p = transform.position;
        float before = p.y;
        p.z += flightSpeed * dt;
        p.y += verticalSpeed * dt;
        verticalSpeed += Physics.gravity.y * dt;
        // Down onto the highest ground under the bot that it was above a moment ago.
        if (verticalSpeed <= 0f && NavMesh.HeightBelow(new Vector3(p.x, before, p.z), out float h) && p.y <= h)
        {
            p.y = h;
            transform.position = p;
            Land();
            return;
        }
        transform.position = p;
    }

    private void Land()
    {
        airborne = false;
        if (followAgent && navMeshAgent && !finished)
        {
            navMeshAgent!.enabled = true;
            navMeshAgent.SetDestination(target);
        }
        Landed?.Invoke(this);
    }

    /// <summary>What the body touched (see <see cref="BotBody"/>).</summary>
    internal void Touched(Collider other)
    {
        if (finished) return;
        if (other.CompareTag("Jump")) Jump();
        else if (other.CompareTag("Finish")) Finish();
        else if (other.CompareTag("Obstacle")) HitObstacle(other.gameObject);
        else if (other.CompareTag("Collectable")) PickUp(other.gameObject);
    }

    private void Finish()
    {
        finished = true;
        if (navMeshAgent.IsLive()) navMeshAgent.enabled = false;
        Finished?.Invoke(this);
    }

    private void HitObstacle(GameObject obstacle)
    {
        obstaclesHit++;
        LockObstacle();
        float slow = DecreaseTime();
        if (slow != 0f) recoveryTimer = slow;
        HitSomething?.Invoke(this, obstacle);
    }

    // Items are pooled: taking one switches it off, and the sensors forget it.
    private void PickUp(GameObject item)
    {
        collected++;
        item.SetActive(false);
        LockCollect();
    }
}

/// <summary>
/// The bot's body collider's contacts. It sits on the body's own object, because the bot's object also hears every
/// overlap of its sensors.
/// </summary>
public sealed class BotBody : MonoBehaviour
{
    public Bot? bot;

    protected override void Awake()
    {
        if (!bot) bot = GetComponentInParent<Bot>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (bot.IsLive()) bot.Touched(other);
    }
}
