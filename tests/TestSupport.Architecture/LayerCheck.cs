/*
 * Turns type dependencies into folder-to-folder edges and compares them with a LayerOrder.
 * Findings and Report both take their edges from FolderEdges and their verdicts from Broken, which
 * marks an edge as upward or, through Cyclic, as part of a cycle. Findings then subtracts the
 * known exceptions and also reports those that are no longer needed; Holds fails the test if
 * anything is left.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using ArchUnitNET.Domain;
using Assembly = System.Reflection.Assembly;
using LoadedArchitecture = ArchUnitNET.Domain.Architecture;
using ArchUnitNET.Loader;

namespace TestSupport.Architecture;

/// <summary>
/// Checks a compiled library against the layer order of its source folders. Each type's
/// dependencies (base types, fields, signatures, attributes, calls and types used in method
/// bodies, lambdas and async methods included) are read from the assembly; each type belongs
/// to the folder of the file that declares it, so a namespace that does not follow the folders
/// changes nothing.
/// </summary>
public static class LayerCheck
{
    /// <summary>
    /// Shared by all checks in the process, so an assembly is normally read once however many times
    /// it is checked or reported.
    /// </summary>
    private static readonly ConcurrentDictionary<Assembly, LoadedArchitecture> Loaded = new();

    /// <summary>Fails with every finding, one offending type edge a line.</summary>
    public static void Holds(Assembly assembly, string sourceRoot, LayerOrder order)
    {
        // ARCH_EDGES names a folder that gets each library's edge list ("Platform.md"), for those who cut the edges.
        if (Environment.GetEnvironmentVariable("ARCH_EDGES") is { Length: > 0 } reportFolder)
            File.WriteAllText(Path.Combine(reportFolder, order.Library + ".md"), Report(assembly, sourceRoot, order));
        // Runs after the report is written, so the edge list is there even when the check fails.
        var findings = Findings(assembly, sourceRoot, order);
        if (findings.Count > 0)
            Assert.Fail($"{order.Library}: the folders break their layer order ({findings.Count} findings)\n" + string.Join('\n', findings));
    }

    /// <summary>
    /// An empty list means the order holds. The unfiltered edges decide whether an exception is
    /// still needed, the filtered ones what is reported.
    /// </summary>
    public static IReadOnlyList<string> Findings(Assembly assembly, string sourceRoot, LayerOrder order)
    {
        var sources = new SourceFolders(sourceRoot);
        var findings = new List<string>();
        // FolderOf gives a type just one folder, so the edges of a spread type would all be
        // counted for that one.
        foreach (var (type, folders) in sources.SpreadTypes)
            findings.Add($"Partial type {type} is declared in {string.Join(" and ", folders)}: keep its files in one folder");
        // Broken and Cyclic skip edges that touch an unplaced folder, so without this finding
        // those dependencies would go unchecked.
        foreach (var folder in sources.Folders.Where(folder => order.LayerOf(folder) < 0))
            findings.Add($"Unplaced folder {folder}: give it a layer in the order of {order.Library}");

        var edges = FolderEdges(assembly, sources);
        // Computed with the excepted edges still in, since the stale check below needs to see
        // them.
        var broken = Broken(edges.Keys, order);
        var known = order.Known.Select(k => (k.FromFolder, k.ToFolder)).ToHashSet();
        foreach (var edge in broken.Where(pair => pair.Value == "upward" && !known.Contains(pair.Key)).Select(pair => pair.Key))
        {
            findings.Add($"Upward edge {edge.From} -> {edge.To} (layer {order.Layers[order.LayerOf(edge.From)].Name} uses layer {order.Layers[order.LayerOf(edge.To)].Name}):");
            findings.AddRange(edges[edge].Select(line => "    " + line));
        }
        // Known edges are taken out before the search, so one exception can clear a whole cycle:
        // with A -> B and B -> A, excepting B -> A leaves A -> B on no cycle and nothing is
        // reported.
        foreach (var edge in Cyclic(edges.Keys.Where(edge => !known.Contains(edge)), order))
        {
            findings.Add($"Cycle edge {edge.From} -> {edge.To} (inside layer {order.Layers[order.LayerOf(edge.From)].Name}):");
            findings.AddRange(edges[edge].Select(line => "    " + line));
        }
        // Grouping makes a repeated exception stale only once, with its first reason. An exception
        // whose folder is misspelt or unplaced also lands here, as no broken edge matches it.
        foreach (var (edge, why) in order.Known.GroupBy(k => (k.FromFolder, k.ToFolder)).Select(group => ((group.Key.FromFolder, group.Key.ToFolder), group.First().Why)))
        {
            if (!broken.ContainsKey(edge))
                findings.Add($"Stale exception {edge.FromFolder} -> {edge.ToFolder} ({why}): no upward or cyclic dependency is left there; delete its line");
        }
        foreach (var duplicate in order.Known.GroupBy(k => (k.FromFolder, k.ToFolder)).Where(group => group.Count() > 1))
            findings.Add($"Exception {duplicate.Key.FromFolder} -> {duplicate.Key.ToFolder} is listed {duplicate.Count()} times");
        return findings;
    }

    /// <summary>Every edge that breaks the order (excepted or not) with its type edges, as Markdown.</summary>
    public static string Report(Assembly assembly, string sourceRoot, LayerOrder order)
    {
        var sources = new SourceFolders(sourceRoot);
        var edges = FolderEdges(assembly, sources);
        // Exceptions stay in this list and show their reason, unlike in Findings.
        var broken = Broken(edges.Keys, order);
        var report = new StringBuilder($"## {order.Library}\n\n");
        report.Append(CultureInfo.InvariantCulture, $"{edges.Count} folder edges, {broken.Count} of them upward or in a cycle:\n\n");
        foreach (var (edge, kind) in broken.OrderBy(pair => pair.Key.From, StringComparer.Ordinal).ThenBy(pair => pair.Key.To, StringComparer.Ordinal))
        {
            var why = order.Known.FirstOrDefault(k => (k.FromFolder, k.ToFolder) == edge)?.Why ?? "NOT IN THE EXCEPTIONS";
            report.Append(CultureInfo.InvariantCulture, $"- **{edge.From} -> {edge.To}** ({kind}; {why})\n");
            foreach (var line in edges[edge])
                report.Append(CultureInfo.InvariantCulture, $"  - `{line}`\n");
        }
        report.Append("\nThe edges that keep to the order:\n\n");
        foreach (var (edge, lines) in edges.Where(pair => !broken.ContainsKey(pair.Key)).OrderBy(pair => pair.Key.From, StringComparer.Ordinal).ThenBy(pair => pair.Key.To, StringComparer.Ordinal))
            report.Append(CultureInfo.InvariantCulture, $"- {edge.From} -> {edge.To} ({lines.Count} type edges)\n");
        return report.Append('\n').ToString();
    }

    /// <summary>Folder-to-folder edges, each with its "FromFolder/FromType -> ToFolder/ToType" lines.</summary>
    private static Dictionary<(string From, string To), SortedSet<string>> FolderEdges(Assembly assembly, SourceFolders sources)
    {
        var architecture = Loaded.GetOrAdd(assembly, a => new ArchLoader().LoadAssemblies(a).Build());
        var name = assembly.GetName().Name;
        var edges = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var type in architecture.Types.Where(t => t.Assembly?.Name == name))
        {
            // Null for types that no source file declares, such as generated ones; they have no
            // folder to check.
            if (sources.FolderOf(type.FullName) is not { } from)
                continue;
            foreach (var target in type.Dependencies.Select(d => d.Target).Where(t => t is not GenericParameter && t.Assembly?.Name == name))
            {
                // Dropping edges within a folder means that a cycle always takes at least two
                // folders.
                if (sources.FolderOf(target.FullName) is not { } to || to == from)
                    continue;
                if (!edges.TryGetValue((from, to), out var lines))
                    edges[(from, to)] = lines = new SortedSet<string>(StringComparer.Ordinal);
                // Nested types and lambdas fold into their outermost type, and the set keeps equal
                // lines once, in ordinal order.
                lines.Add($"{from}/{Outermost(type)} -> {to}/{Outermost(target)}");
            }
        }
        return edges;
    }

    /// <summary>The edges that need an exception, with "upward" or "cycle".</summary>
    private static Dictionary<(string From, string To), string> Broken(IEnumerable<(string From, string To)> edges, LayerOrder order)
    {
        // An unplaced folder has layer -1, so without this filter its edge to any placed folder
        // would count as upward.
        var placed = edges.Where(edge => order.LayerOf(edge.From) >= 0 && order.LayerOf(edge.To) >= 0).ToList();
        var broken = placed.Where(edge => order.LayerOf(edge.To) > order.LayerOf(edge.From)).ToDictionary(edge => edge, _ => "upward");
        // Overwrites no "upward" entry: a cyclic edge has both ends in the same layer, an upward
        // one does not.
        foreach (var edge in Cyclic(placed, order))
            broken[edge] = "cycle";
        return broken;
    }

    /// <summary>The edges inside one layer (not a knot) that lie on a cycle of that layer's folders.</summary>
    private static List<(string From, string To)> Cyclic(IEnumerable<(string From, string To)> edges, LayerOrder order)
    {
        // Looking inside single layers is enough, because a cycle across layers must contain an
        // upward edge, which Broken finds by itself.
        var inLayer = edges.Where(edge => order.LayerOf(edge.From) >= 0 && order.LayerOf(edge.From) == order.LayerOf(edge.To)
                                          && !order.Layers[order.LayerOf(edge.From)].IsKnot).ToList();
        var next = inLayer.ToLookup(edge => edge.From, edge => edge.To);
        // Depth-first search for a path of one or more edges; the seen set makes it end even when
        // the folders form loops.
        bool Reaches(string from, string to)
        {
            var seen = new HashSet<string> { from };
            var open = new Stack<string>([from]);
            while (open.TryPop(out var folder))
            {
                // A lookup yields an empty sequence for a folder without outgoing edges, so no key
                // check is needed.
                foreach (var step in next[folder])
                {
                    if (step == to)
                        return true;
                    if (seen.Add(step))
                        open.Push(step);
                }
            }
            return false;
        }
        // An edge lies on a cycle exactly when its target leads back to its source. With A -> B, B
        // -> C, C -> A and A -> D, the first three are returned; D leads nowhere, so A -> D is
        // not.
        return inLayer.Where(edge => Reaches(edge.To, edge.From)).OrderBy(edge => edge.From, StringComparer.Ordinal).ThenBy(edge => edge.To, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Strips nesting, then the namespace: "Game.Street.Fire+Inner" becomes "Fire". Without a dot
    /// LastIndexOf gives -1, and the slice from 0 keeps the whole name.
    /// </summary>
    private static string Outermost(IType type)
    {
        var name = type.FullName.Split('+')[0];
        var dot = name.LastIndexOf('.');
        return name[(dot + 1)..];
    }
}
