using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Kestrelmoor.Tests;

/// <summary>
/// Which folders of a compiled assembly use which: a folder is a type's namespace below the assembly's
/// root namespace ("Rules", "Shell.Menus"), and a use is any type a type names in its signatures,
/// attributes or method bodies (nested and compiler-made types count for the type that holds them).
/// Read from the built assembly, so a use the compiler keeps is seen however the source spells it.
/// </summary>
internal sealed class LayerGraph
{
    private readonly Dictionary<(string From, string To), SortedSet<string>> uses = [];

    private LayerGraph(string root) => Root = root;

    public string Root { get; }

    /// <summary>Folder pairs (from, to) with the type pairs ("A -> B") behind each.</summary>
    public IReadOnlyDictionary<(string From, string To), SortedSet<string>> Uses => uses;

    public IEnumerable<string> Folders => uses.Keys.SelectMany(k => new[] { k.From, k.To }).Distinct().Order(StringComparer.Ordinal);

    public static LayerGraph Read(string assemblyPath, string rootNamespace)
    {
        var graph = new LayerGraph(rootNamespace);
        using var assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        var module = assembly.MainModule;
        foreach (var type in module.GetTypes())
            graph.AddUsesOf(type, module);
        return graph;
    }

    /// <summary>The folder of a type, or null for a type outside the root namespace.</summary>
    public string? FolderOf(TypeReference type)
    {
        while (type.DeclaringType != null)
            type = type.DeclaringType;
        var ns = type.Namespace;
        if (ns == Root)
            return "";
        if (!ns.StartsWith(Root + ".", StringComparison.Ordinal))
            return null;
        return ns[(Root.Length + 1)..];
    }

    /// <summary>The layer (first segment) of a folder.</summary>
    public static string LayerOf(string folder) => folder.Split('.')[0];

    /// <summary>Groups of folders that use each other in a ring, each sorted, largest first.</summary>
    public List<List<string>> Cycles(Func<(string From, string To), bool>? keep = null)
    {
        var next = new Dictionary<string, List<string>>();
        foreach (var edge in uses.Keys)
        {
            if (keep != null && !keep(edge))
                continue;
            if (!next.TryGetValue(edge.From, out var list))
                next[edge.From] = list = [];
            list.Add(edge.To);
        }
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var rings = new List<List<string>>();
        int counter = 0;
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next.GetValueOrDefault(v) ?? [])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w) && index.TryGetValue(w, out int wIndex))
                {
                    low[v] = Math.Min(low[v], wIndex);
                }
            }
            if (low[v] != index[v])
                return;
            var ring = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                ring.Add(x);
            }
            while (x != v);
            if (ring.Count > 1)
                rings.Add([.. ring.Order(StringComparer.Ordinal)]);
        }
        foreach (var folder in Folders)
            if (!index.ContainsKey(folder))
                Visit(folder);
        return [.. rings.OrderByDescending(r => r.Count)];
    }

    /// <summary>One line per folder: the folders it uses, with how many type pairs.</summary>
    public string Describe()
    {
        var lines = Folders.Select(f =>
        {
            var to = uses.Where(u => u.Key.From == f).Select(u => $"{Show(u.Key.To)} ({u.Value.Count})").Order(StringComparer.Ordinal);
            return $"{Show(f)} -> {string.Join(", ", to)}";
        });
        return string.Join(Environment.NewLine, lines);
    }

    public static string Show(string folder) => folder.Length == 0 ? "(root)" : folder;

    private void AddUsesOf(TypeDefinition type, ModuleDefinition module)
    {
        void Use(TypeReference? used)
        {
            while (used is TypeSpecification spec)
            {
                if (spec is GenericInstanceType generic)
                    foreach (var argument in generic.GenericArguments)
                        Use(argument);
                if (spec is FunctionPointerType)
                    return;
                used = spec.ElementType;
            }
            if (used == null || used is GenericParameter)
                return;
            // Only this assembly's own types: a reference to another assembly names that assembly as its scope.
            if (used.Scope is not ModuleDefinition && used.Scope?.Name != module.Assembly.Name.Name)
                return;
            var from = FolderOf(type);
            var to = FolderOf(used);
            if (from == null || to == null || from == to)
                return;
            if (!uses.TryGetValue((from, to), out var pairs))
                uses[(from, to)] = pairs = new SortedSet<string>(StringComparer.Ordinal);
            pairs.Add($"{TopName(type)} -> {TopName(used)}");
        }

        Use(type.BaseType);
        foreach (var i in type.Interfaces)
            Use(i.InterfaceType);
        foreach (var a in type.CustomAttributes)
            Use(a.AttributeType);
        foreach (var f in type.Fields)
            Use(f.FieldType);
        foreach (var p in type.Properties)
            Use(p.PropertyType);
        foreach (var e in type.Events)
            Use(e.EventType);
        foreach (var m in type.Methods)
        {
            Use(m.ReturnType);
            foreach (var p in m.Parameters)
                Use(p.ParameterType);
            foreach (var a in m.CustomAttributes)
                Use(a.AttributeType);
            if (!m.HasBody)
                continue;
            foreach (var v in m.Body.Variables)
                Use(v.VariableType);
            foreach (var instruction in m.Body.Instructions)
            {
                switch (instruction.Operand)
                {
                    case TypeReference t:
                        Use(t);
                        break;
                    case MethodReference method:
                        Use(method.DeclaringType);
                        Use(method.ReturnType);
                        foreach (var p in method.Parameters)
                            Use(p.ParameterType);
                        if (method is GenericInstanceMethod gm)
                            foreach (var g in gm.GenericArguments)
                                Use(g);
                        break;
                    case FieldReference field:
                        Use(field.DeclaringType);
                        Use(field.FieldType);
                        break;
                }
            }
        }
    }

    private static string TopName(TypeReference type)
    {
        while (type.DeclaringType != null)
            type = type.DeclaringType;
        var name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}

/// <summary>
/// An assembly's layers, lowest first: a folder may use its own layer's folders and lower layers,
/// never a higher one, and no folders may use each other in a ring.
/// </summary>
internal static class LayerRules
{
    /// <summary>Folder uses that break the order, "from-type -> to-type" per line.</summary>
    public static List<string> Upward(LayerGraph graph, IReadOnlyList<string> layersLowestFirst)
    {
        int Rank(string folder)
        {
            int rank = layersLowestFirst.ToList().IndexOf(LayerGraph.LayerOf(folder));
            return rank >= 0 ? rank : throw new InvalidOperationException(
                $"The folder \"{LayerGraph.Show(folder)}\" of {graph.Root} belongs to no layer: add it to the layer list (and the architecture doc) or move it into a layer's folder.");
        }
        return [.. graph.Uses
            .Where(u => Rank(u.Key.From) < Rank(u.Key.To))
            .SelectMany(u => u.Value.Select(pair => $"{LayerGraph.Show(u.Key.From)} -> {LayerGraph.Show(u.Key.To)}: {pair}"))
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>The rings with the type pairs behind each of their uses, for a failure message.</summary>
    public static string DescribeRings(LayerGraph graph, List<List<string>> rings)
    {
        var lines = new List<string>();
        foreach (var ring in rings)
        {
            lines.Add("Folders in a ring: " + string.Join(" ", ring.Select(LayerGraph.Show)));
            foreach (var use in graph.Uses.Where(u => ring.Contains(u.Key.From) && ring.Contains(u.Key.To)).OrderBy(u => u.Key.From + " " + u.Key.To, StringComparer.Ordinal))
                lines.Add($"  {LayerGraph.Show(use.Key.From)} -> {LayerGraph.Show(use.Key.To)}: {string.Join(", ", use.Value)}");
        }
        return string.Join(Environment.NewLine, lines);
    }
}

/// <summary>The per-host record kinds an assembly reads through <c>EngineHost.Feature</c> or sets through <c>SetFeature</c>.</summary>
internal static class HostRecordReads
{
    public static List<string> Of(string assemblyPath)
    {
        using var assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.MainModule.GetTypes())
            foreach (var method in type.Methods.Where(m => m.HasBody))
                foreach (var instruction in method.Body.Instructions)
                    if (instruction.OpCode == OpCodes.Call || instruction.OpCode == OpCodes.Callvirt)
                        if (instruction.Operand is GenericInstanceMethod { Name: "Feature" or "SetFeature" } call && call.DeclaringType.Name == "EngineHost")
                            kinds.Add(call.GenericArguments[0].FullName.Replace('/', '+'));
        return [.. kinds];
    }
}
