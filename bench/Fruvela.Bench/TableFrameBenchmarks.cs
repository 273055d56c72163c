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

/// <summary>Simulated games (goal choice and payment, no chase) per second.</summary>
[MemoryDiagnoser]
public class SimulatedGameBenchmarks
{
    private static readonly int[] Stakes = [1, 1, 1, 1, 1, 1, 1, 1];

    [Benchmark(OperationsPerInvoke = 100_000)]
    public PayoutFigures HundredThousandGames() => PayoutReport.Simulate("", Stakes, 100_000, seed: 1);
}
