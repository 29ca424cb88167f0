using System.Globalization;
using Ostrel;

namespace Brisel.Crypto;

/// <summary>
/// The salt of the password derivation. It is a deployment setting, never a literal: data made with
/// one salt decrypts only with the same salt. The environment variable wins over the runtime
/// configuration property (runtimeconfig.json "configProperties", or RuntimeHostConfigurationOption
/// in the application's project). The value is never logged or put into an error text.
/// </summary>
internal static class EncryptionSalt
{
    public const string ConfigurationProperty = "Brisel.Crypto.Encryption.Salt";
    public const string EnvironmentVariable = "BRISEL_ENCRYPTION_SALT";
    public const int Length = 13;

    private static readonly string s_whereToSetIt =
        $"set the environment variable '{EnvironmentVariable}' or the runtime configuration property " +
        $"'{ConfigurationProperty}' to the {Length}-byte salt as {Length * 2} hexadecimal digits";

    /// <exception cref="ConfigException">The salt is not set or is not 13 bytes in hexadecimal.</exception>
    public static byte[] Read() =>
        Resolve(Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.GetData(ConfigurationProperty) as string);

    internal static byte[] Resolve(string? environmentValue, string? configurationValue)
    {
        string? value = !string.IsNullOrWhiteSpace(environmentValue) ? environmentValue : configurationValue;
        string source = !string.IsNullOrWhiteSpace(environmentValue)
            ? $"The environment variable '{EnvironmentVariable}'"
            : $"The runtime configuration property '{ConfigurationProperty}'";
        if (string.IsNullOrWhiteSpace(value))
            throw new ConfigException($"The password-based encryption has no salt: {s_whereToSetIt}.");

        value = value.Trim();
        if (value.Length != Length * 2 || !value.All(char.IsAsciiHexDigit))
            throw new ConfigException($"{source} does not hold a {Length}-byte salt: {s_whereToSetIt}.");
        return Convert.FromHexString(value);
    }
}
