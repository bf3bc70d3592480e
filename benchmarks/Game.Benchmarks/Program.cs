using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Kravel.Game.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --filter '*'     (BenchmarkDotNet)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --count          (counting run)
    // dotnet run -c Release --project benchmarks/Game.Benchmarks -- --sample         (allocated types)
    public static void Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Contains("--sample"))
        {
            CountingRun.SampleAllocations(Console.Out, 30);
            return;
        }
        if (args.Contains("--count"))
        {
            CountingRun.Run(Console.Out);
            return;
        }
        var config = DefaultConfig.Instance.AddColumn(new SimulationSpeedColumn());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
