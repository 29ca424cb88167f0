/*
 * One layer's folders; a knot is exempt from the cycle check.
 */
namespace TestSupport.Architecture;

public sealed record FolderLayer(string Name, IReadOnlyList<string> Folders, bool IsKnot);
