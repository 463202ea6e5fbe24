using System.Collections;

namespace VantorGames;

public enum KeyState { None = 0, Down = 1, Pressed = 2, Up = 3 }

/// <summary>Reads the primary pointer button once per frame, behind a global input switch.</summary>
public class InputManager : MonoBehaviour
{
    /// <summary>Off: the pointer reads as <see cref="KeyState.None"/>. Every level build switches it back on. Per scene.</summary>
    public static bool InputEnabled { get => SceneState<PointerState>.Current.Enabled; set => SceneState<PointerState>.Current.Enabled = value; }

    /// <summary>The primary pointer button as this frame's update read it (per scene).</summary>
    public static KeyState Mouse0KeyState { get => SceneState<PointerState>.Current.State; set => SceneState<PointerState>.Current.State = value; }

    private sealed class PointerState
    {
        public bool Enabled = true;
        public KeyState State;
    }

    protected override void Update() => Mouse0KeyState = Read();

    internal static KeyState Read()
    {
        if (!InputEnabled) return KeyState.None;
        if (Input.GetMouseButtonDown(0)) return KeyState.Down;
        if (Input.GetMouseButton(0)) return KeyState.Pressed;
        if (Input.GetMouseButtonUp(0)) return KeyState.Up;
        return KeyState.None;
    }
}

/// <summary>Runs an action after a delay, on a routine owned by a component.</summary>
public static class RoutineHelper
{
    /// <summary>
    /// Waits <paramref name="delay"/> seconds (real time when <paramref name="realtime"/>, otherwise game time)
    /// on a routine of <paramref name="holdLive"/>, then invokes <paramref name="action"/>. When the owner's
    /// object is deactivated or destroyed first, the action never runs.
    /// </summary>
    public static Coroutine? DelayedAction(MonoBehaviour holdLive, Action? action, float delay, bool realtime)
    {
        if (!holdLive || !holdLive.isActiveAndEnabled) return null;
        return holdLive.StartCoroutine(Delayed(action, delay, realtime));
    }

    /// <summary>
    /// <see cref="DelayedAction"/> for a caller that keeps no handle: the same timing, and nothing new is made for it
    /// once the scene has run a few (for calls in the middle of a race; pass a delegate made once).
    /// </summary>
    public static void DelayedCall(MonoBehaviour holdLive, Action action, float delay, bool realtime)
    {
        if (!holdLive || !holdLive.isActiveAndEnabled) return;
        holdLive.StartDelayedCall(action, delay, realtime);
    }

    private static IEnumerator Delayed(Action? action, float delay, bool realtime)
    {
        if (realtime) yield return new WaitForSecondsRealtime(delay);
        else yield return new WaitForSeconds(delay);
        action?.Invoke();
    }
}

/// <summary>Small vector helpers.</summary>
public static class Extensions
{
    private const float Deg2Rad = 0.017453292f;

    public static Vector3 RotateYDegree(this Vector3 v, float degreeAngle)
    {
        float t = degreeAngle * Deg2Rad;
        float c = MathF.Cos(t), s = MathF.Sin(t);
        return new Vector3(v.x * c + v.z * s, v.y, v.z * c - v.x * s);
    }

    public static Vector3 RotateZDegree(this Vector3 v, float degreeAngle)
    {
        float t = degreeAngle * Deg2Rad;
        float c = MathF.Cos(t), s = MathF.Sin(t);
        return new Vector3(v.x * c + v.y * s, v.y * c - v.x * s, v.z);
    }

    /// <summary>Forward along world +z, up pointing from <paramref name="v"/> to <paramref name="to"/>.</summary>
    public static Quaternion RotationFromDirection2D(this Vector2 v, Vector2 to)
    {
        var d = to - v;
        return Quaternion.LookRotation(Vector3.forward, new Vector3(d.x, d.y, 0f));
    }

    /// <summary>Inside the camera's view: strictly within the viewport and in front of the camera.</summary>
    public static bool IsWorldPositionOnScreen(this Vector3 v, Camera camera)
    {
        var p = camera.WorldToViewportPoint(v);
        return p.x > 0f && p.x < 1f && p.y > 0f && p.y < 1f && p.z > 0f;
    }

    public static bool IsInBounds(this int i, int max) => i >= 0 && i < max;
}
