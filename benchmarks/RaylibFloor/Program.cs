// The floor the desktop figures are measured against: a bare Raylib-cs window of the game's
// size that clears itself at the 60 fps cap and does nothing else. It reports its first frame
// as the app does ("first frame drawn N ms after process start").
//   dotnet Kravel.RaylibFloor.dll [--frames N] [--width W] [--height H]
using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

int frames = int.MaxValue, width = 540, height = 960;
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
