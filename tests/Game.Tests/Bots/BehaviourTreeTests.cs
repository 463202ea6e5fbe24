/*
 * Checks the status rules of the behaviour tree nodes: composites, Inverter and NodeRef. Trees are
 * built from real GameObjects with Node and Leaves, where a node's children are the nodes on its
 * child objects. Each FixedLeaf returns a preset answer and counts its ticks, so a test can tell
 * both what a node answered and which children it reached. Tests usually run a frame first, which
 * lets nodes gather their children, and then call Execute directly with the shared bot.
 */
using AILib;

namespace Game.Tests;

/// <summary>A leaf that answers what it is told and counts its ticks.</summary>
internal sealed class FixedLeaf : BehaviorNode
{
    public Status answer;
    public int ticks;

    public override Status Execute(Bot bot)
    {
        ticks++;
        return answer;
    }
}

/// <summary>The node kit's status rules, on real scene objects ticked by a bot.</summary>
public sealed class BehaviourTreeTests : IDisposable
{
    /// <summary>
    /// Fields initialise in the order written, so the harness exists before the bot's GameObject is
    /// made. xUnit creates a new instance for each test case, so neither is shared between cases.
    /// </summary>
    private readonly FlowHarness h = new();
    private readonly Bot bot = new GameObject("Bot").AddComponent<Bot>();

    public void Dispose() => h.Dispose();

    private static T Node<T>(string name, Transform? parent = null) where T : BehaviorNode, new()
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Any letter other than S or F counts as Running, so a typing slip in a test row would not
    /// raise an error.
    /// </summary>
    private static Status Parse(char c) => c switch { 'S' => Status.Success, 'F' => Status.Failure, _ => Status.Running };

    /// <summary>Leaves under <paramref name="parent"/> answering the letters of <paramref name="answers"/> (S, F, R).</summary>
    private static List<FixedLeaf> Leaves(Transform parent, string answers) =>
        answers.Select((c, i) =>
        {
            // Leaves are parented in string order, which is the order the composites tick them in.
            var leaf = Node<FixedLeaf>("Leaf" + i, parent);
            leaf.answer = Parse(c);
            return leaf;
        }).ToList();

    /// <summary>
    /// Parallel stops at a Running child, and otherwise compares its successes with the threshold
    /// after the last child. With threshold 2, SFS has two successes and succeeds, while SFF has
    /// one and fails. With threshold 1, SRS still answers Running at the second child, although one
    /// success was already in. Threshold 0 is met by no successes at all, so FF succeeds.
    /// </summary>
    [Theory]
    // kind, threshold, the children's answers, the composite's answer, how many children were ticked
    [InlineData("Sequence", 0, "", 'S', 0)]
    [InlineData("Sequence", 0, "SS", 'S', 2)]
    [InlineData("Sequence", 0, "SFS", 'F', 2)]
    [InlineData("Sequence", 0, "SRF", 'R', 2)]
    [InlineData("Fallback", 0, "", 'F', 0)]
    [InlineData("Fallback", 0, "FF", 'F', 2)]
    [InlineData("Fallback", 0, "FSF", 'S', 2)]
    [InlineData("Fallback", 0, "FRS", 'R', 2)]
    [InlineData("Parallel", 0, "FF", 'S', 2)]
    [InlineData("Parallel", 0, "FRF", 'R', 2)]
    [InlineData("Parallel", 2, "SFS", 'S', 3)]
    [InlineData("Parallel", 2, "SFF", 'F', 3)]
    [InlineData("Parallel", 1, "SRS", 'R', 2)]
    [InlineData("Parallel", 1, "", 'F', 0)]
    public void CompositesAnswerByTheirChildrenAndStopWhereTheRulesSay(string kind, int threshold, string answers, char expected, int ticked)
    {
        CompositeNode root = kind switch
        {
            "Sequence" => Node<AILib.Sequence>("Root"),
            "Fallback" => Node<Fallback>("Root"),
            _ => Node<AILib.Parallel>("Root"),
        };
        if (root is AILib.Parallel p) p.threshold = threshold;
        var leaves = Leaves(root.transform, answers);
        h.Frames(1);
        Assert.NotNull(root.children);
        Assert.Equal(Parse(expected), root.Execute(bot));
        // Leaves up to the stopping point were ticked exactly once and those after it not at all.
        Assert.Equal(ticked, leaves.Count(l => l.ticks == 1));
        Assert.All(leaves.Skip(ticked), l => Assert.Equal(0, l.ticks));
    }

    [Fact]
    public void InactiveChildrenAreSkippedAndSwitchingOneBackChangesTheDecisionWithoutARebuild()
    {
        var seq = Node<AILib.Sequence>("Sequence");
        var leaves = Leaves(seq.transform, "FS");
        var fallback = Node<Fallback>("Fallback");
        var only = Leaves(fallback.transform, "S");
        h.Frames(1);
        leaves[0].gameObject.SetActive(false);
        only[0].gameObject.SetActive(false);
        // Only the S leaf is still active, so the sequence succeeds without touching the F leaf.
        Assert.Equal(Status.Success, seq.Execute(bot));
        Assert.Equal(0, leaves[0].ticks);
        Assert.Equal(Status.Failure, fallback.Execute(bot)); // nothing active: nothing succeeded
        leaves[0].gameObject.SetActive(true);
        Assert.Equal(Status.Failure, seq.Execute(bot));
        // Only a child's own flag counts: a child of a switched-off holder still takes part.
        seq.gameObject.SetActive(false);
        // Execute is called directly, so the sequence's own switched-off object does not stop it,
        // and its first leaf, still active by its own flag, fails it again.
        Assert.Equal(Status.Failure, seq.Execute(bot));
    }

    [Fact]
    public void ASubtreeUnderASwitchedOffHolderGathersAtItsFirstTickAndDestroyedChildrenDropOut()
    {
        var holder = new GameObject("Library");
        holder.SetActive(false);
        var shared = Node<Fallback>("Shared", holder.transform);
        var leaves = Leaves(shared.transform, "FS");
        // A plain object between nodes is not a node and is skipped.
        new GameObject("Note").transform.SetParent(shared.transform, false);
        h.Frames(2);
        Assert.Null(shared.children); // it never had a frame
        var user = Node<NodeRef>("UseShared");
        user.reference = shared;
        // The first Execute makes the node gather its children, which no frame has done for it
        // under the inactive holder.
        Assert.Equal(Status.Success, user.Execute(bot));
        Assert.Equal(2, shared.children!.Count);

        Object.Destroy(leaves[1].gameObject);
        // Destroy takes effect with the frame, so one must pass before the leaf is gone.
        h.Frames(1);
        Assert.Equal(Status.Failure, user.Execute(bot));
        // One tick for each Execute through the reference: the failing first leaf is tried both
        // times.
        Assert.Equal(2, leaves[0].ticks);
    }

    [Theory]
    [InlineData("S", Status.Failure)]
    [InlineData("F", Status.Success)]
    [InlineData("R", Status.Running)]
    [InlineData("", Status.Running)]
    public void AnInverterSwapsItsChildsAnswerAndRunsWithoutOne(string answer, Status expected)
    {
        var inv = Node<Inverter>("Inverter");
        Leaves(inv.transform, answer);
        h.Frames(1);
        // Repeated ticks must give the same answer, so the inverter may not carry anything over
        // from one to the next.
        for (int tick = 0; tick < 3; tick++) Assert.Equal(expected, inv.Execute(bot));
    }

    [Fact]
    public void AnInverterWhoseChildIsSwitchedOffOrGoneRuns()
    {
        var inv = Node<Inverter>("Inverter");
        var leaf = Leaves(inv.transform, "S")[0];
        h.Frames(1);
        leaf.gameObject.SetActive(false);
        Assert.Equal(Status.Running, inv.Execute(bot));
        Object.Destroy(leaf.gameObject);
        h.Frames(1);
        Assert.Equal(Status.Running, inv.Execute(bot));
    }

    [Fact]
    public void ANodeRefAnswersForItsReferenceAndFailsWithoutOne()
    {
        var target = Node<FixedLeaf>("Target");
        target.answer = Status.Running;
        var r = Node<NodeRef>("Ref");
        Assert.Equal(Status.Failure, r.Execute(bot));
        r.reference = target;
        Assert.Equal(Status.Running, r.Execute(bot));
        Object.Destroy(target.gameObject);
        h.Frames(1);
        Assert.Equal(Status.Failure, r.Execute(bot));
        // Only the Execute made while the reference was alive reached the target; its counter can
        // still be read after the object is destroyed.
        Assert.Equal(1, target.ticks);
    }

    [Fact]
    public void AReferenceToItsOwnAncestorEndsWithFailureAndOneLogLine()
    {
        // Fallback[ Sequence[ leaf S, ref -> Fallback ], leaf S ]: the loop fails at the deepest reference, where the
        // fallback's second child succeeds, and that success comes back up through every level.
        var root = Node<Fallback>("Root");
        var seq = Node<AILib.Sequence>("Loop", root.transform);
        var first = Leaves(seq.transform, "S")[0];
        Node<NodeRef>("Again", seq.transform).reference = root;
        var last = Leaves(root.transform, "S")[0];
        h.Frames(1);
        Assert.Equal(Status.Success, root.Execute(bot));
        // The sequence's leaf is ticked once at the top and once more for each reference followed.
        // A limit of 2 would give three ticks, with the third reference refused.
        Assert.Equal(NodeRef.MaxDepth + 1, first.ticks);
        // Only the deepest fallback needs its second child; in the levels above, the reference
        // succeeds and so does the sequence.
        Assert.Equal(1, last.ticks);
        // The depth count lives on the bot, so it must return to 0 or later ticks would reach the
        // limit too early.
        Assert.Equal(0, bot.referenceDepth);
        // A second run hits the limit again but must not add another log line.
        root.Execute(bot);
        Assert.Single(h.LogLines.Messages, m => m.Contains("NodeRef 'Again'", StringComparison.Ordinal));
    }
}
