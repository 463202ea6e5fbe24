namespace AILib;

/// <summary>The body a behaviour tree acts for.</summary>
public class Bot : MonoBehaviour
{
    /// <summary>The root of the bot's tree.</summary>
    public BehaviorNode? tree;

    /// <summary>References being followed in the tick under way (see <see cref="NodeRef"/>).</summary>
    [NonSerialized] internal int referenceDepth;
}
