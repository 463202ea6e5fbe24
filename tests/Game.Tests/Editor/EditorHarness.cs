using Engine.UI;
using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>The level editor headless: its scene on a manual clock at 1280×720, a scratch level folder, pointer helpers.</summary>
internal sealed class EditorHarness : IDisposable
{
    public const int Width = 1280, Height = 720;
    public Scene Scene { get; }
    public ScriptedInput Input { get; } = new();
    public GameLoop Loop { get; }
    public CapturingLogSink Log { get; } = new();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "br-editor-" + Guid.NewGuid().ToString("N"));
    public EditorScene Editor { get; }
    public LevelEditorUI UI => Editor.UI;
    public LevelDataManager Data => Editor.Content.Data;

    public EditorHarness()
    {
        Directory.CreateDirectory(Folder);
        Engine.Log.SetSinks(Log);
        LevelHooks.Reset();
        UIScreen.SetSize(Width, Height);
        Scene = new Scene();
        Loop = new GameLoop(Scene, new ManualClock(), Input);
        Editor = EditorScene.Build(Folder);
        Frames(2);
    }

    public void Frames(int n) => Loop.RunFrames(n, 1.0 / 60.0);

    /// <summary>Frames until the grid has recomputed its cells for what the camera now sees.</summary>
    public void SettleGrid() => Frames(6);

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Editor.Camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    /// <summary>A world point on the edited lane: <paramref name="x"/> from its centre, <paramref name="z"/> along the track, on the ground.</summary>
    public Vector3 OnLane(float x, float z) => UI.levelRoot!.TransformPoint(new Vector3(x, 0f, z));

    public void Tap(Vector3 world)
    {
        Input.Tap(ScreenOf(world));
        Frames(1);
    }

    /// <summary>Presses at one point, moves to the other over a few frames, and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Input.Press(from);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            Frames(1);
        }
        Input.Release(to);
        Frames(1);
    }

    public void Click(Selectable control)
    {
        Assert.True(EventSystem.Click(control), $"{control.name} took no click");
        Frames(1);
    }

    public void Type(InputField field, string text)
    {
        field.text = text;
    }

    /// <summary>The placed objects of the edited level with their lane-relative positions.</summary>
    public List<(int Id, float X, float Z)> Objects() => UI.PlacedObjects()
        .Select(c => (c.id, c.transform.position.x - UI.levelRoot!.position.x, c.transform.position.z)).ToList();

    /// <summary>A placed object of registry entry <paramref name="id"/> standing at (x, z) on the lane.</summary>
    public LevelEditorObjectChild Place(int id, float x, float z)
    {
        var holder = UI.OnClick_AddObject(id)!;
        var child = holder.GetComponentInChildren<LevelEditorObjectChild>()!;
        child.transform.position = OnLane(x, z);
        return child;
    }

    public List<LevelEditorPlatform> Platforms() => UI.SortedPlatforms();

    public void Dispose()
    {
        Scene.Teardown();
        Time.timeScale = 1f;
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }
}
