namespace Kez.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log; <see cref="Time"/> is the wall time the program stamped on it, when it stamps lines.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime? Time = null);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Lines go to every sink (console, a per-run file, a capture in tests).
/// Never pass passwords, sessions or form values to it.
/// </summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    readonly object gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));
    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));
    public void Error(string message, Exception? exception = null) => Write(new LogEntry(LogLevel.Error, message, exception));

    /// <summary>
    /// Stamps each line with the time, set by the program (the engine itself reads no wall time); the sinks
    /// write its time of day. Tests leave it unset.
    /// </summary>
    public Func<DateTime>? TimeStamp { get; set; }

    public void Write(in LogEntry entry)
    {
        var stamped = TimeStamp is { } stamp && entry.Time is null ? entry with { Time = stamp() } : entry;
        // Sinks may be touched from a background completion; keep writes serialised.
        lock (gate)
        {
            foreach (var s in sinks)
            {
                try { s.Write(stamped); }
                catch (IOException) { }
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinLevel { get; init; } = LogLevel.Info;

    // Lines are composed here (the log's lock keeps writes one at a time), so writing one makes no text.
    char[] line = new char[256];

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinLevel) return;
        var w = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(LogFormat.Compose(entry, ref line));
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    char[] line = new char[256];

    public void Write(in LogEntry entry) => writer.WriteLine(LogFormat.Compose(entry, ref line));

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps every entry in memory, for tests that assert on log lines.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (entries)
            foreach (var e in entries)
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}

static class LogFormat
{
    /// <summary>
    /// The line "HH:mm:ss.fff [TAG] message" (the time when stamped, the exception on lines below) written into
    /// <paramref name="buffer"/>, grown when too small; only an exception's text is made anew.
    /// </summary>
    public static ReadOnlySpan<char> Compose(in LogEntry e, ref char[] buffer)
    {
        var tag = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var exception = e.Exception?.ToString();
        var need = 13 + 8 + e.Message.Length + (exception is null ? 0 : exception.Length + 1);
        if (buffer.Length < need) buffer = new char[Math.Max(need, buffer.Length * 2)];
        var n = 0;
        if (e.Time is { } time && time.TryFormat(buffer, out var written, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture))
        {
            n = written;
            buffer[n++] = ' ';
        }
        buffer[n++] = '[';
        tag.CopyTo(buffer.AsSpan(n));
        n += tag.Length;
        buffer[n++] = ']';
        buffer[n++] = ' ';
        e.Message.CopyTo(buffer.AsSpan(n));
        n += e.Message.Length;
        if (exception is not null)
        {
            buffer[n++] = '\n';
            exception.CopyTo(buffer.AsSpan(n));
            n += exception.Length;
        }
        return buffer.AsSpan(0, n);
    }
}
