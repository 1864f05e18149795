using System.Globalization;
using Raylib_cs;

// The floor the game is measured against: a Raylib window of the game's size and flags with nothing else
// loaded, drawing a clear and a few shapes. By default it draws one frame and closes, with no frame cap (with
// one, raylib would wait out the rest of a 60th of a second after this short frame). With --run it draws at 60
// frames a second until it is closed or killed. --msaa 4 asks for the window's own 4x multisampling; --size WxH.
string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
bool run = args.Contains("--run");
bool msaa = (Option("--msaa") ?? "0") != "0";
var size = (Option("--size") ?? "1280x720").Split('x');

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), "bare window");
if (!Raylib.IsWindowReady()) return 2;
if (run) Raylib.SetTargetFPS(60);
float t = 0;
do
{
    t += Raylib.GetFrameTime();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(10, 80, 40, 255));
    Raylib.DrawRectangle(100, 100, 400, 200, new Color(120, 60, 20, 255));
    Raylib.DrawCircle(640 + (int)(100 * MathF.Sin(t)), 360, 40, Color.White);
    Raylib.DrawLine(0, 0, 1280, 720, Color.Yellow);
    Raylib.EndDrawing();
} while (run && !Raylib.WindowShouldClose());
Raylib.CloseWindow();
return 0;
