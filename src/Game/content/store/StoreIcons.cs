namespace VantorGames;

/// <summary>
/// Draws the store's icons from the items themselves, once, and keeps them: each character standing, each hat on a
/// head, each dance as a pose of its own, each into a picture of its own through a small camera on a stage far from
/// the course; the dress colours are painted swatches. One picture a frame, so start-up does not wait for them.
/// An item's <see cref="InventoryItem.itemIcon"/> is set when its picture is drawn.
/// </summary>
public sealed class StoreIcons : MonoBehaviour
{
    public Camera? Camera;
    /// <summary>The figure that poses for the pictures (models made on first use).</summary>
    public CharacterChanger? Figure;

    /// <summary>Model and skin the hats and dances are shown on.</summary>
    public int ShowModel = 0, ShowSkin = 1;
    public float FigureSize = 42f;
    /// <summary>The moment of each dance's cycle its picture holds.</summary>
    public float DanceMoment = 0.3f;
    /// <summary>The hair a party variant's picture wears (its party colour shows).</summary>
    public int PartyHair = 6;

    private enum Shot { Figure, Head, Dance, Swatch }

    private sealed record Job(InventoryItem Item, Shot Shot, int Model, int Kind, int Dress, int Hat, int Dance);

    [NonSerialized] private readonly Queue<Job> jobs = new();
    [NonSerialized] private readonly List<RenderTexture> textures = new();
    // The picture the camera was last pointed at, until the window has drawn it.
    [NonSerialized] private RenderTexture? drawing;

    /// <summary>Pictures still to draw (the one the camera is on counts until the window has drawn it).</summary>
    public int Pending => jobs.Count + (drawing is null ? 0 : 1);

    /// <summary>Every picture drawn so far (kept for the life of the scene).</summary>
    public IReadOnlyList<RenderTexture> Textures => textures;

    /// <summary>The store's page lists (the game manager's), whose icons <see cref="QueueStorePages"/> lines up.</summary>
    [NonSerialized] public InventoryItemList[] Pages = Array.Empty<InventoryItemList>();

    /// <summary>Lines up the icons of the store's pages (before the first frame).</summary>
    public void QueueStorePages() => Queue(Pages);

    /// <summary>Lines up the icon of every item of the pages.</summary>
    public void Queue(IEnumerable<InventoryItemList> pages)
    {
        foreach (var page in pages)
            foreach (var item in page.itemList)
            {
                if (item is null || item.itemIcon is not null) continue;
                switch (page.Name)
                {
                    case PageName.color:
                        if (item.ItemID >= 0 && item.ItemID < CharacterModels.DressColors.Length) jobs.Enqueue(new Job(item, Shot.Swatch, 0, 0, item.ItemID, 0, 0));
                        break;
                    case PageName.character:
                        // Each in a dress of its own; a party variant shows its party hair. The random character is a party
                        // look in a party hat.
                        if (item.ItemID == -1) jobs.Enqueue(new Job(item, Shot.Figure, 0, 1, 7, 3, 0));
                        else
                        {
                            int model = Math.Clamp(item.CharacterIndex, 0, CharacterModels.ModelCount - 1);
                            int dress = (model + (item.CharacterKind == 1 ? 4 : 0)) % CharacterModels.DressCount;
                            jobs.Enqueue(new Job(item, Shot.Figure, model, item.CharacterKind, dress, item.CharacterKind == 1 ? PartyHair : -1, 0));
                        }
                        break;
                    case PageName.accessories:
                        jobs.Enqueue(new Job(item, Shot.Head, ShowModel, 0, 0, item.ItemID, 0));
                        break;
                    case PageName.dance:
                        jobs.Enqueue(new Job(item, Shot.Dance, ShowModel, 0, 4, 0, item.ItemID));
                        break;
                }
            }
        if (jobs.Count > 0) gameObject.SetActive(true);
    }

    protected override void Update()
    {
        // A frame the window did not draw (minimised, or a tool stepping without drawing) leaves the picture to the next.
        if (drawing is not null && ScreenCapture.HasBackend && !drawing.IsCreated()) return;
        drawing = null;
        if (!Camera || !Figure || jobs.Count == 0)
        {
            Finish();
            return;
        }
        var job = jobs.Dequeue();
        if (job.Shot == Shot.Swatch)
        {
            // painted, not filmed: the camera rests this frame
            Camera!.enabled = false;
            var (main, trim) = CharacterModels.DressColors[job.Dress];
            job.Item.itemIcon = StoreLook.Swatch(job.Item.itemName, CharacterPalette.Accent(main).color, CharacterPalette.Accent(trim).color);
            return;
        }
        Pose(job);
        var texture = new RenderTexture(StoreLook.IconWidth, StoreLook.IconHeight) { name = "Icon " + job.Item.itemName };
        textures.Add(texture);
        drawing = texture;
        Camera!.targetTexture = texture;
        Camera.enabled = true;
        // Drawn at the end of this frame, before the store's UI can show it.
        job.Item.itemIcon = texture.ToSprite("Icon " + job.Item.itemName);
    }

    private void Finish()
    {
        if (Camera.IsLive()) Camera.enabled = false;
        gameObject.SetActive(false);
    }

    private void Pose(Job job)
    {
        var changer = Figure!;
        // The player's choices are class-wide: borrowed for the look, then put back untouched.
        var saved = (CharacterChanger.SelectedCharacterIndex, CharacterChanger.SelectedCharacterKind, CharacterChanger.SelectedDressIndex,
            CharacterChanger.SelectedColorIndex, CharacterChanger.SelectedHatIndex);
        CharacterComponents? c;
        try
        {
            CharacterChanger.SelectedCharacterIndex = job.Model < 0 ? 0 : job.Model;
            CharacterChanger.SelectedCharacterKind = job.Kind;
            CharacterChanger.SelectedDressIndex = job.Dress;
            CharacterChanger.SelectedColorIndex = ShowSkin;
            CharacterChanger.SelectedHatIndex = job.Hat;
            c = changer.ChangeToRandomCharacter(true);
            if (c is null) return;
            changer.SetCharacterDress(c, true);
            changer.SetCharacterSkinColor(c, true);
            changer.ChangeCharacterHair(c, true);
        }
        finally
        {
            (CharacterChanger.SelectedCharacterIndex, CharacterChanger.SelectedCharacterKind, CharacterChanger.SelectedDressIndex,
                CharacterChanger.SelectedColorIndex, CharacterChanger.SelectedHatIndex) = saved;
        }
        if (c.blendShapeSetter.IsLive()) c.blendShapeSetter.SetBlendShapeWeight(0, FigureSize);
        var animator = c.animator;
        if (animator)
        {
            animator!.SetFloat("Dance", job.Dance);
            animator.PlayImmediate(job.Shot == Shot.Dance ? "Dance" : "Idle", job.Shot == Shot.Dance ? DanceMoment : 0f);
            animator.speed = 0f;
        }
        Frame(job.Shot, c);
    }

    // The camera stands in front of the figure, on the side the light comes from, so the face is lit whichever
    // light is on.
    private void Frame(Shot shot, CharacterComponents c)
    {
        var figure = Figure!.transform;
        var world = Scene.Active?.GetSystem<RenderWorld>();
        var sun = world?.Sun;
        var toLight = sun is null ? Vector3.back : -sun.direction;
        toLight.y = 0f;
        if (toLight.sqrMagnitude < 1e-4f) toLight = Vector3.back;
        // a quarter turn away from the light, so the face is modelled and not flat
        var facing = Quaternion.Euler(0f, 25f, 0f) * toLight.normalized;
        figure.rotation = Quaternion.LookRotation(facing, Vector3.up);
        var cam = Camera!;
        cam.orthographic = true;
        Vector3 target;
        if (shot == Shot.Head)
        {
            var head = c.animator.IsLive() && c.animator.bones.Length > CharacterRig.Head ? c.animator.bones[CharacterRig.Head] : null;
            target = (head ? head!.position : figure.position + new Vector3(0f, 1.4f, 0f)) + new Vector3(0f, 0.27f, 0f);
            cam.orthographicSize = 0.46f;
        }
        else
        {
            target = figure.position + new Vector3(0f, 0.98f, 0f);
            cam.orthographicSize = 1.06f;
        }
        var dir = Quaternion.Euler(0f, 25f, 0f) * toLight.normalized;
        cam.transform.position = target + dir * 6f + new Vector3(0f, shot == Shot.Head ? 0.6f : 1.2f, 0f);
        cam.transform.LookAt(target);
    }
}
