/*
 * Starts tweens on UI components by handing Tweens a getter, a setter, an end value and a
 * duration. The setter writes straight back to the component's property, and no state is kept
 * here. SetTarget tags the tween with that component, the same key DOKill later passes to
 * Tweens.Kill.
 */
namespace Engine.UI;

/// <summary>Tweens of UI values: fill amounts, anchored positions, sizes, colours and alphas. Each dies with its target.</summary>
public static class UITweens
{
    /// <summary>
    /// The end value is clamped before the tween starts, so 1.5 runs to 1 over the full duration.
    /// </summary>
    public static Tweener DOFillAmount(this Image image, float endValue, float duration) =>
        Tweens.To(() => image.fillAmount, v => image.fillAmount = v, Mathf.Clamp01(endValue), duration).SetTarget(image);

    public static Tweener DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration).SetTarget(rt);

    /// <summary>
    /// The setter rereads y at every step, so a DOAnchorPosY can run alongside; DOAnchorPos writes
    /// both axes and would clash.
    /// </summary>
    public static Tweener DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition.x, v => rt.anchoredPosition = new Vector2(v, rt.anchoredPosition.y), endValue, duration).SetTarget(rt);

    public static Tweener DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition.y, v => rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, v), endValue, duration).SetTarget(rt);

    public static Tweener DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration).SetTarget(rt);

    /// <summary>
    /// Writes all four channels, alpha included, so it competes with a DOFade running on the same
    /// graphic.
    /// </summary>
    public static Tweener DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.color, v => g.color = v, endValue, duration).SetTarget(g);

    /// <summary>Tweens only the alpha; the other channels can change meanwhile.</summary>
    public static Tweener DOFade(this Graphic g, float endAlpha, float duration) =>
        Tweens.ToAlpha(() => g.color, v => g.color = v, endAlpha, duration).SetTarget(g);

    /// <summary>
    /// The target is the outline itself, so killing by its graphic passes a different key.
    /// </summary>
    public static Tweener DOColor(this Outline o, Color endValue, float duration) =>
        Tweens.To(() => o.effectColor, v => o.effectColor = v, endValue, duration).SetTarget(o);

    public static Tweener DOFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.alpha, v => group.alpha = v, Mathf.Clamp01(endAlpha), duration).SetTarget(group);

    public static int DOKill(this Graphic g, bool complete = false) => Tweens.Kill(g, complete);
    public static int DOKill(this CanvasGroup g, bool complete = false) => Tweens.Kill(g, complete);
}
