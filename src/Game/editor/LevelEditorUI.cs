using System.Globalization;
using Engine.UI;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames;

namespace LevelEditor;

/// <summary>
/// The level editor screen: lays out the platforms of one track and the registry objects on it, in the editor's own
/// level root (never a level the game has built). Platforms keep the order start, middles, end and sit where the game
/// builds them; objects move with the platform they stand on. This file holds the layout; LevelEditorUI.Files.cs
/// turns it into a level description and back, with saving, loading and the prompts.
/// </summary>
public sealed partial class LevelEditorUI : State
{
    /// <summary>The active scene's level editor, or null.</summary>
    public static LevelEditorUI? Instance { get => SceneInstance<LevelEditorUI>.Get(); set => SceneInstance<LevelEditorUI>.Set(value); }

    public LevelDataManager? manager;
    public Slider? platformLengthSlider;
    public Camera? editorCamera;
    /// <summary>A play-test runs in a scene of its own with the game's camera; this one stays unset.</summary>
    public Camera? playCamera;
    public Transform? objectSettings;
    public Transform? platformSettings;
    public Button? DeleteButton;
    public Dropdown? baloonHardnessDropdown;
    public InputField? levelIdInput;
    public InputField? TimeOffsetField;
    [NonSerialized] public List<LevelEditorObject> objects = new();
    /// <summary>Kept for authored scenes; nothing reads it.</summary>
    public bool testing;
    public Toggle? RotationToggle;
    /// <summary>Where the edited level lives; the editor's queries look nowhere else.</summary>
    public Transform? levelRoot;
    /// <summary>Shows the kind of the selected object; choosing another swaps it in place.</summary>
    public ObjectDropdown? objectKind;
    /// <summary>Headings of the two panels: which platform or object is selected.</summary>
    public Text? platformInfo, objectInfo;

    /// <summary>The copy an add-object button is placing, not yet part of the level.</summary>
    [NonSerialized] public LevelEditorObject? Pending;

    private readonly List<LevelEditorPlatform> platformScratch = new();
    private LevelEditorObject? lastPlaced;

    private LevelDataManager? Data => manager ? manager : LevelDataManager.Instance;
    private float PlatformSpace => Data?.PlatformSpace ?? 5f;

    /// <summary>The x of the lane being edited: the first lane, whose copy of the course sits where it was laid out.</summary>
    public float LaneX => Data?.LaneX(0, Data.platformOffset) ?? -20f;

    protected override void Awake()
    {
        Instance = this;
        GridMoveController.OnPlatformSelected += OnPlatformSelected;
        GridMoveController.OnPlatformDeselected += OnPlatformDeselected;
        GridMoveController.OnObjectSelected += OnObjectSelected;
        GridMoveController.OnObjectDeselected += OnObjectDeselected;
        GridMoveController.OnObjectMoved += OnObjectMoved;
        if (!levelRoot) levelRoot = new GameObject("EditorLevel").transform;
        levelRoot!.position = new Vector3(LaneX, Data?.platformY ?? -1f, 0f);
        OnPlatformDeselected();
        BindControls();
        savedSnapshot = Snapshot();
    }

    protected override void Start() => objects = new List<LevelEditorObject>();

    protected override void OnDestroy()
    {
        GridMoveController.OnPlatformSelected -= OnPlatformSelected;
        GridMoveController.OnPlatformDeselected -= OnPlatformDeselected;
        GridMoveController.OnObjectSelected -= OnObjectSelected;
        GridMoveController.OnObjectDeselected -= OnObjectDeselected;
        GridMoveController.OnObjectMoved -= OnObjectMoved;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void BindControls()
    {
        platformLengthSlider?.onValueChanged.AddListener(_ => OnValueChange_PlatformLength());
        baloonHardnessDropdown?.onValueChanged.AddListener(_ => OnValueChange_BaloonHardness());
        TimeOffsetField?.onValueChanged.AddListener(_ => OnValueChange_TimeOffset());
        // An edit that did not take shows the value the object really has.
        TimeOffsetField?.onEndEdit.AddListener(_ => ShowTimeOffset());
        DeleteButton?.onClick.AddListener(OnClick_Delete);
        objectKind?.Dropdown?.onValueChanged.AddListener(ChangeKind);
    }

    // The preview: the moving scenery plays while the toggle is on and rests in its start pose while it is off.
    protected override void Update()
    {
        if (RotationToggle && RotationToggle!.isOn) GameManager.LevelTime += Time.deltaTime;
        else GameManager.LevelTime = 0f;
    }

    // ---------------- queries ----------------

    /// <summary>Every active platform of the edited level.</summary>
    public LevelEditorPlatform[] GetPlatforms() =>
        levelRoot ? levelRoot!.GetComponentsInChildren<LevelEditorPlatform>() : Array.Empty<LevelEditorPlatform>();

    public bool isPlatformsEmpty => GetPlatforms().Length == 0;

    /// <summary>The platforms along the track, nearest the start first.</summary>
    public List<LevelEditorPlatform> SortedPlatforms()
    {
        var list = GetPlatforms().ToList();
        list.Sort((a, b) => a.transform.position.z.CompareTo(b.transform.position.z));
        return list;
    }

    /// <summary>The placed objects of the edited level (the copy still being placed is not one of them).</summary>
    public List<LevelEditorObjectChild> PlacedObjects()
    {
        var list = new List<LevelEditorObjectChild>();
        if (!levelRoot) return list;
        foreach (var child in levelRoot!.GetComponentsInChildren<LevelEditorObjectChild>())
            if (Pending is null || !child.transform.IsChildOf(Pending.transform)) list.Add(child);
        return list;
    }

    // ---------------- platforms ----------------

    /// <summary>A start platform when the track has none (it goes first), otherwise a middle one (before the end).</summary>
    public void OnClick_AddPlatform()
    {
        EndPlacing();
        bool hasStart = GetPlatforms().Any(p => p.platformType == PlatformType.START_PLATFORM);
        AddPlatform(hasStart ? PlatformType.MIDDLE_PLATFORM : PlatformType.START_PLATFORM);
    }

    public void OnClick_LevelEnd()
    {
        EndPlacing();
        AddPlatform(PlatformType.END_PLATFORM);
    }

    /// <summary>Adds a platform of <paramref name="platformType"/> in its place in the order start, middles, end; one start and one end at most.</summary>
    public LevelEditorPlatform? AddPlatform(PlatformType platformType)
    {
        var order = SortedPlatforms();
        if (platformType != PlatformType.MIDDLE_PLATFORM && order.Any(p => p.platformType == platformType))
        {
            Status(platformType == PlatformType.START_PLATFORM ? "The track already has a start platform." : "The track already has an end platform.");
            return null;
        }
        if (!levelRoot) return null;
        int at = platformType switch
        {
            PlatformType.START_PLATFORM => 0,
            PlatformType.END_PLATFORM => order.Count,
            _ => order.FindIndex(p => p.platformType == PlatformType.END_PLATFORM) is int end and >= 0 ? end : order.Count,
        };
        var spans = Spans(order);
        var go = new GameObject("Platforms");
        go.transform.SetParent(levelRoot!.transform, false);
        var platform = go.AddComponent<LevelEditorPlatform>();
        platform.Populate(platformType, 5f, 0f, 0);
        order.Insert(at, platform);
        LayOut(order, spans);
        return platform;
    }

    /// <summary>Removes a platform with the objects standing on it; the platforms after it close up.</summary>
    public void DeletePlatform(LevelEditorPlatform p)
    {
        var order = SortedPlatforms();
        var spans = Spans(order);
        if (spans.TryGetValue(p, out var own))
            foreach (var o in own.Objects) Remove(o);
        order.Remove(p);
        Remove(p.gameObject);
        LayOut(order, spans);
        GridMoveController.ResetInput();
    }

    /// <summary>The selected platform takes the slider's length (whole ground pieces); the platforms after it follow.</summary>
    public void OnValueChange_PlatformLength()
    {
        var p = GridMoveController.SelectedLevelEditorPlatform;
        if (!p || !platformLengthSlider) return;
        var order = SortedPlatforms();
        var spans = Spans(order);
        p!.UpdateSize(platformLengthSlider!.value);
        LayOut(order, spans);
        platformLengthSlider.SetValueWithoutNotify(p.Length);
    }

    public void OnValueChange_BaloonHardness()
    {
        var p = GridMoveController.SelectedLevelEditorPlatform;
        if (!p || !baloonHardnessDropdown) return;
        p!.SetBallonHardness((BaloonHardness)baloonHardnessDropdown!.value);
    }

    private sealed record Span(float Start, List<GameObject> Objects);

    /// <summary>
    /// Which placed objects stand on which platform: each platform owns what lies from its start to where the next one
    /// begins (its ramp, its landing and the gap after it included).
    /// </summary>
    private Dictionary<LevelEditorPlatform, Span> Spans(List<LevelEditorPlatform> order)
    {
        var spans = new Dictionary<LevelEditorPlatform, Span>();
        foreach (var p in order) spans[p] = new Span(p.transform.localPosition.z, new List<GameObject>());
        if (!levelRoot) return spans;
        foreach (var holder in levelRoot!.GetComponentsInChildren<LevelEditorObject>())
        {
            var child = holder.GetComponentInChildren<LevelEditorObjectChild>();
            if (child is null) continue;
            float z = levelRoot.InverseTransformPoint(child.transform.position).z;
            foreach (var p in order)
            {
                float start = p.transform.localPosition.z;
                if (z >= start && z < p.lastZ + PlatformSpace)
                {
                    spans[p].Objects.Add(holder.gameObject);
                    break;
                }
            }
        }
        return spans;
    }

    /// <summary>Puts the platforms one after another as the game builds them, each with the objects it owned.</summary>
    private void LayOut(List<LevelEditorPlatform> order, Dictionary<LevelEditorPlatform, Span> spans)
    {
        float z = 0f;
        foreach (var p in order)
        {
            float dz = spans.TryGetValue(p, out var s) ? z - s.Start : 0f;
            p.UpdatePosition(z);
            if (s is not null && dz != 0f)
                foreach (var o in s.Objects) o.transform.position += new Vector3(0f, 0f, dz);
            z = p.lastZ + PlatformSpace;
        }
    }

    // ---------------- objects ----------------

    /// <summary>A new object of registry entry <paramref name="id"/> at the start of the edited level.</summary>
    public LevelEditorObject? OnClick_AddObject(int id)
    {
        var entries = Data?.objectEntries;
        if (entries is null || id < 0 || id >= entries.Length || entries[id] is not { } entry || !levelRoot) return null;
        var go = new GameObject(entry.name);
        go.transform.SetParent(levelRoot!, false);
        go.transform.localPosition = Vector3.zero;
        var editorObject = go.AddComponent<LevelEditorObject>();
        editorObject.Populate(id);
        objects.Add(editorObject);
        return editorObject;
    }

    /// <summary>The selected platform, or else the selected object, goes.</summary>
    public void OnClick_Delete()
    {
        if (GridMoveController.SelectedLevelEditorPlatform is { } p && p) DeletePlatform(p);
        else if (GridMoveController.SelectedGridObject is { } g && g) DeleteObject(g);
    }

    public void DeleteObject(GridObject g)
    {
        var holder = g.GetComponentInParent<LevelEditorObject>();
        if (holder is not null) Remove(holder.gameObject);
        else if (g.transform.parent is { } parent && parent.GetComponent<LevelEditorObjectChild>() is not null) Remove(parent.gameObject);
        else Remove(g.gameObject);
        if (Pending is not null && !Pending) Pending = null;
        GridMoveController.ResetInput();
    }

    /// <summary>Drops the copy an add-object button is placing (never a platform, never a placed object).</summary>
    public void DeletePending()
    {
        if (Pending is { } pending && pending)
        {
            Remove(pending.gameObject);
            GridMoveController.ResetInput();
        }
        Pending = null;
    }

    /// <summary>The copy being placed was let go on the grid: it is part of the level now.</summary>
    public void Placed(GridObject g)
    {
        if (Pending is not null && g.transform.IsChildOf(Pending.transform))
        {
            lastPlaced = Pending;
            Pending = null;
        }
    }

    /// <summary>Puts the add-object buttons away; every command does this first so the copy being placed never lingers.</summary>
    public void EndPlacing()
    {
        if (UIAddObjectController.Instance.IsLive()) UIAddObjectController.Instance.ObjSelected();
        DeletePending();
    }

    private void OnObjectMoved(GridObject g)
    {
        if (Pending is null || !g.transform.IsChildOf(Pending.transform)) lastPlaced = g.GetComponentInParent<LevelEditorObject>() ?? lastPlaced;
    }

    // Out of the scene at once (queries in the same frame no longer see it), gone at the end of the frame.
    private static void Remove(GameObject go)
    {
        go.SetActive(false);
        Object.Destroy(go);
    }

    private void ChangeKind(int id)
    {
        if (GridMoveController.SelectedGridObject is not { } g || !g) return;
        var holder = g.GetComponentInParent<LevelEditorObject>();
        var child = holder?.GetComponentInChildren<LevelEditorObjectChild>();
        if (holder is null || child is null || holder.id == id) return;
        var at = child.transform.position;
        float offset = TimeOffsetOf(child.gameObject);
        Remove(holder.gameObject);
        var swapped = OnClick_AddObject(id);
        if (swapped?.GetComponentInChildren<LevelEditorObjectChild>() is not { } copy) return;
        copy.transform.position = at;
        if (copy.GetComponentInChildren<ITimeOffsetable>() is { } t) t.TimeOffset = offset;
        var sg = copy.GetComponentInChildren<GridObject>();
        GridMoveController.SelectObjectAndPiece(sg, sg?.MyPieces.FirstOrDefault());
        if (sg is not null) OnObjectSelected(sg);
    }

    // ---------------- undo ----------------

    /// <summary>Takes back the platform added last (the one at the end of the track before its end platform).</summary>
    public void UndoPlatform()
    {
        EndPlacing();
        var order = SortedPlatforms();
        var newest = order.LastOrDefault(p => p.platformType == PlatformType.MIDDLE_PLATFORM) ?? order.LastOrDefault();
        if (newest is null) { Status("No platform to take back."); return; }
        DeletePlatform(newest);
    }

    /// <summary>Takes back the object placed or moved last.</summary>
    public void UndoObject()
    {
        EndPlacing();
        var last = lastPlaced is not null && lastPlaced && lastPlaced.gameObject.activeInHierarchy ? lastPlaced
            : objects.LastOrDefault(o => o && o.gameObject.activeInHierarchy);
        if (last is null) { Status("No object to take back."); return; }
        Remove(last.gameObject);
        objects.Remove(last);
        lastPlaced = null;
        GridMoveController.ResetInput();
    }

    // ---------------- selection ----------------

    public void OnPlatformSelected(LevelEditorPlatform p)
    {
        Show(platformSettings, true);
        Show(DeleteButton ? DeleteButton!.transform : null, true);
        // The panel shows the selected platform's own values, so nothing stale is applied to it.
        platformLengthSlider?.SetValueWithoutNotify(p.Length);
        baloonHardnessDropdown?.SetValueWithoutNotify((int)p.hardness);
        if (platformInfo.IsLive()) platformInfo.text = p.platformType switch
        {
            PlatformType.START_PLATFORM => "START PLATFORM",
            PlatformType.END_PLATFORM => "END PLATFORM",
            _ => "MIDDLE PLATFORM",
        };
        if (baloonHardnessDropdown.IsLive()) baloonHardnessDropdown.interactable = p.platformType != PlatformType.END_PLATFORM;
    }

    public void OnPlatformDeselected()
    {
        Show(platformSettings, false);
        Show(DeleteButton ? DeleteButton!.transform : null, false);
    }

    public void OnObjectSelected(GridObject g)
    {
        Show(objectSettings, true);
        Show(DeleteButton ? DeleteButton!.transform : null, true);
        bool moving = g.GetComponentInChildren<ITimeOffsetable>() is not null;
        Show(TimeOffsetField ? TimeOffsetField!.transform : null, moving);
        ShowTimeOffset();
        var holder = g.GetComponentInParent<LevelEditorObject>();
        if (objectKind?.Dropdown is not null && holder is not null) objectKind.SetValueWithoutNotify(holder.id);
        if (objectInfo.IsLive()) objectInfo.text = holder is null ? "OBJECT" : holder.name.ToUpperInvariant();
    }

    public void OnObjectDeselected()
    {
        Show(objectSettings, false);
        Show(DeleteButton ? DeleteButton!.transform : null, false);
    }

    /// <summary>The selected object's moving behaviour takes the typed time offset, when it is a number.</summary>
    public void OnValueChange_TimeOffset()
    {
        if (GridMoveController.SelectedGridObject is not { } g || !g || !TimeOffsetField) return;
        if (g.GetComponentInChildren<ITimeOffsetable>() is not { } t) return;
        // The field's text is the editor's own notation: a point for decimals whatever the machine's language.
        if (float.TryParse(TimeOffsetField!.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
            t.TimeOffset = v;
    }

    private void ShowTimeOffset()
    {
        if (!TimeOffsetField || GridMoveController.SelectedGridObject is not { } g || !g) return;
        if (g.GetComponentInChildren<ITimeOffsetable>() is not { } t) return;
        string shown = t.TimeOffset.ToString(CultureInfo.InvariantCulture);
        if (TimeOffsetField!.isFocused) return;
        TimeOffsetField.SetTextWithoutNotify(shown);
    }

    private static float TimeOffsetOf(GameObject placed) => placed.GetComponentInChildren<ITimeOffsetable>()?.TimeOffset ?? 0f;

    private static void Show(Transform? t, bool on)
    {
        if (t is not null && t) t.gameObject.SetActive(on);
    }
}
