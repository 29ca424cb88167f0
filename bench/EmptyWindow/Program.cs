using Raylib_cs;

// The same window the launcher opens: 1280x720, resizable, warnings only; "first frame" is
// written once the first frame is drawn into the back buffer, as the launcher logs its first
// frame of the launch screen before that frame is shown.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Empty window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Console.WriteLine("first frame");
Raylib.EndDrawing();
Raylib.CloseWindow();
