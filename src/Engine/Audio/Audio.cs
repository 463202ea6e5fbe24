namespace Engine;

/// <summary>Plays short sound effects by name; the window backend supplies one (tests may use <see cref="RecordingAudio"/>).</summary>
public interface IAudioBackend
{
    /// <summary>Whether the effect is known (a backend without a sound device still knows its names).</summary>
    bool Has(string effect);
    void Play(string effect, float volume, float pitch);
    /// <summary>Silences or resumes everything playing.</summary>
    void SetPaused(bool paused);
}

/// <summary>
/// Short sound effects by name. The desktop backend synthesises "bounce", "collect", "hit", "coin" and "win".
/// <see cref="muted"/> is the player's setting; <see cref="paused"/> quiets sound while the window has no focus.
/// Without a backend (or a sound device) playing does nothing.
/// </summary>
public static class Audio
{
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private static bool isPaused;

    public static IAudioBackend? Backend { get; set; }

    public static bool muted { get; set; }
    /// <summary>0–1 for every effect.</summary>
    public static float volume { get; set; } = 1f;

    public static bool paused
    {
        get => isPaused;
        set
        {
            if (isPaused == value) return;
            isPaused = value;
            Backend?.SetPaused(value);
        }
    }

    public static void Play(string effect, float volumeScale = 1f, float pitch = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(effect);
        var b = Backend;
        if (b is null || muted || isPaused) return;
        if (!b.Has(effect))
        {
            lock (warned) if (warned.Add(effect)) Log.Warning($"No sound effect named '{effect}'");
            return;
        }
        b.Play(effect, Mathf.Clamp01(volume * volumeScale), pitch <= 0f ? 1f : pitch);
    }
}

/// <summary>A backend that remembers what was played, for tests and headless runs.</summary>
public sealed class RecordingAudio(params string[] effects) : IAudioBackend
{
    private readonly HashSet<string> names = new(effects, StringComparer.Ordinal);
    public List<string> Played { get; } = new();
    public bool Paused { get; private set; }
    public bool Has(string effect) => names.Count == 0 || names.Contains(effect);
    public void Play(string effect, float volume, float pitch) => Played.Add(effect);
    public void SetPaused(bool paused) => Paused = paused;
}
