namespace LevelEditor;

/// <summary>Difficulty of a level. The member names are also the texts sent to analytics.</summary>
public enum LevelHardness { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>Where a platform sits in the track: the first, one in the middle or the last (with the finish line).</summary>
public enum PlatformType { START_PLATFORM = 0, MIDDLE_PLATFORM = 1, END_PLATFORM = 2 }

/// <summary>Which balloon variant the ramps of a platform show.</summary>
public enum BaloonHardness { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>
/// One level description: the platforms of the track in order and the objects placed on it.
/// Loaded from <c>assets/levels/level_&lt;id&gt;.json</c> (see <see cref="LevelFile"/>); shared by every build of the level.
/// </summary>
public sealed class Level : VantorGames.DataAsset
{
    /// <summary>Identifier used by the play order; unique among the loaded levels.</summary>
    public int LevelID;
    /// <summary>Colours of the level; replaced by a random palette each time the level is built.</summary>
    public VantorGames.ColorPalette? ColorPalette;
    /// <summary>Kept for authored scenes; the game never reads it.</summary>
    public GameObject? levelTemplate;
    public LevelHardness LevelHardness;
    /// <summary>The track's platforms, first (nearest the start) to last.</summary>
    public List<LevelCreatorPlatformData> platformDatas = new();
    /// <summary>The placed objects, in any order.</summary>
    public List<LevelCreatorObjectData> objectDatas = new();

    [Serializable]
    public sealed class LevelCreatorPlatformData
    {
        public PlatformType platformType;
        /// <summary>Position saved by the editor; the build recomputes positions from the lengths.</summary>
        public float zPosition;
        /// <summary>Number of ground pieces, 5 units each.</summary>
        public int groundCount;
        public BaloonHardness baloonHardness;
    }

    [Serializable]
    public sealed class LevelCreatorObjectData
    {
        /// <summary>Index into the object registry.</summary>
        public int templateId;
        /// <summary>Sideways offset from the centre of a lane.</summary>
        public float xPosition;
        /// <summary>World z along the track.</summary>
        public float zPosition;
        /// <summary>Seconds added to the level clock for this object's moving behaviour.</summary>
        public float timeOffset;
    }
}
