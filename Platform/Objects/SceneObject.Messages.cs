using System.Reflection;

namespace Platform;

// Messages by method name: how host replies reach the components of a named object.
public sealed partial class SceneObject
{
    /// <summary>
    /// Delivers a message to the active object found by <paramref name="objectPath"/> (see
    /// <see cref="Find"/>): the method named <paramref name="methodName"/> that takes one string
    /// (or nothing) is called on every component that has one, enabled or not. Returns whether
    /// anything received it; a message nobody receives is logged as a warning.
    /// </summary>
    public static bool SendMessage(string objectPath, string methodName, string? value)
    {
        var target = Find(objectPath);
        if (target is null)
        {
            Log.Warning($"SendMessage: no active object \"{objectPath}\" for message {methodName}.");
            return false;
        }
        return target.SendMessage(methodName, value);
    }

    /// <inheritdoc cref="SendMessage(string, string, string?)"/>
    public bool SendMessage(string methodName, string? value)
    {
        var received = false;
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = FindReceiver(component.GetType(), methodName);
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 1 ? [value] : []);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"SendMessage {methodName} to \"{Name}\" failed: {e.InnerException}");
            }
        }
        if (!received) Log.Warning($"SendMessage {methodName} has no receiver on \"{Name}\".");
        return received;
    }

    private static MethodInfo? FindReceiver(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var methods = t.GetMethods(flags | BindingFlags.DeclaredOnly).Where(m => m.Name == methodName).ToArray();
            var withString = methods.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
            if (withString is not null) return withString;
            var withNothing = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (withNothing is not null) return withNothing;
        }
        return null;
    }
}
