/*
 * Collects log lines in memory so that a test can look at what its servers wrote. The loggers made
 * by CreateLogger share their provider's queue, which takes lines from several threads at once,
 * and Lines returns a snapshot of it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Fruvela.Server.Tests.Harness;

/// <summary>Keeps every log line the servers of a test write, from information up.</summary>
public sealed class TestLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => [.. lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(TestLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        /// <summary>
        /// Adds only the type name of an exception, not its message or stack.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.lines.Enqueue($"{logLevel}: {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.GetType().Name)}");
    }
}
