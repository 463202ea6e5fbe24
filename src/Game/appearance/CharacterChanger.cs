namespace VantorGames;

/// <summary>
/// The look of one racer or display character: which of its models is shown, and that model's dress, skin,
/// hair, animation state and dance. The player's choices are class-wide (written by <see cref="SkinManager"/>);
/// opponents draw every choice at random.
/// </summary>
public class CharacterChanger : MonoBehaviour
{
    /// <summary>Animation states; the names double as state and parameter names of every model's controller.</summary>
    public enum AnimationType
    {
        Sit = 0,
        DropDown = 1,
        Fail = 2,
        Run = 3,
        Fly = 4,
        Roll = 5,
        Jump = 6,
        Idle = 7,
        Hit = 8,
        Dance = 9,
        Cry = 10,
    }

    private static readonly string[] TypeNames = Enum.GetNames<AnimationType>();

    // The player's choices belong to the running scene: a new scene starts from the defaults until the saved
    // choices are applied to it.
    private sealed class Choices
    {
        public int CharacterIndex, CharacterKind, DressIndex, ColorIndex, HatIndex;
        public readonly OrderedDictionary<AnimationType, int> Blends = new();
    }

    private static Choices Chosen => SceneState<Choices>.Current;

    /// <summary>The player's chosen model; −1 picks a random model each time.</summary>
    public static int SelectedCharacterIndex { get => Chosen.CharacterIndex; set => Chosen.CharacterIndex = value; }
    /// <summary>The player's chosen variant of the model (0 or 1): the dress variant and the hair list.</summary>
    public static int SelectedCharacterKind { get => Chosen.CharacterKind; set => Chosen.CharacterKind = value; }
    public static int SelectedDressIndex { get => Chosen.DressIndex; set => Chosen.DressIndex = value; }
    public static int SelectedColorIndex { get => Chosen.ColorIndex; set => Chosen.ColorIndex = value; }
    /// <summary>The player's chosen hair or hat; below 0 shows none.</summary>
    public static int SelectedHatIndex { get => Chosen.HatIndex; set => Chosen.HatIndex = value; }

    /// <summary>Chosen values of the blend parameters, enumerated in the order their types were first added.</summary>
    public static OrderedDictionary<AnimationType, int> AnimationActiveBlends => Chosen.Blends;

    /// <summary>The remote switch "random_characters", read at every use.</summary>
    public static bool IsRandomCharacterAB => RemoteKeys.RandomCharacters.Value;

    public List<CharacterComponents> Characters = new();

    /// <summary>
    /// Where the models come from when they are made on first show; null when every entry of
    /// <see cref="Characters"/> is a complete model already. An entry without a model object is not made yet.
    /// </summary>
    public ICharacterModelLibrary? ModelLibrary;

    [NonSerialized] public CharacterComponents? current;

    /// <summary>The state played last: a model made later starts in it, as if it had been played along.</summary>
    [NonSerialized] private string? playedState;

    /// <summary>Back to the start-of-game choices (tests and a fresh game).</summary>
    public static void ResetSelections()
    {
        SelectedCharacterIndex = SelectedCharacterKind = SelectedDressIndex = SelectedColorIndex = SelectedHatIndex = 0;
        AnimationActiveBlends.Clear();
    }

    /// <summary>The state and parameter name of an animation type.</summary>
    public static string NameOf(AnimationType type) =>
        (uint)type < (uint)TypeNames.Length ? TypeNames[(int)type] : type.ToString();

    public CharacterComponents? ChangeToRandomCharacter(bool isPlayer)
    {
        if (Characters.Count == 0)
        {
            Log.Error($"CharacterChanger on '{name}' has no character models");
            return current;
        }
        int index = isPlayer && SelectedCharacterIndex != -1 ? SelectedCharacterIndex : Random.Range(0, Characters.Count);
        if (index < 0 || index >= Characters.Count)
        {
            Log.Error($"CharacterChanger on '{name}': character {index} does not exist ({Characters.Count} models)");
            return current;
        }
        var chosen = Characters[index];
        if (ReferenceEquals(chosen, current)) return current;
        if (IsUnmade(chosen))
        {
            chosen = Make(index);
            if (chosen is null) return current;
        }
        foreach (var c in Characters)
            if (c.modelTransform.IsLive()) c.modelTransform.gameObject.SetActive(false);
        current = chosen;
        if (chosen.modelTransform.IsLive()) chosen.modelTransform.gameObject.SetActive(true);
        return current;
    }

    public void SetCharacterDress(CharacterComponents character, bool isPlayer)
    {
        if (character.Dresses.Length == 0) { Log.Error($"Character model '{ModelName(character)}' has no dresses"); return; }
        int dress = isPlayer ? SelectedDressIndex : Random.Range(0, character.Dresses.Length);
        int variant = isPlayer ? SelectedCharacterKind : Random.Range(0, 2);
        if (dress < 0 || dress >= character.Dresses.Length) { Log.Error($"Character model '{ModelName(character)}' has no dress {dress}"); return; }
        // Taking a dress off when another goes on: without this a model would wear the pieces of every dress it
        // has tried (an opponent changes dress each time it is activated).
        for (int i = 0; i < character.Dresses.Length; i++)
            if (i != dress) HideDress(character.Dresses[i]);
        var dressMaterial = character.Dresses[dress].ActivateDress(variant);
        var renderer = character.blendShapeSetter?.SkinnedMeshRenderer;
        if (!renderer) return;
        var mats = renderer!.sharedMaterials;
        SetMaterials(renderer, Slot(mats, character.SkinMaterialIndex), dressMaterial);
    }

    // A runner's look is set at every launch: its own two-slot array is refilled rather than replaced.
    private static void SetMaterials(Renderer renderer, Material? skin, Material? dress)
    {
        var mats = renderer.sharedMaterials;
        if (mats.Length != 2) renderer.sharedMaterials = mats = new Material?[2];
        mats[0] = skin;
        mats[1] = dress;
    }

    public void SetCharacterSkinColor(CharacterComponents character, bool isPlayer)
    {
        if (character.Skins.Length == 0) { Log.Error($"Character model '{ModelName(character)}' has no skins"); return; }
        int colour = isPlayer ? SelectedColorIndex : Random.Range(0, character.Skins.Length);
        if (colour < 0 || colour >= character.Skins.Length) { Log.Error($"Character model '{ModelName(character)}' has no skin {colour}"); return; }
        var renderer = character.blendShapeSetter?.SkinnedMeshRenderer;
        if (!renderer) return;
        var mats = renderer!.sharedMaterials;
        SetMaterials(renderer, character.Skins[colour], Slot(mats, character.DressMaterialIndex));
    }

    public void ChangeCharacterHair(CharacterComponents character, bool isPlayer)
    {
        foreach (var h in character.HatStyles) if (h) h.SetActive(false);
        foreach (var h in character.HatStyles2) if (h) h.SetActive(false);
        GameObject? shown;
        if (isPlayer)
        {
            if (SelectedHatIndex < 0) return;
            var list = character.HatStyles2.Count > 0 && SelectedCharacterKind == 1 ? character.HatStyles2 : character.HatStyles;
            if (SelectedHatIndex >= list.Count) { Log.Error($"Character model '{ModelName(character)}' has no hair style {SelectedHatIndex}"); return; }
            shown = list[SelectedHatIndex];
        }
        else
        {
            if (character.HatStyles.Count == 0) return;
            shown = character.HatStyles[Random.Range(0, character.HatStyles.Count)];
        }
        if (shown) shown.SetActive(true);
    }

    /// <summary>Plays the state named after <paramref name="type"/> on every model, shown or hidden.</summary>
    public void playAnimation(AnimationType type)
    {
        string state = NameOf(type);
        playedState = state;
        foreach (var c in Characters)
            if (c.animator.IsLive()) c.animator.Play(state);
    }

    /// <summary>Gives every model its own random dance, one of the seven whole numbers 0 to 6.</summary>
    public void SetRandomAnimationBlend()
    {
        foreach (var c in Characters)
        {
            if (c.animator.IsLive()) c.animator.SetFloat("Dance", Random.Range(0, 7));
            else if (IsUnmade(c)) c.SetPendingFloat("Dance", Random.Range(0, 7));
        }
    }

    public void SetAnimationActive(AnimationType type, int index)
    {
        AnimationActiveBlends[type] = index;
        SetAllAnimationBlends();
    }

    public void SetAllAnimationBlends()
    {
        foreach (var (type, value) in AnimationActiveBlends)
        {
            string parameter = NameOf(type);
            foreach (var c in Characters)
            {
                if (c.animator.IsLive()) c.animator.SetFloat(parameter, value);
                else if (IsUnmade(c)) c.SetPendingFloat(parameter, value);
            }
        }
    }

    /// <summary>
    /// Hands the models that racers under <paramref name="root"/> drew from their libraries back (the racers are going
    /// away), so the next racers' models are made of their objects. They go back in the order of the tree, depth first.
    /// </summary>
    public static void ReturnModels(GameObject root)
    {
        // Found among the scene's records: a level has thousands of objects and only a handful of models.
        var records = SceneState<ModelScratch>.Current.Records;
        MadeComponents<CharacterModelRecord>.Current.FindUnder(root, records);
        foreach (var record in records)
            if (record.GetComponentInParent<CharacterChanger>(true) is { ModelLibrary: { } library }) library.Return(record);
        records.Clear();
    }

    private sealed class ModelScratch
    {
        public readonly List<CharacterModelRecord> Records = new();
    }

    private bool IsUnmade(CharacterComponents c) => ModelLibrary is not null && c.modelTransform is null;

    /// <summary>Makes model <paramref name="index"/> and puts it in its entry, caught up with what its racer has played and set.</summary>
    private CharacterComponents? Make(int index)
    {
        var made = ModelLibrary!.Make(index, transform);
        if (made?.modelTransform is null)
        {
            Log.Error($"CharacterChanger on '{name}': the model library has no character {index}");
            return null;
        }
        var pending = Characters[index].pendingFloats;
        Characters[index] = made;
        if (made.animator)
        {
            if (playedState is not null) made.animator!.Play(playedState);
            if (pending is not null)
                foreach (var (parameter, value) in pending) made.animator!.SetFloat(parameter, value);
        }
        return made;
    }

    private static void HideDress(DressInfo dress)
    {
        foreach (var set in dress.Dresses)
            foreach (var piece in set.Dresses)
                if (piece) piece.SetActive(false);
    }

    private static Material? Slot(Material?[] mats, int index) => index >= 0 && index < mats.Length ? mats[index] : null;

    private static string ModelName(CharacterComponents c) => c.modelTransform ? c.modelTransform!.name : "?";
}
