namespace VantorGames;

/// <summary>The attribution service: reports an event identified by its token.</summary>
public interface IAttributionClient
{
    void TrackEvent(string token, int level);
}

/// <summary>Reports level milestones (levels 10, 20, 30, 40 and 50) to the attribution service, each with its own token.</summary>
public static class AttributionEvents
{
    [ThreadStatic] private static IAttributionClient? client;

    /// <summary>Where this thread's milestones go; without one they are dropped.</summary>
    public static IAttributionClient? Client { get => client; set => client = value; }

    /// <summary>Called as a level starts, with its 1-based number; any level but a milestone does nothing.</summary>
    public static void SendMilestone(int level)
    {
        if (!ServiceSettings.Current.MilestoneTokens.TryGetValue(level, out var token)) return;
        try { Client?.TrackEvent(token, level); }
        catch (Exception e) { Log.Warning($"Attribution: milestone {level} not reported ({e.Message})"); }
    }

    /// <summary>The tap to start: reports the level being started.</summary>
    public static void OnLevelStarted()
    {
        var lm = LevelManager.Instance;
        if (lm) SendMilestone(lm!.CurrentLevel);
    }
}
