/*
 * Builds a graph of which namespace folders use which, from reflection data and raw IL, and
 * searches such a graph for a cycle. Of walks the assembly's types, asks Used for the types each
 * one names and maps both ends to folders with FolderOf; Used calls BodyReferences for what method
 * bodies name. FindCycle works on the finished dictionary, so a caller runs Of first and hands on
 * its result. The opcode table is the only state kept between calls.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Veltrano.Game.Tests.architecture;

/// <summary>
/// Which folder of an assembly uses which: read from the compiled types (base types, interfaces, fields,
/// signatures, attributes and every type, method and field a method body names), so a reference written
/// with a full name or through <c>var</c> counts as much as a using. A folder is the namespace under the
/// assembly's root namespace ("Veltrano.Game.menu" is "menu"); the root namespace itself is "".
/// </summary>
internal static class FolderReferences
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: ceq,
    /// encoded FE 01, is 0xFE01, which as a short is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it; without it, each derived type
    /// would repeat its base's uses.
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
        BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Folder to the folders it uses (itself left out), each with the uses that show it.</summary>
    public static Dictionary<string, Dictionary<string, List<string>>> Of(Assembly assembly, string rootNamespace)
    {
        var graph = new Dictionary<string, Dictionary<string, List<string>>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            string? from = FolderOf(type, rootNamespace);
            if (from == null) continue;
            // The entry is made before any use is found, so a folder that uses nothing still
            // appears as a key.
            if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new(StringComparer.Ordinal);
            foreach (var used in Used(type))
            {
                string? to = FolderOf(used, rootNamespace);
                // Types outside the root namespace, such as the framework's, map to null and drop
                // out here, as do uses within one folder.
                if (to == null || to == from) continue;
                if (!edges.TryGetValue(to, out var uses)) edges[to] = uses = new();
                uses.Add($"{Describe(type)} uses {Describe(used)}");
            }
        }
        return graph;
    }

    public static string? FolderOf(Type type, string rootNamespace)
    {
        while (type.IsNested) type = type.DeclaringType!;
        string? ns = type.Namespace;
        if (ns == null) return null;
        if (ns == rootNamespace) return "";
        // The dot in the prefix matters: with root "Veltrano.Game", "Veltrano.Game.menu.items"
        // gives "menu", while "Veltrano.GameTools" gives null.
        return ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal) ? ns[(rootNamespace.Length + 1)..].Split('.')[0] : null;
    }

    private static string Describe(Type t) => t.FullName ?? t.Name;

    private static IEnumerable<Type> Used(Type type)
    {
        var found = new HashSet<Type>();
        // Reduces a type to the plain types it is made of: List<Car[]> adds Car and List<>.
        // Arrays, by-refs and pointers are unwrapped to their element, and generic parameters are
        // dropped because they belong to no folder of their own.
        void Add(Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            if (t.IsGenericType)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                if (!t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }
        void Attributes(IEnumerable<CustomAttributeData> data)
        {
            foreach (var a in data)
            {
                Add(a.AttributeType);
                foreach (var arg in a.ConstructorArguments) if (arg.Value is Type t) Add(t);
            }
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        Attributes(type.CustomAttributes);
        foreach (var f in type.GetFields(Everything)) { Add(f.FieldType); Attributes(f.CustomAttributes); }
        foreach (var p in type.GetProperties(Everything)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Add(e.EventHandlerType);
        // Property and event accessors are among these methods, so their bodies are read too; the
        // Static flag also brings in static constructors.
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            Attributes(m.CustomAttributes);
            foreach (var t in BodyReferences(m)) Add(t);
        }
        return found;
    }

    /// <summary>The types a method body names: in type, field and method operands of its instructions.</summary>
    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL body and contribute only their signature and
        // attributes.
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[pos++]));
            // The lookup throws on an unknown value, and pos must sit exactly on an opcode at each
            // pass; one wrong operand size below would make later operand bytes read as
            // instructions.
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8: case OperandType.InlineR: pos += 8; break;
                // A switch operand is a count followed by that many 4-byte targets: 3 targets skip
                // 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: pos += 4 + 4 * BitConverter.ToInt32(il, pos); break;
                case OperandType.InlineType: case OperandType.InlineField: case OperandType.InlineMethod: case OperandType.InlineTok:
                {
                    int token = BitConverter.ToInt32(il, pos);
                    // Moves past the token before resolving it, so the walk stays aligned even
                    // when the token cannot be resolved.
                    pos += 4;
                    MemberInfo? member;
                    try
                    {
                        member = module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                        member = null;
                    }
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f:
                            if (f.DeclaringType != null) yield return f.DeclaringType;
                            yield return f.FieldType;
                            break;
                        case MethodBase m:
                            if (m.DeclaringType != null) yield return m.DeclaringType;
                            if (m is MethodInfo mi)
                            {
                                // The return type counts as a use, which is how a result held in a
                                // var local shows up although the body never names its type.
                                yield return mi.ReturnType;
                                if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) yield return a;
                            }
                            break;
                    }
                    break;
                }
                // The remaining operand kinds, such as long branches, int and float constants,
                // strings and signatures, take 4 bytes.
                default: pos += 4; break;
            }
        }
    }

    /// <summary>A cycle in the graph, as its folders in order, or null when there is none.</summary>
    public static List<string>? FindCycle(Dictionary<string, Dictionary<string, List<string>>> graph)
    {
        // Absent or 0 means not visited, 1 means on the current path, 2 means finished without
        // finding a cycle.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            if (graph.TryGetValue(node, out var edges))
                foreach (var next in edges.Keys.OrderBy(k => k, StringComparer.Ordinal))
                {
                    // Meeting a folder still on the path closes a cycle; the part before it is cut
                    // off. With path a, b, c and c using b, the result is b, c, b. Ordinal sorting
                    // makes the same graph report the same cycle on each run.
                    if (state.GetValueOrDefault(next) == 1) return path.Skip(path.IndexOf(next)).Append(next).ToList();
                    if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } c) return c;
                }
            // Backtracking: the folder leaves the path but stays marked 2, so reaching it again by
            // another route is neither a cycle nor a second search.
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        foreach (var node in graph.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle) return cycle;
        return null;
    }
}
