/*
 * Assembles the level editor in code: the world to edit in, the grid, the editor components, the
 * canvas and the keyboard commands. Build is the entry point and creates everything in the scene
 * active at the time, in steps that lean on each other: the world supplies the content and camera,
 * the editor step the LevelEditorUI, and the canvas and command steps attach their controls and
 * keys to that UI. The grid, canvas and editor roots stay inactive during the wiring and are
 * switched on together at the end. Afterwards the class only exposes the finished parts; the
 * behaviour lives in the components.
 */
using Engine.UI;
using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;

namespace VantorGames.Content;

/// <summary>
/// The level editor's scene as a scene editor would have laid it out: its own copy of the level content (with grid
/// footprints on the templates), the editor camera flown by the keyboard, the grid and its pointer, and a landscape
/// canvas with the tool bar, the add-object buttons, the selection panels, the status line and the prompt.
/// </summary>
public sealed class EditorScene
{
    /// <summary>The canvas reference: a landscape screen.</summary>
    public static readonly Vector2 Reference = new(1600f, 900f);
    /// <summary>
    /// Given to each flying command in BuildCommands, so one value sets the pace in all directions.
    /// </summary>
    public const float CameraSpeed = 30f;
    /// <summary>Where the camera starts, from the edited lane's centre: beside the track and above it, looking across.</summary>
    public static readonly Vector3 CameraOffset = new(19f, 14f, 24f);
    /// <summary>
    /// Yaw -90 faces along negative X, back towards the lane from the offset of +19. Pitch 35
    /// points down: from a height of 14 the view's centre meets the ground about 14 / tan 35° = 20
    /// units away, roughly 1 unit past the lane's centre. Change this together with CameraOffset,
    /// or the track drifts out of the middle of the view.
    /// </summary>
    public static readonly Vector3 CameraEuler = new(35f, -90f, 0f);
    /// <summary>
    /// Half transparent, so the platform under the selection patch still shows through.
    /// </summary>
    public static readonly Color SelectionColor = new(1f, 0.86f, 0.2f, 0.5f);

    /// <summary>
    /// These properties start as null behind the null! marker and are filled by the Build steps. An
    /// instance made with new alone has none of them, so get one from Build.
    /// </summary>
    public LevelContent Content { get; private set; } = null!;
    public LevelEditorUI UI { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public GridManager Grid { get; private set; } = null!;
    public GridMoveController Pointer { get; private set; } = null!;
    public UIAddObjectController AddObjects { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public EditorDialog Dialog { get; private set; } = null!;
    public Button AddPlatformButton { get; private set; } = null!;
    public Button AddEndButton { get; private set; } = null!;
    public Button SaveButton { get; private set; } = null!;
    public Button LoadButton { get; private set; } = null!;
    public Button ClearButton { get; private set; } = null!;
    public Button PlayTestButton { get; private set; } = null!;
    public Button DeleteButton { get; private set; } = null!;
    public Toggle PreviewToggle { get; private set; } = null!;
    public InputField LevelId { get; private set; } = null!;
    public InputField TimeOffset { get; private set; } = null!;
    public Slider Length { get; private set; } = null!;
    public Dropdown Balloons { get; private set; } = null!;
    public ObjectDropdown Kind { get; private set; } = null!;
    public Text Status { get; private set; } = null!;

    /// <summary>
    /// The three roots that Launch switches on. Each is set inactive right after it is created,
    /// before components are added, so that the components start with their references already in
    /// place. Keep that order when adding another root.
    /// </summary>
    private GameObject editorObject = null!, canvasObject = null!, gridObject = null!;

    /// <summary>Builds the editor into the active scene, saving to and loading from <paramref name="levelsFolder"/>.</summary>
    public static EditorScene Build(string levelsFolder)
    {
        // The order of the steps matters. BuildEditor reads Content and Camera from BuildWorld;
        // BuildCanvas needs UI and AddObjects from BuildEditor; BuildCommands needs the editor
        // object, UI and Camera. Launch must come last, once nothing is left to wire.
        var s = new EditorScene();
        s.BuildWorld();
        s.BuildEditor(levelsFolder);
        s.BuildCanvas();
        s.BuildCommands();
        s.Launch();
        return s;
    }

    /// <summary>
    /// Sets up what the author looks at: the level content in one fixed look, a sun and the camera.
    /// It needs at least one palette, since it takes the first by index; with no environment sets
    /// the loop simply does nothing.
    /// </summary>
    private void BuildWorld()
    {
        Content = LevelContent.Build();
        EditorTemplates.Decorate(Content);
        Content.WireLook();
        // One calm look for editing: the first palette and environment set.
        var palette = Content.Palettes[0];
        var data = Content.Data;
        // The four track templates, followed by the template of each object entry. An entry may
        // lack a template, which is why the loop below tests for null.
        var templates = new[] { data.groundTemplate, data.startTemplate, data.rampTemplate, data.finishLineTemplate }
            .Concat(data.objectEntries.Select(e => e.templateObject));
        // Colours the templates rather than placed objects, so the palette is there before
        // anything is made from them. Passing true also reaches parts that are switched off at
        // this moment.
        foreach (var t in templates)
            if (t is not null)
                foreach (var c in t.GetComponentsInChildren<ColorableObject>(true)) c.SetColors(palette);
        palette.ApplyToScene();
        var sets = Content.Environments.Environments;
        // Leaves set 0 on and switches off the rest, whatever state they were in before.
        for (int i = 0; i < sets.Length; i++) sets[i].SetActive(i == 0);

        var light = new GameObject("Directional Light");
        light.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var sun = light.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        sun.color = new Color(1f, 0.97f, 0.92f, 1f);
        RenderSettings.sun = sun;

        // The X of lane 0. The camera offset is added to it, so the starting view follows the lane
        // if the platform offset changes.
        float laneX = data.LaneX(0, data.platformOffset);
        var cam = new GameObject("Editor Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(laneX, 0f, 0f) + CameraOffset;
        cam.transform.rotation = Quaternion.Euler(CameraEuler.x, CameraEuler.y, CameraEuler.z);
        Camera = cam.AddComponent<Camera>();
        Camera.fieldOfView = 55f;
        Camera.farClipPlane = 600f;
        Camera.clearFlags = CameraClearFlags.Skybox;
    }

    /// <summary>
    /// Creates the grid with its pointer and selection marker, then the LevelEditorUI and the
    /// add-object controller. It only wires references the world step has made; the input fields,
    /// panels and dialog are handed to UI later, by the canvas steps.
    /// </summary>
    private void BuildEditor(string levelsFolder)
    {
        gridObject = new GameObject("Grid");
        gridObject.SetActive(false);
        var cell = new GameObject("GridCell");
        // The cell has its own inactive flag besides its parent's. Launch activates just the
        // parent, so this sample piece, given to the grid as GridPiece, does not appear by itself.
        cell.SetActive(false);
        cell.transform.SetParent(gridObject.transform, false);
        // Scaled by the same CellSize the templates' footprints belong to, so drawn cells and
        // object footprints keep one measure.
        cell.transform.localScale = new Vector3(EditorTemplates.CellSize, EditorTemplates.CellSize, 1f);
        var cellSprite = cell.AddComponent<SpriteRenderer>();
        cellSprite.sprite = GridObject.sqSprite;
        Grid = gridObject.AddComponent<GridManager>();
        Grid.GridPiece = cellSprite;
        Grid.camera = Camera;
        Grid.GridColor = new Color(1f, 1f, 1f, 0.55f);
        Grid.width = 0.05f;
        Grid.count = 3;
        Pointer = gridObject.AddComponent<GridMoveController>();
        Pointer.camera = Camera;
        var patch = new GameObject("SelectionPatch");
        patch.transform.SetParent(gridObject.transform, false);
        var patchSprite = patch.AddComponent<SpriteRenderer>();
        patchSprite.sprite = Sprite.Named("RoundedSquare");
        patchSprite.color = SelectionColor;
        // The object is active but its renderer is off, so no patch is drawn before there is a
        // selection; the marker component holds the renderer.
        patchSprite.enabled = false;
        var marker = gridObject.AddComponent<SelectionMarker>();
        marker.patch = patchSprite;
        marker.platformWidth = LevelContent.LaneWidth;

        editorObject = new GameObject("LevelEditor");
        editorObject.SetActive(false);
        UI = editorObject.AddComponent<LevelEditorUI>();
        UI.manager = Content.Data;
        UI.editorCamera = Camera;
        // A root object of its own, not a child of the inactive editor object, so the level's
        // objects do not depend on that object's active state.
        UI.levelRoot = new GameObject("EditorLevel").transform;
        UI.folder = new LevelFolder(levelsFolder, PlaceableObjects.All.Length);
        UI.contentCheck = level => CourseRules.Check(level);
        // Has to exist before BuildAddColumn runs, because each button there is added to its list.
        AddObjects = editorObject.AddComponent<UIAddObjectController>();
    }

    /// <summary>
    /// Builds the canvas from back to front: later siblings are drawn over earlier ones, so the
    /// dialog comes after the bars and panels, and the focus highlight last of all. A new panel
    /// belongs before BuildDialog, or it would cover the prompt.
    /// </summary>
    private void BuildCanvas()
    {
        canvasObject = new GameObject("EditorCanvas");
        canvasObject.SetActive(false);
        canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.referenceResolution = Reference;
        // Landscape, and as wide as the window: the panels keep to the edges and the track fills the middle.
        Canvas.maxAspect = 10f;
        var root = Canvas.rectTransform;

        BuildToolBar(root);
        BuildAddColumn(root);
        BuildPanels(root);
        BuildStatus(root);
        BuildDialog(root);
        // where the keyboard focus is (Tab moves it over the editor's controls)
        FocusHighlight.Create(root, DesktopContent.FocusColor, 4f);
    }

    private void BuildToolBar(RectTransform root)
    {
        var bar = EditorUi.Card(root, "ToolBar", EditorUi.Panel, 0f);
        // The anchors span the full width, so a sizeDelta.x of 0 means as wide as the canvas. The
        // pivot on the top edge makes the 76 units of height hang downwards.
        bar.rectTransform.anchorMin = new Vector2(0f, 1f);
        bar.rectTransform.anchorMax = new Vector2(1f, 1f);
        bar.rectTransform.pivot = new Vector2(0.5f, 1f);
        bar.rectTransform.sizeDelta = new Vector2(0f, 76f);
        bar.rectTransform.anchoredPosition = Vector2.zero;
        var t = bar.rectTransform;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        // Holds only the shared height; each control adds its own width, for example h + (200, 0)
        // gives 200 by 54.
        var h = new Vector2(0f, 54f);

        // The offsets are worked out by hand: 16 plus a width of 200 plus a gap of 12 puts the
        // next button at 228. Widening a control means moving those after it. The play-test button
        // and the preview toggle count from the right edge instead, so they move with the window.
        AddPlatformButton = EditorUi.Button(t, "AddPlatformButton", "+ PLATFORM", EditorUi.Sky, left, new Vector2(16f, 0f), h + new Vector2(200f, 0f));
        AddPlatformButton.onClick.AddListener(UI.OnClick_AddPlatform);
        AddEndButton = EditorUi.Button(t, "AddEndButton", "+ FINISH", EditorUi.Sky, left, new Vector2(228f, 0f), h + new Vector2(170f, 0f));
        AddEndButton.onClick.AddListener(UI.OnClick_LevelEnd);

        var idLabel = EditorUi.Label(t, "LevelIdLabel", "LEVEL", EditorUi.Body, EditorUi.Muted);
        EditorUi.Place(idLabel.rectTransform, left, new Vector2(440f, 0f), new Vector2(90f, 54f));
        LevelId = EditorUi.Input(t, "LevelIdInput", "id", InputField.ContentType.IntegerNumber, 6, left, new Vector2(530f, 0f), h + new Vector2(110f, 0f));
        UI.levelIdInput = LevelId;
        SaveButton = EditorUi.Button(t, "SaveButton", "SAVE", EditorUi.Mint, left, new Vector2(656f, 0f), h + new Vector2(130f, 0f));
        SaveButton.onClick.AddListener(UI.OnClick_SaveConfirm);
        LoadButton = EditorUi.Button(t, "LoadButton", "LOAD", EditorUi.Lilac, left, new Vector2(798f, 0f), h + new Vector2(130f, 0f));
        LoadButton.onClick.AddListener(UI.OnClick_LoadConfirm);
        ClearButton = EditorUi.Button(t, "ClearButton", "CLEAR", EditorUi.Coral, left, new Vector2(940f, 0f), h + new Vector2(130f, 0f));
        ClearButton.onClick.AddListener(UI.OnClick_Clear);

        PlayTestButton = EditorUi.Button(t, "PlayTestButton", "PLAY-TEST", EditorUi.Orange, right, new Vector2(-16f, 0f), h + new Vector2(200f, 0f));
        PlayTestButton.onClick.AddListener(UI.OnClick_PlayTest);
        PreviewToggle = EditorUi.Toggle(t, "PreviewToggle", "PREVIEW", right, new Vector2(-232f, 0f), h + new Vector2(190f, 0f));
        UI.RotationToggle = PreviewToggle;
    }

    private void BuildAddColumn(RectTransform root)
    {
        var entries = Content.Data.objectEntries;
        // The tool bar takes 76 units, so -92 leaves a gap of 16 under it; the panels on the right
        // use the same value. The card grows with the entries: 10 of them make it 58 + 56 * 10 =
        // 618 high. On a canvas 900 high, 12 entries still end above the status bar.
        const float top = -92f, row = 56f;
        var column = EditorUi.Card(root, "AddObjects", EditorUi.Panel);
        EditorUi.Place(column.rectTransform, new Vector2(0f, 1f), new Vector2(12f, top), new Vector2(220f, 58f + row * entries.Length));
        var heading = EditorUi.Label(column.rectTransform, "Heading", "ADD", EditorUi.Heading, EditorUi.Muted, TextAnchor.MiddleCenter);
        EditorUi.Place(heading.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(200f, 44f));
        for (int i = 0; i < entries.Length; i++)
        {
            var rt = EditorUi.Place(EditorUi.Rect(column.rectTransform, "Add" + entries[i].name), new Vector2(0.5f, 1f), new Vector2(0f, -52f - row * i), new Vector2(196f, row - 8f));
            var img = rt.gameObject.AddComponent<Image>();
            img.color = UIAddObject.IdleColor;
            img.cornerRadius = 14f;
            var label = EditorUi.Label(rt, "Label", entries[i].name, EditorUi.Small, EditorUi.FieldInk, TextAnchor.MiddleCenter);
            label.rectTransform.Stretch();
            var b = rt.gameObject.AddComponent<UIAddObject>();
            // The id is the entry's index in objectEntries, the same index that gives the button
            // its name and label. Skipping or sorting entries in this loop would have to keep the
            // original index here.
            b.id = i;
            // The colour says whether the button is chosen; the tint only shows the pointer.
            b.targetGraphic = null;
            AddObjects.UIAddObjects.Add(b);
        }
    }

    /// <summary>
    /// Builds the platform and object panels and the delete button, and hands each control to UI,
    /// which works with the very instances exposed as properties here.
    /// </summary>
    private void BuildPanels(RectTransform root)
    {
        var topRight = new Vector2(1f, 1f);
        var a = new Vector2(0f, 1f);

        var platform = EditorUi.Card(root, "PlatformSettings", EditorUi.Panel);
        EditorUi.Place(platform.rectTransform, topRight, new Vector2(-12f, -92f), new Vector2(340f, 250f));
        var pt = platform.rectTransform;
        var info = EditorUi.Label(pt, "Heading", "PLATFORM", EditorUi.Heading, EditorUi.Ink);
        EditorUi.Place(info.rectTransform, a, new Vector2(20f, -12f), new Vector2(300f, 44f));
        UI.platformInfo = info;
        var lengthLabel = EditorUi.Label(pt, "LengthLabel", "LENGTH", EditorUi.Small, EditorUi.Muted);
        EditorUi.Place(lengthLabel.rectTransform, a, new Vector2(20f, -64f), new Vector2(160f, 32f));
        var lengthValue = EditorUi.Label(pt, "LengthValue", "", EditorUi.Small, EditorUi.Ink, TextAnchor.MiddleRight);
        EditorUi.Place(lengthValue.rectTransform, new Vector2(1f, 1f), new Vector2(-20f, -64f), new Vector2(120f, 32f));
        Length = EditorUi.Slider(pt, "LengthSlider", a, new Vector2(30f, -106f), new Vector2(280f, 26f));
        // The slider limits a platform's length to 5 to 150.
        Length.minValue = 5f;
        Length.maxValue = 150f;
        Length.gameObject.AddComponent<InfoSlider>().valueText = lengthValue;
        UI.platformLengthSlider = Length;
        var balloonLabel = EditorUi.Label(pt, "BalloonLabel", "BALLOONS", EditorUi.Small, EditorUi.Muted);
        EditorUi.Place(balloonLabel.rectTransform, a, new Vector2(20f, -150f), new Vector2(200f, 32f));
        // Enum.GetNames lists the names by their values, so an option's index equals the enum's
        // value only while the values run from 0 without gaps.
        Balloons = EditorUi.Dropdown(pt, "BalloonDropdown", Enum.GetNames<BaloonHardness>(), a, new Vector2(20f, -186f), new Vector2(300f, 48f));
        UI.baloonHardnessDropdown = Balloons;
        UI.platformSettings = pt;

        var obj = EditorUi.Card(root, "ObjectSettings", EditorUi.Panel);
        // Same place and size as the platform panel, so the two cover each other unless just one
        // is shown. UI receives both rectangles for that, as platformSettings and objectSettings.
        EditorUi.Place(obj.rectTransform, topRight, new Vector2(-12f, -92f), new Vector2(340f, 250f));
        var ot = obj.rectTransform;
        var heading = EditorUi.Label(ot, "Heading", "OBJECT", EditorUi.Heading, EditorUi.Ink);
        EditorUi.Place(heading.rectTransform, a, new Vector2(20f, -12f), new Vector2(300f, 44f));
        UI.objectInfo = heading;
        var kindLabel = EditorUi.Label(ot, "KindLabel", "KIND", EditorUi.Small, EditorUi.Muted);
        EditorUi.Place(kindLabel.rectTransform, a, new Vector2(20f, -64f), new Vector2(200f, 32f));
        // Starts without options; the ObjectDropdown added to the same object next is what UI uses
        // for the kinds.
        var kind = EditorUi.Dropdown(ot, "KindDropdown", Array.Empty<string>(), a, new Vector2(20f, -100f), new Vector2(300f, 48f));
        Kind = kind.gameObject.AddComponent<ObjectDropdown>();
        UI.objectKind = Kind;
        var offsetLabel = EditorUi.Label(ot, "TimeOffsetLabel", "TIME OFFSET (s)", EditorUi.Small, EditorUi.Muted);
        EditorUi.Place(offsetLabel.rectTransform, a, new Vector2(20f, -160f), new Vector2(300f, 32f));
        TimeOffset = EditorUi.Input(ot, "TimeOffsetField", "seconds", InputField.ContentType.DecimalNumber, 8, a, new Vector2(20f, -196f), new Vector2(300f, 48f));
        UI.TimeOffsetField = TimeOffset;
        // The label goes with the field: only moving objects have a time offset.
        offsetLabel.transform.SetParent(TimeOffset.transform, true);
        UI.objectSettings = ot;

        // A child of the canvas rather than of a panel, so hiding either panel does not hide it.
        // The panels end at 92 + 250 = 342, which leaves a gap of 14 above it.
        DeleteButton = EditorUi.Button(root, "DeleteButton", "DELETE", EditorUi.Coral, topRight, new Vector2(-12f, -356f), new Vector2(340f, 56f));
        UI.DeleteButton = DeleteButton;
    }

    private void BuildStatus(RectTransform root)
    {
        var bar = EditorUi.Card(root, "StatusBar", EditorUi.Panel, 0f);
        bar.rectTransform.anchorMin = Vector2.zero;
        bar.rectTransform.anchorMax = new Vector2(1f, 0f);
        bar.rectTransform.pivot = new Vector2(0.5f, 0f);
        bar.rectTransform.sizeDelta = new Vector2(0f, 44f);
        bar.rectTransform.anchoredPosition = Vector2.zero;
        // Needs UI.folder from BuildEditor. The path is only the first text: UI gets this same
        // label as statusText for its messages.
        Status = EditorUi.Label(bar.rectTransform, "Status", $"Levels are saved in {UI.folder!.Path}", EditorUi.Small, EditorUi.Ink, bold: false);
        // Margins run left, bottom, right, top. At the reference width of 1600 the status covers
        // 16 to 740 and the help text 760 to 1584, so change the two together.
        Status.rectTransform.Stretch(16f, 0f, 860f, 0f);
        Status.horizontalOverflow = HorizontalWrapMode.Wrap;
        // With wrapping on, a long message shrinks as far as size 14 to fit the bar instead of
        // running into the help text.
        Status.resizeTextForBestFit = true;
        Status.resizeTextMinSize = 14;
        Status.resizeTextMaxSize = EditorUi.Small;
        UI.statusText = Status;
        // The key names are typed by hand, while the bindings are set in BuildCommands. A changed
        // key needs changing in both places, and that includes F5, whose binding comes from
        // PlayTest.Key.
        var help = EditorUi.Label(bar.rectTransform, "Help", "W A S D Q E fly · Del delete · Esc let go · Z / X undo object / platform · F5 play-test",
            EditorUi.Small, EditorUi.Muted, TextAnchor.MiddleRight, bold: false);
        help.rectTransform.Stretch(760f, 0f, 16f, 0f);
    }

    private void BuildDialog(RectTransform root)
    {
        var shade = EditorUi.Card(root, "Dialog", EditorUi.Shade, 0f);
        shade.rectTransform.Stretch();
        var card = EditorUi.Card(shade.rectTransform, "Card", new Color(1f, 1f, 1f, 0.97f), 28f);
        EditorUi.Place(card.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(860f, 400f));
        card.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        card.rectTransform.anchoredPosition = Vector2.zero;
        var message = EditorUi.Label(card.rectTransform, "Message", "", EditorUi.Body, EditorUi.FieldInk, TextAnchor.UpperLeft, bold: false);
        // The bottom margin of 110 keeps the message clear of the buttons, which start at 30 and
        // are 60 high, so 20 units remain between them.
        message.rectTransform.Stretch(36f, 110f, 36f, 32f);
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 14;
        message.resizeTextMaxSize = EditorUi.Body;
        var yes = EditorUi.Button(card.rectTransform, "YesButton", "OK", EditorUi.Mint, new Vector2(1f, 0f), new Vector2(-36f, 30f), new Vector2(220f, 60f));
        var no = EditorUi.Button(card.rectTransform, "NoButton", "CANCEL", EditorUi.Coral, new Vector2(0f, 0f), new Vector2(36f, 30f), new Vector2(220f, 60f));
        // Sits on the shade, the parent of the card, so switching that one object hides or shows
        // the whole prompt.
        Dialog = shade.gameObject.AddComponent<EditorDialog>();
        Dialog.message = message;
        Dialog.yesButton = yes;
        Dialog.noButton = no;
        Dialog.yesLabel = yes.GetComponentInChildren<Text>();
        Dialog.noLabel = no.GetComponentInChildren<Text>();
        // Switched off by its own flag, so the prompt stays hidden when Launch activates the
        // canvas above it.
        shade.gameObject.SetActive(false);
        UI.dialog = Dialog;
    }

    private void BuildCommands()
    {
        var commands = new GameObject("Commands");
        // As a child of the editor object the commands share its active state, so no key acts
        // before Launch.
        commands.transform.SetParent(editorObject.transform, false);
        // Adds one component per key, which is how a letter and an arrow can drive the same
        // direction. The new() constraint and the CameraCommand base let one helper set up each
        // direction.
        void Fly<T>(KeyCode key) where T : CameraCommand, new()
        {
            var c = commands.AddComponent<T>();
            c.key = key;
            // Flying has to go on while the key is held, so it uses PRESSED; the editing commands
            // below use DOWN, as an undo or a delete should happen once per press.
            c.mode = KeyMode.PRESSED;
            c.cameraObject = Camera;
            c.speed = CameraSpeed;
        }
        Fly<MoveForward>(KeyCode.W);
        Fly<MoveForward>(KeyCode.UpArrow);
        Fly<MoveBackward>(KeyCode.S);
        Fly<MoveBackward>(KeyCode.DownArrow);
        Fly<MoveLeft>(KeyCode.A);
        Fly<MoveLeft>(KeyCode.LeftArrow);
        Fly<MoveRight>(KeyCode.D);
        Fly<MoveRight>(KeyCode.RightArrow);
        Fly<MoveUp>(KeyCode.E);
        Fly<MoveDown>(KeyCode.Q);
        // The arrows fly the camera here; Tab still moves the keyboard focus over the editor's controls.
        if (Engine.UI.EventSystem.current is { } es) es.arrowKeysNavigate = false;
        var undoObject = commands.AddComponent<UndoObjectInput>();
        undoObject.key = KeyCode.Z;
        undoObject.mode = KeyMode.DOWN;
        undoObject.levelEditor = UI;
        var undoPlatform = commands.AddComponent<UndoPlatformInput>();
        undoPlatform.key = KeyCode.X;
        undoPlatform.mode = KeyMode.DOWN;
        undoPlatform.levelEditor = UI;
        var delete = commands.AddComponent<DeleteInput>();
        delete.key = KeyCode.Delete;
        delete.mode = KeyMode.DOWN;
        delete.levelEditor = UI;
        var play = commands.AddComponent<PlayTestInput>();
        // Read from PlayTest instead of being written here, so a change there moves this binding
        // too.
        play.key = PlayTest.Key;
        play.mode = KeyMode.DOWN;
        play.levelEditor = UI;
        var letGo = commands.AddComponent<DeselectInput>();
        letGo.key = KeyCode.Escape;
        letGo.mode = KeyMode.DOWN;
        letGo.levelEditor = UI;
    }

    /// <summary>
    /// The editor object comes last, so the grid and the canvas its components refer to are already
    /// active when they start.
    /// </summary>
    private void Launch()
    {
        gridObject.SetActive(true);
        canvasObject.SetActive(true);
        editorObject.SetActive(true);
    }
}
