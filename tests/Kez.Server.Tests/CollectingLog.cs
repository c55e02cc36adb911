/*
 * Implements a logging provider that keeps log lines in memory: each logger it creates shares the
 * one queue of its owner, and a thread-safe queue is needed because a server can log from several
 * threads at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kez.Server.Tests;

/// <summary>Every line the stand-in server logs, for a test that reads what it said (`StandInServerOptions.ExtraLog`).</summary>
public sealed class CollectingLog : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(CollectingLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Formats the line at the moment of the call, prefixed with its category; a null exception
        /// adds only a trailing space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}
