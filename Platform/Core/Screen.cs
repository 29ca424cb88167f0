namespace Platform;

/// <summary>
/// Size and orientation of the screen. On the desktop the orientation is a recorded wish
/// (the window driver may turn its window); reading it always gives a concrete orientation,
/// also after <see cref="ScreenOrientation.AutoRotation"/> was set.
/// </summary>
public static class Screen
{
    private static ScreenState State => Engine.Current.Screen;

    /// <summary>The screen's (the window's) width in pixels; 0 without an engine.</summary>
    public static int Width => Engine.CurrentOrNull?.Screen.Width ?? 0;
    /// <summary>The screen's (the window's) height in pixels; 0 without an engine.</summary>
    public static int Height => Engine.CurrentOrNull?.Screen.Height ?? 0;

    /// <summary>Set by the driver when the window opens or changes size.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        State.Width = width;
        State.Height = height;
    }

    /// <summary>The orientation: a fixed one when set so, or, after <see cref="ScreenOrientation.AutoRotation"/> was set, the current one among those the auto-rotation switches allow.</summary>
    public static ScreenOrientation Orientation
    {
        get => State.Current;
        set
        {
            var state = State;
            if (value != ScreenOrientation.AutoRotation)
            {
                state.Current = value;
                state.AutoRotation = false;
                return;
            }
            state.AutoRotation = true;
            if (!state.Allows(state.Current))
            {
                var allowed = Enum.GetValues<ScreenOrientation>().Where(state.Allows).ToArray();
                if (allowed.Length > 0) state.Current = allowed[0];
            }
        }
    }

    /// <summary>True after <see cref="ScreenOrientation.AutoRotation"/> was set and no fixed orientation since.</summary>
    public static bool IsAutoRotating => State.AutoRotation;

    /// <summary>Whether auto-rotation may turn the screen to portrait.</summary>
    public static bool AutorotateToPortrait
    {
        get => State.AutorotateToPortrait;
        set => State.AutorotateToPortrait = value;
    }

    /// <summary>Whether auto-rotation may turn the screen to portrait upside down.</summary>
    public static bool AutorotateToPortraitUpsideDown
    {
        get => State.AutorotateToPortraitUpsideDown;
        set => State.AutorotateToPortraitUpsideDown = value;
    }

    /// <summary>Whether auto-rotation may turn the screen to landscape left.</summary>
    public static bool AutorotateToLandscapeLeft
    {
        get => State.AutorotateToLandscapeLeft;
        set => State.AutorotateToLandscapeLeft = value;
    }

    /// <summary>Whether auto-rotation may turn the screen to landscape right.</summary>
    public static bool AutorotateToLandscapeRight
    {
        get => State.AutorotateToLandscapeRight;
        set => State.AutorotateToLandscapeRight = value;
    }
}
