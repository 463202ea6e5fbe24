using AILib;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>
/// A headless scene for bots: a straight walkable strip (4 wide, tagged "Ground", baked for navigation) from z -5 to
/// <see cref="Length"/>, and helpers that place obstacles, jellies and a finish across it. Frames of 0.02 s run one
/// physics step each.
/// </summary>
public sealed class BotCourse : IDisposable
{
    public FlowHarness H { get; } = new();
    public NavMeshSurface Surface { get; }
    public const float Length = 60f, Step = 0.02f;

    public BotCourse()
    {
        Physics.ResetSettings();
        LevelManager.Instance = null;
        var track = new GameObject("Track");
        track.SetActive(false);
        Surface = track.AddComponent<NavMeshSurface>();
        Surface.collectObjects = CollectObjects.Children;
        Surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        Surface.collectTag = "Ground";
        var ground = new GameObject("Ground") { tag = "Ground" };
        ground.transform.SetParent(track.transform, false);
        ground.transform.localPosition = new Vector3(0f, -0.5f, (Length - 5f) / 2f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, Length + 5f);
        track.SetActive(true);
        Surface.BuildNavMesh();
    }

    /// <summary>The demonstration bot at (x, 0, z) with a fixed skill, without its model.</summary>
    public Bot Bot(int skill, float x = 0f, float z = 0f)
    {
        var bot = DemoBot.Create(new Vector3(x, 0f, z), look: false);
        bot.skillFromLevel = false;
        bot.skill = skill;
        return bot;
    }

    /// <summary>A trigger box tagged <paramref name="tag"/> standing on the strip.</summary>
    public GameObject Thing(string tag, float x, float z, float width = 1f, float depth = 0.8f)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = new Vector3(x, 0.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, 1f, depth);
        return go;
    }

    /// <summary>Sets one remote tuning value (only this one).</summary>
    public static void SetRemote(string key, string value) =>
        PangolinSDK.RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { [key] = value });

    public void Frames(int n) => H.Frames(n, Step);
    public void Seconds(double s) => H.Seconds(s, Step);

    public void Dispose() => H.Dispose();
}
