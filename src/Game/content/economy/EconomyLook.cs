using Engine.UI;

namespace VantorGames;

/// <summary>Colours and painted pictures of the coins, the gift bar and the end screen.</summary>
public static class EconomyLook
{
    public static readonly Color CounterBack = new(1f, 1f, 1f, 0.93f);
    public static readonly Color CounterText = new(0.36f, 0.33f, 0.62f, 1f);
    public static readonly Color CardColor = new(1f, 1f, 1f, 0.9f);
    public static readonly Color CardShadow = new(0.18f, 0.24f, 0.45f, 0.3f);
    public static readonly Color TitleShadow = new(0.16f, 0.2f, 0.45f, 0.85f);
    public static readonly Color OfferColor = new(0.72f, 0.38f, 1f, 1f);
    public static readonly Color OfferShadow = new(0.42f, 0.16f, 0.66f, 0.8f);
    public static readonly Color BadgeText = new(0.55f, 0.22f, 0.85f, 1f);
    public static readonly Color ContinueColor = new(0.35f, 0.8f, 0.35f, 1f);
    public static readonly Color ContinueShadow = new(0.15f, 0.5f, 0.15f, 0.7f);
    public static readonly Color GiftBarBack = new(0.88f, 0.86f, 0.96f, 1f);
    public static readonly Color GiftBarFill = new(1f, 0.45f, 0.62f, 1f);
    public static readonly Color GiftText = new(0.36f, 0.33f, 0.62f, 1f);
    public static readonly Color RingColor = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color SecondChanceColor = new(0.35f, 0.8f, 0.35f, 1f);
    public static readonly Color NoteText = Color.white;

    private static Sprite? coin, ring;

    /// <summary>A gold coin: a darker rim, a bright face with an inner ring and a shine at the top left.</summary>
    public static Sprite Coin => coin ??= Sprite.Paint("Coin", 128, 128, (x, y) =>
    {
        float dx = x + 0.5f - 64f, dy = y + 0.5f - 64f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 63f) return Clear;
        float edge = Math.Clamp(63f - r, 0f, 1f);
        Color c;
        if (r > 54f) c = new Color(0.86f, 0.55f, 0.08f, 1f);
        else if (r > 44f && r < 48f) c = new Color(0.95f, 0.68f, 0.12f, 1f);
        else c = new Color(1f, 0.8f, 0.2f, 1f);
        // the shine: a soft spot up and to the left
        float sx = dx + 20f, sy = dy + 22f;
        float shine = Math.Clamp(1f - MathF.Sqrt(sx * sx + sy * sy) / 16f, 0f, 1f) * 0.6f;
        c = Color.Lerp(c, Color.white, shine);
        c.a = edge;
        return c;
    });

    /// <summary>A white ring (a disc with a hole), tinted and filled radially by its image.</summary>
    public static Sprite Ring => ring ??= Sprite.Paint("CountdownRing", 256, 256, (x, y) =>
    {
        float dx = x + 0.5f - 128f, dy = y + 0.5f - 128f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(127f - r, 0f, 1f) * Math.Clamp(r - 98f, 0f, 1f);
        return new Color(1f, 1f, 1f, a);
    });

    private static readonly Color Clear = new(1f, 1f, 1f, 0f);
}

/// <summary>Keeps a control where it belongs with or without the offer above it, so nothing leaves a gap.</summary>
public class FollowsOffer : MonoBehaviour
{
    public GameObject? offer;
    public Vector2 withOffer;
    public Vector2 alone;

    protected override void LateUpdate()
    {
        var rt = (RectTransform)transform;
        var want = offer && offer!.activeSelf ? withOffer : alone;
        if (rt.anchoredPosition != want) rt.anchoredPosition = want;
    }
}

/// <summary>
/// Sizes the end screen's reward card to what it shows, from its top edge down: the gift bar while it fills, then the
/// reward under it (the tripled offer and Continue, or Continue alone in the offer's place). A card sized for the
/// reward stood half empty while the bar filled, and with no offer Continue floated in the middle of it.
/// </summary>
public class RewardCardFit : MonoBehaviour
{
    /// <summary>Where the card's top edge sits, from the bottom of the screen.</summary>
    public const float Top = 680f;
    /// <summary>The gift bar's block at the top of the card.</summary>
    public const float ProgressHeight = 150f;
    public const float RewardsHeight = 460f;
    /// <summary>Space under the last thing shown.</summary>
    public const float Padding = 40f;
    /// <summary>Continue under the offer, and alone in the offer's place (from the top of the reward group).</summary>
    public static readonly Vector2 SkipWithOffer = new(0f, -355f), SkipAlone = new(0f, -150f);
    private const float OfferOnlyBottom = 260f, SkipBottom = 430f, AloneBottom = 225f;

    public GameObject? progress;
    public GameObject? rewards;
    public GameObject? offer;
    public GameObject? skip;

    /// <summary>The card's height for what is shown now.</summary>
    public float Height
    {
        get
        {
            bool bar = progress && progress!.activeSelf;
            float top = bar ? ProgressHeight : 0f;
            if (!rewards || !rewards!.activeSelf) return top + Padding;
            bool withOffer = offer && offer!.activeSelf, withSkip = skip && skip!.activeSelf;
            // Continue comes a moment after the offer: until then the card ends under the offer.
            float bottom = withOffer ? (withSkip ? SkipBottom : OfferOnlyBottom) : AloneBottom;
            return top + bottom + Padding;
        }
    }

    protected override void LateUpdate()
    {
        var card = (RectTransform)transform;
        float h = Height;
        if (card.sizeDelta.y != h) card.sizeDelta = new Vector2(card.sizeDelta.x, h);
        if (rewards)
        {
            var rt = (RectTransform)rewards!.transform;
            var want = new Vector2(0f, progress && progress!.activeSelf ? -ProgressHeight : 0f);
            if (rt.anchoredPosition != want) rt.anchoredPosition = want;
        }
    }
}
