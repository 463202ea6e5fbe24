using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>
/// Class-wide mutable state is what makes two games (parallel tests, a second scene) see each other. It belongs to
/// a scene (SceneInstance, SceneState) or a thread ([ThreadStatic]); the few process-wide values below are shared
/// on purpose and safe to share.
/// </summary>
public sealed class SharedStateTests
{
    private static readonly HashSet<string> SharedOnPurpose = new(StringComparer.Ordinal)
    {
        // Counters taken with Interlocked.
        "Engine.Object.nextId", "Engine.SceneSlots.count", "Engine.UI.Canvas.serialCounter",
        // Caches of immutable things, filled under a lock or once.
        "Engine.Sprite.named", "Engine.ScreenCapture.pending", "Engine.Shader.byName", "Engine.Shader.ids", "Engine.Shader.idNames",
        "Engine.Primitives.shared", "Engine.Audio.warned", "Engine.PhysicsWorld+ContactHooks.cache",
        "VantorGames.CharacterPalette.made", "VantorGames.CharacterModels.meshes", "VantorGames.MeshKit.levels",
        // Pictures painted once on first use (a second painting on another thread gives the same picture).
        "VantorGames.OpponentsContent.arrowSprite", "StudioVantor.LevelEditor.GridSystem.GridObject.sq",
        "VantorGames.EconomyLook.coin", "VantorGames.EconomyLook.ring", "VantorGames.HandSprite.shared",
        "VantorGames.ServicesLook.shakeOn", "VantorGames.ServicesLook.shakeOff", "VantorGames.ServicesLook.star",
        // Checked against the active scene on every read.
        "VantorGames.SingletonDataAsset`1._instance",
        // Set once by the host for the whole program: names, the font, the sound device, the log.
        "Engine.DataFolder.<ApplicationName>k__BackingField", "Engine.UI.Text.sharedMetrics",
        "Engine.Audio.<deviceReady>k__BackingField", "Engine.ScreenCapture.<HasBackend>k__BackingField",
        "Engine.Log.shared", "Engine.Log.<MinimumLevel>k__BackingField", "Engine.QualitySettings.levelChanged",
        "Engine.JsonRecords.generated",
        // How the cloner copies (compiled or through reflection): switched by tests, and either way copies the same.
        "Engine.Cloner.Emitting",
    };

    private static readonly Type[] MutableCollections =
        [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(OrderedDictionary<,>)];

    [Fact]
    public void NoClassWideMutableStateOutsideAScene()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(Scene).Assembly, typeof(VantorGames.GameManager).Assembly })
            foreach (var type in assembly.GetTypes())
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
                    bool mutable = !f.IsInitOnly || (f.FieldType.IsGenericType && MutableCollections.Contains(f.FieldType.GetGenericTypeDefinition()));
                    if (!mutable) continue;
                    string name = $"{type.FullName}.{f.Name}";
                    if (!SharedOnPurpose.Contains(name)) found.Add(name);
                }
        Assert.Empty(found);
    }
}
