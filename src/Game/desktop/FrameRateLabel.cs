using System.Globalization;
using Engine.UI;

namespace VantorGames;

/// <summary>Shows the frame rate in a corner when the setting says so: frames counted over each half second of real time.</summary>
public class FrameRateLabel : MonoBehaviour
{
    public Text? Label;
    public const float Window = 0.5f;

    [NonSerialized] private float elapsed;
    [NonSerialized] private int frames;
    [NonSerialized] private int shown = -1;

    /// <summary>The last rate measured, in frames a second.</summary>
    [NonSerialized] public int FramesPerSecond;

    protected override void Update()
    {
        var settings = GameSettings.Instance;
        bool on = settings && settings!.ShowFrameRate;
        if (Label && Label!.enabled != on) Label.enabled = on;
        if (!on) { frames = 0; elapsed = 0f; return; }
        frames++;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < Window) return;
        FramesPerSecond = (int)MathF.Round(frames / elapsed);
        frames = 0;
        elapsed = 0f;
        if (FramesPerSecond == shown || !Label) return;
        shown = FramesPerSecond;
        Label!.text = FramesPerSecond.ToString(CultureInfo.InvariantCulture) + " FPS";
    }
}

/// <summary>The keys of the race, shown along the bottom of the game screen while the setting says so.</summary>
public class KeyHints : MonoBehaviour
{
    public GameObject? Hints;

    protected override void Update()
    {
        var settings = GameSettings.Instance;
        bool on = settings && settings!.KeyHints;
        if (Hints && Hints!.activeSelf != on) Hints.SetActive(on);
    }
}
