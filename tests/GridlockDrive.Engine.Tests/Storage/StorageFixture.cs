namespace GridlockDrive.Engine.Tests.Storage;

/// <summary>A clean engine, a scratch folder removed afterwards, and the log lines written meanwhile.</summary>
public abstract class StorageFixture : IDisposable
{
    protected StorageFixture()
    {
        RunState.Reset();
        folder = Path.Combine(Path.GetTempPath(), "gd-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Log.Sink = (level, message) => logged.Add((level, message));
    }

    protected string folder { get; }

    protected List<(LogLevel level, string message)> logged { get; } = [];

    protected IEnumerable<string> warnings => logged.Where(l => l.level == LogLevel.Warning).Select(l => l.message);

    protected string PathIn(params string[] parts) => Path.Combine([folder, .. parts]);

    public void Dispose()
    {
        // Closes the store before its folder goes.
        RunState.Reset();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A scratch folder left in /tmp is not worth failing a test over.
        }
        GC.SuppressFinalize(this);
    }
}
