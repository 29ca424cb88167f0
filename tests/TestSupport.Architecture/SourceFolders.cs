using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace TestSupport.Architecture;

/// <summary>
/// The folders of a library's checked-in sources and, for each top-level type, the folders of the
/// files that declare it (more than one only for a partial type spread over folders). Keys are
/// metadata names as the compiler writes them: "Namespace.Name", a generic type's arity after a
/// backtick ("BoundedPool`1"), no namespace for the global one.
/// </summary>
public sealed partial class SourceFolders
{
    private readonly Dictionary<string, SortedSet<string>> _foldersByType = [];

    public SourceFolders(string sourceRoot)
    {
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sourceRoot, Path.GetDirectoryName(file)!).Replace('\\', '/');
            if (relative.Split('/').Any(part => part is "obj" or "bin"))
                continue;
            Folders.Add(relative);
            var root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetCompilationUnitRoot();
            foreach (var type in root.DescendantNodes(node => node is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
                         .OfType<MemberDeclarationSyntax>())
            {
                if (MetadataName(type, file) is { } name)
                {
                    if (!_foldersByType.TryGetValue(name, out var folders))
                        _foldersByType[name] = folders = [];
                    folders.Add(relative);
                }
            }
        }
    }

    /// <summary>Every folder holding at least one source file.</summary>
    public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);

    /// <summary>Top-level types declared in more than one folder, with those folders.</summary>
    public IEnumerable<KeyValuePair<string, SortedSet<string>>> SpreadTypes => _foldersByType.Where(pair => pair.Value.Count > 1);

    /// <summary>
    /// The folder of a compiled type: nested and compiler-generated types belong to their
    /// outermost type; null for a type no source file here declares (emitted by the compiler or
    /// a source generator, or compiled from a file linked in from elsewhere).
    /// </summary>
    public string? FolderOf(string metadataName)
    {
        var outermost = FileLocalHash().Replace(metadataName.Split('+')[0], ">F__");
        return _foldersByType.TryGetValue(outermost, out var folders) ? folders.Min : null;
    }

    /// <summary>A file-local type's name carries a hash of its file: "&lt;File&gt;F1A2B__Name".</summary>
    [GeneratedRegex(@">F[0-9A-F]+__")]
    private static partial Regex FileLocalHash();

    private static string? MetadataName(MemberDeclarationSyntax member, string file)
    {
        var (identifier, arity) = member switch
        {
            BaseTypeDeclarationSyntax type => (type.Identifier.Text, (type as TypeDeclarationSyntax)?.TypeParameterList?.Parameters.Count ?? 0),
            DelegateDeclarationSyntax type => (type.Identifier.Text, type.TypeParameterList?.Parameters.Count ?? 0),
            _ => (null, 0),
        };
        if (identifier is null)
            return null;
        var name = arity > 0 ? $"{identifier}`{arity}" : identifier;
        if (member.Modifiers.Any(SyntaxKind.FileKeyword))
            name = $"<{Path.GetFileNameWithoutExtension(file)}>F__{name}";
        var namespaces = member.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().Reverse().Select(ns => ns.Name.ToString());
        return string.Join('.', [.. namespaces, name]);
    }
}
