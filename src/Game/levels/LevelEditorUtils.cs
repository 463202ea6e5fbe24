namespace LevelEditor;

/// <summary>Finds parts of a built object by a piece of their name, inactive ones included.</summary>
public static class LevelEditorUtils
{
    /// <summary>The first of <paramref name="obj"/> and its descendants (depth first, itself first) whose name contains <paramref name="name"/>.</summary>
    public static GameObject? Search(GameObject? obj, string name)
    {
        if (obj is null || !obj) return null;
        if (obj.name.Contains(name, StringComparison.Ordinal)) return obj;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var hit = Search(t.GetChild(i).gameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>All of them, in the same order.</summary>
    public static GameObject[] SearchAll(GameObject? obj, string name)
    {
        var list = new List<GameObject>();
        Collect(obj, name, list);
        return list.ToArray();
    }

    private static void Collect(GameObject? obj, string name, List<GameObject> list)
    {
        if (obj is null || !obj) return;
        if (obj.name.Contains(name, StringComparison.Ordinal)) list.Add(obj);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, name, list);
    }
}

/// <summary>Marks a placed object with the template id it was made from (the editor's save reads it).</summary>
public sealed class LevelEditorObjectChild : MonoBehaviour
{
    public int id;
}

/// <summary>An object being laid out in the level editor: the placed copy below it and the registry id it shows.</summary>
public sealed class LevelEditorObject : MonoBehaviour
{
    public bool isSelected;
    public List<LevelEditorObjectChild> children = new();
    public int id;

    protected override void Start() => Setup();

    /// <summary>
    /// Collects the placed copies below and, when there are any, takes the id from this object's name: the registry
    /// entry whose name it contains, the longest such name when several do ("JellyRow" is a row, not a "Jelly").
    /// </summary>
    public void Setup()
    {
        children.Clear();
        foreach (var child in GetComponentsInChildren<LevelEditorObjectChild>(true))
            if (!ReferenceEquals(child.gameObject, gameObject)) children.Add(child);
        if (children.Count == 0) return;
        id = IdFromName(name, LevelDataManager.Instance?.objectEntries ?? Array.Empty<Entry>());
    }

    /// <summary>The entry whose name occurs in <paramref name="objectName"/>, the longest when several do; 0 when none does.</summary>
    public static int IdFromName(string objectName, Entry[] entries)
    {
        int best = 0, bestLength = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is { name.Length: > 0 } e && e.name.Length > bestLength && objectName.Contains(e.name, StringComparison.Ordinal))
            {
                best = i;
                bestLength = e.name.Length;
            }
        }
        return best;
    }

    protected override void Update()
    {
        foreach (var child in children)
            if (child) child.id = id;
    }

    /// <summary>Shows registry entry <paramref name="templateId"/>: one copy of its template as a child at the origin.</summary>
    public void Populate(int templateId)
    {
        id = templateId;
        var entries = LevelDataManager.Instance?.objectEntries;
        if (entries is null || templateId < 0 || templateId >= entries.Length || entries[templateId]?.templateObject is not { } template) return;
        var copy = Object.Instantiate(template, transform);
        copy.transform.localPosition = Vector3.zero;
        var marker = copy.GetComponent<LevelEditorObjectChild>() ?? copy.AddComponent<LevelEditorObjectChild>();
        marker.id = templateId;
        children.Add(marker);
    }
}
