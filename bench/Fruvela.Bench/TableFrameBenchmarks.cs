using BenchmarkDotNet.Attributes;
using Fruvela.Engine.Hosting;
using Fruvela.Game;

namespace Fruvela.Bench;

/// <summary>One headless frame of the whole table: at rest, and in the fast part of the chase.</summary>
[MemoryDiagnoser]
public class TableFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(FrameAtRest))]
    public void SetUpAtRest() => _host = new HeadlessHost(FruvelaGame.Build, new HeadlessOptions { MemoryPreferences = true });

    [GlobalSetup(Target = nameof(FrameInFastChase))]
    public void SetUpChase()
    {
        _host = new HeadlessHost(FruvelaGame.Build, new HeadlessOptions { MemoryPreferences = true, FrameTime = 0.03f });
        var table = Scene1.Instance!;

        // A chase that never reaches its slow end: many laps, one lamp a frame.
        table.maxRound = 1_000_000;
        Scene1.lstBets[7] = 1;
        table.gameState = GameState.PLAYING_START;
        table.initRunGoal();
        _host.StepUntil(() => table.iRunIndex > 12);
    }

    [GlobalCleanup]
    public void CleanUp() => _host.Dispose();

    [Benchmark]
    public void FrameAtRest() => _host.Step();

    [Benchmark]
    public void FrameInFastChase() => _host.Step();
}

/// <summary>
/// Simulated games per second on one core: goal choice, winning-lamp selection and payment, no light
/// shows. The report needs at least 2 million a second; mixed stakes reach every feature by its odds, and
/// the forced stakes put every game into the lamp-9 feature.
/// </summary>
[MemoryDiagnoser]
public class SimulatedGameBenchmarks
{
    private const int Games = 100_000;
    private static readonly int[] Mixed = [1, 1, 1, 1, 1, 1, 1, 1];
    private static readonly int[] Lamp9 = [5, 9, 1, 1, 1, 1, 1, 1];
    private PayoutSimulator _simulator = null!;
    private int _seed;

    [GlobalSetup]
    public void SetUp() => _simulator = new PayoutSimulator();

    [GlobalCleanup]
    public void CleanUp() => _simulator.Dispose();

    [Benchmark(OperationsPerInvoke = Games)]
    public ChunkFigures MixedStakes() => _simulator.RunChunk("", Mixed, Games, ++_seed);

    [Benchmark(OperationsPerInvoke = Games)]
    public ChunkFigures EveryGameALamp9Feature() => _simulator.RunChunk("", Lamp9, Games, ++_seed);

    /// <summary>A worker's own table, built again in a process that has built one (a new process also loads and compiles the code).</summary>
    [Benchmark]
    public void NewTable()
    {
        using var simulator = new PayoutSimulator();
    }
}
