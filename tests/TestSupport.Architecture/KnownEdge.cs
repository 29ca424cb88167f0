/*
 * One folder edge that LayerCheck tolerates while it stays broken.
 */
namespace TestSupport.Architecture;

public sealed record KnownEdge(string FromFolder, string ToFolder, string Why);
