using System.Security.Cryptography;

namespace GameServer.Rounds;

/// <summary>
/// The key of the resume tokens, kept in the server's data folder ("resume.key", readable by its
/// owner only), so that a server started again on the same folder, or another on the same Redis
/// board and folder, takes the tokens of the one before. Made on the first start; a file of the
/// wrong length is made again (tokens of the old key then start fresh rounds).
/// </summary>
public static class ResumeKeyFile
{
    public const string FileName = "resume.key";
    public const int KeyLength = 32;

    public static byte[] LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path) && File.ReadAllBytes(path) is { Length: KeyLength } kept) return kept;
            Directory.CreateDirectory(folder);
            var key = RandomNumberGenerator.GetBytes(KeyLength);
            var temporary = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options)) stream.Write(key);
            File.Move(temporary, path, overwrite: true);
            return key;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new IOException($"The resume key {path} cannot be kept: {e.Message}", e);
        }
    }
}
