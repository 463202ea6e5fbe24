/*
 * Sets up the opponents' share of the scene: two starting runners and the race indicators.
 * PlaceFirstRunners works out two lanes beside the player's, copies one OpponentRunner template
 * onto each and stores their controllers in the level manager. BuildIndicators makes the badges
 * and side arrows through Badge and Arrow and returns the controller that holds them. The two
 * methods don't depend on each other; the arrows share one sprite, painted on first use.
 */
using Engine.UI;
using LevelEditor;

namespace VantorGames;

/// <summary>
/// What the scene holds for the opponents: the first runner of each opponent chain, standing on its lane's start,
/// and the race indicators on the game screen (three place badges at the top, an arrow at each side).
/// </summary>
public static class OpponentsContent
{
    /// <summary>
    /// Read by the same index as BadgeTexts, 0 for first place, so the two arrays must keep the
    /// same length and order.
    /// </summary>
    public static readonly Color[] BadgeColors =
    [
        new(1f, 0.78f, 0.2f, 1f),
        new(0.72f, 0.78f, 0.9f, 1f),
        new(0.9f, 0.58f, 0.38f, 1f),
    ];
    public static readonly string[] BadgeTexts = ["1ST", "2ND", "3RD"];
    public static readonly Color BadgeTextColor = Color.white;
    public static readonly Color BadgeShadow = new(0.18f, 0.24f, 0.45f, 0.55f);
    /// <summary>
    /// Shared by all three badges, so they lie on top of each other and only one should be active
    /// at a time.
    /// </summary>
    public static readonly Vector2 BadgePosition = new(0f, -300f);
    public static readonly Vector2 BadgeSize = new(260f, 150f);
    public static readonly Vector2 ArrowSize = new(110f, 130f);
    public const float ArrowInset = 80f;

    /// <summary>Makes the two first opponent runners and hands them to the level manager.</summary>
    public static (AiController first, AiController second) PlaceFirstRunners(LevelManager levels)
    {
        // With no level data the defaults are three lanes, the player in lane 2 and no offset.
        // Lanes 0 and 1 then give x = 10 * (0 - 2) = -20 for the first runner and -10 for the
        // second.
        var data = levels.levelDataManager ?? LevelDataManager.Instance;
        int lanes = data?.platformCount ?? 3, playerLane = data?.playerPlatform ?? 2, offset = data?.platformOffset ?? 0;
        var xs = new List<float>();
        for (int i = 0; i < lanes && xs.Count < 2; i++)
            if (i != playerLane) xs.Add(data?.LaneX(i, offset) ?? 10f * (offset + i - 2));
        while (xs.Count < 2) xs.Add(-10f * (xs.Count + 1));
        var template = OpponentRunner.CreateTemplate();
        var first = Object.Instantiate(template, new Vector3(xs[0], 0f, 0f), Quaternion.identity);
        first.name = "Opponent A";
        var second = Object.Instantiate(template, new Vector3(xs[1], 0f, 0f), Quaternion.identity);
        second.name = "Opponent B";
        levels.mainAi1 = first.GetComponent<AiController>();
        levels.mainAi2 = second.GetComponent<AiController>();
        return (levels.mainAi1!, levels.mainAi2!);
    }

    /// <summary>Builds the indicators under the game screen; they stay hidden until a race starts.</summary>
    public static OpponentsIndicatorController BuildIndicators(Transform gameScreen)
    {
        var root = new GameObject("OpponentIndicators");
        // Kept inactive while it is put together, so the controller doesn't wake before its
        // references are set. The SetActive(true) at the end has to stay last.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.transform.SetParent(gameScreen, false);
        ((RectTransform)root.transform).Stretch();
        var c = root.AddComponent<OpponentsIndicatorController>();
        c.FirstRankObject = Badge(root.transform, 0);
        c.SecondRankObject = Badge(root.transform, 1);
        c.ThirdRankObject = Badge(root.transform, 2);
        c.IndicatorAIO = Arrow(root.transform, "IndicatorAI0", new Vector2(0f, 0.5f), ArrowInset);
        // Mirrors the left arrow: anchored to the right edge, with a negative inset to bring it
        // back onto the screen.
        c.IndicatorAI1 = Arrow(root.transform, "IndicatorAI1", new Vector2(1f, 0.5f), -ArrowInset);
        root.SetActive(true);
        return c;
    }

    private static GameObject Badge(Transform parent, int index)
    {
        var go = new GameObject("Rank" + (index + 1));
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.color = BadgeColors[index];
        image.cornerRadius = 60f;
        // Lets touches pass through to whatever lies beneath; the label and the arrows do the
        // same.
        image.raycastTarget = false;
        image.rectTransform.Set(new Vector2(0.5f, 1f), BadgePosition, BadgeSize);
        var label = new GameObject("Text");
        label.AddComponent<RectTransform>();
        label.transform.SetParent(go.transform, false);
        var text = label.AddComponent<Text>();
        text.text = BadgeTexts[index];
        text.fontSize = 96;
        text.bold = true;
        text.color = BadgeTextColor;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        label.AddComponent<Outline>().effectColor = BadgeShadow;
        go.SetActive(false);
        return go;
    }

    private static RectTransform Arrow(Transform parent, string name, Vector2 anchor, float x)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.sprite = ArrowSprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        // Unlike the badges, the arrow's object stays active and is hidden by zero alpha, so
        // showing it means raising the alpha.
        image.color = new Color(1f, 1f, 1f, 0f);
        rt.Set(anchor, new Vector2(x, -300f), ArrowSize);
        return rt;
    }

    private static Sprite? arrowSprite;

    /// <summary>A chunky white arrow pointing up, tinted by its image.</summary>
    public static Sprite ArrowSprite => LazyInitializer.EnsureInitialized(ref arrowSprite, () => Sprite.Paint("OpponentArrow", 88, 104, (x, y) =>
    {
        // The middle of columns 0 to 87, which keeps the arrow symmetric. Row 0 of the head is 2
        // pixels wide and row 55 reaches 56 * 0.78 = 43.7 to each side, the full 88; the shaft
        // covers columns 28 to 59.
        float cx = 43.5f;
        // Head: a triangle over the top 56 rows; shaft: a bar below it.
        bool head = y < 56 && MathF.Abs(x - cx) <= (y + 1) * 0.78f;
        bool shaft = y >= 56 && MathF.Abs(x - cx) <= 16f;
        // Empty pixels are white with zero alpha, so smoothing at the edges doesn't mix in a dark
        // rim.
        return head || shaft ? Color.white : new Color(1f, 1f, 1f, 0f);
    }));
}
