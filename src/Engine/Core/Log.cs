namespace Vornak.Engine;

public enum LogLevel { INFO, WARNING, ERROR }

public readonly record struct LogEntry(LogLevel Level, string Message, object? Context);

/// <summary>
/// The engine log. The game switches it off at start-up; warnings and errors still reach
/// any capture so tests can read them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = new();

    /// <summary>When false, nothing is written to the console (captures still see everything).</summary>
    public static bool Enabled { get; set; } = true;

    public static void Info(string message, object? context = null) => Write(LogLevel.INFO, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.WARNING, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.ERROR, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, message, context);
        Action<LogEntry>[] snapshot;
        lock (Gate) snapshot = Sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : Sinks.ToArray();
        foreach (var sink in snapshot) sink(entry);
        if (!Enabled) return;
        var writer = level == LogLevel.INFO ? Console.Out : Console.Error;
        string prefix = level switch { LogLevel.WARNING => "[warning] ", LogLevel.ERROR => "[error] ", _ => "" };
        writer.WriteLine(context is null ? prefix + message : $"{prefix}{message} ({context})");
    }

    /// <summary>Collects every entry written until disposed; for tests and tools.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry> entries = new();
        private readonly Action<LogEntry> sink;
        private readonly int threadId = Environment.CurrentManagedThreadId;

        internal LogCapture()
        {
            // only this thread's entries: tests run in parallel
            sink = e => { if (Environment.CurrentManagedThreadId == threadId) lock (entries) entries.Add(e); };
            lock (Gate) Sinks.Add(sink);
        }

        public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
        public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
        public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

        public void Dispose() { lock (Gate) Sinks.Remove(sink); }
    }
}
