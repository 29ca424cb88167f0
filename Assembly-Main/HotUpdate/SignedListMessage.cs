using System.Security.Cryptography;
using System.Text;

/// <summary>
/// What the signature of a list of an update folder ("bundlelist.txt", "patchlist.txt") signs:
/// not the list's bytes alone but a short text that binds them to the folder's version text
/// ("GameVersion.txt"), so that a genuinely signed list of an older version cannot pass as the
/// current one, nor a list of one version under the version text of another. The text is
/// <c>ostrel-update-list/1</c>, the list's file name, the lower-case SHA-256 hex of the version
/// text and that of the list, each followed by a line feed. One source file, compiled into the
/// launcher and the content build.
/// </summary>
internal static class SignedListMessage
{
    private const string Scheme = "ostrel-update-list/1";

    public static byte[] For(string listName, ReadOnlySpan<byte> versionText, ReadOnlySpan<byte> list) =>
        Encoding.UTF8.GetBytes(Scheme + "\n" + listName + "\n"
            + Convert.ToHexStringLower(SHA256.HashData(versionText)) + "\n"
            + Convert.ToHexStringLower(SHA256.HashData(list)) + "\n");
}
