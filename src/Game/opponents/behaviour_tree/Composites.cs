namespace AILib;

/// <summary>
/// A node that ticks its children in child order. The children are gathered before the node's first frame, or at
/// its first tick if that comes sooner (a subtree under a switched-off holder never has a frame of its own).
/// </summary>
public abstract class CompositeNode : BehaviorNode
{
    /// <summary>The nodes of the direct child objects; null until gathered.</summary>
    [NonSerialized] public List<BehaviorNode>? children;

    protected override void Start() => children ??= NodesBelow(transform);

    public sealed override Status Execute(Bot bot)
    {
        children ??= NodesBelow(transform);
        return Tick(bot, children);
    }

    protected abstract Status Tick(Bot bot, List<BehaviorNode> nodes);
}

/// <summary>Succeeds when every active child succeeds; stops at the first that fails or is running.</summary>
public sealed class Sequence : CompositeNode
{
    protected override Status Tick(Bot bot, List<BehaviorNode> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            var child = nodes[i];
            if (!Takes(child)) continue;
            var s = child.Execute(bot);
            if (s != Status.Success) return s;
        }
        return Status.Success;
    }
}

/// <summary>Succeeds at the first active child that succeeds; stops at one that is running; fails when all fail.</summary>
public sealed class Fallback : CompositeNode
{
    protected override Status Tick(Bot bot, List<BehaviorNode> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            var child = nodes[i];
            if (!Takes(child)) continue;
            var s = child.Execute(bot);
            if (s != Status.Failure) return s;
        }
        return Status.Failure;
    }
}

/// <summary>
/// Ticks every active child and succeeds when at least <see cref="threshold"/> of them succeed. A running child
/// ends the tick at once: the children after it are not ticked.
/// </summary>
public sealed class Parallel : CompositeNode
{
    public int threshold;

    protected override Status Tick(Bot bot, List<BehaviorNode> nodes)
    {
        int successes = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            var child = nodes[i];
            if (!Takes(child)) continue;
            var s = child.Execute(bot);
            if (s == Status.Running) return Status.Running;
            if (s == Status.Success) successes++;
        }
        return successes >= threshold ? Status.Success : Status.Failure;
    }
}

/// <summary>Swaps success and failure of its child. Without an active child it answers <see cref="Status.Running"/>.</summary>
public sealed class Inverter : BehaviorNode
{
    /// <summary>The node of the first direct child object that has one.</summary>
    [NonSerialized] public BehaviorNode? child;
    [NonSerialized] private bool gathered;

    protected override void Start() => Gather();

    private void Gather()
    {
        if (gathered) return;
        gathered = true;
        var below = NodesBelow(transform);
        child = below.Count > 0 ? below[0] : null;
    }

    public override Status Execute(Bot bot)
    {
        Gather();
        if (!Takes(child)) return Status.Running;
        return child!.Execute(bot) switch
        {
            Status.Success => Status.Failure,
            Status.Failure => Status.Success,
            _ => Status.Running,
        };
    }
}

/// <summary>
/// Stands for another node elsewhere, so one subtree can be used in several places. A missing reference answers
/// <see cref="Status.Failure"/>, and so does one reached through more than <see cref="MaxDepth"/> references at once:
/// a reference to its own ancestor would otherwise recurse without end.
/// </summary>
public sealed class NodeRef : BehaviorNode
{
    public BehaviorNode? reference;

    /// <summary>How many references may be followed inside one another in a single tick.</summary>
    public const int MaxDepth = 32;

    [NonSerialized] private bool reportedCycle;

    public override Status Execute(Bot bot)
    {
        if (!reference) return Status.Failure;
        if (bot.referenceDepth >= MaxDepth)
        {
            if (!reportedCycle)
            {
                reportedCycle = true;
                Debug.LogWarning($"NodeRef '{name}': references nest more than {MaxDepth} deep (does it refer to its own ancestor?); it answers Failure there");
            }
            return Status.Failure;
        }
        bot.referenceDepth++;
        try { return reference!.Execute(bot); }
        finally { bot.referenceDepth--; }
    }
}
