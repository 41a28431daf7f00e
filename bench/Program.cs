using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Tavu.Bench.DispatcherBench).Assembly).Run(args);
