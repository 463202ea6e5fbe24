namespace AILib;

/// <summary>What a node answers when it is ticked.</summary>
public enum Status
{
    Failure = 0,
    Success = 1,
    Running = 2,
}

/// <summary>
/// A node of a behaviour tree. Nodes are components and the tree's shape is the hierarchy of their objects: a
/// composite's children are the nodes on its object's direct children. A tree keeps no memory between ticks: every
/// tick starts again at the root.
/// </summary>
public abstract class BehaviorNode : MonoBehaviour
{
    /// <summary>Ticks this node for <paramref name="bot"/>.</summary>
    public abstract Status Execute(Bot bot);

    /// <summary>The first node component on each direct child object, in child order; objects without one are skipped.</summary>
    internal static List<BehaviorNode> NodesBelow(Transform parent)
    {
        var nodes = new List<BehaviorNode>(parent.childCount);
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).GetComponent<BehaviorNode>() is { } node) nodes.Add(node);
        return nodes;
    }

    /// <summary>
    /// Whether a gathered child takes part in a tick: not destroyed, and its own object switched on (whatever its
    /// parents are), so a subtree kept under a switched-off holder still runs when reached.
    /// </summary>
    internal static bool Takes(BehaviorNode? node) => node && node!.gameObject.activeSelf;
}

/// <summary>A yes/no test: yes answers <see cref="Status.Success"/>, no <see cref="Status.Failure"/>.</summary>
public abstract class ConditionNode : BehaviorNode
{
    public abstract bool Evaluate(Bot bot);

    public override Status Execute(Bot bot) => Evaluate(bot) ? Status.Success : Status.Failure;
}
