using PangolinSDK;
using VantorGames;

/// <summary>
/// Picks the graphics quality when the game starts: high on a machine with more memory than "quality_settings_ram"
/// and a faster processor than "mhz_performance", low otherwise. A processor whose speed cannot be read is judged
/// by memory alone, so an unreadable speed does not mean low quality everywhere.
/// </summary>
public static class QualitySetter
{
    public const int LowLevel = 0;
    /// <summary>The engine's top level (its anti-aliasing and full detail).</summary>
    public const int HighLevel = 2;

    [ThreadStatic] private static IDeviceInfo? device;

    /// <summary>The machine judged on this thread: the reference machine unless the program hands in the real one.</summary>
    public static IDeviceInfo Device { get => device ?? ReferenceMachine.Instance; set => device = value; }

    /// <summary>The game manager's first step as it wakes.</summary>
    public static void Choose() => SetQuality();

    /// <summary>Chooses the quality level and reports the choice; returns the level chosen.</summary>
    public static int SetQuality()
    {
        var d = Device;
        int? memory = d.SystemMemoryMegabytes;
        int? frequency = d.ProcessorFrequencyMegahertz;
        int ram = RemoteKeys.QualitySettingsRam.Value;
        int mhz = RemoteKeys.MhzPerformance.Value;
        int level;
        string? evt = null;
        // Memory that cannot be read at all counts as enough: the processor decides then.
        if (memory is { } m && m <= ram)
        {
            level = LowLevel;
            evt = "quality_setting_low";
        }
        else if (frequency is { } f && f <= mhz) level = LowLevel;
        else
        {
            level = HighLevel;
            evt = "quality_setting_high";
        }
        QualitySettings.SetQualityLevel(level);
        if (evt is not null) Pangolin.Event(evt, memory ?? 0);
        Log.Info($"Quality: {(level == LowLevel ? "low" : "high")} (memory {Shown(memory, "MB")} against {ram} MB, processor {Shown(frequency, "MHz")} against {mhz} MHz)");
        return level;
    }

    private static string Shown(int? v, string unit) => v is { } x ? $"{x} {unit}" : "unknown";
}
