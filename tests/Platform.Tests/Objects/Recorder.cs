/*
 * Gives tests a component whose overridden points append to one static list, so entries from
 * several objects appear in call order.
 */
namespace Platform.Tests.Objects;

/// <summary>Writes every life-cycle point it sees into a shared journal, as "name:Point".</summary>
public class Recorder : Component
{
    public static List<string> Journal { get; } = [];

    /// <summary>
    /// Awake and Update invoke their hook after noting the point, so the entry stays in the journal
    /// even when the hook throws or destroys the object.
    /// </summary>
    public Action<Recorder>? OnAwake;
    public Action<Recorder>? OnUpdate;

    private void Note(string point) => Journal.Add($"{Name}:{point}");

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
