/*
 * Checks the dependency rules on the built assemblies instead of the source text. The first test
 * reads assembly references. The second uses the debug symbols to learn which source files each
 * top-level type comes from, gathers the types named by declarations and method bodies, and
 * reports every non-content type that uses a content type. Nested types are folded into their
 * outermost type on both sides, so closures and iterators count towards the class that holds them.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Game.Tests;

/// <summary>
/// The house's arrows: the engine and the game never draw (only the backend knows Raylib), the engine never knows
/// the game, and only the content (what a scene editor would have authored) knows the content.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly Assembly Engine = typeof(Scene).Assembly;
    private static readonly Assembly Game = typeof(VantorGames.GameManager).Assembly;
    private static readonly Assembly Headless = typeof(Headless.HeadlessGame).Assembly;

    [Fact]
    public void TheEngineTheGameAndTheHeadlessHostNeverReferenceTheBackendAndTheEngineNeverTheGame()
    {
        // The C# compiler records only references that the code really uses, so this catches use
        // of the backend, not an idle entry in a project file.
        foreach (var a in new[] { Engine, Game, Headless })
        {
            var refs = a.GetReferencedAssemblies().Select(r => r.Name).ToList();
            Assert.DoesNotContain(refs, r => r is not null && r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        }
        Assert.DoesNotContain(Engine.GetReferencedAssemblies(), r => r.Name is "Game" or "Game.Headless");
    }

    [Fact]
    public void NothingOutsideTheContentUsesAContentType()
    {
        var files = SourceFiles(Game);
        // A type counts as content only if all its files lie in the content folder, so a partial
        // class with one file elsewhere does not. The count guard matters because All is true for
        // an empty set.
        bool InContent(Type t) => files.TryGetValue(Outermost(t), out var docs) && docs.Count > 0
            && docs.All(d => d.Replace('\\', '/').Contains("/src/Game/content/", StringComparison.Ordinal));
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in Game.GetTypes())
        {
            var outer = Outermost(type);
            // Content may use content. Types without symbols, such as enums, have no known place
            // and are passed over.
            if (InContent(outer) || !files.ContainsKey(outer)) continue;
            foreach (var used in TypesUsedBy(type))
            {
                var target = Outermost(used);
                // Both sides are outermost types by now, so a class using its own nested types is
                // not reported.
                if (target.Assembly == Game && target != outer && InContent(target)) found.Add($"{outer.FullName} uses {target.FullName}");
            }
        }
        Assert.Empty(found);
    }

    /// <summary>
    /// Climbs to the top-level type and drops type arguments, so that one type has one dictionary
    /// key: List&lt;int&gt;.Enumerator becomes List&lt;&gt;.
    /// </summary>
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
    }

    /// <summary>The source files each top-level type's methods come from, read from the assembly's symbols.</summary>
    private static Dictionary<Type, HashSet<string>> SourceFiles(Assembly assembly)
    {
        var map = new Dictionary<Type, HashSet<string>>();
        // Needs the portable symbol file beside the assembly; without it the test fails with an
        // exception.
        using var stream = File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb"));
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var pdb = provider.GetMetadataReader();
        var module = assembly.ManifestModule;
        foreach (var h in pdb.MethodDebugInformation)
        {
            var info = pdb.GetMethodDebugInformation(h);
            // A method whose code spans several files has no single document in its record, so the
            // files are then collected from its sequence points.
            var docs = info.Document.IsNil
                ? info.GetSequencePoints().Select(p => p.Document).Distinct().ToList()
                : [info.Document];
            if (docs.Count == 0) continue;
            MethodBase? method;
            // Debug records share row numbers with the method definitions, which lets the handle
            // be turned into a token that reflection can resolve.
            try { method = module.ResolveMethod(MetadataTokens.GetToken(h.ToDefinitionHandle())); }
            catch (ArgumentException) { continue; }
            if (method?.DeclaringType is not { } declaring) continue;
            var outer = Outermost(declaring);
            if (!map.TryGetValue(outer, out var set)) map[outer] = set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var d in docs) set.Add(pdb.GetString(pdb.GetDocument(d).Name));
        }
        return map;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value that OpCode.Value uses, so two-byte instructions have
    /// negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types a type names: its base, interfaces, fields, signatures, and everything its method bodies refer to.</summary>
    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        // DeclaredOnly keeps inherited members out; they are examined with the type that declares
        // them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType is { } b) yield return b;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) foreach (var t in Unwrap(f.FieldType)) yield return t;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) foreach (var t in Unwrap(mi.ReturnType)) yield return t;
            foreach (var p in m.GetParameters()) foreach (var t in Unwrap(p.ParameterType)) yield return t;
            foreach (var t in BodyTypes(m)) yield return t;
        }
    }

    /// <summary>
    /// Splits a type into the named types inside it. Dictionary&lt;string, Foo[]&gt; gives
    /// Dictionary&lt;string, Foo[]&gt;, string and Foo; arrays, by-ref and pointer types give only
    /// their element, and an open type parameter gives nothing.
    /// </summary>
    private static IEnumerable<Type> Unwrap(Type t)
    {
        if (t.HasElementType) { foreach (var e in Unwrap(t.GetElementType()!)) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var e in Unwrap(a)) yield return e;
    }

    // Walks the method body's instructions and resolves every type, field, method and token operand.
    private static IEnumerable<Type> BodyTypes(MethodBase method)
    {
        // Abstract and extern methods have no body to walk.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, and resolving those needs the
        // arguments of the surrounding type and method.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // A first byte of 0xFE announces a two-byte instruction: FE 01 becomes 0xFE01 and
            // moves the position by 2, while any other instruction moves it by 1.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            // The operand's length is unknown without the opcode, so reading on would take operand
            // bytes for instructions.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    // These operands are four-byte metadata tokens. One that cannot be resolved
                    // leaves member null and adds nothing, but its bytes are still skipped.
                    MemberInfo? member = null;
                    try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is Type t) foreach (var u in Unwrap(t)) yield return u;
                    else if (member?.DeclaringType is { } owner) yield return owner;
                    if (member is FieldInfo fi) foreach (var u in Unwrap(fi.FieldType)) yield return u;
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores its target count and then four bytes per target, so 3
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                // From here on operands name no type and are only stepped over by size.
                // Instructions without an operand match no case, since the position is already
                // past them.
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineSig or OperandType.InlineString or OperandType.ShortInlineR:
                    i += 4;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
            }
        }
    }
}
