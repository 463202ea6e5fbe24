/*
 * Follows a landing word through its life: FloatingWord.Show puts a copy of the template on a
 * runner, the copy animates and goes to rest inactive, and a later Show takes it out again.
 * BaloonTextAnimation.Showing is the shared list the tests read to see which words are on screen.
 * They check that a reused word takes its text, colour and pose from the template as it is at that
 * moment, that a destroyed word is replaced, and that warmed copies are used before new ones are
 * made.
 */
using VantorGames;

namespace Game.Tests;

/// <summary>Floating words come back from rest looking as their template does now, not as they faded out.</summary>
public sealed class FloatingWordTests
{
    /// <summary>
    /// Builds the template with a word and a half-transparent black shadow behind it. The height of
    /// 2 and the shadow's alpha of 0.5 are the values the reuse test expects to find again after a
    /// fade.
    /// </summary>
    private static (TextMesh Tm, TextMesh Shadow) Template()
    {
        var go = GameObject.CreateTemplate("LandingText");
        go.transform.localPosition = new Vector3(0f, 2f, 0f);
        var tm = go.AddComponent<TextMesh>();
        var back = new GameObject("Shadow");
        back.transform.SetParent(go.transform, false);
        var shadow = back.AddComponent<TextMesh>();
        shadow.color = new Color(0f, 0f, 0f, 0.5f);
        var word = go.AddComponent<BaloonTextAnimation>();
        word.tm = tm;
        word.shadow = shadow;
        return (tm, shadow);
    }

    [Fact]
    public void AShownWordRestsAndIsShownAgainWithTheNewTextColourAndPose()
    {
        using var h = new FlowHarness();
        var (template, _) = Template();
        var runner = new GameObject("runner");
        template.text = "PERFECT";
        template.color = PlayerController.LandingGreen;
        FloatingWord.Show(template, runner.transform);
        h.Frames(1);
        var first = Assert.Single(BaloonTextAnimation.Showing);
        Assert.Equal("PERFECT", first.tm!.text);

        // 1.2 seconds is longer than a word's whole animation, so it has ended by the next check.
        h.Seconds(1.2);
        // Faded, grown and risen, then put away.
        Assert.Empty(BaloonTextAnimation.Showing);
        Assert.False(first.gameObject.activeSelf);
        // The object itself must still exist: it was switched off, not destroyed, which is what
        // makes the reuse below possible.
        Assert.True(first);

        template.text = "GOOD";
        template.color = PlayerController.LandingYellow;
        // A different runner, so that the reused word has to change its parent as well as its
        // look.
        var other = new GameObject("next runner");
        FloatingWord.Show(template, other.transform);
        var again = Assert.Single(BaloonTextAnimation.Showing);
        Assert.Same(first, again);
        Assert.Same(other.transform, again.transform.parent);
        Assert.Equal("GOOD", again.tm!.text);
        Assert.Equal(PlayerController.LandingYellow, again.tm.color);
        Assert.Equal("GOOD", again.shadow!.text);
        // The fade changed the colours of this same instance, so the shadow's alpha has to come
        // back from the template; otherwise the second showing would keep a faded shadow.
        Assert.Equal(0.5f, again.shadow.color.a);
        Assert.Equal(new Vector3(0f, 2f, 0f), again.transform.localPosition);
        Assert.Equal(template.transform.localScale, again.transform.localScale);
    }

    [Fact]
    public void AHiddenWordIsReusedAndOneGoneWithItsRunnerIsReplaced()
    {
        using var h = new FlowHarness();
        var (template, _) = Template();
        var runner = new GameObject("runner");
        FloatingWord.Show(template, runner.transform);
        var first = Assert.Single(BaloonTextAnimation.Showing);
        // Hiding a word early must bring it to rest just as the end of its animation does, ready
        // for the next Show.
        first.Hide();
        Assert.Empty(BaloonTextAnimation.Showing);
        FloatingWord.Show(template, runner.transform);
        Assert.Same(first, Assert.Single(BaloonTextAnimation.Showing));

        // The runner goes while its word shows: the word goes with it, and the next landing gets a new one.
        Object.Destroy(runner);
        // The frame lets the destruction take effect before the list is read.
        h.Frames(1);
        Assert.Empty(BaloonTextAnimation.Showing);
        var next = new GameObject("next runner");
        FloatingWord.Show(template, next.transform);
        var made = Assert.Single(BaloonTextAnimation.Showing);
        // The first word was a child of the destroyed runner, so handing it out again would put a
        // dead object on the next runner.
        Assert.NotSame(first, made);
        h.Seconds(1.2);
        Assert.Empty(BaloonTextAnimation.Showing);
        Assert.False(made.gameObject.activeSelf);
    }

    [Fact]
    public void WarmCopiesShowWithoutCloningAndARestingWordOutlivesItsRunner()
    {
        using var h = new FlowHarness();
        var (template, _) = Template();
        FloatingWord.Warm(template, 2);
        // The second call with the same number must add nothing: Warm fills up to 2 copies, so the
        // count below is 2 and not 4.
        FloatingWord.Warm(template, 2);
        // The search includes inactive objects, because warmed copies are at rest, and leaves out
        // the template, which carries the same component.
        var warm = Object.FindObjectsOfType<BaloonTextAnimation>(true).Where(w => !w.gameObject.IsTemplate).ToList();
        Assert.Equal(2, warm.Count);
        Assert.All(warm, w => Assert.False(w.gameObject.activeInHierarchy));
        var runner = new GameObject("runner");
        FloatingWord.Show(template, runner.transform);
        var first = Assert.Single(BaloonTextAnimation.Showing);
        Assert.Contains(first, warm);
        FloatingWord.Show(template, runner.transform);
        // Two at once: the second comes from rest too, and nothing was cloned for either.
        Assert.Equal(2, BaloonTextAnimation.Showing.Count);
        Assert.All(BaloonTextAnimation.Showing, w => Assert.Contains(w, warm));
        // Still 2 after two showings, so both words came from the warmed copies.
        Assert.Equal(2, Object.FindObjectsOfType<BaloonTextAnimation>(true).Count(w => !w.gameObject.IsTemplate));
        h.Seconds(1.2);
        Assert.Empty(BaloonTextAnimation.Showing);

        // The level goes with its runner; the word at rest stays for the next level's runner.
        Object.Destroy(runner);
        h.Frames(1);
        // A child is destroyed with its parent, so these words survive only because a word at rest
        // no longer hangs under the runner it was shown on.
        Assert.All(warm, w => Assert.True(w));
        var next = new GameObject("next level's runner");
        FloatingWord.Show(template, next.transform);
        var again = Assert.Single(BaloonTextAnimation.Showing);
        Assert.Contains(again, warm);
        Assert.Same(next.transform, again.transform.parent);
    }
}
