using Raylib_cs;

// The yardstick for the game's start: a bare Raylib program that opens a window like the game's
// (same size and flags), draws one frame, says so on stdout and closes. See docs/benchmarks.md.
// The frame rate is not capped, so the first frame is not held back to a frame's length.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare window");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Console.Out.WriteLine("first frame");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
