/// <summary>A moving behaviour whose pose is a function of the level clock plus its own time offset.</summary>
public interface ITimeOffsetable
{
    /// <summary>Seconds added to the level clock for this object.</summary>
    float TimeOffset { get; set; }
}

/// <summary>The one place the moving scenery reads the level clock.</summary>
internal static class SceneryClock
{
    internal static float Now => VantorGames.LevelHooks.LevelTime;
}
