/*
 * Reads compiled assemblies with Mono.Cecil and fails when namespaces inside one of them depend on
 * each other in a circle. NamespaceGraph.Read collects the type references of each type, keeps
 * those that stay in the assembly but cross a namespace, and stores them as edges with one
 * example. Cycles then searches those edges for strongly connected groups, and Describe turns the
 * groups into the failure message. A second test runs the same path over this test assembly, where
 * a known cycle must be found.
 */
using System.Text;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Kiosk.Tests;

/// <summary>
/// Inside each product assembly the namespaces depend on each other one way: a namespace that uses another
/// is never used by it, directly or through others. A use is any mention of a type of the same assembly in a
/// type's declaration, members, attributes or method bodies.
/// </summary>
public class NamespaceCycleTests
{
    /// <summary>
    /// One type per assembly serves only to find the assembly's file, since the graph is read from
    /// disk and not through reflection.
    /// </summary>
    public static TheoryData<string> Assemblies => new()
    {
        typeof(Platform.PlatformContext).Assembly.Location,
        typeof(Kelvane.KVFramework).Assembly.Location,
        typeof(scenes.KioskScene).Assembly.Location,
        typeof(DivinationService.EmbeddedDivinationService).Assembly.Location,
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_namespace_of_an_assembly_reaches_itself_again(string path)
    {
        var graph = NamespaceGraph.Read(path);
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, $"{Path.GetFileName(path)}: namespace cycles\n{graph.Describe(cycles)}");
    }

    [Fact]
    public void A_cycle_through_a_method_body_is_found()
    {
        // this test assembly's own fixture: two namespaces below that use each other, one only inside a body
        var graph = NamespaceGraph.Read(typeof(NamespaceCycleTests).Assembly.Location);
        // The predicate picks out the fixture's group, so other cycles in the test assembly would
        // not disturb this test.
        var cycle = Assert.Single(graph.Cycles(), c => c.Contains("Kiosk.Tests.CycleFixtureA"));
        Assert.Equal(["Kiosk.Tests.CycleFixtureA", "Kiosk.Tests.CycleFixtureB"], cycle.Order());
        // Count has int as its return type, so this edge can only come from the instructions in
        // its body, which create a Used and read its Value.
        Assert.Contains("CycleFixtureA.User -> Kiosk.Tests.CycleFixtureB.Used", graph.Describe([cycle]));
    }
}

/// <summary>Which namespace of one assembly uses which, with one example use per pair.</summary>
internal sealed class NamespaceGraph
{
    /// <summary>
    /// Maps a using namespace to the namespaces it uses, each with one example. A namespace is
    /// never its own target, and one that uses no other has no key.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, string>> _edges = [];

    public static NamespaceGraph Read(string path)
    {
        var graph = new NamespaceGraph();
        // References are resolved while the module is open. The graph keeps only strings, so it
        // stays usable after the module is disposed.
        using var module = ModuleDefinition.ReadModule(path);
        foreach (var type in module.GetTypes())
        {
            var from = NamespaceOf(type);
            if (from is null) continue;
            foreach (var used in Uses(type))
            {
                var def = used.Resolve();
                // Types of other assemblies, such as the framework's, are dropped here, so only
                // edges within the module remain.
                if (def is null || def.Module != module) continue;
                var to = NamespaceOf(def);
                if (to is null || to == from) continue;
                if (!graph._edges.TryGetValue(from, out var targets)) graph._edges[from] = targets = [];
                // TryAdd keeps the first example found for a pair. Nested types are reported by
                // their outermost type.
                targets.TryAdd(to, $"{Outer(type).FullName} -> {Outer(def).FullName}");
            }
        }
        return graph;
    }

    /// <summary>The groups of two or more namespaces that reach each other (strongly connected components).</summary>
    public List<HashSet<string>> Cycles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<HashSet<string>>();
        var next = 0;

        // Tarjan's algorithm: index is the order of first visit, low the smallest index known to
        // be reachable among namespaces still on the stack. For A and B using each other, A gets 0
        // and B gets 1; B sees A on the stack and lowers its low to 0, so B closes no group, and A
        // then pops both.
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            // A namespace that is only used by others has no entry in _edges, hence the empty
            // fallback.
            foreach (var w in _edges.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Only the first visited member of a group keeps low equal to index; the others stay
            // on the stack until it pops them.
            if (low[v] != index[v]) return;
            var group = new HashSet<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group.Add(x);
            } while (x != v);
            // A namespace popped alone is in no cycle, as edges to itself are not recorded.
            if (group.Count > 1) result.Add(group);
        }

        // The ordinal order makes the search, and so the order of the groups, the same from run to
        // run.
        foreach (var v in _edges.Keys.Order(StringComparer.Ordinal).ToList())
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    /// <summary>Each cycle's namespaces and, for every use between two of them, one example.</summary>
    public string Describe(IEnumerable<HashSet<string>> cycles)
    {
        var text = new StringBuilder();
        // Indexing _edges directly works for groups from Cycles: each member reaches another one
        // and so has an entry.
        foreach (var group in cycles)
        {
            text.AppendLine($"  {{{string.Join(", ", group.Order(StringComparer.Ordinal))}}}");
            foreach (var from in group.Order(StringComparer.Ordinal))
                foreach (var (to, example) in _edges[from].OrderBy(e => e.Key, StringComparer.Ordinal))
                    if (group.Contains(to)) text.AppendLine($"    {from} -> {to}: {example}");
        }
        return text.ToString();
    }

    private static TypeDefinition Outer(TypeDefinition type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        return type;
    }

    /// <summary>The namespace a type is written in (a nested type's is its outermost type's); none for the compiler's own.</summary>
    private static string? NamespaceOf(TypeDefinition type)
    {
        var outer = Outer(type);
        // Only the outermost name is tested, so a closure class nested in a written type still
        // counts for that type's namespace, and the uses inside lambdas are kept.
        if (outer.Name.StartsWith('<')) return null;
        return outer.Namespace.Length == 0 ? "(global)" : outer.Namespace;
    }

    /// <summary>
    /// The result is raw: it may hold duplicates, the type itself and types of other assemblies,
    /// which Read filters out.
    /// </summary>
    private static IEnumerable<TypeReference> Uses(TypeDefinition type)
    {
        var found = new List<TypeReference>();
        void Add(TypeReference? t)
        {
            // Takes compound types apart down to plain ones: a Dictionary<string, X[]> gives
            // Dictionary, string and X. GenericInstanceType must come before TypeSpecification,
            // its base class, or the type arguments would be lost.
            switch (t)
            {
                // Null arrives for the base type of an interface and for the catch type of a
                // finally block.
                case null: return;
                case GenericInstanceType g:
                    Add(g.ElementType);
                    foreach (var a in g.GenericArguments) Add(a);
                    return;
                case TypeSpecification s:
                    Add(s.ElementType);
                    return;
                case GenericParameter: return;
                default:
                    found.Add(t);
                    return;
            }
        }
        void Attributes(ICustomAttributeProvider p)
        {
            foreach (var a in p.CustomAttributes)
            {
                Add(a.AttributeType);
                // Catches types passed as typeof to an attribute's constructor.
                foreach (var arg in a.ConstructorArguments) if (arg.Value is TypeReference tr) Add(tr);
            }
        }
        // Serves both the type's own methods and the methods its instructions call, so a call also
        // counts the types in the callee's signature.
        void Method(MethodReference m)
        {
            Add(m.DeclaringType);
            Add(m.ReturnType);
            foreach (var p in m.Parameters) Add(p.ParameterType);
            if (m is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) Add(a);
        }

        Add(type.BaseType);
        foreach (var i in type.Interfaces) Add(i.InterfaceType);
        Attributes(type);
        foreach (var gp in type.GenericParameters) foreach (var c in gp.Constraints) Add(c.ConstraintType);
        foreach (var f in type.Fields)
        {
            Add(f.FieldType);
            Attributes(f);
        }
        foreach (var p in type.Properties)
        {
            Add(p.PropertyType);
            Attributes(p);
        }
        foreach (var e in type.Events) Add(e.EventType);
        foreach (var m in type.Methods)
        {
            Method(m);
            Attributes(m);
            foreach (var p in m.Parameters) Attributes(p);
            foreach (var gp in m.GenericParameters) foreach (var c in gp.Constraints) Add(c.ConstraintType);
            // Abstract and interface methods without a default body have no instructions to read.
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) Add(v.VariableType);
            foreach (var h in m.Body.ExceptionHandlers) Add(h.CatchType);
            foreach (var ins in m.Body.Instructions)
            {
                // The operand carries the type of a cast or typeof, the method of a call or object
                // creation, or the field being read or written.
                switch (ins.Operand)
                {
                    case TypeReference t: Add(t); break;
                    case MethodReference mr: Method(mr); break;
                    case FieldReference fr:
                        Add(fr.DeclaringType);
                        Add(fr.FieldType);
                        break;
                }
            }
        }
        return found;
    }
}
