namespace Platform;

/// <summary>Input of the current frame, as the driver read it.</summary>
public static partial class Input
{
    /// <summary>True during the frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => Engine.CurrentOrNull?.Input.IsDown(key) ?? false;

    /// <summary>True during every frame in which the key is held.</summary>
    public static bool GetKey(KeyCode key) => Engine.CurrentOrNull?.Input.IsHeld(key) ?? false;

    /// <summary>The characters typed during this frame (letters, digits, punctuation, text an input method composed), in order; no control keys.</summary>
    public static string InputString => Engine.CurrentOrNull?.Input.Typed ?? "";
}
