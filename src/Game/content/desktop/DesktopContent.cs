/*
 * Builds the desktop side of the main scene in code and returns its pieces in a Parts. Build does
 * the wiring and the private Build methods each make one piece out of DesktopUi's boxes, labels,
 * buttons and switches, placed by fixed offsets in canvas units. The settings panel has to exist
 * before the pause panel, which keeps a reference to it and slips underneath it. Components that
 * show or hide something, such as the pause menu, key hints and frame rate, sit on the game
 * manager, while what they show hangs from the canvas or the game screen.
 */
using Engine.UI;
using static VantorGames.DesktopUi;

namespace VantorGames;

/// <summary>
/// What makes the main scene a desktop game: the player's settings and their panel, the pause panel, the start
/// screen's SETTINGS and QUIT buttons, the keys of the race along the bottom of the game screen, the frame rate in a
/// corner, the frame around the keyboard focus, the camera shake that stands for haptics, and the music.
/// </summary>
public static class DesktopContent
{
    /// <summary>
    /// The fields start as null and Build fills them one by one, so they can be relied on only once
    /// Build has returned. The start screen's SETTINGS listener and the state entries hold this
    /// same object and look up its fields when they run.
    /// </summary>
    public sealed class Parts
    {
        public GameSettings Settings = null!;
        public MusicDirector Music = null!;
        public PauseMenu Pause = null!;
        public SettingsPanel SettingsPanel = null!;
        public Button SettingsButton = null!;
        public Button QuitButton = null!;
        public FrameRateLabel FrameRate = null!;
        public KeyHints KeyHints = null!;
        public FocusHighlight Focus = null!;
        public CameraShake Shake = null!;
    }

    public static readonly Color FocusColor = new(0.3f, 0.2f, 0.78f, 1f);
    /// <summary>
    /// The height is tied to the number of rows: ten rows from -250 in steps of RowSpacing put the
    /// last one at -1366, and BACK begins at about -1510. An eleventh row would land at -1490 and
    /// run into the button, so a new row needs a taller card.
    /// </summary>
    public static readonly Vector2 SettingsCard = new(980f, 1780f);
    public static readonly Vector2 PauseCard = new(820f, 1180f);
    /// <summary>
    /// Rows are 100 high, so this leaves a gap of 24 between neighbours.
    /// </summary>
    public const float RowSpacing = 124f;

    /// <summary>
    /// Needs a scene whose game manager, canvas, state machine, camera and screens are in place.
    /// The CONTINUE and RETRY buttons marked further down are made by EconomyContent.Build, so that
    /// has to run first for them to be picked up.
    /// </summary>
    public static Parts Build(MainScene s)
    {
        var parts = new Parts();
        var gm = s.GameManager.gameObject;
        // After the game manager, so the machine's own quality choice is made when the settings read theirs.
        parts.Settings = gm.AddComponent<GameSettings>();
        parts.Music = gm.AddComponent<MusicDirector>();
        parts.Music.MainStateMachine = s.MainStateMachine;

        var root = s.Canvas.transform;
        parts.SettingsPanel = BuildSettings(root);
        parts.Pause = BuildPause(gm, root, parts.SettingsPanel);
        BuildStartButtons(s, parts);
        parts.KeyHints = BuildKeyHints(s.Gameplay.transform, gm);
        parts.FrameRate = BuildFrameRate(root, gm);
        parts.Focus = BuildFocus(root);

        // The shake sits on the camera's own object and takes that camera as its target. The
        // vibration service is static and outlives the scene, so each Build replaces it with the
        // shake of its own camera.
        parts.Shake = s.MainCamera.gameObject.AddComponent<CameraShake>();
        parts.Shake.Target = s.MainCamera;
        VibrationsManager.Service = parts.Shake;

        // What the simulator's state step reports of these panels.
        s.State.Add("paused", () => parts.Pause.IsPaused);
        // Both entries are functions rather than values, so a report shows the panels as they are
        // when it is read, not as they were during Build.
        s.State.Add("settingsOpen", () => parts.SettingsPanel.IsOpen);

        // What the keyboard presses without a focus, and what it leaves to the pointer.
        s.TapToStartButton.isDefaultButton = true;
        // A button that is not live is passed over, so a scene without these screens' buttons
        // still builds; it only lacks a default button there.
        if (s.StartUI.NextLevelButton.IsLive()) s.StartUI.NextLevelButton.isDefaultButton = true;
        if (s.EndUI.ContinueButton.IsLive()) s.EndUI.ContinueButton.isDefaultButton = true;
        if (s.EndUI.RetryButton.IsLive()) s.EndUI.RetryButton.isDefaultButton = true;
        // RESTART sits on the race itself, where the arrows steer and Space drops; the pause panel restarts by key.
        s.Race.RestartButton.navigable = false;
        return parts;
    }

    private static SettingsPanel BuildSettings(Transform root)
    {
        var (panel, card) = Panel("SettingsPanel", root, SettingsCard);
        var title = Label("Title", card, "SETTINGS", 104, Ink);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(900f, 130f));
        var ui = panel.AddComponent<SettingsPanel>();
        // Leaves a margin of 60 on each side of the rows: 980 - 120 = 860.
        float width = SettingsCard.x - 120f;
        float y = -250f;
        // Each call uses the current y and then moves it down by RowSpacing, so the order of the
        // calls below is the order on the card: SOUND at -250, MUSIC at -374, MUTE at -498. Moving
        // a call moves its row, and removing one closes the gap.
        RectTransform NextRow(string name, string caption)
        {
            var row = Row(name, card, caption, y, width);
            y -= RowSpacing;
            return row;
        }
        (ui.VolumeSlider, ui.VolumeValue) = DesktopUi.Slider(NextRow("Volume", "SOUND"), "VolumeSlider");
        (ui.MusicSlider, ui.MusicValue) = DesktopUi.Slider(NextRow("Music", "MUSIC"), "MusicSlider");
        ui.MuteToggle = Switch(NextRow("Mute", "MUTE"), "MuteSwitch");
        ui.CameraShakeToggle = Switch(NextRow("CameraShake", "CAMERA SHAKE"), "CameraShakeSwitch");

        var quality = NextRow("Quality", "QUALITY");
        // The position in this list is the index shared by QualityButtons and QualityMarks: 0 is
        // AUTO, 1 is HIGH, 2 is LOW. Reordering the names changes which choice each index stands
        // for.
        string[] names = ["AUTO", "HIGH", "LOW"];
        ui.QualityButtons = new Button?[names.Length];
        ui.QualityMarks = new GameObject?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // the choices sit pale; the chosen one is filled
            var b = Button("Quality" + names[i], quality, names[i], Track, 40, new Vector2(1f, 0.5f), new Vector2(-355f + i * 135f, 0f), new Vector2(126f, 84f));
            // The shared button style has white text with a dark outline, made for strong colours;
            // on the pale track it is switched to ink without the outline.
            var caption = b.GetComponentInChildren<Text>(true)!;
            caption.color = Ink;
            caption.GetComponent<Outline>()!.enabled = false;
            // The mark covers the whole button, the pale caption included, so it needs a caption
            // of its own in white. Boxes and labels take no presses by default, so a press on the
            // mark still reaches the button under it.
            var mark = Box("Chosen", b.transform, Blue, 38f);
            mark.rectTransform.Stretch();
            var chosen = Label("Text", mark.transform, names[i], 40, Color.white);
            chosen.rectTransform.Stretch();
            ui.QualityButtons[i] = b;
            ui.QualityMarks[i] = mark.gameObject;
        }
        // Sits just under the row's bottom edge and ends flush with its right side: the centre is
        // at -220 and half of the 440 width reaches back to 0.
        ui.QualityNote = Label("Note", quality, "", 30, SoftInk, TextAnchor.MiddleRight);
        Place(ui.QualityNote.rectTransform, new Vector2(1f, 0f), new Vector2(-220f, -18f), new Vector2(440f, 40f));

        ui.FrameRateToggle = Switch(NextRow("FrameRate", "SHOW FRAME RATE"), "FrameRateSwitch");
        ui.ColourBlindToggle = Switch(NextRow("ColourBlind", "COLOUR-BLIND ZONES"), "ColourBlindSwitch");
        ui.KeyHintsToggle = Switch(NextRow("KeyHints", "KEY HINTS"), "KeyHintsSwitch");
        ui.BackgroundPauseToggle = Switch(NextRow("BackgroundPause", "PAUSE IN BACKGROUND"), "BackgroundPauseSwitch");
        ui.FullScreenToggle = Switch(NextRow("FullScreen", "FULL SCREEN"), "FullScreenSwitch");

        // BACK halfway between the last row and the card's foot, its hint clear of the button and of the edge.
        ui.BackButton = Button("SettingsBackButton", card, "BACK", Orange, 76, new Vector2(0.5f, 0f), new Vector2(0f, 195f), new Vector2(560f, 150f));
        var hint = Label("Hint", card, "ESC TO GO BACK", 40, SoftInk);
        Place(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(800f, 50f));
        panel.SetActive(false);
        return ui;
    }

    private static PauseMenu BuildPause(GameObject gm, Transform root, SettingsPanel settings)
    {
        // Created after the settings panel, so it would be drawn over it. Taking the settings
        // panel's sibling index pushes that panel one place up, and its backdrop then also keeps
        // presses from the pause buttons.
        var (panel, card) = Panel("PausePanel", root, PauseCard);
        // drawn under the settings panel, which opens over it
        panel.transform.SetSiblingIndex(settings.transform.GetSiblingIndex());
        var title = Label("Title", card, "PAUSED", 120, Ink);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(760f, 150f));
        // On the game manager and not on the panel: the panel is inactive while the game runs, and
        // a component on it would get no updates there.
        var pause = gm.AddComponent<PauseMenu>();
        pause.Panel = panel;
        pause.Settings = settings;
        var size = new Vector2(620f, 150f);
        // The four buttons are 150 high and 180 apart, which leaves 30 between them.
        pause.ResumeButton = Button("ResumeButton", card, "RESUME", Green, 76, new Vector2(0.5f, 1f), new Vector2(0f, -330f), size);
        pause.RestartButton = Button("PauseRestartButton", card, "RESTART", Orange, 70, new Vector2(0.5f, 1f), new Vector2(0f, -510f), size);
        pause.SettingsButton = Button("PauseSettingsButton", card, "SETTINGS", Blue, 70, new Vector2(0.5f, 1f), new Vector2(0f, -690f), size);
        pause.QuitButton = Button("QuitToStartButton", card, "QUIT TO START", Rose, 64, new Vector2(0.5f, 1f), new Vector2(0f, -870f), size);
        var hint = Label("Hint", card, "ESC OR P TO RESUME", 42, SoftInk);
        Place(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(760f, 60f));
        panel.SetActive(false);
        return pause;
    }

    private static void BuildStartButtons(MainScene s, Parts parts)
    {
        var start = s.StartUI.transform;
        var size = new Vector2(340f, 120f);
        // The pair is centred on the screen: 340 wide at -200 and 200, so the inner edges lie at
        // -30 and 30 with 60 between them.
        parts.SettingsButton = Button("SettingsButton", start, "SETTINGS", Blue, 54, new Vector2(0.5f, 0f), new Vector2(-200f, 150f), size);
        parts.SettingsButton.onClick.AddListener(() => parts.SettingsPanel.Open(null));
        parts.QuitButton = Button("QuitButton", start, "QUIT", Rose, 54, new Vector2(0.5f, 0f), new Vector2(200f, 150f), size);
        parts.QuitButton.onClick.AddListener(Application.Quit);
    }

    private static KeyHints BuildKeyHints(Transform gameplay, GameObject gm)
    {
        var bar = Box("KeyHints", gameplay, new Color(1f, 1f, 1f, 0.72f), 40f);
        Place(bar.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1000f, 96f));
        // The left edge of the next piece, measured from the bar's centre. The bar is 1000 wide,
        // so its left edge is -500 and the first key starts 30 inside it.
        float x = -470f;
        // Pieces are placed by their centre, hence x + w / 2. The first key, 56 wide, is centred
        // at -442, and x then moves on to -404, 10 past its right edge.
        void Key(string cap, float w)
        {
            var k = Box("Key " + cap, bar.transform, Ink, 16f);
            Place(k.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(x + w / 2f, 0f), new Vector2(w, 64f));
            var t = Label("Cap", k.transform, cap, 34, Color.white);
            t.rectTransform.Stretch();
            x += w + 10f;
        }
        // Like Key but without a box, and with a wider gap of 20 after it, which sets one group of
        // keys apart from the next.
        void Word(string word, float w)
        {
            var t = Label("Word " + word, bar.transform, word, 36, Ink, TextAnchor.MiddleLeft);
            Place(t.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(x + w / 2f, 0f), new Vector2(w, 64f));
            x += w + 20f;
        }
        // The four keys take 264 and STEER 140, so SPACE starts at -66. The last word ends at 414,
        // which leaves 86 before the bar's right edge at 500 for anything added.
        Key("<", 56f); Key(">", 56f); Key("A", 56f); Key("D", 56f); Word("STEER", 120f);
        Key("SPACE", 140f); Word("DROP", 100f);
        Key("ESC", 90f); Word("PAUSE", 110f);
        // The bar hangs from the game screen and so disappears with it; the component is on the
        // game manager and keeps running when the bar is hidden.
        var hints = gm.AddComponent<KeyHints>();
        hints.Hints = bar.gameObject;
        return hints;
    }

    private static FrameRateLabel BuildFrameRate(Transform root, GameObject gm)
    {
        var label = Label("FrameRate", root, "", 40, Color.white, TextAnchor.UpperLeft);
        label.gameObject.AddComponent<Outline>().effectColor = new Color(0.1f, 0.1f, 0.25f, 0.8f);
        label.rectTransform.Set(new Vector2(0f, 1f), new Vector2(130f, -40f), new Vector2(220f, 60f));
        // Only the text is switched off, so nothing shows in the corner until the label is
        // enabled.
        label.enabled = false;
        var rate = gm.AddComponent<FrameRateLabel>();
        rate.Label = label;
        return rate;
    }

    private static FocusHighlight BuildFocus(Transform root) => FocusHighlight.Create(root, FocusColor, 9f);
}
