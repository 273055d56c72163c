using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fruvela.Server.Operations;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry;
using OpenTelemetry.Metrics;

namespace Fruvela.Bench;

/// <summary>What the server's own instruments cost one answered request: nothing listening (no
/// MetricsUrls), and OpenTelemetry aggregating them as it does behind /metrics.</summary>
[MemoryDiagnoser]
public class ServerMetricsBenchmarks
{
    private ServiceProvider? services;
    private MeterProvider? listening;
    private ServerMetrics? metrics;
    private long started;

    [Params(false, true)]
    public bool Listening { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        services = new ServiceCollection().AddMetrics().AddSingleton<ServerMetrics>().BuildServiceProvider();
        metrics = services.GetRequiredService<ServerMetrics>();
        if (Listening)
        {
            listening = Sdk.CreateMeterProviderBuilder()
                .AddMeter(ServerMetrics.MeterName)
                .AddReader(new BaseExportingMetricReader(new Discard()))
                .Build();
        }

        started = Stopwatch.GetTimestamp();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listening?.Dispose();
        services?.Dispose();
    }

    /// <summary>A request's counter and latency histogram, as the dispatcher records them.</summary>
    [Benchmark]
    public void AnsweredRequest() => metrics!.Answered("ScoreSave", 1, started);

    private sealed class Discard : BaseExporter<Metric>
    {
        public override ExportResult Export(in Batch<Metric> batch) => ExportResult.Success;
    }
}
