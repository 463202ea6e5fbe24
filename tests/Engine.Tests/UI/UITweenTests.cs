/*
 * Runs tweens of fill, position, colour and alpha side by side on one object, checks them halfway
 * and at the end, and then destroys the object under a running tween.
 */
using Engine.UI;

namespace Engine.Tests;

public class UITweenTests
{
    [Fact]
    public void FillPositionColourAndAlphaTweensReachTheirEndsAndDieWithTheTarget()
    {
        var ui = new UIFixture();
        var rt = UIFixture.Rect(ui.Root, "bar", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400f, 40f));
        var img = rt.gameObject.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillAmount = 0f;
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        // Linear easing makes the halfway values plain halves: a fill of 0.5 and a position of
        // (50, -100).
        img.DOFillAmount(1f, 1f).SetEase(Ease.Linear);
        rt.DOAnchorPos(new Vector2(100f, -200f), 1f).SetEase(Ease.Linear);
        img.DOColor(new Color(1f, 0f, 0f, 1f), 1f).SetEase(Ease.Linear);
        // This fade lasts half as long as the others, so it is already complete at the first
        // check.
        group.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        ui.H.Seconds(0.5, 0.25);
        Assert.Equal(0.5f, img.fillAmount, 3);
        Assert.Equal(new Vector2(50f, -100f), rt.anchoredPosition);
        Assert.Equal(0f, group.alpha, 3);
        ui.H.Seconds(0.5, 0.25);
        Assert.Equal(1f, img.fillAmount, 3);
        Assert.Equal(new Vector2(100f, -200f), rt.anchoredPosition);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), img.color);

        img.DOFade(0.2f, 1f);
        // The fade started just above still has its full second to run when its target goes.
        Object.Destroy(rt.gameObject);
        ui.H.Seconds(1.0, 0.25); // the tween of a destroyed image stops quietly
        Assert.DoesNotContain(ui.H.LogLines.Lines, l => l.Level >= LogLevel.Warning);
    }
}
