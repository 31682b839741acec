namespace Snowguard.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The engine log. Keeps the most recent lines in a bounded buffer (so tests and long runs can
/// read it without it growing) and forwards each line to an optional sink (console, file).</summary>
public sealed class GameLog
{
    private readonly LogLine[] ring;
    private int start;

    public GameLog(int capacity = 4096) => ring = new LogLine[capacity];

    public Action<LogLine>? Sink { get; set; }

    public int Count { get; private set; }

    /// <summary>Every line ever written, including those that fell out of the buffer.</summary>
    public long TotalLines { get; private set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (Count < ring.Length)
        {
            ring[(start + Count) % ring.Length] = line;
            Count++;
        }
        else
        {
            ring[start] = line;
            start = (start + 1) % ring.Length;
        }
        TotalLines++;
        Sink?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            var list = new List<LogLine>(Count);
            for (var i = 0; i < Count; i++) list.Add(ring[(start + i) % ring.Length]);
            return list;
        }
    }

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        Count = 0;
        start = 0;
    }
}
