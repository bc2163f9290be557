/*
 * Picks one report by the first argument, or hands all arguments to BenchmarkDotNet when none of
 * the report switches matches. The chosen path's result becomes the process exit code.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Pedalora.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // the reports' figures read the same on every machine
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        // Set as well as the default, which does not replace a culture already set on a thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == "--alloc-report")
            return AllocationReport.Run();
        if (args.Length > 0 && args[0] == "--alloc-types")
            return AllocationTypes.Run();
        // An optional second argument gives the count, 20 without it; text that is no integer
        // makes int.Parse throw.
        if (args.Length > 0 && args[0] == "--storage-frames")
            return StorageFrameReport.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
        if (args.Length > 0 && args[0] == "--replay-speed")
            return ReplaySpeedReport.Run();
        if (args.Length > 0 && args[0] == "--ghost-cost")
            return GhostCostReport.Run();
        if (args.Length > 0 && args[0] == "--pooling")
            return PoolingReport.Run();
        if (args.Length > 0 && args[0] == "--quick")
        {
            // the headline figures in under a minute, without BenchmarkDotNet's repetitions
            int failed = GameSpeedReport.Run();
            // The |= runs each remaining report even after a failure and keeps any non-zero code:
            // 1, then 0, still returns 1.
            failed |= PhysicsOverheadReport.Run();
            failed |= AllocationReport.Run();
            failed |= StorageFrameReport.RunGameWay();
            return failed;
        }
        // the benchmarks run as the game ships: without tiered PGO (src/Pedalora/Pedalora.csproj)
        var config = DefaultConfig.Instance.AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")).AsDefault());
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        // Only critical validation errors give exit code 1; slow results do not affect it.
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}
