using System.Buffers;
using System.Reflection;

namespace Engine;

/// <summary>
/// A part of the engine that runs alongside the behaviours (physics, tweens, preference saving...).
/// Each hook is called once per phase, systems in ascending <see cref="Order"/>.
/// </summary>
public interface ISceneSystem
{
    int Order => 0;
    /// <summary>After every behaviour's FixedUpdate in a fixed step (the physics step lives here).</summary>
    void FixedStep() { }
    /// <summary>After Update and the frame's routines (tweens live here).</summary>
    void Update() { }
    /// <summary>After every behaviour's LateUpdate.</summary>
    void LateUpdate() { }
    /// <summary>After the destroy queue: the last thing in a frame (saving lives here).</summary>
    void EndOfFrame() { }
    /// <summary>The window gained or lost focus.</summary>
    void FocusChanged(bool focused) { }
    /// <summary>The scene is being torn down or the program is exiting.</summary>
    void Shutdown() { }
}

/// <summary>
/// Holds every object of a running game: the root objects, templates, the per-phase behaviour lists,
/// the destroy queue, routines and systems. One scene is active at a time on each thread (games on different
/// threads, such as parallel tests, never see each other's).
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? active;

    /// <summary>The scene this thread runs: the last one made or made active, null after it was torn down.</summary>
    public static Scene? Active { get => active; private set => active = value; }

    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> templates = new();
    private readonly PhaseList fixedList = new(0), updateList = new(1), lateList = new(2);
    private readonly List<Component> pendingStart = new();
    private readonly List<(Object Target, double Time)> destroyQueue = new();
    private readonly List<ISceneSystem> systems = new();
    private readonly Dictionary<Type, ISceneSystem> systemsByType = new();

    internal RoutineScheduler Routines { get; }

    // Per-scene values of SceneInstance<T> and SceneState<T>, by slot.
    private object?[] slots = Array.Empty<object?>();

    internal object? GetSlot(int slot) => slot < slots.Length ? slots[slot] : null;

    internal void SetSlot(int slot, object? value)
    {
        if (slot >= slots.Length)
        {
            if (value is null) return;
            Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
        }
        slots[slot] = value;
    }

    /// <summary>The scene was torn down: its objects are gone and it can no longer be made active.</summary>
    public bool IsTornDown { get; private set; }

    /// <summary>Creates an empty scene and makes it the active one.</summary>
    public Scene()
    {
        Routines = new RoutineScheduler();
        Active = this;
    }

    public void MakeActive()
    {
        if (IsTornDown) throw new InvalidOperationException("a torn-down scene cannot be made active");
        Active = this;
    }

    /// <summary>The loop that runs this scene (null until one does): its <see cref="GameLoop.Paused"/> is the game's pause.</summary>
    public GameLoop? Loop { get; internal set; }

    /// <summary>Root objects in creation (sibling) order.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;
    public IReadOnlyList<GameObject> Templates => templates;
    public IReadOnlyList<ISceneSystem> Systems => systems;

    /// <summary>The system of type T, created and added the first time it is asked for.</summary>
    public T GetSystem<T>() where T : class, ISceneSystem, new()
    {
        // Asked for many times a frame: a slot per system type rather than a dictionary look-up by type.
        int slot = SystemSlot<T>.Index;
        if (slot < systemSlots.Length && systemSlots[slot] is { } known) return System.Runtime.CompilerServices.Unsafe.As<T>(known);
        if (!systemsByType.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            AddSystem(s);
        }
        if (slot >= systemSlots.Length) Array.Resize(ref systemSlots, Math.Max(slot + 1, systemSlots.Length * 2));
        systemSlots[slot] = s;
        return (T)s;
    }

    private ISceneSystem?[] systemSlots = Array.Empty<ISceneSystem?>();

    private static class SystemSlot<T>
    {
        public static readonly int Index = SceneSlots.Next();
    }

    public T? FindSystem<T>() where T : class, ISceneSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(ISceneSystem system)
    {
        if (!systemsByType.TryAdd(system.GetType(), system))
            throw new InvalidOperationException($"{system.GetType().Name} is already part of the scene");
        int i = 0;
        while (i < systems.Count && systems[i].Order <= system.Order) i++;
        systems.Insert(i, system);
    }

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        go.scene = this;
    }

    internal void AddTemplate(GameObject go) => templates.Add(go);

    internal void RemoveRootOrTemplate(GameObject go)
    {
        if (!roots.Remove(go)) templates.Remove(go);
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    // ---- behaviour registration ----

    internal void Register(Component c)
    {
        if (c.registered) return;
        c.registered = true;
        if (!c.started)
        {
            if (TypeHooks.Of(c.GetType()).NeedsStart) pendingStart.Add(c);
            else { c.started = true; AddToPhases(c); }
        }
        else AddToPhases(c);
    }

    internal void Unregister(Component c)
    {
        if (!c.registered) return;
        c.registered = false;
        fixedList.Remove(c);
        updateList.Remove(c);
        lateList.Remove(c);
    }

    private void AddToPhases(Component c)
    {
        var hooks = TypeHooks.Of(c.GetType());
        if (hooks.FixedUpdate) fixedList.Add(c);
        if (hooks.Update) updateList.Add(c);
        if (hooks.LateUpdate) lateList.Add(c);
    }

    /// <summary>Runs Start on every behaviour enabled since the last call, then lets them into the update lists.</summary>
    internal void RunStarts()
    {
        // Start may enable more behaviours; they are started in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.isDestroyed) continue;
            // Switched off before its first frame: Start waits for the next enable, which queues it again.
            if (!c.registered) continue;
            c.started = true;
            c.Safely(static x => x.Start(), nameof(Component.Start));
            if (c.registered && !c.isDestroyed) AddToPhases(c);
        }
        pendingStart.Clear();
    }

    internal void RunFixedUpdate() => fixedList.Run();
    internal void RunUpdate() => updateList.Run();
    internal void RunLateUpdate() => lateList.Run();

    internal void SystemsFixedStep() { for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(); }
    internal void SystemsUpdate() { for (int i = 0; i < systems.Count; i++) systems[i].Update(); }
    internal void SystemsLateUpdate() { for (int i = 0; i < systems.Count; i++) systems[i].LateUpdate(); }
    internal void SystemsEndOfFrame() { for (int i = 0; i < systems.Count; i++) systems[i].EndOfFrame(); }
    internal void SystemsFocus(bool focused) { for (int i = 0; i < systems.Count; i++) systems[i].FocusChanged(focused); }

    /// <summary>Tells every system the scene is ending (flushes saves, frees native resources).</summary>
    public void Shutdown()
    {
        for (int i = systems.Count - 1; i >= 0; i--) systems[i].Shutdown();
    }

    /// <summary>
    /// Ends the scene for good: the systems shut down first (saves and closing work see the scene whole), then
    /// every object and template is destroyed (their OnDisable and OnDestroy run, with this scene active),
    /// pending destroys and routines are dropped, every published instance and per-scene state is forgotten, and
    /// the scene is no longer the active one.
    /// </summary>
    public void Teardown()
    {
        if (IsTornDown) return;
        var previous = Active;
        Active = this;
        try
        {
            Shutdown();
            foreach (var go in roots.ToArray()) DestroyNow(go);
            foreach (var go in templates.ToArray()) DestroyNow(go);
            roots.Clear();
            templates.Clear();
            destroyQueue.Clear();
            destroyQueueVersion++;
            ForgetHeld();
            pendingStart.Clear();
        }
        finally
        {
            Array.Clear(slots);
            IsTornDown = true;
            Active = ReferenceEquals(previous, this) ? null : previous;
        }
    }

    // ---- destruction ----

    // What a live tween or a waiting destroy refers to. A level going away hands back a hundred pieces or more at
    // once, each checked against this; it is gathered again only when the tweens or the queue change, and let go of
    // at the end of the frame, so it never keeps a destroyed level alive.
    private readonly HashSet<Object> held = new(ObjectIdentity.Instance);
    private TweenSystem? heldTweens;
    private int heldTweensVersion, heldQueueVersion, destroyQueueVersion;
    private bool heldKnown;

    /// <summary>Every object that a live top-level tween is filed under or linked to, or whose destroy is waiting.</summary>
    internal HashSet<Object> HeldObjects()
    {
        var tweens = FindSystem<TweenSystem>();
        int tv = tweens?.Version ?? 0;
        if (!heldKnown || heldQueueVersion != destroyQueueVersion || !ReferenceEquals(heldTweens, tweens) || heldTweensVersion != tv)
        {
            held.Clear();
            foreach (var (target, _) in destroyQueue) held.Add(target);
            tweens?.AddTargetsTo(held);
            heldTweens = tweens;
            heldTweensVersion = tv;
            heldQueueVersion = destroyQueueVersion;
            heldKnown = true;
        }
        return held;
    }

    private void ForgetHeld()
    {
        if (!heldKnown) return;
        held.Clear();
        heldTweens = null;
        heldKnown = false;
    }

    internal void QueueDestroy(Object obj, float delay)
    {
        foreach (var (target, _) in destroyQueue)
            if (ReferenceEquals(target, obj) && delay <= 0f) return;
        destroyQueue.Add((obj, Time.time + Math.Max(0f, delay)));
        destroyQueueVersion++;
    }

    /// <summary>Destroys everything whose time has come. Called at the end of each frame.</summary>
    internal void ProcessDestroyQueue()
    {
        ForgetHeld();
        if (destroyQueue.Count == 0) return;
        double now = Time.time;
        // Destroy callbacks may queue more; those wait for the next frame unless already due.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (target, time) = destroyQueue[i];
            if (time > now + 1e-9) continue;
            destroyQueue.RemoveAt(i--);
            destroyQueueVersion++;
            DestroyNow(target);
        }
    }

    internal static void DestroyNow(Object obj)
    {
        if (obj.isDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Log.Warning($"Destroying the transform of '{t.name}' is not allowed; destroy its game object instead");
                break;
            case Component c:
                if (!c.IsAttached) { c.isDestroyed = true; break; }
                c.HierarchyDeactivated();
                if (c.awoken) c.Safely(static x => x.OnDestroy(), nameof(Component.OnDestroy));
                c.gameObject.RemoveComponent(c);
                c.isDestroyed = true;
                break;
            default:
                obj.isDestroyed = true;
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        // Deactivate the whole tree first so every OnDisable runs, then OnDestroy, then unlink.
        MarkInactive(go);
        CallOnDestroy(go);
        var t = go.transform;
        if (t.parent is not null) t.parent.children.Remove(t);
        else go.scene?.RemoveRootOrTemplate(go);
        MarkDestroyed(go);
    }

    private static void MarkInactive(GameObject go)
    {
        if (go.activeInHierarchyFlag)
        {
            go.activeInHierarchyFlag = false;
            var snapshot = Snapshot(go.components, out int count);
            for (int i = 0; i < count; i++) snapshot[i].HierarchyDeactivated();
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) MarkInactive(t.GetChild(i).gameObject);
    }

    private static void CallOnDestroy(GameObject go)
    {
        var snapshot = Snapshot(go.components, out int count);
        for (int i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (c.awoken && !c.isDestroyed) c.Safely(static x => x.OnDestroy(), nameof(Component.OnDestroy));
        }
        ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) CallOnDestroy(t.GetChild(i).gameObject);
    }

    // The components as they were when a destroy pass reached the object (callbacks may add or remove some), in a
    // pooled array: a level's worth of objects is destroyed at once.
    private static Component[] Snapshot(List<Component> components, out int count)
    {
        count = components.Count;
        var array = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(array);
        return array;
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.isDestroyed = true;
        foreach (var c in go.components)
        {
            c.isDestroyed = true;
            go.scene?.Unregister(c);
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) MarkDestroyed(t.GetChild(i).gameObject);
    }

    /// <summary>A list of components for one phase with O(1) removal; holes are compacted after each run.</summary>
    private sealed class PhaseList(int phase)
    {
        private readonly List<Component?> items = new();
        private int holes;
        private int running;

        public void Add(Component c)
        {
            c.phaseSlots[phase] = items.Count + 1;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            int i = c.phaseSlots[phase] - 1;
            if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], c)) return;
            items[i] = null;
            c.phaseSlots[phase] = 0;
            holes++; // compacted after the next run, so bulk removals stay cheap
        }

        public void Run()
        {
            running++;
            try
            {
                int count = items.Count; // behaviours added during the run wait for the next one
                for (int i = 0; i < count; i++)
                {
                    var c = items[i];
                    if (c is null) continue;
                    // the hook called straight, not through a delegate: this runs for every behaviour every frame
                    try
                    {
                        if (phase == 1) c.Update();
                        else if (phase == 0) c.FixedUpdate();
                        else c.LateUpdate();
                    }
                    catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.name}': {e}"); }
                }
            }
            finally
            {
                running--;
                if (running == 0 && holes > 0) Compact();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null) continue;
                c.phaseSlots[phase] = w + 1;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }

    /// <summary>Which lifecycle hooks a component type overrides, worked out once per type.</summary>
    internal static void KnowHooks(Type t) => TypeHooks.Of(t);

    private sealed class TypeHooks
    {
        // Read each time a component is enabled: lookups must not take a lock.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeHooks> cache = new();
        public bool NeedsStart, Update, FixedUpdate, LateUpdate;

        public static TypeHooks Of(Type t) => cache.TryGetValue(t, out var h) ? h : cache.GetOrAdd(t, Make);

        private static TypeHooks Make(Type t) => new()
        {
            NeedsStart = Overrides(t, nameof(Component.Start)),
            Update = Overrides(t, nameof(Component.Update)),
            FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
            LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
        };

        private static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
