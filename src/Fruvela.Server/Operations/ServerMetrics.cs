using System.Diagnostics;
using System.Diagnostics.Metrics;
using Fruvela.Server.Api;

namespace Fruvela.Server.Operations;

/// <summary>
/// The server's own instruments, on the meter <see cref="MeterName"/>. They cost next to nothing
/// while nothing listens; with MetricsUrls set, the Prometheus exporter reads them. Labels take only
/// values from fixed sets (known request kinds, answer statuses), so a caller cannot grow the series.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Fruvela.Server";

    private readonly Counter<long> requests;
    private readonly Histogram<double> duration;
    private readonly Counter<long> loginsLimited;
    private readonly Counter<long> unusualSaves;
    private readonly Counter<long> busy;
    private readonly Meter meter;

    public ServerMetrics(IMeterFactory meters)
    {
        meter = meters.Create(MeterName);
        requests = meter.CreateCounter<long>("fruvela.api.requests", "{request}", "Requests to the API endpoint by request kind and outcome.");
        duration = meter.CreateHistogram<double>("fruvela.api.request.duration", "s", "Time from reading a request to its answer, by request kind and outcome.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        loginsLimited = meter.CreateCounter<long>("fruvela.logins.limited", "{login}", "Typed-password logins refused unchecked by the failed-login limit.");
        unusualSaves = meter.CreateCounter<long>("fruvela.saves.unusual", "{save}", "Saves marked unusual in the credit ledger.");
        busy = meter.CreateCounter<long>("fruvela.store.busy", "{answer}", "Requests answered busy because the database could not take them.");
    }

    /// <summary>Adds a gauge read when the metrics are collected; a null reading is left out.</summary>
    public void AddGauge(string name, string unit, string description, Func<double?> read) =>
        meter.CreateObservableGauge(name, () => read() is { } value ? [new Measurement<double>(value)] : Array.Empty<Measurement<double>>(), unit, description);

    /// <summary>One answered request; <paramref name="operation"/> must be a known request kind or a fixed word.</summary>
    public void Answered(string operation, int status, long startedTimestamp)
    {
        if (!requests.Enabled && !duration.Enabled)
        {
            return;
        }

        var tags = new TagList { { "operation", operation }, { "outcome", Outcome(status) } };
        requests.Add(1, tags);
        duration.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds, tags);
    }

    public void LoginLimited() => loginsLimited.Add(1);

    public void SaveMarkedUnusual() => unusualSaves.Add(1);

    public void StoreBusy(string operation) => busy.Add(1, new KeyValuePair<string, object?>("operation", operation));

    internal static string Outcome(int status) => status switch
    {
        ApiStatus.Ok => "ok",
        ApiStatus.BadRequest => "bad_request",
        ApiStatus.WrongApp => "wrong_app",
        ApiStatus.UnknownApi => "unknown_api",
        ApiStatus.InvalidInput => "invalid_input",
        ApiStatus.EmailTaken => "email_taken",
        ApiStatus.LoginFailed => "login_failed",
        ApiStatus.TooManyFailedLogins => "too_many_failed_logins",
        ApiStatus.SessionRefused => "session_refused",
        ApiStatus.NotEnoughCredit => "not_enough_credit",
        ApiStatus.NoSuchReceiver => "no_such_receiver",
        ApiStatus.SameAccount => "same_account",
        ApiStatus.ReceiverFull => "receiver_full",
        ApiStatus.BadAmount => "bad_amount",
        ApiStatus.NoSuchPlayer => "no_such_player",
        ApiStatus.TooManyRequests => "too_many_requests",
        ApiStatus.Busy => "busy",
        ApiStatus.ServerError => "server_error",
        _ => "other",
    };
}
