/*
 * Times posting 1000 counter increments to one dispatcher together with the single pump that
 * follows.
 */
using BenchmarkDotNet.Attributes;
using Tavu.Engine.Core;

namespace Tavu.Bench;

[MemoryDiagnoser]
public class DispatcherBench
{
    readonly FrameDispatcher _d = new();
    int _n;

    [Benchmark]
    public int Post_and_pump_1000()
    {
        for (int i = 0; i < 1000; i++) _d.Post(() => _n++);
        return _d.Pump();
    }
}
