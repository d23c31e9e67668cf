namespace GridlockDrive.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Plain-text log lines. Tests can capture them through <see cref="Sink"/>.</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Where lines go; defaults to standard error so a game's stdout stays clean for tools.</summary>
    public static Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    /// <summary>Minimum level that reaches the sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    internal static void ResetForNewRun()
    {
        Sink = DefaultSink;
        MinimumLevel = LogLevel.Info;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}");

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        lock (Gate)
        {
            Sink(level, message);
        }
    }

    public static void DefaultSink(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        Console.Error.WriteLine(prefix + message);
    }
}
