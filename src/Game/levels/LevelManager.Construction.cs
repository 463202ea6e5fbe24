using System.Globalization;
using LevelEditor;

namespace VantorGames;

// Building a level from its description: clearing the last one, laying out the platforms, placing pooled
// objects in every lane, the chest key, and colouring the scene from a palette.
public partial class LevelManager
{
    /// <summary>Tween objects kept ready for a race: the most a race has going at once, with room to spare.</summary>
    public const int RaceTweeners = 192, RaceSequences = 24;

    /// <summary>Clears the current level and builds the one to play now, if there is one.</summary>
    public void CreateLevel() => CreateLevel(GetLevel(GetCurrentLevelID()));

    public void CreateLevel(int levelID) => CreateLevel(GetLevel(levelID));

    public void CreateLevel(Level? level)
    {
        ClearLevel();
        if (level) SetLevel(level!, true);
        // Without a description the start screen still shows which level this is; nothing is built to start.
        else ShowLevelNumber();
    }

    /// <summary>Removes everything built for the current level; pooled objects go back to rest under <see cref="LevelParent"/>.</summary>
    public void ClearLevel()
    {
        foreach (var obj in CurrentPoolObjects)
        {
            if (!obj) continue;
            obj.SetActive(false);
            obj.transform.SetParent(LevelParent, true);
        }
        CurrentPoolObjects.Clear();
        RemoveRoot();
        foreach (var podium in placementPlatforms)
            if (podium) Object.Destroy(podium);
        placementPlatforms.Clear();
    }

    // The root leaves the scene at once (destruction itself waits for the end of the frame), so a build in the
    // same frame never sees two levels.
    // The racers' models and the lanes' pieces are handed back at once: the next level is made of their objects.
    private void RemoveRoot()
    {
        if (!lastCreatedLevelTemplate) return;
        var root = lastCreatedLevelTemplate!;
        root.SetActive(false);
        Object.Destroy(root);
        lastCreatedLevelTemplate = null;
        CharacterChanger.ReturnModels(root);
        Data?.ReturnPieces(root);
    }

    /// <summary>Builds <paramref name="current"/>, with a random palette when asked.</summary>
    public void SetLevel(Level current, bool randomPalette)
    {
        if (randomPalette && Palettes.Length > 0) current.ColorPalette = Palettes[Random.Range(0, Palettes.Length)];
        var gm = GameManager.Instance;
        if (gm && gm!.EnvironmentManager) gm.EnvironmentManager!.SetEnvironment();
        var data = Data;
        lastCreatedLevelTemplate = Populate(current, data?.platformCount ?? 3, data?.platformOffset ?? 0);
        // The race's tweens (a camera swing alone keeps some sixty going) come from the pool, not the collector.
        Tweens.Manager.Reserve(RaceTweeners, RaceSequences);
        PlayerController.ReadyBounces(CurrentLevel);
        if (current.ColorPalette is { } palette && palette)
        {
            ApplyPalette(palette);
            palette.ApplyToScene();
        }
        mLastCreatedLevel = current;
        ShowLevelNumber();
        mGameIsRestartable = true;
        InputManager.InputEnabled = true;
        GameEvents.Raise(LevelBuilt, current, nameof(LevelBuilt));
        GameManager.LevelTime = 0f;
        if (data is not null && data.playerPlatform >= 0 && data.playerPlatform < data.platformCount && mainPlayer)
            mainPlayer!.transform.position = new Vector3(data.platformOffset, 0f, 0f);
    }

    /// <summary>A level was built from this description, before its clock is reset (the tutorial picks its hands here).</summary>
    [field: NonSerialized] public event Action<Level>? LevelBuilt;

    private void ShowLevelNumber()
    {
        if (LevelText.IsLive()) LevelText.text = CurrentLevel.ToString(CultureInfo.InvariantCulture);
    }

    private readonly List<ColorableObject> colourScratch = new();

    private void ApplyPalette(ColorPalette palette)
    {
        if (lastCreatedLevelTemplate)
        {
            // Found among the scene's colourable objects, in the level's own order: the order decides which
            // colour a shared material ends with. Walking the level's thousands of objects was most of this.
            MadeComponents<ColorableObject>.Current.FindUnder(lastCreatedLevelTemplate!, colourScratch);
            foreach (var c in colourScratch) c.SetColors(palette);
        }
        // Then the scene's other top objects that are switched on, root by root, leaving out what is switched off.
        MadeComponents<ColorableObject>.Current.FindUnderRoots(Scene.Active!.RootObjects, lastCreatedLevelTemplate, colourScratch);
        foreach (var c in colourScratch) c.SetColors(palette);
        colourScratch.Clear();
    }

    /// <summary>Creates the level root with its platforms and places its objects; returns the root.</summary>
    public GameObject Populate(Level level, int platformCount, int platformOffset)
    {
        foreach (var key in ChestKeys) key?.SetActive(false);
        RemoveRoot();
        var root = new GameObject("Level");
        // The platforms are laid out while the root is inactive, so parts that the builder replaces straight away
        // (the first stretched ground piece) never join the scene; everything wakes once, in place.
        root.SetActive(false);
        lastCreatedLevelTemplate = root;
        var data = Data;
        float posZ = 0f;
        foreach (var p in level.platformDatas)
        {
            var platformObject = new GameObject(LevelEditorPlatform.LaneName);
            platformObject.transform.SetParent(root.transform, false);
            var platform = platformObject.AddComponent<LevelEditorPlatform>();
            platform.Populate(p.platformType, p.groundCount, posZ, p.baloonHardness, platformCount, platformOffset);
            posZ = platform.lastZ + (data?.PlatformSpace ?? 5f);
        }
        root.transform.position = new Vector3(0f, PlatformY, 0f);
        root.SetActive(true);

        int keyIndex = -1;
        if (ChestKeyDue(CurrentLevel, ChestMode, ChestLevelInterval))
        {
            int candidates = 0;
            foreach (var o in level.objectDatas) if (o.templateId == ChestKeyTemplateId) candidates++;
            if (candidates > 0)
            {
                int pick = Random.Range(0, candidates);
                for (int j = 0; j < level.objectDatas.Count; j++)
                    if (level.objectDatas[j].templateId == ChestKeyTemplateId && pick-- == 0) { keyIndex = j; break; }
            }
        }
        for (int j = 0; j < level.objectDatas.Count; j++)
            Populate(level.objectDatas[j], platformCount, platformOffset, j == keyIndex);
        return root;
    }

    /// <summary>The template id whose objects a chest key may replace.</summary>
    public const int ChestKeyTemplateId = 7;

    /// <summary>Whether level number <paramref name="levelNumber"/> carries a chest key: -1 means every level, 0 none.</summary>
    public static bool ChestKeyDue(int levelNumber, bool chestMode, int interval) =>
        chestMode && interval != 0 && levelNumber % interval == 0;

    /// <summary>Places one object description in every lane (or the lane's chest key in its place).</summary>
    public void Populate(Level.LevelCreatorObjectData data, int platformCount, int platformOffset, bool placeChestKey)
    {
        var asset = Data;
        float distance = asset?.distance ?? 10f;
        for (int k = 0; k < platformCount; k++)
        {
            var position = new Vector3(data.xPosition + distance * (platformOffset + k - 2), PlatformY, data.zPosition);
            if (placeChestKey)
            {
                if (k < ChestKeys.Length && ChestKeys[k] is { } key && key)
                {
                    key.transform.position = position;
                    // A key picked up before had a part of it switched off by the racer that took it.
                    foreach (var part in key.GetComponentsInChildren<Transform>(true)) part.gameObject.SetActive(true);
                }
            }
            else AddObject(data.templateId, position, data.timeOffset);
        }
    }

    private readonly List<ITimeOffsetable> offsetScratch = new();

    /// <summary>Places one pooled copy of registry entry <paramref name="templateID"/> at <paramref name="position"/>.</summary>
    public void AddObject(int templateID, Vector3 position, float timeOffset)
    {
        foreach (var placed in CurrentPoolObjects)
            if (placed && (placed.transform.position - position).sqrMagnitude < 0.15f * 0.15f) return;
        var entries = Data?.objectEntries;
        if (entries is null || templateID < 0 || templateID >= entries.Length || entries[templateID] is not { } entry)
        {
            Debug.LogError($"Level: template id {templateID} is not in the object registry");
            return;
        }
        var instance = entry.GetInstance();
        if (instance is null) return;
        instance.GetComponentsInChildren(false, offsetScratch);
        if (offsetScratch.Count > 0) offsetScratch[0].TimeOffset = timeOffset;
        offsetScratch.Clear();
        CurrentPoolObjects.Add(instance);
        instance.transform.SetParent(lastCreatedLevelTemplate ? lastCreatedLevelTemplate!.transform : null, true);
        instance.transform.position = position;
        var marker = instance.GetComponent<LevelEditorObjectChild>() ?? instance.AddComponent<LevelEditorObjectChild>();
        marker.id = templateID;
    }
}
