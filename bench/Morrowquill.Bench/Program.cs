using Morrowquill.Bench.Window;

if (args.Length > 0 && args[0] == WindowFrames.Command)
    return WindowFrames.Run(args);
if (args.Length > 0 && args[0] == WindowFrames.LocationCommand)
    return WindowFrames.RunLocation(args);
if (args.Length > 0 && args[0] == Morrowquill.Bench.Budgets.Soak.Command)
    return Morrowquill.Bench.Budgets.Soak.Run(args);

// A benchmark that cannot run (its setup throws, it fails to build, it is invalid) fails the
// whole run, so CI's quick pass over every benchmark catches one that has rotted.
var failed = 0;
foreach (var summary in BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(WindowFrames).Assembly).Run(args))
{
    var broken = summary.HasCriticalValidationErrors
        ? summary.BenchmarksCases.Length
        : summary.BenchmarksCases.Count(c => summary[c] is not { Success: true });
    if (broken > 0)
        Console.Error.WriteLine($"benchmarks: {broken} of {summary.BenchmarksCases.Length} in {summary.Title} did not run");
    failed += broken;
}
return failed == 0 ? 0 : 1;
