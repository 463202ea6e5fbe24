using Engine.UI;
using LevelEditor;

namespace StudioVantor.LevelEditor.GridSystem;

/// <summary>
/// A button that puts one kind of registry object into the level. Pressing it chooses it (and spawns a copy ready to
/// be dragged onto the track); pressing it again puts it away with the copy still being placed.
/// </summary>
public sealed class UIAddObject : Selectable
{
    public static readonly Color ChosenColor = new(0.55f, 0.9f, 0.5f, 1f);
    public static readonly Color IdleColor = Color.white;

    [NonSerialized] public Image? Image;
    public bool Selected;
    /// <summary>The registry id this button adds.</summary>
    public int id;

    protected override void Awake()
    {
        base.Awake();
        Image = GetComponent<Image>();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        if (Selected)
        {
            OnDeselect();
            LevelEditorUI.Instance?.DeletePending();
        }
        else
        {
            UIAddObjectController.Instance?.ObjSelected();
            AddObject();
            OnSelect();
        }
    }

    /// <summary>Spawns a copy of this button's object and selects it with its first piece that can be picked.</summary>
    public void AddObject()
    {
        var ui = LevelEditorUI.Instance;
        var added = ui ? ui!.OnClick_AddObject(id) : null;
        if (added is null) return;
        ui!.Pending = added;
        var g = added.GetComponentInChildren<GridObject>();
        GridPiece? piece = null;
        if (g is not null)
            foreach (var p in g.GetComponentsInChildren<GridPiece>())
                if (p.GetComponent<Collider>() is not null) { piece = p; break; }
        GridMoveController.SelectObjectAndPiece(g, piece);
    }

    // Chosen or put away as an add-object button; these never take keyboard focus, so the event system leaves them alone.
    public override void OnSelect()
    {
        Selected = true;
        if (Image.IsLive()) Image.color = ChosenColor;
    }

    public override void OnDeselect()
    {
        Selected = false;
        if (Image.IsLive()) Image.color = IdleColor;
    }
}

/// <summary>The row of add-object buttons: at most one is chosen at a time.</summary>
public sealed class UIAddObjectController : MonoBehaviour
{
    /// <summary>The active scene's add-object row, or null.</summary>
    public static UIAddObjectController? Instance { get => SceneInstance<UIAddObjectController>.Get(); set => SceneInstance<UIAddObjectController>.Set(value); }
    public List<UIAddObject> UIAddObjects = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The chosen button, or null.</summary>
    public UIAddObject? Selected
    {
        get
        {
            foreach (var b in UIAddObjects)
                if (b && b.Selected) return b;
            return null;
        }
    }

    /// <summary>Puts every chosen button away, with the copy it was placing.</summary>
    public void ObjSelected()
    {
        foreach (var b in UIAddObjects)
        {
            if (!b || !b.Selected) continue;
            b.OnDeselect();
            LevelEditorUI.Instance?.DeletePending();
        }
    }
}
