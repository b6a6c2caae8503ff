using System.Collections.Immutable;
using Cloudburst.Tests.Desktop;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Cloudburst.Tests.Architecture;

/// <summary>A use of another folder's code: where it stands and what it names.</summary>
public readonly record struct FolderUse(string File, int Line, string Name);

/// <summary>
/// Which folder's code uses which, measured from one project's sources by the compiler itself:
/// every name in the code is bound, and the namespace of what it names is the folder it comes from
/// (one namespace a folder, checked beside). Using lines, comments and documentation references
/// are not uses; a name that only a using line brings in, or a type spelled out in full, is.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>The implicit usings the projects' build adds to every file.</summary>
    private const string ImplicitUsings =
        "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
        "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;";

    /// <summary>Each file's path (from the project folder) and the namespace it declares.</summary>
    public IReadOnlyDictionary<string, string?> Namespaces { get; }

    /// <summary>From namespace, to namespace, and the first few places that make the edge.</summary>
    public IReadOnlyDictionary<(string From, string To), List<FolderUse>> Edges { get; }

    public IReadOnlyList<Diagnostic> Errors { get; }

    private FolderGraph(Dictionary<string, string?> namespaces, Dictionary<(string, string), List<FolderUse>> edges, IReadOnlyList<Diagnostic> errors)
    {
        Namespaces = namespaces;
        Edges = edges;
        Errors = errors;
    }

    /// <summary>Measures src/<paramref name="project"/>, bound against the built assemblies it references.</summary>
    public static FolderGraph Measure(string project)
    {
        string dir = Repo.File(Path.Combine("src", project));
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(dir, f)))
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, Path.GetRelativePath(dir, f).Replace('\\', '/')))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "(implicit usings)"))
            .ToList();
        string pack = ReferencePack();
        var references = Directory.EnumerateFiles(Path.Combine(pack, "ref", "net10.0"), "*.dll")
            .Concat(OwnAssemblies(project))
            .Select(p => MetadataReference.CreateFromFile(p));
        var built = CSharpCompilation.Create(project, trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // The build's source generators write the native calls and the compiled patterns: run them too.
        CSharpGeneratorDriver.Create(Generators(pack).ToArray()).WithUpdatedParseOptions(parse)
            .RunGeneratorsAndUpdateCompilation(built, out var compilation, out _);

        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        var namespaces = new Dictionary<string, string?>();
        var edges = new Dictionary<(string, string), List<FolderUse>>();
        foreach (var tree in trees.Where(t => t.FilePath != "(implicit usings)"))
        {
            var root = tree.GetCompilationUnitRoot();
            string? own = root.DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
                .OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString();
            namespaces[tree.FilePath] = own;
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (name.Ancestors().Any(a => a is UsingDirectiveSyntax)) continue;
                var symbol = model.GetSymbolInfo(name).Symbol ?? model.GetSymbolInfo(name).CandidateSymbols.FirstOrDefault();
                string? to = HomeNamespace(symbol);
                if (to is null || own is null || to == own || !to.StartsWith("Cloudburst.", StringComparison.Ordinal)) continue;
                if (!edges.TryGetValue((own, to), out var uses)) edges[(own, to)] = uses = new List<FolderUse>();
                if (uses.Count < 40) uses.Add(new FolderUse(tree.FilePath, name.GetLocation().GetLineSpan().StartLinePosition.Line + 1, name.Identifier.Text));
            }
        }
        return new FolderGraph(namespaces, edges, errors);
    }

    private static bool IsBuildOutput(string relative) =>
        relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The namespace a named thing is declared in: a type's own, a member's type's, an alias's target's.</summary>
    private static string? HomeNamespace(ISymbol? symbol)
    {
        switch (symbol)
        {
            case null or INamespaceSymbol or ITypeParameterSymbol or ILocalSymbol or IParameterSymbol or ILabelSymbol or IRangeVariableSymbol or IDiscardSymbol:
                return null;
            case IAliasSymbol alias:
                return HomeNamespace(alias.Target);
            case IArrayTypeSymbol array:
                return HomeNamespace(array.ElementType);
            case IMethodSymbol { ReducedFrom: { } extension }:
                return HomeNamespace(extension.ContainingType);
        }
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        while (type?.ContainingType is { } outer) type = outer;
        return type?.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() : null;
    }

    /// <summary>The newest reference pack of the running .NET: the assemblies and generators the build compiles with.</summary>
    private static string ReferencePack()
    {
        string dotnet = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        return Directory.EnumerateDirectories(Path.Combine(dotnet, "packs", "Microsoft.NETCore.App.Ref"))
            .Where(d => Directory.Exists(Path.Combine(d, "ref", "net10.0")))
            .MaxBy(d => Version.TryParse(Path.GetFileName(d).Split('-')[0], out var v) ? v : new Version())
            ?? throw new InvalidOperationException($"no .NET reference pack under {dotnet}");
    }

    private static IEnumerable<ISourceGenerator> Generators(string pack)
    {
        foreach (var name in new[] { "Microsoft.Interop.LibraryImportGenerator.dll", "System.Text.RegularExpressions.Generator.dll" })
        {
            var assembly = System.Reflection.Assembly.LoadFrom(Path.Combine(pack, "analyzers", "dotnet", "cs", name));
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; } // its code fixes need the editor's assemblies
            foreach (var type in types.OfType<Type>().Where(t => t.IsDefined(typeof(GeneratorAttribute), false)))
                yield return Activator.CreateInstance(type) is IIncrementalGenerator g ? g.AsSourceGenerator() : (ISourceGenerator)Activator.CreateInstance(type)!;
        }
    }

    /// <summary>The built assemblies of the projects <paramref name="project"/> references (the test folder holds them all).</summary>
    private static IEnumerable<string> OwnAssemblies(string project)
    {
        var platform = typeof(Cloudburst.Platform.Core.World).Assembly.Location;
        var game = typeof(Cloudburst.Game.Harness.HeadlessGame).Assembly.Location;
        return project switch
        {
            "Cloudburst.Platform" => ImmutableArray<string>.Empty,
            "Cloudburst.Game" => [platform],
            "Cloudburst.Desktop" => [platform, game, Path.Combine(AppContext.BaseDirectory, "Raylib-cs.dll")],
            _ => throw new ArgumentException($"no project named {project}", nameof(project)),
        };
    }
}
