namespace VantorGames;

/// <summary>
/// The chest room, a state of the main machine: whether chest mode is on, and whether the chest bar is full.
/// Chest mode needs a room to open: without one it stays off, so no level shows a key the player could never use.
/// </summary>
public partial class ChestState : State
{
    /// <summary>The scene has a chest room to enter. Keys, the chest bar and the room only play when it does.</summary>
    public bool HasRoom;
    [NonSerialized] public bool IsChestBarFull;
    [NonSerialized] private bool remoteChestMode;
    [NonSerialized] private Func<int>? levelFunction;

    /// <summary>The remote "chest_mode", when there is a room to open.</summary>
    public bool IsChestMode => remoteChestMode && HasRoom;

    public void Initialize(Func<int> currentLevel)
    {
        levelFunction = currentLevel;
        remoteChestMode = RemoteKeys.ChestMode.Value;
        if (remoteChestMode && !HasRoom) Debug.Log("Chest: chest_mode is on but there is no chest room; levels carry no keys");
    }

    public int CurrentLevel => levelFunction?.Invoke() ?? 1;
}
