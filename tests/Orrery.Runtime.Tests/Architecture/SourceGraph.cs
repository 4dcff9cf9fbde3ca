using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orrery.Runtime.Tests.Architecture;

/// <summary>
/// The runtime's sources compiled again in memory, so every name a file uses can be bound to the file that declares
/// it. The runtime's namespaces do not follow its folders (most script classes sit in the global namespace or in a
/// namespace of the script API), so the compiled assembly cannot tell which folder a type lives in; the syntax can.
/// </summary>
internal static class SourceGraph
{
    private static readonly Lazy<(string Root, IReadOnlyDictionary<(string From, string To), string> Edges)> Runtime = new(BuildRuntime);

    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>Every (using unit, used unit) pair, with one example "file: name" for the message.</summary>
    public static IReadOnlyDictionary<(string From, string To), string> RuntimeEdges => Runtime.Value.Edges;

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orrery.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Orrery.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static (string, IReadOnlyDictionary<(string, string), string>) BuildRuntime()
    {
        var root = Path.Combine(RepositoryRoot, "src", "Orrery.Runtime");
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToList();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;"
            + " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;",
            parse,
            "ImplicitUsings.g.cs"));
        var compilation = CSharpCompilation.Create(
            "Orrery.Runtime.Layers",
            trees,
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

        var edges = new ConcurrentDictionary<(string, string), string>();
        Parallel.ForEach(trees.Where(t => t.FilePath.StartsWith(root, StringComparison.Ordinal)), tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            var from = LayerRules.UnitOf(Path.GetRelativePath(root, tree.FilePath));
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol is null)
                {
                    continue;
                }

                foreach (var to in DeclaringUnits(symbol, root))
                {
                    if (to != from)
                    {
                        edges.TryAdd((from, to), Path.GetRelativePath(root, tree.FilePath) + ": " + name.Identifier.Text);
                    }
                }
            }
        });

        return (root, edges);
    }

    // A member belongs where it is written (partial types spread over files); a type where all its parts are, and a
    // type split over several units is reached in every one of them.
    private static IEnumerable<string> DeclaringUnits(ISymbol symbol, string root)
    {
        symbol = symbol.OriginalDefinition;
        if (symbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor)
        {
            symbol = ctor.ContainingType;
        }

        if (symbol is INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or IRangeVariableSymbol or ILabelSymbol)
        {
            return [];
        }

        return symbol.DeclaringSyntaxReferences
            .Select(r => r.SyntaxTree.FilePath)
            .Where(p => p.StartsWith(root, StringComparison.Ordinal))
            .Select(p => LayerRules.UnitOf(Path.GetRelativePath(root, p)))
            .Distinct();
    }

    private static List<MetadataReference> References()
    {
        var list = new List<MetadataReference>();
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        var local = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => Path.GetFileName(f) is not ("Orrery.Runtime.dll" or "Orrery.Runtime.Tests.dll"));
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in platform.Concat(local))
        {
            if (!seen.Add(Path.GetFileName(path)))
            {
                continue;
            }

            try
            {
                using var stream = File.OpenRead(path);
                using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
                if (!pe.HasMetadata)
                {
                    continue;
                }
            }
            catch (BadImageFormatException)
            {
                continue;
            }

            list.Add(MetadataReference.CreateFromFile(path));
        }

        return list;
    }
}
