// The floor the desktop figures are measured against: a bare Raylib-cs window of the game's
// size that clears itself at the 60 fps cap and does nothing else. It reports its first frame
// as the app does ("first frame drawn N ms after process start"). With --draw it runs uncapped
// and prints what drawing costs it on the main thread, timed as the game's drawing benchmark
// times its submit (BeginDrawing to the last flush, here a clear and one full-window quad).
//   dotnet Kravel.RaylibFloor.dll [--frames N] [--width W] [--height H] [--draw]
using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

int frames = int.MaxValue, width = 540, height = 960;
bool draw = args.Contains("--draw");
args = args.Where(a => a != "--draw").ToArray();
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--frames": frames = value; break;
        case "--width": width = value; break;
        case "--height": height = value; break;
        default: Console.Error.WriteLine($"RaylibFloor: unknown option {args[i]}"); return 2;
    }
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(width, height, "Kravel floor");
if (draw) return DrawCost(width, height);
RL.SetTargetFPS(60);
var sky = new Color(115, 178, 242, 255);
for (int frame = 0; frame < frames && !RL.WindowShouldClose(); frame++)
{
    RL.BeginDrawing();
    RL.ClearBackground(sky);
    RL.EndDrawing();
    if (frame == 0)
        Console.WriteLine($"RaylibFloor - first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after process start");
}
RL.CloseWindow();
return 0;

// Medians of 900 frames after 300: the first GL call after a present (Mesa's software GL
// checks the window's size with the X server there and starts a new frame), and the whole
// submit of a frame that clears and draws one textured quad over the window.
static int DrawCost(int width, int height)
{
    RL.SetTargetFPS(0);
    var image = RL.GenImageGradientLinear(64, 64, 0, new Color(115, 178, 242, 255), Color.White);
    var texture = RL.LoadTextureFromImage(image);
    RL.UnloadImage(image);
    var first = new List<double>();
    var submit = new List<double>();
    for (int frame = 0; frame < 1200 && !RL.WindowShouldClose(); frame++)
    {
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(Color.SkyBlue);
        long t1 = Stopwatch.GetTimestamp();
        RL.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        if (frame < 300) continue;
        first.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        submit.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
    }
    RL.UnloadTexture(texture);
    RL.CloseWindow();
    first.Sort();
    submit.Sort();
    Console.WriteLine($"RaylibFloor - {width}x{height} uncapped: submit {submit[submit.Count / 2]:0.000} ms, of which the first GL call after the present {first[first.Count / 2]:0.000} ms (medians of {submit.Count} frames)");
    return 0;
}
