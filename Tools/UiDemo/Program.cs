using Platform;
using UiDemo;

// Shows the widget demo in a window. Options: --frames N (run N frames, then quit),
// --screenshot PATH (write what the window shows to a PNG before quitting).
var frames = 0;
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
}

using var engine = new Engine(new WindowDriver(1280, 720, "UI demo"));
DemoScene.Build();
if (frames > 0)
    engine.RunUntil(() => false, frames);
else
    engine.Run();
if (screenshot is not null && Graphics.Screenshot(screenshot))
    Console.WriteLine($"screenshot: {screenshot}");
