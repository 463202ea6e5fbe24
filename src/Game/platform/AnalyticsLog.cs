using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The local analytics client: one JSON line per call appended to a file. A call is queued with its time and both
/// formatted and written by a background thread, so a frame never waits for the disk and makes nothing for it.
/// <see cref="Dispose"/> writes everything still queued. The file holds each call once and every line whole: an
/// append that fails part-way (a full disk) is cut back to where it started and tried again later, and a torn
/// last line left by a crash is cut off before the first append.
/// </summary>
public sealed class AnalyticsLog : IAnalyticsClient, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly string path;
    // Calls not yet taken by the writer, oldest at head; grows only when the writer falls far behind.
    private (AnalyticsRecord Record, DateTime Time)[] calls = new (AnalyticsRecord, DateTime)[256];
    private int head, count;
    private readonly object callsLock = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Thread writer;
    private readonly object progress = new();
    private long queued, written;
    private volatile bool stopping;
    private volatile string? failure;
    private bool failureReported;
    private readonly Func<DateTime> now;
    private readonly Func<string, Stream> open;
    // Said on the game's thread: what the writer found (a torn line cut off, lines dropped).
    private readonly ConcurrentQueue<string> notices = new();
    private bool tailChecked;
    private long dropped;

    /// <summary>Lines kept while the file cannot be written; past this the oldest go, so memory stays bounded.</summary>
    public const int MaxPendingLines = 20_000;

    public string Path => path;

    /// <param name="openFile">Opens the file for reading and writing (tests hand in a disk that fails on cue).</param>
    public AnalyticsLog(string path, Func<DateTime>? utcNow = null, Func<string, Stream>? openFile = null)
    {
        this.path = System.IO.Path.GetFullPath(path);
        now = utcNow ?? (() => DateTime.UtcNow);
        // Unbuffered, so a write that fails has failed by the time it returns and nothing is left to flush later.
        open = openFile ?? (p => new FileStream(p, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0));
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
    }

    public void Record(AnalyticsRecord record)
    {
        ReportFailure();
        if (stopping) return;
        var time = now();
        lock (callsLock)
        {
            if (count == calls.Length)
            {
                var larger = new (AnalyticsRecord, DateTime)[calls.Length * 2];
                for (int i = 0; i < count; i++) larger[i] = calls[(head + i) % calls.Length];
                calls = larger;
                head = 0;
            }
            calls[(head + count) % calls.Length] = (record, time);
            count++;
        }
        Interlocked.Increment(ref queued);
        signal.Release();
    }

    /// <summary>Formats every queued call into <paramref name="pending"/>, in the order they were made.</summary>
    private void TakeCalls(List<string> pending)
    {
        while (true)
        {
            (AnalyticsRecord Record, DateTime Time) next;
            lock (callsLock)
            {
                if (count == 0) return;
                next = calls[head];
                calls[head] = default;
                head = (head + 1) % calls.Length;
                count--;
            }
            pending.Add(Format(next.Record, next.Time));
        }
    }

    private bool NothingQueued
    {
        get { lock (callsLock) return count == 0; }
    }

    /// <summary>The JSON line of one call: time, call, name or type, level, amounts, then every parameter.</summary>
    public static string Format(AnalyticsRecord r, DateTime utc)
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("call", r.Call);
            if (r.Name is not null) w.WriteString(r.Call == "Transaction" ? "type" : "name", r.Name);
            w.WriteNumber("level", r.Level);
            if (r.Amount is { } a) w.WriteNumber("amount", a);
            if (r.FinalAmount is { } f) w.WriteNumber("finalAmount", f);
            if (r.Source is not null) w.WriteString("source", r.Source);
            if (r.Parameters.Count > 0)
            {
                w.WriteStartObject("params");
                foreach (var (key, value) in r.Parameters)
                {
                    switch (value)
                    {
                        case int i: w.WriteNumber(key, i); break;
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        case double d: w.WriteString(key, d.ToString(CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(key, value?.ToString()); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Waits until every line recorded so far is on disk (or the wait times out). For tests and exit.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        long target = Interlocked.Read(ref queued);
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (progress)
        {
            while (written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(progress, left);
            }
        }
        ReportFailure();
        return true;
    }

    private void WriteLoop()
    {
        var pending = new List<string>();
        while (true)
        {
            signal.Wait(TimeSpan.FromMilliseconds(500));
            TakeCalls(pending);
            if (pending.Count > MaxPendingLines) DropOldest(pending);
            if (pending.Count > 0 && TryAppend(pending))
            {
                lock (progress)
                {
                    written += pending.Count;
                    Monitor.PulseAll(progress);
                }
                pending.Clear();
            }
            if (stopping && NothingQueued && (pending.Count == 0 || failure is not null)) return;
        }
    }

    private void DropOldest(List<string> pending)
    {
        int extra = pending.Count - MaxPendingLines;
        pending.RemoveRange(0, extra);
        if (dropped == 0) notices.Enqueue($"analytics: {path} has not been writable for a long while; the oldest unwritten lines are being dropped");
        dropped += extra;
        lock (progress)
        {
            written += extra;
            Monitor.PulseAll(progress);
        }
    }

    private bool TryAppend(List<string> lines)
    {
        Stream? stream = null;
        long start = -1;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            stream = open(path);
            if (!tailChecked)
            {
                CutTornTail(stream);
                tailChecked = true;
            }
            start = stream.Seek(0, SeekOrigin.End);
            stream.Write(Encode(lines));
            stream.Flush();
            failure = null;
            return true;
        }
        catch (Exception e)
        {
            // Whatever part of the batch reached the file is taken back: the whole batch goes again next time.
            if (stream is not null && start >= 0)
            {
                try { stream.SetLength(start); }
                catch (Exception) { tailChecked = false; } // cut off at the next open instead
            }
            // Kept for the next batch; the game is told once, from its own thread.
            failure = $"analytics could not be written to {path}: {e.Message}";
            return false;
        }
        finally
        {
            try { stream?.Dispose(); }
            catch (Exception) { }
        }
    }

    private static byte[] Encode(List<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // A crash (or a cut-back that itself failed) can leave a last line without its end; that part line is no event.
    private void CutTornTail(Stream stream)
    {
        long length = stream.Length;
        if (length == 0) return;
        var chunk = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(chunk.Length, end);
            stream.Seek(end - n, SeekOrigin.Begin);
            stream.ReadExactly(chunk, 0, n);
            int at = Array.LastIndexOf(chunk, (byte)'\n', n - 1, n);
            if (end == length && at == n - 1) return; // ends cleanly
            if (at >= 0)
            {
                end = end - n + at + 1;
                break;
            }
            end -= n;
        }
        stream.SetLength(end);
        notices.Enqueue($"analytics: {path} ended in a torn line ({length - end} bytes, from an interrupted write); cut off");
    }

    private void ReportFailure()
    {
        while (notices.TryDequeue(out var notice)) Log.Warning(notice);
        var f = failure;
        if (f is null && failureReported)
        {
            // Once per run of failures: a later one is news again.
            failureReported = false;
            Log.Info($"analytics: {path} is written again");
        }
        if (f is null || failureReported) return;
        failureReported = true;
        Log.Warning(f);
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        signal.Release();
        writer.Join(TimeSpan.FromSeconds(5));
        ReportFailure();
    }
}

/// <summary>Keeps analytics calls in memory: for tests and the headless host.</summary>
public sealed class MemoryAnalytics : IAnalyticsClient
{
    private readonly List<AnalyticsRecord> records = new();
    public IReadOnlyList<AnalyticsRecord> Records => records;
    public void Record(AnalyticsRecord record) => records.Add(record);
    public void Clear() => records.Clear();
    public IEnumerable<AnalyticsRecord> Calls(string call) => records.Where(r => r.Call == call);
    public IEnumerable<AnalyticsRecord> Events(string name) => records.Where(r => r.Call == "Event" && r.Name == name);
}

/// <summary>Sends every call to several clients (the file log and a recorder, say).</summary>
public sealed class AnalyticsFanOut(params IAnalyticsClient[] clients) : IAnalyticsClient
{
    public void Record(AnalyticsRecord record)
    {
        foreach (var c in clients) c.Record(record);
    }
}
