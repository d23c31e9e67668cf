using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Services;

/// <summary>
/// Writes the analytics files of the data folder on one background worker, in the order asked, so a
/// slow disk never holds a frame. Appends add text to a file; replacements swap the whole file
/// atomically (the old text or the new, never half). A failed write is reported and dropped.
/// </summary>
public static class DataFolderWriter
{
    private sealed class Job
    {
        public required string path;
        public required string text;
        public required bool replace;
        public Action<Exception>? onError;
    }

    private static readonly object Gate = new();
    private static readonly List<Job> Pending = new();
    private static bool _running;

    /// <summary>Adds <paramref name="text"/> to the end of the file, creating it (and its folder) when missing.</summary>
    public static void Append(string path, string text, Action<Exception>? onError = null) =>
        Enqueue(new Job { path = Checked(path), text = text ?? throw new ArgumentNullException(nameof(text)), replace = false, onError = onError });

    /// <summary>Replaces the whole file. A replacement still waiting for the worker is superseded by a newer one of the same file.</summary>
    public static void Replace(string path, string text, Action<Exception>? onError = null)
    {
        var job = new Job { path = Checked(path), text = text ?? throw new ArgumentNullException(nameof(text)), replace = true, onError = onError };
        lock (Gate)
        {
            // Only the newest content matters, and keeping one job per file bounds the backlog.
            Pending.RemoveAll(j => j.replace && j.path == job.path);
        }
        Enqueue(job);
    }

    /// <summary>True while writes are queued or being made.</summary>
    public static bool isBusy
    {
        get
        {
            lock (Gate)
            {
                return _running || Pending.Count > 0;
            }
        }
    }

    /// <summary>Waits until every write asked for so far is done; false when <paramref name="timeout"/> ran out first.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (Gate)
        {
            while (_running || Pending.Count > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(Gate, TimeSpan.FromMilliseconds(left)))
                {
                    return false;
                }
            }
            return true;
        }
    }

    private static string Checked(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.GetFullPath(path);
    }

    private static void Enqueue(Job job)
    {
        lock (Gate)
        {
            Pending.Add(job);
            if (_running)
            {
                return;
            }
            _running = true;
        }
        Task.Run(Drain);
    }

    private static void Drain()
    {
        while (true)
        {
            Job job;
            string text;
            lock (Gate)
            {
                if (Pending.Count == 0)
                {
                    _running = false;
                    Monitor.PulseAll(Gate);
                    return;
                }
                job = Pending[0];
                Pending.RemoveAt(0);
                text = job.text;
                // Appends to the same file that queued up behind each other go out as one write.
                while (!job.replace && Pending.Count > 0 && !Pending[0].replace && Pending[0].path == job.path)
                {
                    text += Pending[0].text;
                    Pending.RemoveAt(0);
                }
            }
            try
            {
                if (job.replace)
                {
                    AtomicFile.WriteAllText(job.path, text);
                }
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(job.path)!);
                    File.AppendAllText(job.path, text);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Report(job, e);
            }
        }
    }

    private static void Report(Job job, Exception e)
    {
        try
        {
            if (job.onError != null)
            {
                job.onError(e);
            }
            else
            {
                Log.Warning($"could not write '{job.path}': {e.Message}");
            }
        }
        catch (Exception reportFailure) when (reportFailure is not OutOfMemoryException)
        {
            // The worker must outlive a faulty error handler, or every later write would stall.
            Log.Error($"the error handler of '{job.path}' failed: {reportFailure.Message}");
        }
    }
}
