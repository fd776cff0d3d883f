using Raylib_cs;

// The yardstick for the game's start: a bare Raylib program that opens a window like the game's
// (same size, flags and frame rate), draws one frame and closes. See docs/benchmarks.md.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare window");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(30);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
