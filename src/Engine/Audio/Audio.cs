namespace Engine;

/// <summary>
/// Sound effects and music by name, mixed by <see cref="Mixer"/>; a sound device (the window backend) pulls the mix.
/// Without a device nothing is heard and nothing else changes. <see cref="volume"/>, <see cref="musicVolume"/> and
/// <see cref="muted"/> are the player's settings; <see cref="paused"/> holds the sound with the game and
/// <see cref="suspended"/> while the window is in the background.
/// </summary>
public static class Audio
{
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>The one mix of the program.</summary>
    public static AudioMixer Mixer { get; } = new();

    /// <summary>Whether a sound device is pulling the mix (set by the backend).</summary>
    public static bool deviceReady { get; set; }

    public static bool muted { get => Mixer.Muted; set => Mixer.Muted = value; }
    /// <summary>Master volume, 0–1.</summary>
    public static float volume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }
    /// <summary>Music volume, 0–1 (under the master volume).</summary>
    public static float musicVolume { get => Mixer.MusicVolume; set => Mixer.MusicVolume = value; }
    public static bool paused { get => Mixer.Paused; set => Mixer.Paused = value; }
    public static bool suspended { get => Mixer.Suspended; set => Mixer.Suspended = value; }

    /// <summary>Plays an effect. An unknown name is logged once and otherwise ignored.</summary>
    public static void Play(string effect, float volumeScale = 1f, float pitch = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(effect);
        if (!Mixer.Play(effect, volumeScale, pitch)) WarnOnce(effect, "sound effect");
    }

    /// <summary>Fades over to a music loop (null: fades out). The loop already playing carries on.</summary>
    public static void PlayMusic(string? loop)
    {
        if (!Mixer.PlayMusic(loop)) WarnOnce(loop!, "music loop");
    }

    public static string? currentMusic => Mixer.CurrentMusic;

    private static void WarnOnce(string name, string what)
    {
        lock (warned) if (warned.Add(name)) Log.Warning($"No {what} named '{name}'");
    }
}
