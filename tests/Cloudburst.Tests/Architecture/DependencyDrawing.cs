using System.Text.RegularExpressions;

namespace Cloudburst.Tests.Architecture;

/// <summary>
/// One project's folder drawing, read from a mermaid flowchart with a comment line
/// <c>%% &lt;project namespace&gt;</c>. A node stands for the namespace of its name inside the
/// project (<c>player</c> in <c>Cloudburst.Game</c> is <c>Cloudburst.Game.Player</c>, in any case),
/// or for the namespace its label spells (<c>"Cloudburst.Desktop"</c>), with everything under it when
/// the label ends in <c>.*</c>. A subgraph stands for all of its nodes. <c>a --&gt; b</c> lets a use b,
/// <c>a &lt;--&gt; b</c> lets each use the other, <c>&amp;</c> lists several; a node may use all it reaches.
/// </summary>
public sealed partial class DependencyDrawing
{
    public string Project { get; }

    private readonly Dictionary<string, string> _labels = new();
    private readonly Dictionary<string, List<string>> _groups = new();
    private readonly Dictionary<string, HashSet<string>> _arrows = new();
    private readonly List<(string From, string To)> _drawn = new();
    private readonly HashSet<string> _nodes = new();

    private DependencyDrawing(string project) => Project = project;

    /// <summary>Every drawing in a markdown text, by project.</summary>
    public static IReadOnlyDictionary<string, DependencyDrawing> ReadAll(string markdown)
    {
        var drawings = new Dictionary<string, DependencyDrawing>();
        foreach (Match block in MermaidBlock().Matches(markdown))
        {
            var lines = block.Groups[1].Value.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
            string? title = lines.FirstOrDefault(l => l.StartsWith("%%", StringComparison.Ordinal));
            if (title is null) continue;
            var d = new DependencyDrawing(title[2..].Trim());
            d.Read(lines.Where(l => !ReferenceEquals(l, title)));
            drawings.Add(d.Project, d);
        }
        return drawings;
    }

    private void Read(IEnumerable<string> lines)
    {
        var open = new Stack<string>();
        foreach (var line in lines)
        {
            if (line.StartsWith("%%", StringComparison.Ordinal) || line.StartsWith("flowchart", StringComparison.Ordinal)) continue;
            if (line.StartsWith("subgraph ", StringComparison.Ordinal))
            {
                string id = Node(line["subgraph ".Length..].Split(' ', 2)[0]);
                _groups[id] = new List<string>();
                open.Push(id);
                continue;
            }
            if (line == "end") { open.Pop(); continue; }
            var sides = Arrow().Split(line);
            var arrows = Arrow().Matches(line);
            var named = sides.Select(side => side.Split('&').Select(n => Node(n.Trim())).ToList()).ToList();
            foreach (var id in named.SelectMany(n => n))
                foreach (var g in open) if (!_groups[g].Contains(id)) _groups[g].Add(id);
            for (int i = 0; i < arrows.Count; i++)
                foreach (var a in named[i])
                    foreach (var b in named[i + 1])
                    {
                        _drawn.Add((a, b));
                        if (arrows[i].Value == "<-->") _drawn.Add((b, a));
                    }
        }
        // Subgraphs are known only once read to the end: arrows to and from them are spread out now.
        foreach (var (a, b) in _drawn) Allow(a, b);
    }

    /// <summary>A node's id, noting its label when it has one (<c>id[label]</c>, <c>id[("label")]</c>, ...).</summary>
    private string Node(string text)
    {
        var m = NodeText().Match(text);
        if (!m.Success) throw new FormatException($"'{text}' is not a node of the drawing");
        string id = m.Groups[1].Value;
        string label = m.Groups[2].Value.Trim('[', ']', '(', ')', '{', '}', '"', ' ');
        if (label.Length > 0) _labels[id] = label;
        _nodes.Add(id);
        return id;
    }

    private void Allow(string a, string b)
    {
        foreach (var x in Expand(a))
            foreach (var y in Expand(b))
            {
                if (!_arrows.TryGetValue(x, out var to)) _arrows[x] = to = new HashSet<string>();
                to.Add(y);
            }
    }

    private IEnumerable<string> Expand(string id) => _groups.TryGetValue(id, out var members) ? members.SelectMany(Expand) : [id];

    /// <summary>The drawn nodes (subgraphs left out) and the namespaces they stand for.</summary>
    public IEnumerable<string> Nodes => _nodes.Where(n => !_groups.ContainsKey(n));

    /// <summary>Whether <paramref name="node"/> stands for namespace <paramref name="ns"/>.</summary>
    public bool Covers(string node, string ns)
    {
        if (!_labels.TryGetValue(node, out var label)) label = Project + "." + node;
        if (label.EndsWith(".*", StringComparison.Ordinal))
            return ns.StartsWith(label[..^1], StringComparison.OrdinalIgnoreCase) || string.Equals(ns, label[..^2], StringComparison.OrdinalIgnoreCase);
        return string.Equals(ns, label, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The node that stands for a namespace (a node naming it exactly before one naming what it is under); null when none does.</summary>
    public string? NodeOf(string ns) =>
        Nodes.Where(n => Covers(n, ns)).OrderBy(n => _labels.TryGetValue(n, out var l) && l.EndsWith(".*", StringComparison.Ordinal) ? 1 : 0).FirstOrDefault();

    /// <summary>Whether code of namespace <paramref name="from"/> may use namespace <paramref name="to"/>.</summary>
    public bool Allows(string from, string to)
    {
        string? a = NodeOf(from), b = NodeOf(to);
        if (a is null || b is null) return false;
        if (a == b) return true;
        var seen = new HashSet<string> { a };
        var next = new Queue<string>(seen);
        while (next.TryDequeue(out var n))
            foreach (var m in _arrows.GetValueOrDefault(n) ?? [])
            {
                if (m == b) return true;
                if (seen.Add(m)) next.Enqueue(m);
            }
        return false;
    }

    [GeneratedRegex(@"```mermaid\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex MermaidBlock();

    [GeneratedRegex(@"<-->|-->")]
    private static partial Regex Arrow();

    [GeneratedRegex(@"^(\w+)\s*(.*)$")]
    private static partial Regex NodeText();
}
