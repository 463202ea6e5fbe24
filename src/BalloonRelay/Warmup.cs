using System.Reflection;
using System.Runtime.CompilerServices;

namespace BalloonRelay;

/// <summary>
/// Compiles the game's own code on spare cores while the window opens, so building the scene and drawing the
/// first frame run compiled code instead of waiting on the JIT. It only compiles: nothing runs, so what the game
/// does is unchanged.
/// </summary>
internal static class Warmup
{
    public static void Start(params Assembly[] assemblies)
    {
        int threads = Math.Clamp(Environment.ProcessorCount - 1, 0, 4);
        for (int k = 0; k < threads; k++)
        {
            int part = k;
            new Thread(() => Compile(assemblies, part, threads)) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal }.Start();
        }
    }

    private static void Compile(Assembly[] assemblies, int part, int parts)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int i = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in Types(assembly))
            {
                if (i++ % parts != part || type.ContainsGenericParameters || type.IsInterface) continue;
                // Compiling a static member of a type with a static constructor could run that constructor here,
                // on the wrong thread; those wait for the game to call them.
                bool ownInit = type.TypeInitializer is not null && !type.Attributes.HasFlag(TypeAttributes.BeforeFieldInit);
                foreach (var m in type.GetMethods(All)) Prepare(m, ownInit && m.IsStatic);
                foreach (var c in type.GetConstructors(All)) Prepare(c, ownInit);
            }
        }
    }

    private static void Prepare(MethodBase m, bool skip)
    {
        if (skip || m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic
            || m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)
            || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException) { }
    }

    private static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); }
    }
}
