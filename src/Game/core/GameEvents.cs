using System.Reflection;

namespace VantorGames;

/// <summary>How a run ended, as the level end hands it on: the finishing place on a win, -1 on a loss.</summary>
public readonly record struct LevelResult(bool Win, int Place);

/// <summary>
/// Raising the flow's events (on the game manager, the level manager and the screens) and listing who listens.
/// Features plug into the flow by subscribing where the content wires the scene.
/// </summary>
public static class GameEvents
{
    // Every listener runs even when one before it throws: a broken feature must not stop the level flow. The list
    // is walked in place (events go off in the middle of a race), in subscription order.
    internal static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(); }
            catch (Exception e) { Log.Error($"{name} listener {Describe(d)}: {e}"); }
        }
    }

    internal static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(arg); }
            catch (Exception e) { Log.Error($"{name} listener {Describe(d)}: {e}"); }
        }
    }

    /// <summary>
    /// One line per listener of every event of <paramref name="owner"/>, "Owner.Event -> Listener.Method" in
    /// subscription order, and "Owner.Event -> (none)" for an event nobody listens to.
    /// </summary>
    public static IEnumerable<string> Listeners(object owner)
    {
        var type = owner.GetType();
        foreach (var e in type.GetEvents(BindingFlags.Instance | BindingFlags.Public).OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            var field = FindBackingField(type, e.Name);
            var handlers = field?.GetValue(owner) as Delegate;
            if (handlers is null)
            {
                yield return $"{type.Name}.{e.Name} -> (none)";
                continue;
            }
            foreach (var d in handlers.GetInvocationList()) yield return $"{type.Name}.{e.Name} -> {Describe(d)}";
        }
    }

    private static FieldInfo? FindBackingField(Type? type, string name)
    {
        for (; type is not null; type = type.BaseType)
            if (type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f) return f;
        return null;
    }

    private static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name ?? "?"}.{d.Method.Name}";
}
