namespace Ostrel;

/// <summary>A configuration value is missing or unusable.</summary>
public class ConfigException : Exception
{
    public ConfigException(string message)
        : base(message)
    {
    }

    public ConfigException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
