using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Turns scene text into a scene that is not yet open: objects, components and field values,
/// with no life-cycle point raised. Every problem is a <see cref="FormatException"/> that names
/// the scene and where its text came from.
/// </summary>
internal static class SceneBuilder
{
    public static BuiltScene Build(string sceneName, string json, string origin)
    {
        string Where(string what) => $"Scene \"{sceneName}\" ({origin}): {what}";

        SceneFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SceneFile>(json, JsonReader.Options);
        }
        catch (JsonException e)
        {
            throw new FormatException(Where($"not valid scene JSON: {e.Message}"), e);
        }
        if (file?.objects is null) throw new FormatException(Where("the text has no \"objects\" list"));

        var context = new BuildContext(new Scene(sceneName), new ComponentTypes(), [], []);
        foreach (var entry in file.objects)
            BuildObject(entry, parent: null, context, Where);
        foreach (var resolve in context.References) resolve();
        return new BuiltScene(context.Scene, context.Survivors);
    }

    /// <summary>
    /// Moves the objects marked to survive scene loads to the survivors, then raises the
    /// creation and enable points of the freshly opened scene, in scene order.
    /// </summary>
    public static void Wake(BuiltScene built)
    {
        var woken = built.Scene.Roots.SelectMany(r => r.SelfAndDescendants()).ToArray();
        foreach (var survivor in built.Survivors) survivor.SurvivesSceneLoad = true;
        foreach (var o in woken)
        {
            foreach (var component in o.Components)
                component.RefreshLiveState();
        }
    }

    /// <summary>A scene built from its text and not yet open, with the objects its text marks to survive scene loads.</summary>
    public sealed record BuiltScene(Scene Scene, IReadOnlyList<SceneObject> Survivors);

    /// <summary>What every step of one build shares; references resolve once every object exists.</summary>
    private sealed record BuildContext(Scene Scene, ComponentTypes Types, List<Action> References, List<SceneObject> Survivors);

    private static void BuildObject(SceneObjectEntry entry, SceneObject? parent, BuildContext context, Func<string, string> where)
    {
        var scene = context.Scene;
        if (string.IsNullOrEmpty(entry.name)) throw new FormatException(where("an object has no name"));
        var sceneObject = new SceneObject(entry.name, scene);
        if (parent is not null) sceneObject.AttachUnder(parent);
        sceneObject.SetActiveSilently(entry.active);
        // As with SurvivesSceneLoad in code, a marked child keeps its whole root.
        if (entry.survivesSceneLoad) context.Survivors.Add(sceneObject);

        foreach (var componentEntry in entry.components ?? [])
        {
            var objectWhere = (string what) => where($"object \"{sceneObject.Path}\": {what}");
            if (string.IsNullOrEmpty(componentEntry.type)) throw new FormatException(objectWhere("a component has no \"type\""));
            var type = context.Types.Resolve(componentEntry.type, out var problem)
                ?? throw new FormatException(objectWhere(problem!));
            var component = sceneObject.CreateComponent(type);
            component.SetEnabledSilently(componentEntry.enabled);
            foreach (var (fieldName, value) in componentEntry.fields ?? [])
                SetField(component, fieldName, value, context, objectWhere);
        }

        foreach (var child in entry.children ?? [])
            BuildObject(child, sceneObject, context, where);
    }

    private static void SetField(Component component, string fieldName, JsonElement value, BuildContext context,
        Func<string, string> where)
    {
        var type = component.GetType();
        // A public field, or a public property with a setter (the UI components use properties).
        var field = type.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public);
        var property = field is null ? type.GetProperty(fieldName, BindingFlags.Instance | BindingFlags.Public) : null;
        if (field is null && property?.SetMethod is not { IsPublic: true })
            throw new FormatException(where($"{type.Name} has no public field \"{fieldName}\""));
        var memberType = field?.FieldType ?? property!.PropertyType;
        Action<object?> set = field is not null ? v => field.SetValue(component, v) : v => property!.SetValue(component, v);

        if (typeof(SceneObject).IsAssignableFrom(memberType) || typeof(Component).IsAssignableFrom(memberType))
        {
            if (value.ValueKind == JsonValueKind.Null) return;
            if (value.ValueKind != JsonValueKind.String)
                throw new FormatException(where($"field \"{fieldName}\" takes the path of an object of the scene"));
            var path = value.GetString()!;
            context.References.Add(() => set(ResolveReference(context.Scene, path, memberType)
                ?? throw new FormatException(where($"field \"{fieldName}\": no {memberType.Name} at \"{path}\""))));
            return;
        }

        try
        {
            set(value.Deserialize(memberType, JsonReader.Options));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or TargetInvocationException)
        {
            throw new FormatException(where($"field \"{fieldName}\" cannot take {value.GetRawText()}: {e.Message}"), e);
        }
    }

    private static object? ResolveReference(Scene scene, string path, Type fieldType)
    {
        var steps = path.TrimStart('/').Split('/', 2);
        var root = scene.Roots.FirstOrDefault(r => r.Name == steps[0]);
        var target = steps.Length == 1 ? root : root?.FindChild(steps[1]);
        if (target is null) return null;
        if (fieldType.IsAssignableFrom(typeof(SceneObject))) return target;
        return target.Components.FirstOrDefault(fieldType.IsInstanceOfType);
    }
}
