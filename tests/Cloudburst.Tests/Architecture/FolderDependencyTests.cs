/*
 * Holds the folders of three projects to the dependency drawings in the README. Three theories run
 * once per project name: each takes a FolderGraph through Measure, and two of them set it against
 * the DependencyDrawing that Drawing reads. The theories share the graphs through Measured, so a
 * project is compiled once however many of them ask. The last theory leaves the sources alone and
 * tries the drawing's own rules on the small Fixture.
 */
using Cloudburst.Tests.Desktop;

namespace Cloudburst.Tests.Architecture;

/// <summary>
/// The folders of each project use one another only as the README's architecture drawings allow,
/// and every file's namespace is its folder's.
/// </summary>
public class FolderDependencyTests
{
    private static readonly string[] ProjectNames = { "Cloudburst.Platform", "Cloudburst.Game", "Cloudburst.Desktop" };

    public static TheoryData<string> Projects => new(ProjectNames);

    /// <summary>
    /// Must stand after ProjectNames, since static initializers run in the order they are written
    /// and this one reads that array. A Lazy measures on first use and keeps the outcome for later
    /// callers, an exception included.
    /// </summary>
    private static readonly Dictionary<string, Lazy<FolderGraph>> Measured =
        ProjectNames.ToDictionary(p => p, p => new Lazy<FolderGraph>(() => FolderGraph.Measure(p)));

    private static FolderGraph Measure(string project)
    {
        var graph = Measured[project].Value;
        // A name the compiler could not bind is a use not seen: the measurement only counts when all of it binds.
        Assert.True(graph.Errors.Count == 0, $"{project} does not bind: {string.Join("; ", graph.Errors.Take(5))}");
        return graph;
    }

    private static DependencyDrawing Drawing(string project)
    {
        var all = DependencyDrawing.ReadAll(File.ReadAllText(Repo.File("README.md")));
        Assert.True(all.TryGetValue(project, out var d), $"the README has no drawing of {project}");
        return d!;
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_folder_uses_only_what_the_drawing_lets_it(string project)
    {
        var graph = Measure(project);
        var drawing = Drawing(project);
        // Sorted by ordinal name so the failure lists its edges in a fixed order. An edge carries
        // at most 40 places, as FolderGraph stops collecting there, so a long list may be cut.
        var forbidden = graph.Edges
            .Where(e => !drawing.Allows(e.Key.From, e.Key.To))
            .OrderBy(e => e.Key.From, StringComparer.Ordinal).ThenBy(e => e.Key.To, StringComparer.Ordinal)
            .Select(e => $"{e.Key.From} uses {e.Key.To}: {string.Join(", ", e.Value.Select(u => $"{u.File}:{u.Line} {u.Name}"))}")
            .ToList();
        Assert.True(forbidden.Count == 0, "uses the README's drawing does not allow:\n" + string.Join("\n", forbidden));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_file_declares_its_folders_namespace(string project)
    {
        // A file that declares no namespace has a null here and is passed over.
        var wrong = Measure(project).Namespaces
            .Where(f => f.Value != ExpectedNamespace(project, f.Key) && f.Value is not null)
            .Select(f => $"{f.Key}: {f.Value}, not {ExpectedNamespace(project, f.Key)}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void The_drawing_shows_every_folder_and_no_folder_that_is_gone(string project)
    {
        var namespaces = Measure(project).Namespaces.Values.OfType<string>().Distinct().ToList();
        var drawing = Drawing(project);
        var undrawn = namespaces.Where(ns => drawing.NodeOf(ns) is null).ToList();
        Assert.True(undrawn.Count == 0, "folders the drawing lacks: " + string.Join(", ", undrawn));
        // Only nodes that cover the project's name joined to their own are asked for code, which
        // leaves out a box labelled with another project's namespaces. Such a node is gone when no
        // measured namespace falls under it.
        var gone = drawing.Nodes.Where(n => drawing.Covers(n, project + "." + n) && !namespaces.Any(ns => drawing.Covers(n, ns))).ToList();
        Assert.True(gone.Count == 0, "drawn folders with no code: " + string.Join(", ", gone));
    }

    /// <summary>The namespace of a file: the project's, then its first folder's name with a capital.</summary>
    private static string ExpectedNamespace(string project, string file)
    {
        // Paths come from FolderGraph with forward slashes. In Cloudburst.Game,
        // scene/effects/Spark.cs gives Cloudburst.Game.Scene, the deeper folder adding nothing,
        // and a file at the top gives Cloudburst.Game.
        var parts = file.Split('/');
        return parts.Length == 1 ? project : project + "." + char.ToUpperInvariant(parts[0][0]) + parts[0][1..];
    }

    /// <summary>
    /// The project named on the %% line is the key the drawing is looked up by.
    /// </summary>
    private const string Fixture = """
        ```mermaid
        flowchart TD
            %% Cloudburst.Game
            scene --> parts
            subgraph parts [parts]
                player <--> enemies
                waves --> enemies
            end
            parts --> vocabulary
            vocabulary
            platform[("Cloudburst.Platform.*")]
            enemies --> platform
        ```
        """;

    /// <summary>
    /// Reach follows arrows on through other nodes: Waves gets to Cloudburst.Platform.Physics by
    /// way of enemies, and Scene to Vocabulary by way of parts. Vocabulary has no arrow out, so it
    /// reaches nothing.
    /// </summary>
    [Theory]
    [InlineData("Cloudburst.Game.Scene", "Cloudburst.Game.Player", true)]         // into a subgraph
    [InlineData("Cloudburst.Game.Scene", "Cloudburst.Game.Vocabulary", true)]     // further on
    [InlineData("Cloudburst.Game.Enemies", "Cloudburst.Game.Player", true)]       // both ways
    [InlineData("Cloudburst.Game.Enemies", "Cloudburst.Game.Waves", false)]       // one way only
    [InlineData("Cloudburst.Game.Player", "Cloudburst.Game.Scene", false)]        // a part using what builds it
    [InlineData("Cloudburst.Game.Vocabulary", "Cloudburst.Game.Player", false)]   // the vocabulary using anything
    [InlineData("Cloudburst.Game.Waves", "Cloudburst.Platform.Physics", true)]    // a namespace under a .* label
    [InlineData("Cloudburst.Game.Vocabulary", "Cloudburst.Platform.Core", false)]
    [InlineData("Cloudburst.Game.Shell", "Cloudburst.Game.Player", false)]        // a folder the drawing lacks
    [InlineData("Cloudburst.Game.player", "Cloudburst.Game.ENEMIES", true)]       // names in any case
    public void The_drawing_reads_arrows_subgraphs_and_reach(string from, string to, bool allowed)
    {
        var drawing = DependencyDrawing.ReadAll(Fixture)["Cloudburst.Game"];
        Assert.Equal(allowed, drawing.Allows(from, to));
    }
}
