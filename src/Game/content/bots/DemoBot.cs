using AILib;

namespace VantorGames.Content;

/// <summary>
/// The demonstration bot as a scene editor would have laid it out: a kinematic body on the navigation mesh with a
/// trigger body, two sensors reaching ahead, a character model, and its tree:
/// <code>
/// Tree (Fallback)
///   Blunder (Sequence): HasObstacle, CanHitObstacle, HitObstacle   a clumsy moment: run at an obstacle
///   Dodge (Sequence):   HasObstacle, AvoidObstacle                 steer through the gap of the row ahead
///   Grab (Sequence):    HasCollectable, CanCollect, Collect        go for the newest jelly in sight
///   Run (FindPath)                                                 otherwise straight on
/// </code>
/// </summary>
public static class DemoBot
{
    /// <summary>Wide enough to see a whole lane from either edge of it, from just behind the feet to 6.5 ahead.</summary>
    public static readonly Vector3 ObstacleSensorSize = new(8f, 2f, 7f), ObstacleSensorCentre = new(0f, 1f, 3f);
    public static readonly Vector3 CollectableSensorSize = new(8f, 2f, 8f), CollectableSensorCentre = new(0f, 1f, 4f);
    /// <summary>The model it wears: the one with the antenna.</summary>
    public const int ModelIndex = 3;

    /// <summary>Builds a bot standing at <paramref name="feet"/> in the active scene; <paramref name="look"/> false leaves the model out.</summary>
    public static Bot Create(Vector3 feet, bool look = true, string name = "Bot")
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.transform.position = feet;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var agent = root.AddComponent<NavMeshAgent>();
        var bot = root.AddComponent<Bot>();
        bot.navMeshAgent = agent;

        var body = Child(root.transform, "Body", Vector3.zero);
        bot.bodyCollider = body.AddComponent<BoxCollider>();
        bot.bodyCollider.isTrigger = true;
        body.AddComponent<BotBody>().bot = bot;
        bot.obstacleTrigger = Sensor(root.transform, "ObstacleSensor", ObstacleSensorCentre, ObstacleSensorSize);
        bot.collectableTrigger = Sensor(root.transform, "CollectableSensor", CollectableSensorCentre, CollectableSensorSize);

        var tree = Child(root.transform, "Tree", Vector3.zero);
        bot.tree = tree.AddComponent<Fallback>();
        Branch<HasObstacle, CanHitObstacle, HitObstacle>(tree.transform, "Blunder");
        var dodge = Child(tree.transform, "Dodge", Vector3.zero);
        dodge.AddComponent<AILib.Sequence>();
        Child(dodge.transform, nameof(HasObstacle), Vector3.zero).AddComponent<HasObstacle>();
        Child(dodge.transform, nameof(AvoidObstacle), Vector3.zero).AddComponent<AvoidObstacle>();
        Branch<HasCollectable, CanCollect, Collect>(tree.transform, "Grab");
        Child(tree.transform, "Run", Vector3.zero).AddComponent<FindPath>();

        root.AddComponent<BotRunner>().bot = bot;
        if (look)
        {
            var model = CharacterModels.Build(ModelIndex, root.transform);
            model.modelTransform!.gameObject.name = "Model";
            if (model.blendShapeSetter.IsLive()) model.blendShapeSetter.SetBlendShapeWeight(0, ButtStates.ChosenSize);
            var moves = root.AddComponent<BotAnimation>();
            moves.bot = bot;
            moves.animator = model.animator;
        }
        root.SetActive(true);
        return bot;
    }

    private static void Branch<TCondition, TDecision, TAction>(Transform tree, string name)
        where TCondition : BehaviorNode, new() where TDecision : BehaviorNode, new() where TAction : BehaviorNode, new()
    {
        var seq = Child(tree, name, Vector3.zero);
        seq.AddComponent<AILib.Sequence>();
        Child(seq.transform, typeof(TCondition).Name, Vector3.zero).AddComponent<TCondition>();
        Child(seq.transform, typeof(TDecision).Name, Vector3.zero).AddComponent<TDecision>();
        Child(seq.transform, typeof(TAction).Name, Vector3.zero).AddComponent<TAction>();
    }

    private static AITrigger Sensor(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = Child(parent, name, Vector3.zero);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = centre;
        box.size = size;
        return go.AddComponent<AITrigger>();
    }

    private static GameObject Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go;
    }
}

/// <summary>Plays the bot's model: running, the jump at a ramp, running again after the landing, a dance at the finish.</summary>
public sealed class BotAnimation : MonoBehaviour
{
    public Bot? bot;
    public Animator? animator;

    protected override void OnEnable()
    {
        if (!bot) return;
        bot!.Jumped += OnJumped;
        bot.Landed += OnLanded;
        bot.Finished += OnFinished;
        Play(bot.finished ? CharacterChanger.AnimationType.Dance : bot.airborne ? CharacterChanger.AnimationType.Jump : CharacterChanger.AnimationType.Run);
    }

    protected override void OnDisable()
    {
        if (!bot) return;
        bot!.Jumped -= OnJumped;
        bot.Landed -= OnLanded;
        bot.Finished -= OnFinished;
    }

    private void OnJumped(Bot _) => Play(CharacterChanger.AnimationType.Jump);
    private void OnLanded(Bot _) => Play(CharacterChanger.AnimationType.Run);
    private void OnFinished(Bot _) => Play(CharacterChanger.AnimationType.Dance);

    private void Play(CharacterChanger.AnimationType type)
    {
        if (animator.IsLive()) animator.Play(CharacterChanger.NameOf(type));
    }
}
