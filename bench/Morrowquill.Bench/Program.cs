using Morrowquill.Bench.Window;

if (args.Length > 0 && args[0] == WindowFrames.Command)
    return WindowFrames.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(WindowFrames).Assembly).Run(args);
return 0;
