namespace AILib;

/// <summary>Ticks a bot's tree once per frame while the bot is switched on and has not finished.</summary>
public sealed class BotRunner : MonoBehaviour
{
    public Bot? bot;
    /// <summary>What the tree answered last.</summary>
    [NonSerialized] public Status lastStatus;
    [NonSerialized] public int ticks;

    protected override void Awake()
    {
        if (!bot) bot = GetComponent<Bot>();
    }

    protected override void Update()
    {
        var b = bot;
        if (!b || !b!.isActiveAndEnabled || b.finished || !b.tree) return;
        lastStatus = b.tree!.Execute(b);
        ticks++;
    }
}
