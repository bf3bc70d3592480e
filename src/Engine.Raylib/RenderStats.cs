using System.Diagnostics;

namespace Kravel.Engine.Raylib;

/// <summary>
/// One drawn frame on the main thread: things drawn (world items, UI graphics), the draw calls
/// they became, and the time to collect them (draw list), to hand them to GL (submit), and to
/// present the frame (end: the swap, where a software GL also waits for its GL thread and
/// its rasteriser).
/// </summary>
public readonly record struct RenderStats(int ItemsDrawn, int DrawCalls, long DrawListTicks, long SubmitTicks, long EndTicks)
{
    public double DrawListMilliseconds => DrawListTicks * 1000.0 / Stopwatch.Frequency;
    public double SubmitMilliseconds => SubmitTicks * 1000.0 / Stopwatch.Frequency;
    public double EndMilliseconds => EndTicks * 1000.0 / Stopwatch.Frequency;
}
