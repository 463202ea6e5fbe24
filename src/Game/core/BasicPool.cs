namespace VantorGames;

/// <summary>
/// Keeps deactivated copies of a template and hands out the first free one. A copy is free exactly while its own
/// active flag is off, so returning a copy is just deactivating it. Grows by ten copies when it runs dry.
/// </summary>
public class BasicPool
{
    private const int GrowStep = 10;

    public GameObject Template { get; private set; }
    /// <summary>Every copy ever made, in creation order.</summary>
    public List<GameObject> Objects { get; private set; }
    public Transform? Parent;

    public BasicPool(GameObject template, Transform? parent, int capacity)
    {
        Template = template;
        Parent = parent;
        Objects = new List<GameObject>(Math.Max(0, capacity));
        AddCapacity(capacity);
    }

    public void AddCapacity(int capacity)
    {
        for (int i = 0; i < capacity; i++)
        {
            var copy = Object.Instantiate(Template, Parent);
            Objects.Add(copy);
            copy.SetActive(false);
        }
    }

    public GameObject? GetInstance()
    {
        var free = FirstFree();
        if (free is not null) return free;
        Debug.LogError("There is none object left in the pool " + Template.name + " |  Increasing PoolSize From :" + Objects.Count + " to :" + (Objects.Count + GrowStep));
        AddCapacity(GrowStep);
        return FirstFree();
    }

    public void BackToPool(GameObject obj) => obj.SetActive(false);

    private GameObject? FirstFree()
    {
        var list = Objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            // A copy that is active itself counts as taken even under an inactive parent.
            if (o && !o.activeSelf)
            {
                o.SetActive(true);
                return o;
            }
        }
        return null;
    }
}

/// <summary>The typed twin of <see cref="BasicPool"/> for component copies. It never grows by itself.</summary>
public class BasicPool<T> where T : Component
{
    public T Template { get; private set; }
    public List<T> Objects { get; private set; }
    public Transform? Parent;

    public BasicPool(T template, Transform? parent, int capacity)
    {
        Template = template;
        Parent = parent;
        Objects = new List<T>(Math.Max(0, capacity));
        AddCapacity(capacity);
    }

    public void AddCapacity(int capacity)
    {
        for (int i = 0; i < capacity; i++)
        {
            var copy = Object.Instantiate(Template, Parent);
            Objects.Add(copy);
            copy.gameObject.SetActive(false);
        }
    }

    /// <summary>The first free copy, activated; nothing when every copy is taken.</summary>
    public T? GetInstance()
    {
        var list = Objects;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c && !c.gameObject.activeSelf)
            {
                c.gameObject.SetActive(true);
                return c;
            }
        }
        Debug.LogError("There is none object left in the pool " + Template.name);
        return null;
    }

    public void BackToPool(T obj) => obj.gameObject.SetActive(false);
}
