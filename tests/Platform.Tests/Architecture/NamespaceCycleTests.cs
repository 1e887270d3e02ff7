/*
 * Builds a graph of which platform namespace uses which, from reflection and the instructions in
 * method bodies, and fails when the graph has a cycle. NamespaceUses walks the types, TypesUsedBy
 * and TypesNamedByIl list what each one refers to, and AddNamespaces reduces those types to edges.
 * FindCycle then searches the graph depth first. A second test gives FindCycle a small hand-made
 * graph, so that its null answer on the real one means something.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Platform.Tests.Architecture;

/// <summary>
/// The namespaces of the platform form layers: read from the compiled assembly (signatures, bases, fields,
/// locals and every type, method and field a method body names), no namespace uses another that uses it
/// back, directly or through others.
/// </summary>
public class NamespaceCycleTests
{
    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it, not to each type that inherits
    /// it.
    /// </summary>
    private const BindingFlags c_Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static |
                                            BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value. A two-byte opcode such as FE 01 has the key 0xFE01, which
    /// is -511 as a short, and the IL reader must build its keys the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_OpCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static readonly Assembly s_Platform = typeof(PlatformContext).Assembly;

    [Fact]
    public void No_namespace_of_the_platform_uses_one_that_uses_it_back()
    {
        var uses = NamespaceUses(s_Platform);
        Assert.Contains("Platform.Loop", uses.Keys);                        // the scan sees the namespaces at all
        // One edge known to exist guards against an empty graph, which would pass as free of
        // cycles.
        Assert.Contains("Platform.Scene", uses["Platform.Loop"]);
        var cycle = FindCycle(uses);
        // The message is built even when the test passes, so Join needs the empty list in place of
        // null.
        Assert.True(cycle is null, "namespaces that use each other: " + string.Join(" -> ", cycle ?? []));
    }

    [Fact]
    public void The_scan_finds_a_cycle_where_there_is_one()
    {
        var uses = new Dictionary<string, HashSet<string>>
        {
            ["A"] = ["B"],
            ["B"] = ["C"],
            ["C"] = ["A", "D"],
            ["D"] = [],
        };
        // The search starts at A, goes through B to C and meets A again at path index 0, which
        // gives A, B, C and the closing A.
        Assert.Equal(["A", "B", "C", "A"], FindCycle(uses));
        uses["C"].Remove("A");
        Assert.Null(FindCycle(uses));
    }

    /// <summary>For each namespace of the assembly, the other namespaces of the assembly its types use.</summary>
    private static Dictionary<string, HashSet<string>> NamespaceUses(Assembly assembly)
    {
        var uses = new Dictionary<string, HashSet<string>>();
        foreach (var type in assembly.GetTypes())
        {
            // A type without a namespace belongs to no layer and is skipped.
            if (type.Namespace is not { } from) continue;
            // The set is stored before any use is found, so a namespace that uses no other is
            // still a key.
            if (!uses.TryGetValue(from, out var set)) uses[from] = set = [];
            foreach (var used in TypesUsedBy(type))
                AddNamespaces(used, assembly, from, set);
        }
        return uses;
    }

    /// <summary>
    /// Yields types lazily and with repeats, from any assembly; the caller's set absorbs the
    /// repeats and AddNamespaces does the filtering.
    /// </summary>
    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        if (type.BaseType is { } b) yield return b;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var a in type.CustomAttributes) yield return a.AttributeType;
        foreach (var f in type.GetFields(c_Declared)) yield return f.FieldType;
        // GetMethods leaves constructors out, so they are joined on; the Static flag brings in the
        // type initializer as well.
        foreach (var m in type.GetMethods(c_Declared).Cast<MethodBase>().Concat(type.GetConstructors(c_Declared)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            // Abstract and extern methods have no body; their signature has already been yielded
            // by then.
            var body = m.GetMethodBody();
            if (body is null) continue;
            foreach (var l in body.LocalVariables) yield return l.LocalType;
            foreach (var t in TypesNamedByIl(m, body.GetILAsByteArray() ?? [])) yield return t;
        }
    }

    /// <summary>The declaring types of the members, and the types, that the method's instructions name.</summary>
    private static IEnumerable<Type> TypesNamedByIl(MethodBase method, byte[] il)
    {
        // Tokens inside generic code can refer to type parameters, which ResolveMember can only
        // resolve with these arguments as context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var found = new List<Type>();
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE is the prefix of the two-byte opcodes, so the second byte is read and both form
            // the key.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = s_OpCodes[value];
            switch (op.OperandType)
            {
                // These four operand kinds hold a 4-byte metadata token that can name a type or a
                // member.
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    var token = BitConverter.ToInt32(il, i);
                    MemberInfo? member = null;
                    try
                    {
                        member = method.Module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                        // a token without a member (none in this assembly so far)
                    }
                    // Type is tested first because a nested type also has a DeclaringType and
                    // would otherwise be recorded as its outer type.
                    if (member is Type t) found.Add(t);
                    else if (member?.DeclaringType is { } owner)
                    {
                        found.Add(owner);
                        // In a call such as Get<Foo>(), Foo appears only among the method's
                        // generic arguments.
                        if (member is MethodInfo { IsGenericMethod: true } g) found.AddRange(g.GetGenericArguments());
                    }
                    // The token is stepped over whether or not it resolved, so that the next read
                    // starts on an opcode.
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one 4-byte offset per target: three targets
                    // take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default:
                    i += Size(op.OperandType);
                    break;
            }
        }
        return found;
    }

    /// <summary>
    /// Operand length in bytes; the default of 4 covers long branches, 32-bit constants, strings
    /// and signatures. A wrong length would make the reader take operand bytes for opcodes.
    /// </summary>
    private static int Size(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    private static void AddNamespaces(Type type, Assembly assembly, string from, HashSet<string> into)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        // Arguments are followed before the assembly test below, since List<Foo[]> comes from
        // outside while Foo may not.
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            foreach (var a in type.GetGenericArguments()) AddNamespaces(a, assembly, from, into);
        // Leaving out the type's own namespace keeps self-loops out of the graph; FindCycle would
        // report them as cycles.
        if (type.IsGenericParameter || type.Assembly != assembly || type.Namespace is not { } ns || ns == from) return;
        into.Add(ns);
    }

    /// <summary>One cycle as a path that ends where it starts, or null when the uses form layers.</summary>
    private static List<string>? FindCycle(Dictionary<string, HashSet<string>> uses)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        List<string>? visit(string n)
        {
            // The path is checked before done, because a namespace on the path is in done too; the
            // other way round no cycle would be found.
            var at = path.IndexOf(n);
            if (at >= 0) return [.. path.Skip(at), n];
            if (!done.Add(n)) return null;
            path.Add(n);
            foreach (var next in uses.GetValueOrDefault(n) ?? [])
                if (visit(next) is { } cycle) return cycle;
            // The namespace leaves the path but stays in done: all it leads to was searched
            // without a cycle, so it is not walked again.
            path.RemoveAt(path.Count - 1);
            return null;
        }
        // Sorted starting points keep the search from depending on the order of the dictionary.
        foreach (var n in uses.Keys.Order(StringComparer.Ordinal))
            if (visit(n) is { } cycle) return cycle;
        return null;
    }
}
