/*
 * Pins how EncryptionSalt.Resolve chooses between an environment value and a configuration value,
 * both passed as arguments so that the tests set no process-wide state. A blank value counts as
 * absent, surrounding white space is dropped, and a missing or malformed salt ends in a
 * ConfigException.
 */
using Brisel.Crypto;

namespace Ostrel.Tests.Crypto;

public sealed class EncryptionSaltTests
{
    /// <summary>
    /// 26 hex digits, which is the 13 bytes a salt must have.
    /// </summary>
    private const string SaltHex = "01080F161D242B323940474E55";

    [Theory]
    [InlineData(SaltHex, null)]
    [InlineData(null, SaltHex)]
    [InlineData(" " + SaltHex + "\n", null)]
    [InlineData(SaltHex, "00000000000000000000000000")] // the environment wins over the configuration
    [InlineData("  ", SaltHex)]
    public void The_salt_comes_from_the_environment_or_else_the_runtime_configuration(string? environment, string? configuration)
    {
        Assert.Equal(Convert.FromHexString(SaltHex), EncryptionSalt.Resolve(environment, configuration));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData(" ", null)]
    public void A_missing_salt_fails_with_an_error_naming_both_settings(string? environment, string? configuration)
    {
        var error = Assert.Throws<ConfigException>(() => EncryptionSalt.Resolve(environment, configuration));

        Assert.Contains(EncryptionSalt.EnvironmentVariable, error.Message);
        Assert.Contains(EncryptionSalt.ConfigurationProperty, error.Message);
    }

    /// <summary>
    /// The third value has the right 26 characters but ends in two that are not hex digits, so a
    /// length check alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("01080F161D242B323940474E")] // 12 bytes
    [InlineData("01080F161D242B323940474E5566")] // 14 bytes
    [InlineData("01080F161D242B323940474EZZ")]
    [InlineData("SGVsbG8gd29ybGQhISEhIQ==")]
    public void A_malformed_salt_fails_without_showing_its_value(string value)
    {
        var error = Assert.Throws<ConfigException>(() => EncryptionSalt.Resolve(value, null));

        Assert.Contains(EncryptionSalt.EnvironmentVariable, error.Message);
        Assert.DoesNotContain(value, error.Message);
    }
}
