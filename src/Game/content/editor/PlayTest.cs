using System.Globalization;
using System.Text.Json;
using Engine.UI;
using LevelEditor;

namespace VantorGames.Content;

/// <summary>
/// The edited level played in the real game: a scene of its own with the main scene built on that one level, a
/// fresh player (progress kept in memory), a scratch data folder for remote values and analytics that is deleted
/// afterwards, and a button (or F5, the key that started it) back to the editor.
/// </summary>
public sealed class PlayTest : IDisposable
{
    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public GameSession Session { get; }
    public MainScene Main => Session.Main;
    public Level Level { get; }
    public Button BackButton { get; private set; } = null!;
    /// <summary>The author asked to go back to the editor; the host ends the play-test between frames.</summary>
    public bool WantsBack { get; private set; }

    private readonly string dataFolder;
    private bool disposed;

    private PlayTest(Level level, IClock? clock, IInputSource? input)
    {
        Level = level;
        dataFolder = Path.Combine(Path.GetTempPath(), "balloon-relay-playtest-"
            + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataFolder);
        // The one level, again and again: the play order is this level and its looping stretch is one long.
        var remote = new Dictionary<string, string>
        {
            ["level_IDs"] = level.LevelID.ToString(CultureInfo.InvariantCulture),
            ["repeat_last_level"] = "1",
        };
        AtomicFile.WriteAllText(Path.Combine(dataFolder, RemoteConfigFile.FileName), JsonSerializer.Serialize(remote));
        Scene = new Scene();
        Loop = new GameLoop(Scene, clock, input);
        Preferences.Store = new MemoryPreferenceStore();
        Session = GameSession.Start(dataFolder, persistPreferences: false, levels: new[] { level });
        BuildBackButton();
    }

    /// <summary>Starts the game on <paramref name="level"/> in a new scene, which becomes the active one.</summary>
    public static PlayTest Start(Level level, IClock? clock = null, IInputSource? input = null) => new(level, clock, input);

    public void RequestBack() => WantsBack = true;

    private void BuildBackButton()
    {
        var go = new GameObject("PlayTestCanvas");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = EditorScene.Reference;
        canvas.maxAspect = 10f;
        // Above the game's own screens and its pop-ups.
        canvas.sortingOrder = 1000;
        BackButton = EditorUi.Button(canvas.rectTransform, "BackToEditorButton", "BACK TO EDITOR", EditorUi.Panel,
            new Vector2(0f, 0f), new Vector2(16f, 16f), new Vector2(280f, 56f));
        BackButton.onClick.AddListener(RequestBack);
        go.AddComponent<BackKey>().playTest = this;
        go.SetActive(true);
    }

    /// <summary>The key that starts a play-test in the editor ends it (Escape is the game's own pause).</summary>
    public const KeyCode Key = KeyCode.F5;

    private sealed class BackKey : MonoBehaviour
    {
        public PlayTest? playTest;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key)) playTest?.RequestBack();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Everything of the game goes with its scene: objects, published instances, per-scene state.
        Scene.Teardown();
        Session.Dispose();
        // The run is over: its music, its pause, its clock and its tap belong to it.
        Audio.PlayMusic(null);
        Audio.paused = false;
        Time.timeScale = 1f;
        GameManager.IsTappedAndStarted = false;
        try { Directory.Delete(dataFolder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Play-test folder {dataFolder} could not be removed: {e.Message}"); }
    }
}
