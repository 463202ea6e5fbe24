/*
 * Times the report on a log of a chosen size and prints its duration and peak memory. Run loads
 * the sample lines into memory, writes shifted copies of them to a scratch file, then runs the
 * report on that one file between two memory readings. Time finds the stamp both for measuring the
 * samples' span and for rewriting each line. The scratch file is deleted even when the report
 * throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Report;

/// <summary>
/// Time and peak memory of the report over a big log: the sample logs are repeated, each copy shifted later in
/// time, into one scratch file of the asked size, which the report then reads like any other log.
/// </summary>
public static class Bench
{
    private const string TimePrefix = "{\"time\":\"";
    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    public static int Run(double megabytes, IReadOnlyList<string> samples, string outDir, TextWriter output)
    {
        var lines = LogFiles.Resolve(samples).SelectMany(File.ReadLines).ToList();
        if (lines.Count == 0) throw new ReportException("the sample logs are empty");
        var times = lines.Select(Time).Where(t => t is not null).Select(t => t!.Value).ToList();
        if (times.Count == 0) throw new ReportException("the sample logs hold no timed lines");
        // The extra second keeps copies apart: samples from 10:00:00 to 10:04:59 give a span of 5
        // minutes, so the second copy starts at 10:05:00.
        var span = times.Max() - times.Min() + TimeSpan.FromSeconds(1);

        string big = Path.Combine(Path.GetTempPath(), $"report-bench-{Environment.ProcessId}-{Guid.NewGuid():N}.jsonl");
        try
        {
            long target = (long)(megabytes * 1024 * 1024);
            int copies = 0;
            using (var writer = new StreamWriter(big, false, new UTF8Encoding(false), 1 << 20))
            {
                // Only whole copies are written, so the file may overshoot: 3 MB of samples with a
                // 10 MB target make 4 copies, 12 MB. The Flush after each copy keeps this length
                // current.
                while (writer.BaseStream.Length < target)
                {
                    var shift = span * copies++;
                    foreach (var line in lines)
                    {
                        // The prefix is 9 characters and the stamp 24, so the rest of the line is
                        // kept from index 33. Lines without a stamp are repeated unchanged.
                        writer.Write(Time(line) is { } t ? TimePrefix + (t + shift).ToString(TimeFormat, CultureInfo.InvariantCulture) + line[(TimePrefix.Length + TimeFormat.Length)..] : line);
                        writer.Write('\n');
                    }
                    writer.Flush();
                }
            }
            long size = new FileInfo(big).Length;
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            // The peak covers the whole process and never falls, so this earlier reading shows how
            // much the report raised it.
            long before = self.PeakWorkingSet64;
            var watch = Stopwatch.StartNew();
            var r = AnalyticsReport.Run(new AnalyticsOptions([big], outDir), TextWriter.Null);
            watch.Stop();
            self.Refresh();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {size / 1048576.0:0.0} MB log ({copies} copies of {lines.Count} sample lines): {r.Events} events, {r.NotEvents} not events"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: report in {watch.Elapsed.TotalSeconds:0.00} s, peak working set {self.PeakWorkingSet64 / 1048576.0:0} MB (before the report: {before / 1048576.0:0} MB)"));
            return 0;
        }
        finally
        {
            File.Delete(big);
        }
    }

    /// <summary>The time of a line as the game writes it (its first field), or null.</summary>
    private static DateTime? Time(string line)
    {
        // Format and stamp have equal length, so it serves as the slice size; the length check
        // keeps the slice inside short lines.
        int length = TimeFormat.Length;
        if (!line.StartsWith(TimePrefix, StringComparison.Ordinal) || line.Length < TimePrefix.Length + length) return null;
        return DateTime.TryParseExact(line.AsSpan(TimePrefix.Length, length), TimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;
    }
}
