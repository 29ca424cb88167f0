namespace Ostrel;

/// <summary>A configuration value is missing or unusable.</summary>
public class ConfigException : Exception
{
    /// <summary>A configuration error with its message.</summary>
    public ConfigException(string message)
        : base(message)
    {
    }

    /// <summary>A configuration error with its message and the error that caused it.</summary>
    public ConfigException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
