using Brisel.Crypto;

namespace Ostrel.Tests.Crypto;

[CollectionDefinition(nameof(EncryptionWithoutSaltTests), DisableParallelization = true)]
public sealed class EncryptionWithoutSaltCollection;

// Takes the process-wide salt setting away for a moment, so nothing else may run meanwhile.
[Collection(nameof(EncryptionWithoutSaltTests))]
public sealed class EncryptionWithoutSaltTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly object? _configuredSalt = AppContext.GetData(EncryptionSalt.ConfigurationProperty);

    public EncryptionWithoutSaltTests() => AppContext.SetData(EncryptionSalt.ConfigurationProperty, null);

    public void Dispose()
    {
        AppContext.SetData(EncryptionSalt.ConfigurationProperty, _configuredSalt);
        _folder.Dispose();
    }

    [Fact]
    public void Password_operations_fail_naming_the_setting_and_leave_the_output_file_alone()
    {
        // A deployment that sets the variable has a salt; there is nothing to show then.
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EncryptionSalt.EnvironmentVariable))) return;
        string input = _folder.Combine("in.dat");
        string output = _folder.Combine("out.dat");
        File.WriteAllText(input, "clear");
        File.WriteAllText(output, "keep me");

        var errors = new List<ConfigException>
        {
            Assert.Throws<ConfigException>(() => Encryption.Encrypt("text", "pw")),
            Assert.Throws<ConfigException>(() => Encryption.Decrypt(new byte[16], "pw")),
            Assert.Throws<ConfigException>(() => Encryption.Encrypt(input, output, "pw")),
            Assert.Throws<ConfigException>(() => Encryption.Encrypt(new MemoryStream(), new MemoryStream(), "pw", false)),
        };

        Assert.All(errors, e => Assert.Contains(EncryptionSalt.EnvironmentVariable, e.Message));
        Assert.Equal("keep me", File.ReadAllText(output));
        // The operations with an explicit key need no salt.
        Assert.Equal(16, Encryption.Encrypt([], new byte[32], new byte[16]).Length);
    }
}
