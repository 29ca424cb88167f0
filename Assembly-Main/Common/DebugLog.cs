using System.Globalization;
using Platform;

/// <summary>
/// Logging front end for launcher and game code: writes to the engine log only while the
/// configuration's debug switch is on, and formats nothing while it is off.
/// </summary>
public static class DebugLog
{
    private static Func<bool> s_switch = static () => false;

    /// <summary>The switch, read afresh on every call.</summary>
    public static bool m_enableLog => s_switch();

    /// <summary>Makes <paramref name="isOn"/> the switch; the configuration record hands over its debug flag.</summary>
    internal static void SwitchBy(Func<bool> isOn) => s_switch = isOn;

    /// <summary>Writes an information line (<paramref name="fmt"/> formatted with <paramref name="objs"/>) while the debug switch is on.</summary>
    public static void Log(string fmt, params object?[] objs)
    {
        if (m_enableLog) Platform.Log.Info(Format(fmt, objs));
    }

    /// <summary>Writes a warning line while the debug switch is on.</summary>
    public static void LogWarning(string fmt, params object?[] objs)
    {
        if (m_enableLog) Platform.Log.Warning(Format(fmt, objs));
    }

    /// <summary>Writes an error line while the debug switch is on.</summary>
    public static void LogError(string fmt, params object?[] objs)
    {
        if (m_enableLog) Platform.Log.Error(Format(fmt, objs));
    }

    /// <summary>Writes "#tag#" directly before the text, as information.</summary>
    public static void LogByTag(string tagName, string fmt, params object?[] objs)
    {
        if (m_enableLog) Platform.Log.Info(Format("#" + tagName + "#" + fmt, objs));
    }

    private static string Format(string fmt, object?[] objs) => string.Format(CultureInfo.InvariantCulture, fmt, objs);
}
