namespace AILib;

/// <summary>Whether the collectable sensor holds an item that is still there.</summary>
public sealed class HasCollectable : ConditionNode
{
    public override bool Evaluate(Bot bot) => bot.collectableTrigger && bot.collectableTrigger!.hasCollectable;
}

/// <summary>Whether the obstacle sensor holds an obstacle that is still there.</summary>
public sealed class HasObstacle : ConditionNode
{
    public override bool Evaluate(Bot bot) => bot.obstacleTrigger && bot.obstacleTrigger!.hasObstacle;
}

/// <summary>
/// A decision that is drawn again every <see cref="interval"/> seconds and repeated in between. Time is counted
/// whenever the node is updated or asked, so a node reached only through a reference keeps time too.
/// </summary>
public abstract class TimedDecision : ConditionNode
{
    [NonSerialized] public float timer;
    [NonSerialized] public bool success;
    public float interval;
    [NonSerialized] private float clock = float.NaN;

    protected override void Update() => Advance();

    private void Advance()
    {
        float now = Time.time;
        if (!float.IsNaN(clock)) timer += now - clock;
        clock = now;
    }

    public override bool Evaluate(Bot bot)
    {
        Advance();
        if (Locked(bot)) return false;
        if (timer < interval) return success;
        timer = 0f;
        success = Decides(Random.Range(0f, 100f), bot.skill);
        return success;
    }

    protected abstract bool Locked(Bot bot);

    /// <summary>The answer for a draw <paramref name="r"/> in [0, 100].</summary>
    public abstract bool Decides(float r, int skill);
}

/// <summary>Whether to go for a collectable: yes with a chance of skill in 100, decided every 0.2 s.</summary>
public sealed class CanCollect : TimedDecision
{
    public CanCollect() => interval = 0.2f;

    protected override bool Locked(Bot bot) => bot.collectLock;

    public override bool Decides(float r, int skill) => r <= skill;
}

/// <summary>Whether to run into an obstacle: yes with a chance of (100 − skill) in 100, decided every second.</summary>
public sealed class CanHitObstacle : TimedDecision
{
    public CanHitObstacle() => interval = 1f;

    protected override bool Locked(Bot bot) => bot.obstacleLock;

    public override bool Decides(float r, int skill) => r > skill;
}

/// <summary>Steps straight forward.</summary>
public sealed class GoForward : BehaviorNode
{
    /// <summary>The last point aimed at (the node's own position at first).</summary>
    [NonSerialized] public Vector3 target;

    protected override void Awake() => target = transform.position;

    public override Status Execute(Bot bot)
    {
        bot.Go(Vector3.forward);
        target = bot.target;
        return Status.Success;
    }
}

/// <summary>Heads for a point ten units ahead of the node.</summary>
public sealed class FindPath : BehaviorNode
{
    public const float Ahead = 10f;

    public override Status Execute(Bot bot)
    {
        bot.SetDestination(transform.position + new Vector3(0f, 0f, Ahead));
        return Status.Success;
    }
}

/// <summary>Heads for the newest collectable sensed; fails when there is none.</summary>
public sealed class Collect : BehaviorNode
{
    [NonSerialized] public Vector3 target;

    protected override void Awake() => target = transform.position;

    public override Status Execute(Bot bot)
    {
        var item = bot.collectableTrigger ? bot.collectableTrigger!.collectable : null;
        if (item is null) return Status.Failure;
        target = item.transform.position;
        bot.SetDestination(target);
        return Status.Success;
    }
}

/// <summary>
/// Heads for the newest obstacle sensed, unless it is less than <see cref="MinAhead"/> units ahead (too close to
/// aim at); fails when there is none.
/// </summary>
public sealed class HitObstacle : BehaviorNode
{
    public const float MinAhead = 2f;
    [NonSerialized] public Vector3 target;

    protected override void Awake() => target = transform.position;

    public override Status Execute(Bot bot)
    {
        var obstacle = bot.obstacleTrigger ? bot.obstacleTrigger!.obstacle : null;
        if (obstacle is null) return Status.Failure;
        target = obstacle.transform.position;
        if (target.z >= transform.position.z + MinAhead) bot.SetDestination(target);
        return Status.Success;
    }
}
