/*
 * Runs the showcase without a window and turns its behaviour into an exit code. Run builds the
 * screen, starts its animations, then sends clicks and typing through EventSystem and compares the
 * control fields with expected values.
 */
using Engine;
using Engine.UI;

namespace UiShowcase;

/// <summary>Clicks through every control of the showcase headless and reports what happened (exit code 1 on a fault).</summary>
public static class Check
{
    public static int Run(TextWriter output)
    {
        var scene = new Scene();
        var input = new ScriptedInput();
        var loop = new GameLoop(scene, new ManualClock(), input);
        var s = Showcase.Build();
        s.Animate();
        loop.RunFrames(2);
        var faults = new List<string>();
        // Records a failure without stopping, so one run reports each broken control.
        void Expect(bool ok, string what) { output.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}"); if (!ok) faults.Add(what); }

        Expect(EventSystem.Click(s.play) && s.clickCount == 1 && s.clicks.text == "clicked 1×", "play button counts a click");
        Expect(!EventSystem.Click(s.disabled), "locked button takes no click");
        Expect(EventSystem.Click(s.toggle) && !s.toggle.isOn, "toggle switches off");
        EventSystem.Click(s.dropdown);
        // The item is looked up after the click has opened the list; a missing list or item gives
        // null, which fails the check below instead of throwing.
        var item = s.dropdown.listObject?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "Item 2");
        Expect(item is not null && EventSystem.Click(item) && s.dropdown.value == 2 && s.dropdown.captionText!.text == "Hard", "dropdown picks Hard");
        EventSystem.Click(s.field);
        EventSystem.Type("12x7", submit: true);
        Expect(s.field.text == "127" && s.status.text == "saved level 127", "numeric field keeps digits and ends on Enter");
        s.slider.value = 30f;
        Expect(s.sliderLabel.text == "length 30", "slider label follows the value");
        loop.RunSeconds(1.0);
        // After about a second the five-second linear ring has dropped from 1 to roughly 0.8.
        Expect(s.bar.fillAmount > 0.1f && s.ring.fillAmount < 1f, "bar and ring animate");
        return faults.Count == 0 ? 0 : 1;
    }
}
