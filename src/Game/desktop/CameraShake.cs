namespace VantorGames;

/// <summary>
/// The desktop's haptics: a pulse is a short shake of the drawn view, stronger for heavier pulses. It only moves
/// what is drawn (the camera's <see cref="Camera.viewOffset"/>), never the camera itself, so the race plays the same
/// with the shake on or off. The haptics switch ("Vibrations", camera shake in the settings) decides whether pulses
/// come at all; a pause holds the shake where it is.
/// </summary>
public class CameraShake : MonoBehaviour, IHapticsService
{
    public Camera? Target;
    /// <summary>Seconds a pulse lasts (real time, so slow motion shakes as briskly).</summary>
    public float Duration = 0.28f;
    /// <summary>Shakes per second.</summary>
    public float Frequency = 26f;

    /// <summary>How far (world units) each kind of pulse throws the view at its start.</summary>
    public static float StrengthOf(HapticTypes type) => type switch
    {
        HapticTypes.Selection => 0.03f,
        HapticTypes.LightImpact => 0.05f,
        HapticTypes.MediumImpact => 0.08f,
        HapticTypes.Success => 0.1f,
        HapticTypes.HeavyImpact => 0.16f,
        HapticTypes.Warning => 0.22f,
        HapticTypes.Failure => 0.32f,
        _ => 0.08f,
    };

    [NonSerialized] private float strength, left, phase;

    /// <summary>The strength of the shake now (0 when still).</summary>
    public float Current => left > 0f ? strength * left / Duration : 0f;

    public void Play(HapticTypes type)
    {
        float s = StrengthOf(type);
        // a new pulse never weakens one already shaking
        if (s >= Current)
        {
            strength = s;
            left = Duration;
        }
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug($"Haptic pulse: {type}");
    }

    protected override void LateUpdate()
    {
        if (!Target) return;
        if (left <= 0f)
        {
            Target!.viewOffset = Vector3.zero;
            return;
        }
        if (Time.isPaused) return;
        left = MathF.Max(0f, left - Time.unscaledDeltaTime);
        phase += Time.unscaledDeltaTime * Frequency * MathF.PI * 2f;
        float k = Current;
        // two sines a little apart in pitch: a wobble that never repeats exactly, easing out with the pulse
        Target!.viewOffset = new Vector3(MathF.Sin(phase) * k, MathF.Sin(phase * 1.37f + 1.1f) * k * 0.7f, 0f);
    }
}
