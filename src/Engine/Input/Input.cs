namespace Engine;

/// <summary>Keys the game and tools read. Values are the engine's own, independent of any backend.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Minus = 45, Period = 46, Comma = 44, Equals = 61,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
}

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// What an input backend reports for one frame. Positions are in screen pixels with (0, 0) at the bottom left.
/// Edges (pressed, released) are counted so a press and release inside one frame are both seen.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public int PointerPresses;
    public int PointerReleases;
    public float Scroll;
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly HashSet<KeyCode> KeysReleased = new();
    /// <summary>Characters typed this frame, for text entry.</summary>
    public readonly System.Text.StringBuilder Text = new();

    public void ClearEdges()
    {
        PointerPresses = 0;
        PointerReleases = 0;
        Scroll = 0f;
        KeysPressed.Clear();
        KeysReleased.Clear();
        Text.Clear();
    }
}

/// <summary>Something that fills an <see cref="InputFrame"/> once per frame: the window backend or a script.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's state. Edge fields start cleared; held state carries over from the last frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Pointer, touch and key state for game code. The mouse counts as the first touch. Code running in a fixed
/// step sees pointer and key edges latched per fixed step: an edge is reported by exactly one fixed step,
/// the first one after it happened, even when a frame has no fixed step or several.
/// </summary>
public static class Input
{
    // Each thread that runs a game loop reads input of its own (parallel tests never share a pointer).
    private sealed class State
    {
        public readonly InputFrame frame = new();
        public IInputSource? source;
        public Vector2 lastPointer;
        public bool fixedDownPending, fixedUpPending, fixedDown, fixedUp;
        public readonly HashSet<KeyCode> fixedKeysPendingDown = new(), fixedKeysPendingUp = new();
        public readonly HashSet<KeyCode> fixedKeysDown = new(), fixedKeysUp = new();
        public Touch firstTouch;
    }

    [ThreadStatic] private static State? state;
    private static State S => state ??= new State();
    private static InputFrame frame => S.frame;

    public static IInputSource? Source
    {
        get => S.source;
        set => S.source = value;
    }

    /// <summary>Pointer position in screen pixels, (0, 0) at the bottom left.</summary>
    public static Vector3 mousePosition => new(frame.PointerPosition.x, frame.PointerPosition.y, 0f);
    public static Vector2 mouseScrollDelta => new(0f, frame.Scroll);
    public static string inputString => frame.Text.ToString();
    public static bool anyKey => frame.KeysHeld.Count > 0 || frame.PointerHeld;
    public static bool anyKeyDown => frame.KeysPressed.Count > 0 || frame.PointerPresses > 0;

    /// <summary>Button 0 is the main button (the only one the game reads).</summary>
    public static bool GetMouseButton(int button) => button == 0 && frame.PointerHeld;

    public static bool GetMouseButtonDown(int button) =>
        button == 0 && (Time.inFixedTimeStep ? S.fixedDown : frame.PointerPresses > 0);

    public static bool GetMouseButtonUp(int button) =>
        button == 0 && (Time.inFixedTimeStep ? S.fixedUp : frame.PointerReleases > 0);

    public static bool GetKey(KeyCode key) => Has(frame.KeysHeld, key);
    public static bool GetKeyDown(KeyCode key) => Has(Time.inFixedTimeStep ? S.fixedKeysDown : frame.KeysPressed, key);
    public static bool GetKeyUp(KeyCode key) => Has(Time.inFixedTimeStep ? S.fixedKeysUp : frame.KeysReleased, key);

    // Most frames no key is down: an empty set answers without hashing (behaviours ask every frame).
    private static bool Has(HashSet<KeyCode> keys, KeyCode key) => keys.Count != 0 && keys.Contains(key);

    public static int touchCount => frame.PointerHeld || frame.PointerPresses > 0 || frame.PointerReleases > 0 ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        return S.firstTouch;
    }

    /// <summary>Reads the source for a new frame. Called by the game loop first thing in a frame.</summary>
    internal static void BeginFrame()
    {
        var s = S;
        var frame = s.frame;
        frame.ClearEdges();
        s.source?.Poll(frame);
        var p = frame.PointerPosition;
        s.firstTouch = new Touch
        {
            fingerId = 0,
            position = p,
            deltaPosition = p - s.lastPointer,
            phase = frame.PointerPresses > 0 ? TouchPhase.Began
                : frame.PointerReleases > 0 && !frame.PointerHeld ? TouchPhase.Ended
                : (p - s.lastPointer).sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary,
        };
        s.lastPointer = p;
        if (frame.PointerPresses > 0) s.fixedDownPending = true;
        if (frame.PointerReleases > 0) s.fixedUpPending = true;
        foreach (var k in frame.KeysPressed) s.fixedKeysPendingDown.Add(k);
        foreach (var k in frame.KeysReleased) s.fixedKeysPendingUp.Add(k);
    }

    /// <summary>Forgets the edges waiting for the next fixed step (input made while the game is paused).</summary>
    internal static void DropFixedEdges()
    {
        var s = S;
        s.fixedDownPending = s.fixedUpPending = false;
        s.fixedKeysPendingDown.Clear();
        s.fixedKeysPendingUp.Clear();
    }

    /// <summary>Hands pending edges to the fixed step about to run.</summary>
    internal static void BeginFixedStep()
    {
        var s = S;
        s.fixedDown = s.fixedDownPending;
        s.fixedUp = s.fixedUpPending;
        s.fixedDownPending = s.fixedUpPending = false;
        s.fixedKeysDown.Clear();
        s.fixedKeysUp.Clear();
        if (s.fixedKeysPendingDown.Count > 0) { s.fixedKeysDown.UnionWith(s.fixedKeysPendingDown); s.fixedKeysPendingDown.Clear(); }
        if (s.fixedKeysPendingUp.Count > 0) { s.fixedKeysUp.UnionWith(s.fixedKeysPendingUp); s.fixedKeysPendingUp.Clear(); }
    }

    internal static void EndFixedStep()
    {
        var s = S;
        s.fixedDown = s.fixedUp = false;
        s.fixedKeysDown.Clear();
        s.fixedKeysUp.Clear();
    }

    /// <summary>Forgets everything (a new game loop starts clean).</summary>
    internal static void Reset() => state = new State();
}

/// <summary>
/// Input for tests and the simulator: queue what happens in coming frames (press, move, release, keys).
/// Each queued step applies at the start of one frame, in order.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> steps = new();
    private Vector2 position;
    private bool held;
    private readonly HashSet<KeyCode> keys = new();

    public Vector2 Position => position;
    public bool Held => held;
    public int Pending => steps.Count;

    /// <summary>Applies right away in the next frame together with whatever else is queued for it.</summary>
    private ScriptedInput Then(Action<InputFrame> step) { steps.Enqueue(step); return this; }

    public ScriptedInput MoveTo(Vector2 p) => Then(f => { position = p; });
    public ScriptedInput Press(Vector2 p) => Then(f => { position = p; held = true; f.PointerPresses++; });
    public ScriptedInput Release() => Then(f => { held = false; f.PointerReleases++; });
    public ScriptedInput Release(Vector2 p) => Then(f => { position = p; held = false; f.PointerReleases++; });
    /// <summary>A press and release inside one frame.</summary>
    public ScriptedInput Tap(Vector2 p) => Then(f => { position = p; f.PointerPresses++; f.PointerReleases++; held = false; });
    /// <summary>A frame in which nothing new happens.</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Then(_ => { });
        return this;
    }
    public ScriptedInput KeyDown(KeyCode k) => Then(f => { if (keys.Add(k)) f.KeysPressed.Add(k); });
    public ScriptedInput KeyUp(KeyCode k) => Then(f => { if (keys.Remove(k)) f.KeysReleased.Add(k); });
    public ScriptedInput Type(string text) => Then(f => f.Text.Append(text));

    private int directPresses, directReleases;

    /// <summary>Sets the pointer at once, outside the queue (an autopilot steering frame by frame); a change of held state counts as an edge.</summary>
    public void SetPointer(Vector2 p, bool isHeld)
    {
        position = p;
        if (isHeld && !held) directPresses++;
        if (!isHeld && held) directReleases++;
        held = isHeld;
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerPresses += directPresses;
        frame.PointerReleases += directReleases;
        directPresses = directReleases = 0;
        if (steps.Count > 0) steps.Dequeue()(frame);
        frame.PointerPosition = position;
        frame.PointerHeld = held;
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(keys);
    }
}
