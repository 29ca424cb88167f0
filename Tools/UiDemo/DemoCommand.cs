/*
 * Turns the arguments into a window size, a frame limit and an optional screenshot path, then runs
 * the demo scene in an engine. Run checks the values and answers bad ones with an exit code before
 * a window is opened; Show owns the engine from its creation to its disposal. A signal does not
 * end the process directly but asks the frame loop to quit, so both ways out pass through the same
 * closing steps.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Platform;

namespace UiDemo;

/// <summary>The demo's command line: shows every widget in a window until it is closed or a frame count is reached.</summary>
public static class DemoCommand
{
    public const int BadArguments = 64;
    public const int NoDisplay = 69;
    private const int MinSize = 64;
    private const int MaxSize = 8192;

    public static int Run(string[] args)
    {
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then quit (0: until the window is closed)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write what the window shows to this PNG file before quitting." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var command = new RootCommand("Shows every widget of the UI toolkit in a window.") { frames, screenshot, width, height };
        var parsed = command.Parse(args);
        // Parse errors come first, because GetValue throws for an option whose argument could not
        // be converted. Both size limits are inclusive: 64 passes and 63 does not.
        var error = parsed.Errors.Count > 0 ? parsed.Errors[0].Message
            : parsed.GetValue(frames) < 0 ? "--frames takes a count of 0 or more."
            : parsed.GetValue(width) is < MinSize or > MaxSize || parsed.GetValue(height) is < MinSize or > MaxSize
                ? $"--width and --height take {MinSize} to {MaxSize} pixels."
            : null;
        if (error is not null)
        {
            Console.Error.WriteLine($"UiDemo: {error} (see --help)");
            return BadArguments;
        }
        // The command itself has no action: one here is --help or --version.
        if (parsed.Action is not null) return parsed.Invoke();
        return Show(parsed.GetValue(width), parsed.GetValue(height), parsed.GetValue(frames), parsed.GetValue(screenshot));
    }

    private static int Show(int width, int height, int frames, string? screenshot)
    {
        // Declared outside the try so that only a failure to create the window or engine becomes
        // NoDisplay; an exception from the running scene is not caught here.
        Engine engine;
        try
        {
            engine = new Engine(new WindowDriver(width, height, "UI demo"));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("UiDemo: " + e.Message);
            return NoDisplay;
        }
        using (engine)
        using (StopOn(PosixSignal.SIGINT))
        using (StopOn(PosixSignal.SIGTERM))
        {
            DemoScene.Build();
            Console.WriteLine("UiDemo: showing the widgets; close the window or press Ctrl-C to stop.");
            // With a positive count the loop ends at that many frames or at an earlier quit
            // request, whichever comes first.
            if (frames > 0) engine.RunUntil(() => Application.IsQuitRequested, frames);
            else engine.Run();
            // Taken inside the using block, while the engine still exists.
            if (screenshot is not null && Graphics.Screenshot(screenshot))
                Console.WriteLine($"screenshot: {screenshot}");
        }
        return 0;
    }

    // The signal arrives on another thread; the frame loop ends after its current frame.
    private static PosixSignalRegistration StopOn(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        // Suppresses the default handling, which would end the process before the screenshot and
        // the disposal.
        context.Cancel = true;
        MainThread.Post(Application.Quit);
    });
}
