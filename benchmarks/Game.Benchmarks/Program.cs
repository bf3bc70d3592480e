using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Kravel.Game.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --filter '*'     (BenchmarkDotNet)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --count          (counting run)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --sample         (allocated types)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --draw [1 14 14x5] (real renderer, needs a display)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --shot LEVEL FRAMES PNG W H (a level in flight, for comparing pictures; LEVEL 14x5 as for --draw)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --soak [30]       (retries with the renderer, needs a display)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --fly LEVEL SECONDS (at the 60 fps cap, for tools/measure-desktop.sh)
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 6 && args[0] == "--shot")
            return DrawingRun.Shot(args[1], int.Parse(args[2]), args[3], int.Parse(args[4]), int.Parse(args[5]));
        if (args.Length > 0 && args[0] == "--soak")
            return SoakRun.Run(Console.Out, args.Length > 1 ? int.Parse(args[1]) : 30);
        if (args.Length == 3 && args[0] == "--fly")
            return DrawingRun.Fly(Console.Out, int.Parse(args[1]), double.Parse(args[2]));
        if (args.Length > 0 && args[0] == "--draw")
            return DrawingRun.Run(Console.Out, args.Length > 1 ? args[1..] : ["1", "14", "14x5"]);
        if (args.Contains("--sample"))
        {
            CountingRun.SampleAllocations(Console.Out, 30);
            return 0;
        }
        if (args.Contains("--count"))
        {
            CountingRun.Run(Console.Out);
            return 0;
        }
        var config = DefaultConfig.Instance.AddColumn(new SimulationSpeedColumn());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
