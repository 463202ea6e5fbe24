using Engine.UI;
using StudioVantor;
using static VantorGames.DesktopUi;

namespace VantorGames;

/// <summary>
/// What the small services add to the main scene: the graphics quality chosen as the game manager wakes, the
/// shake switch on the start screen (the haptics switch, also in the settings), the rating panel, the tutorial
/// hands, the screenshot key and the attribution milestones.
/// </summary>
public static class ServicesContent
{
    public static readonly Vector2 RatingCard = new(940f, 980f);
    /// <summary>Top right, under the coin counter (the store's button has the top left).</summary>
    public static readonly Vector2 SwitchPosition = new(-140f, -240f);
    public const float SwitchSize = 150f;
    public const string SwitchOnCaption = "SHAKE ON", SwitchOffCaption = "SHAKE OFF";
    public const string SwipeToRunCaption = "SWIPE TO RUN";

    public sealed class Parts
    {
        public Button HapticsOnButton = null!;
        public Button HapticsOffButton = null!;
        public RateUsPanel Rating = null!;
        public Button SwipeToRunButton = null!;
        public Screenshot Screenshot = null!;
    }

    public static Parts Build(MainScene s)
    {
        var parts = new Parts();
        var gm = s.GameManager;
        // Subscribed before the game manager wakes: the choice is its first step.
        gm.ChoosingQuality += QualitySetter.Choose;
        var vibrations = s.Race.Vibrations;
        (parts.HapticsOnButton, parts.HapticsOffButton) = BuildSwitch(s.StartUI.transform, vibrations);
        parts.Rating = BuildRating(s.Canvas.transform);
        s.Review.RateUsPanel = parts.Rating.gameObject;
        parts.SwipeToRunButton = BuildHands(s);
        parts.Screenshot = gm.gameObject.AddComponent<Screenshot>();

        s.LevelManager.LevelBuilt += s.Race.Tutorial.OnLevelBuilt;
        s.LevelManager.Restarted += s.Race.Tutorial.Unfreeze;
        s.StartUI.LevelStarted += AttributionEvents.OnLevelStarted;

        var tutorial = s.Race.Tutorial;
        s.State.Add("haptics", () => vibrations.VibrationsOn);
        s.State.Add("rating", () => parts.Rating.gameObject.activeInHierarchy);
        s.State.Add("hand", () =>
        {
            for (int i = 0; i < tutorial.anims.Count; i++)
                if (tutorial.anims[i] && tutorial.anims[i].activeInHierarchy) return ((TutorialManager.TutorialAnims)i).ToString();
            return null;
        });
        return parts;
    }

    /// <summary>The two faces of the shake switch, top right of the start screen: tapping a face turns it over.</summary>
    private static (Button on, Button off) BuildSwitch(Transform start, VibrationsManager vibrations)
    {
        Button Face(string name, Sprite icon, Color color, string caption)
        {
            var back = Box(name, start, color, SwitchSize / 2f, blocks: true);
            back.rectTransform.Set(new Vector2(1f, 1f), SwitchPosition, new Vector2(SwitchSize, SwitchSize));
            back.gameObject.AddComponent<Outline>().effectColor = Shadow;
            var image = Box("Icon", back.transform, Color.white, 0f);
            image.sprite = icon;
            image.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100f, 100f));
            // the caption on a pill of its own, readable over any sky
            var pill = Box("Caption", back.transform, new Color(1f, 1f, 1f, 0.9f), 24f);
            pill.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(220f, 52f));
            var label = Label("Text", pill.transform, caption, 34, Ink);
            label.rectTransform.Stretch();
            var button = back.gameObject.AddComponent<Button>();
            button.targetGraphic = back;
            return button;
        }
        var on = Face("HapticsOnButton", ServicesLook.ShakeOn, ServicesLook.SwitchOn, SwitchOnCaption);
        var off = Face("HapticsOffButton", ServicesLook.ShakeOff, ServicesLook.SwitchOff, SwitchOffCaption);
        on.onClick.AddListener(vibrations.CloseHaptic);
        off.onClick.AddListener(vibrations.OpenHaptic);
        vibrations.EnabledButton = on.gameObject;
        vibrations.DisabledButton = off.gameObject;
        // The haptics manager wakes with the game manager and shows the face that matches the stored switch.
        off.gameObject.SetActive(false);
        return (on, off);
    }

    private static RateUsPanel BuildRating(Transform root)
    {
        var (panel, card) = Panel("RateUsPanel", root, RatingCard);
        var title = Label("Title", card, "ENJOYING THE RACE?", 84, Ink);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(880f, 120f));
        var sub = Label("Text", card, "TAP A STAR TO RATE BALLOON RELAY", 44, SoftInk);
        Place(sub.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(880f, 60f));

        var ui = panel.AddComponent<RateUsPanel>();
        const int count = 5;
        var buttons = new Button?[count];
        var stars = new GameObject?[count];
        const float size = 150f, gap = 16f;
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) / 2f) * (size + gap);
            var back = Box("Star" + (i + 1), card, ServicesLook.StarEmpty, 0f, blocks: true);
            back.sprite = ServicesLook.Star;
            back.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(x, -400f), new Vector2(size, size));
            var filled = Box("Filled", back.transform, ServicesLook.StarFill, 0f);
            filled.sprite = ServicesLook.Star;
            filled.rectTransform.Stretch();
            filled.gameObject.SetActive(false);
            var b = back.gameObject.AddComponent<Button>();
            b.targetGraphic = back;
            buttons[i] = b;
            stars[i] = filled.gameObject;
        }
        ui.buttons = buttons;
        ui.stars = stars;

        var submit = Box("SubmitButton", card, Green, 60f, blocks: true);
        submit.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(600f, 150f));
        var glint = Box("Glint", submit.transform, ServicesLook.Glint, 18f);
        glint.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(40f, 120f));
        glint.rectTransform.localRotation = Quaternion.Euler(0f, 0f, -18f);
        var shine = submit.gameObject.AddComponent<Shine>();
        shine.Glint = glint.rectTransform;
        var caption = Label("Text", submit.transform, "SUBMIT", 76, Color.white);
        caption.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.18f);
        caption.rectTransform.Stretch();
        var submitButton = submit.gameObject.AddComponent<ShineButton>();
        submitButton.targetGraphic = submit;
        ui.button = submitButton;

        ui.NotNowButton = DesktopUi.Button("NotNowButton", card, "NOT NOW", Track, 50, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 110f));
        ui.NotNowButton.GetComponentInChildren<Text>(true)!.color = Ink;
        panel.SetActive(false);
        return ui;
    }

    /// <summary>
    /// The hands: the five gestures on the game screen (none of them shown by the game itself), the swipe-to-run
    /// hand on the start screen with its tap area, and the launch hand the race built.
    /// </summary>
    private static Button BuildHands(MainScene s)
    {
        var tutorial = s.Race.Tutorial;
        var anims = new List<GameObject>(tutorial.anims);
        while (anims.Count < 7) anims.Add(null!);
        var gestures = new[]
        {
            (TutorialManager.TutorialAnims.HOLD, HandMotion.Gesture.Hold, "HOLD"),
            (TutorialManager.TutorialAnims.SWIPE, HandMotion.Gesture.Swipe, "SWIPE"),
            (TutorialManager.TutorialAnims.ROTATE, HandMotion.Gesture.Rotate, "ROTATE"),
            (TutorialManager.TutorialAnims.SWIPEDOWN, HandMotion.Gesture.SwipeDown, "SWIPE DOWN"),
            (TutorialManager.TutorialAnims.INFINITY, HandMotion.Gesture.Infinity, "MOVE AROUND"),
        };
        foreach (var (slot, gesture, caption) in gestures)
            anims[(int)slot] = Hand(slot.ToString(), s.Gameplay.transform, gesture, caption, new Vector2(0f, -560f), hidden: true).gameObject;

        // The swipe-to-run hand stands where TAP TO START would; its screen-wide tap area lies under the other
        // controls (settings, quit, the shake switch), so they keep working.
        var area = Box("SwipeToRun", s.StartUI.transform, new Color(1f, 1f, 1f, 0f), 0f, blocks: true);
        area.transform.SetAsFirstSibling();
        area.rectTransform.Stretch();
        var button = area.gameObject.AddComponent<Button>();
        button.targetGraphic = area;
        button.colors = new ColorBlock { normalColor = Color.white, highlightedColor = Color.white, pressedColor = Color.white, disabledColor = Color.white };
        button.isDefaultButton = true;
        button.onClick.AddListener(tutorial.TapToStart_ClickIt);
        // The call stands under the hand, where TAP TO START would be, clear of the runner.
        Hand("Hand", area.transform, HandMotion.Gesture.Swipe, SwipeToRunCaption, new Vector2(0f, -360f), hidden: false, captionBelow: true);
        area.gameObject.SetActive(false);
        anims[(int)TutorialManager.TutorialAnims.SWIPE_TO_RUN] = area.gameObject;
        tutorial.anims = anims;
        return button;
    }

    /// <summary>A painted hand moving through its gesture, with a call above it; built hidden.</summary>
    private static RectTransform Hand(string name, Transform parent, HandMotion.Gesture gesture, string caption, Vector2 position, bool hidden,
        bool captionBelow = false)
    {
        var root = Node(name, parent);
        root.Set(new Vector2(0.5f, 0.5f), position, new Vector2(HandSprite.Width, HandSprite.Height) * RaceScene.HandScale);
        // The call on a white pill, readable over any track.
        var pill = Box("Caption", root, new Color(1f, 1f, 1f, 0.92f), 50f);
        pill.rectTransform.Set(new Vector2(0.5f, captionBelow ? 0f : 1f), new Vector2(0f, captionBelow ? -90f : 200f), new Vector2(640f, 110f));
        pill.gameObject.AddComponent<Outline>().effectColor = Shadow;
        var text = Label("Text", pill.transform, caption, 76, RaceScene.TitleColor);
        text.rectTransform.Stretch();
        var finger = Box("Finger", root, Color.white, 0f);
        finger.sprite = HandSprite.Get();
        finger.rectTransform.Stretch();
        var motion = finger.gameObject.AddComponent<HandMotion>();
        motion.Kind = gesture;
        if (hidden) root.gameObject.SetActive(false);
        return root;
    }
}
