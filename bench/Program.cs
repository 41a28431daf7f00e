using BenchmarkDotNet.Running;
using Tavu.Bench;

// Two timing runs that BenchmarkDotNet cannot shape (a window's frame loop, latency across frames) have
// commands of their own; everything else goes to BenchmarkDotNet.
return args.FirstOrDefault() switch
{
    "scene" => SceneRun.Run(args[1..]),
    "chunks" => ChunkRun.Run(args[1..]),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(DispatcherBench).Assembly).Run(args);
    return 0;
}
