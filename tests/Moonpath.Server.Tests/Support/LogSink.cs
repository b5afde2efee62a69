/*
 * Keeps each log entry in memory, in one thread-safe queue shared by the loggers this provider
 * hands out, so entries of all categories stand in the order they were queued and a test can read
 * them while the server still logs.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Moonpath.Server.Tests.Support;

/// <summary>Collects the server's log lines so tests can see what was logged, and what was not.</summary>
public sealed class LogSink : ILoggerProvider
{
    readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> m_Lines = new();

    /// <summary>
    /// A snapshot: lines logged after the call don't show up in it.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines => m_Lines.ToArray();

    public string AllText => string.Join("\n", m_Lines.Select(l => l.Text));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception's text follows the message on a new line, so AllText holds stack traces
        /// too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => sink.m_Lines.Enqueue((logLevel, category, formatter(state, exception) + (exception == null ? "" : "\n" + exception)));
    }
}
