/// <summary>One line of a patch list: the bundle, the hashes it goes from and to, the patch's path in the update folder, its size and SHA-256.</summary>
internal sealed record PatchInfo(string BundleName, string FromHash, string ToHash, string PatchFile, long Size, string Sha256);
