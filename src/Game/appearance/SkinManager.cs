namespace VantorGames;

/// <summary>
/// Receives the store's choices. Each operation writes the class-wide selection of <see cref="CharacterChanger"/>
/// and refreshes every active player-kind character: the level's player and, while they are shown, the display
/// characters of the store and the chest room (all of them <see cref="PlayerController"/>s). The store calls the
/// operations by name (<see cref="Invoke"/>).
/// </summary>
public class SkinManager : MonoBehaviour
{
    /// <summary>The operations that equip a store item (a page names one of them).</summary>
    public static readonly string[] ItemOperations =
        [nameof(SetCharacterUpdate), nameof(SetColorSkinUpdate), nameof(SetAccessoriesSkinUpdate), nameof(SetDanceSkinUpdate)];

    public void SetCharacterUpdate(InventoryItem item)
    {
        CharacterChanger.SelectedCharacterIndex = item.CharacterIndex;
        CharacterChanger.SelectedCharacterKind = item.CharacterKind;
        foreach (var p in ActivePlayers()) p.ChangeCharacter();
    }

    public void SetColorSkinUpdate(InventoryItem item)
    {
        CharacterChanger.SelectedDressIndex = item.ItemID;
        foreach (var p in ActivePlayers()) p.SetCharacterDress();
    }

    public void SetAccessoriesSkinUpdate(InventoryItem item)
    {
        CharacterChanger.SelectedHatIndex = item.ItemID;
        foreach (var p in ActivePlayers()) p.SetCharacterHair();
    }

    public void SetDanceSkinUpdate(InventoryItem item)
    {
        foreach (var p in ActivePlayers())
            if (p.CharacterChanger.IsLive()) p.CharacterChanger.SetAnimationActive(item.animationType, item.ItemID);
    }

    public void SetSkinColorSkinUpdate(int skinColorIndex)
    {
        CharacterChanger.SelectedColorIndex = skinColorIndex;
        foreach (var p in ActivePlayers()) p.SetCharacterSkinColor();
    }

    /// <summary>
    /// Calls one of the five operations by name with its argument. Returns false, with a log line, for a name that
    /// is not one of them or an argument of the wrong kind.
    /// </summary>
    public bool Invoke(string methodName, object? argument)
    {
        switch (methodName, argument)
        {
            case (nameof(SetCharacterUpdate), InventoryItem i): SetCharacterUpdate(i); return true;
            case (nameof(SetColorSkinUpdate), InventoryItem i): SetColorSkinUpdate(i); return true;
            case (nameof(SetAccessoriesSkinUpdate), InventoryItem i): SetAccessoriesSkinUpdate(i); return true;
            case (nameof(SetDanceSkinUpdate), InventoryItem i): SetDanceSkinUpdate(i); return true;
            case (nameof(SetSkinColorSkinUpdate), int index): SetSkinColorSkinUpdate(index); return true;
        }
        Log.Error($"SkinManager has no operation '{methodName}' taking {(argument is null ? "nothing" : argument.GetType().Name)}");
        return false;
    }

    // Taken before any refresh runs: a refresh may switch characters on or off.
    private static PlayerController[] ActivePlayers() =>
        Array.FindAll(FindObjectsOfType<PlayerController>(), p => p.isActiveAndEnabled);
}
