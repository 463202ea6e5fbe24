using System.Globalization;
using Engine.UI;
using StudioVantor.LevelEditor.GridSystem;

namespace LevelEditor;

// The edited level as a level description: building one from the layout and the layout from one, saving and loading
// level files, the prompts that keep unsaved work from being lost, and the play-test hand-off.
public sealed partial class LevelEditorUI
{
    /// <summary>Where level files are saved and loaded.</summary>
    [NonSerialized] public LevelFolder? folder;
    /// <summary>The game's own check of a level's layout (every fault it finds); a level it faults is never saved.</summary>
    [NonSerialized] public Func<Level, IReadOnlyList<string>>? contentCheck;
    public EditorDialog? dialog;
    public Text? statusText;

    /// <summary>Raised with the edited level when the author asks to play it; the host runs it and comes back.</summary>
    public event Action<Level>? PlayTestRequested;

    /// <summary>The level the layout was last saved as or loaded from (its file is replaced without asking).</summary>
    public int? CurrentLevelId { get; private set; }

    private string savedSnapshot = "";
    private LevelHardness hardness;

    /// <summary>Whether the layout differs from what was last saved, loaded or cleared.</summary>
    public bool HasUnsavedChanges => Snapshot() != savedSnapshot;

    /// <summary>A prompt is open or a field has the keyboard: key commands stay quiet.</summary>
    public bool TakesKeyboard =>
        (dialog && dialog!.IsOpen) || EventSystem.current?.currentSelected is InputField;

    public string StatusLine => statusText ? statusText!.text : "";

    private string Snapshot() => LevelFile.Write(BuildLevel(0));

    /// <summary>The edited level as a description with identifier <paramref name="levelID"/>.</summary>
    public Level BuildLevel(int levelID)
    {
        var level = new Level { LevelID = levelID, LevelHardness = hardness };
        foreach (var p in SortedPlatforms())
            level.platformDatas.Add(new Level.LevelCreatorPlatformData
            {
                platformType = p.platformType,
                zPosition = Tidy(p.transform.localPosition.z),
                groundCount = p.GetGroundCount(),
                baloonHardness = p.hardness,
            });
        float laneX = levelRoot ? levelRoot!.position.x : LaneX;
        foreach (var child in PlacedObjects())
        {
            var at = child.transform.position;
            level.objectDatas.Add(new Level.LevelCreatorObjectData
            {
                templateId = child.id,
                // From the edited lane's centre, which every lane of the game repeats.
                xPosition = Tidy(at.x - laneX),
                zPosition = Tidy(at.z),
                timeOffset = TimeOffsetOf(child.gameObject),
            });
        }
        return level;
    }

    // Snapped positions carry float dust from the transforms; three decimals are far finer than the game can tell.
    private static float Tidy(float v) => MathF.Round(v, 3);

    /// <summary>Replaces the layout with <paramref name="level"/>, laid out as the game builds it.</summary>
    public void ApplyLevel(Level level)
    {
        RemoveAll();
        hardness = level.LevelHardness;
        var order = new List<LevelEditorPlatform>();
        foreach (var data in level.platformDatas)
        {
            var go = new GameObject("Platforms");
            go.transform.SetParent(levelRoot!, false);
            var p = go.AddComponent<LevelEditorPlatform>();
            p.Populate(data.platformType, 5f, 0f, 0);
            p.UpdateSize(data.groundCount * 5f);
            p.SetBallonHardness(data.baloonHardness);
            order.Add(p);
        }
        LayOut(order, new Dictionary<LevelEditorPlatform, Span>());
        foreach (var o in level.objectDatas)
        {
            var holder = OnClick_AddObject(o.templateId);
            if (holder?.GetComponentInChildren<LevelEditorObjectChild>() is not { } copy) continue;
            copy.transform.position = levelRoot!.TransformPoint(new Vector3(o.xPosition, 0f, o.zPosition - levelRoot.position.z));
            if (copy.GetComponentInChildren<ITimeOffsetable>() is { } t) t.TimeOffset = o.timeOffset;
        }
    }

    private void RemoveAll()
    {
        EndPlacing();
        GridMoveController.ResetInput();
        if (levelRoot)
            for (int i = levelRoot!.childCount - 1; i >= 0; i--) Remove(levelRoot.GetChild(i).gameObject);
        objects.Clear();
        lastPlaced = null;
        Pending = null;
    }

    /// <summary>Everything wrong with <paramref name="level"/> as a level file of the game; empty when it can be saved.</summary>
    public List<string> Check(Level level)
    {
        var faults = new List<string>();
        int registry = folder?.RegistrySize ?? Data?.objectEntries.Length ?? -1;
        try
        {
            // Exactly what the game will make of the file.
            if (!LevelFile.TryRead(LevelFile.Write(level), registry, out _, out var fault)) faults.Add(fault);
        }
        catch (ArgumentException e) { faults.Add(e.Message); }
        if (contentCheck is not null) faults.AddRange(contentCheck(level));
        // Both checks may find the same fault; it is said once.
        return faults.Distinct().ToList();
    }

    private bool TryLevelId(out int id)
    {
        string text = levelIdInput ? levelIdInput!.text.Trim() : "";
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id >= 1;
    }

    private const string NoId = "Type the level's number first: a whole number from 1 up.";

    // ---------------- save ----------------

    /// <summary>The SAVE button: checks the level, asks before replacing another level's file, then saves.</summary>
    public void OnClick_SaveConfirm()
    {
        EndPlacing();
        if (!TryLevelId(out int id)) { Tell(NoId); return; }
        var faults = Check(BuildLevel(id));
        if (faults.Count > 0) { Tell(Refusal($"Level {id} was not saved", faults)); return; }
        if (folder is not null && folder.Exists(id) && CurrentLevelId != id)
            Ask($"{LevelFile.FileNameOf(id)} already holds a level. Replace it with this one?", "REPLACE", () => Save());
        else Save();
    }

    /// <summary>Saves the layout as the level typed in the id field; refused, with the reasons, unless the game would play it.</summary>
    public bool Save()
    {
        EndPlacing();
        if (!TryLevelId(out int id)) { Tell(NoId); return false; }
        var level = BuildLevel(id);
        var faults = Check(level);
        if (faults.Count > 0) { Tell(Refusal($"Level {id} was not saved", faults)); return false; }
        if (folder is null) { Tell("There is no level folder to save into."); return false; }
        if (!folder.TryWrite(level, out var fault)) { Tell($"{folder.FileOf(id)} could not be written: {fault}"); return false; }
        CurrentLevelId = id;
        savedSnapshot = Snapshot();
        Status($"Saved level {id} to {folder.FileOf(id)}.");
        return true;
    }

    // ---------------- load ----------------

    /// <summary>The LOAD button: asks before unsaved changes are replaced, then loads the level typed in the id field.</summary>
    public void OnClick_LoadConfirm()
    {
        EndPlacing();
        if (!TryLevelId(out int id)) { Tell(NoId); return; }
        if (folder is null || !folder.Exists(id)) { Tell($"There is no {LevelFile.FileNameOf(id)} in {folder?.Path ?? "the level folder"}."); return; }
        ConfirmDiscard(() => Load());
    }

    /// <summary>Loads the level typed in the id field. A file that does not load is reported and the layout stays as it was.</summary>
    public bool Load()
    {
        EndPlacing();
        if (!TryLevelId(out int id)) { Tell(NoId); return false; }
        Level? level = null;
        string fault = "there is no level folder";
        if (folder is null || !folder.TryRead(id, out level, out fault))
        {
            Tell($"{LevelFile.FileNameOf(id)} could not be loaded: {fault}. Nothing was changed.");
            return false;
        }
        ApplyLevel(level!);
        CurrentLevelId = id;
        savedSnapshot = Snapshot();
        Status($"Loaded level {id}.");
        return true;
    }

    // ---------------- clear ----------------

    /// <summary>The CLEAR button: asks before unsaved changes go, then starts an empty level.</summary>
    public void OnClick_Clear()
    {
        EndPlacing();
        ConfirmDiscard(Clear);
    }

    /// <summary>Empties the edited level (and only it); the next save names a level afresh.</summary>
    public void Clear()
    {
        RemoveAll();
        hardness = default;
        CurrentLevelId = null;
        savedSnapshot = Snapshot();
        Status("Started a new level.");
    }

    // ---------------- quit and play-test ----------------

    /// <summary>Closing the editor: runs <paramref name="quit"/> at once, or after the author agrees to lose unsaved changes.</summary>
    public void RequestQuit(Action quit)
    {
        EndPlacing();
        if (!HasUnsavedChanges) { quit(); return; }
        Ask("The level has unsaved changes. Quit without saving them?", "QUIT", quit);
    }

    /// <summary>The PLAY-TEST button: the edited level, if the game could play it, goes to the host to run.</summary>
    public void OnClick_PlayTest()
    {
        EndPlacing();
        int id = TryLevelId(out int typed) ? typed : CurrentLevelId ?? 1;
        var level = BuildLevel(id);
        var faults = Check(level);
        if (faults.Count > 0) { Tell(Refusal("The level cannot be played yet", faults)); return; }
        if (PlayTestRequested is null) { Tell("Play-testing needs the editor program."); return; }
        Status($"Play-testing level {id}.");
        PlayTestRequested(level);
    }

    /// <summary>The host is back from a play-test; the layout is as it was left.</summary>
    public void PlayTestEnded() => Status("Back from the play-test.");

    public void PlayTestFailed(string why) => Tell($"The play-test could not start: {why}");

    // ---------------- prompts ----------------

    private void ConfirmDiscard(Action then)
    {
        if (!HasUnsavedChanges) { then(); return; }
        Ask("The level has unsaved changes. Discard them?", "DISCARD", then);
    }

    private void Ask(string text, string yes, Action confirmed)
    {
        // Without a prompt to ask with, nothing that would lose work goes ahead.
        if (dialog.IsLive()) dialog.Ask(text, yes, confirmed);
        else Status(text);
    }

    private void Tell(string text)
    {
        Status(text);
        if (dialog.IsLive()) dialog.Tell(text);
    }

    private void Status(string text)
    {
        // One line in the status bar; the prompt shows the whole of a longer message.
        int end = text.IndexOf('\n');
        if (statusText.IsLive()) statusText.text = end < 0 ? text : text[..end].TrimEnd(':') + " (see the message).";
        Log.Info("Level editor: " + text.Replace('\n', ' '));
    }

    private static string Refusal(string what, List<string> faults)
    {
        const int Shown = 6;
        var lines = faults.Take(Shown).Select(f => "• " + f);
        string more = faults.Count > Shown ? $"\n…and {faults.Count - Shown} more" : "";
        return $"{what}:\n{string.Join("\n", lines)}{more}";
    }
}
