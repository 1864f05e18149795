using Raylib_cs;

// The floor the game's start is measured against: a Raylib window of the game's size and flags that draws
// one frame (a clear and a few shapes) and closes, with nothing else loaded. No frame cap: with one, raylib
// would wait out the rest of a 60th of a second after this short frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1280, 720, "bare window");
if (!Raylib.IsWindowReady()) return 2;
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(10, 80, 40, 255));
Raylib.DrawRectangle(100, 100, 400, 200, new Color(120, 60, 20, 255));
Raylib.DrawCircle(640, 360, 40, Color.White);
Raylib.DrawLine(0, 0, 1280, 720, Color.Yellow);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
