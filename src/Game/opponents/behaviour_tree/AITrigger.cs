namespace AILib;

/// <summary>
/// A sensor: a trigger around the bot that lists the obstacles and collectables inside it, newest last. Entries
/// that have been switched off (a picked-up item goes back to its pool) or destroyed count as gone.
/// </summary>
public sealed class AITrigger : MonoBehaviour
{
    [NonSerialized] public List<GameObject> obstacles = new();
    [NonSerialized] public List<GameObject> collectables = new();

    protected override void Awake()
    {
        obstacles = new List<GameObject>();
        collectables = new List<GameObject>();
    }

    public bool hasObstacle => Live(obstacles) > 0;
    public bool hasCollectable => Live(collectables) > 0;
    public int obstacleCount => Live(obstacles);
    public int collectableCount => Live(collectables);
    /// <summary>The newest obstacle sensed, or null.</summary>
    public GameObject? obstacle => Live(obstacles) > 0 ? obstacles[^1] : null;
    /// <summary>The newest collectable sensed, or null.</summary>
    public GameObject? collectable => Live(collectables) > 0 ? collectables[^1] : null;

    private static int Live(List<GameObject> list)
    {
        list.RemoveAll(static g => !g || !g.activeInHierarchy);
        return list.Count;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var list = other.CompareTag("Collectable") ? collectables : other.CompareTag("Obstacle") ? obstacles : null;
        if (list is not null && !list.Contains(other.gameObject)) list.Add(other.gameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Collectable")) collectables.Remove(other.gameObject);
        else if (other.CompareTag("Obstacle")) obstacles.Remove(other.gameObject);
    }
}
