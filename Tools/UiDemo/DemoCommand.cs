/*
 * Defines the UI demo's options and runs its window. Create builds the command, whose numeric
 * options are checked by Whole during parsing; ToolCommandLine reports any parse error, so Show
 * runs only with values in range. Show owns the engine from creation to disposal and turns the
 * outcome into an exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Platform;
using ToolSupport;

namespace UiDemo;

/// <summary>The demo's command line: shows every widget in a window until it is closed, a frame count is reached, or a signal stops it.</summary>
public static class DemoCommand
{
    private const int MinSize = 64;
    private const int MaxSize = 8192;

    public static RootCommand Create()
    {
        var frames = new Option<int>("--frames")
        {
            Description = "Run this many frames, then quit (0: until the window is closed).",
            CustomParser = result => Whole(result, 0, int.MaxValue, "--frames takes a count of 0 or more."),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write what the window shows to this PNG file before quitting." };
        var sizeError = $"--width and --height take {MinSize} to {MaxSize} pixels.";
        var width = new Option<int>("--width")
        {
            Description = "Window width in pixels.",
            DefaultValueFactory = _ => 1280,
            CustomParser = result => Whole(result, MinSize, MaxSize, sizeError),
        };
        var height = new Option<int>("--height")
        {
            Description = "Window height in pixels.",
            DefaultValueFactory = _ => 720,
            CustomParser = result => Whole(result, MinSize, MaxSize, sizeError),
        };
        var command = new RootCommand("Shows every widget of the UI toolkit in a window.") { frames, screenshot, width, height };
        // Show blocks until the demo ends and only then is its code wrapped in a task, so the
        // frame loop stays on the thread that invokes the action.
        command.SetAction((result, cancellationToken) => Task.FromResult(
            Show(result.GetValue(width), result.GetValue(height), result.GetValue(frames), result.GetValue(screenshot), cancellationToken)));
        return command;
    }

    private static int Whole(ArgumentResult result, int min, int max, string error)
    {
        // A leading sign is allowed but the range still decides: for a width, "-5" and "63" fail,
        // "64" passes. Text that overflows an int fails in TryParse.
        if (int.TryParse(result.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        result.AddError(error);
        // Only a placeholder, since the error added above keeps the command from running.
        return 0;
    }

    private static int Show(int width, int height, int frames, string? screenshot, CancellationToken stop)
    {
        Engine engine;
        try
        {
            engine = new Engine(new WindowDriver(width, height, "UI demo"));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("UiDemo: " + e.Message);
            return ExitCodes.Unavailable;
        }
        // Disposal runs in reverse order: the stop registration goes first, so it can no longer
        // post a quit once the engine is being disposed.
        using (engine)
        // A signal cancels on another thread; the frame loop ends after its current frame, and the demo exits as if closed.
        using (stop.Register(() => MainThread.Post(Application.Quit)))
        {
            DemoScene.Build();
            Console.WriteLine("UiDemo: showing the widgets; close the window or press Ctrl-C to stop.");
            if (frames > 0) engine.RunUntil(() => Application.IsQuitRequested, frames);
            else engine.Run();
            // Taken after the loop but inside the using blocks, while the engine still exists.
            if (screenshot is not null && Graphics.Screenshot(screenshot))
                Console.WriteLine($"screenshot: {screenshot}");
        }
        return ExitCodes.Success;
    }
}
