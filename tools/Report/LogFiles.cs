namespace Report;

/// <summary>One analytics log file and what a plain read of its lines found.</summary>
public sealed record LogFile(string Path, long Lines, long BlankLines, long Bytes);

/// <summary>Finds the log files named on the command line and counts their lines without holding them.</summary>
public static class LogFiles
{
    /// <summary>
    /// The files behind each argument: a file as it is, a folder as every <c>*.jsonl</c> file under it.
    /// Throws <see cref="ReportException"/> for a path that does not exist or a folder without logs.
    /// </summary>
    public static List<string> Resolve(IEnumerable<string> paths)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var arg in paths)
        {
            var full = System.IO.Path.GetFullPath(arg);
            if (File.Exists(full))
            {
                if (seen.Add(full)) files.Add(full);
            }
            else if (Directory.Exists(full))
            {
                var found = Directory.EnumerateFiles(full, "*.jsonl", SearchOption.AllDirectories)
                    .Order(StringComparer.Ordinal).ToList();
                if (found.Count == 0) throw new ReportException($"no .jsonl log files in the folder {arg}");
                foreach (var f in found) if (seen.Add(f)) files.Add(f);
            }
            else throw new ReportException($"no such file or folder: {arg}");
        }
        if (files.Count == 0) throw new ReportException("no log files given");
        return files;
    }

    /// <summary>Counts lines (a last line without its newline counts too) and the blank ones among them.</summary>
    public static LogFile Count(string path)
    {
        long lines = 0, blank = 0, bytes = 0;
        bool inLine = false, onlySpace = true;
        var buffer = new byte[1 << 20];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes += n;
            for (int i = 0; i < n; i++)
            {
                byte b = buffer[i];
                if (b == (byte)'\n')
                {
                    lines++;
                    if (onlySpace) blank++;
                    inLine = false;
                    onlySpace = true;
                    continue;
                }
                inLine = true;
                if (onlySpace && b is not ((byte)' ' or (byte)'\t' or (byte)'\r')) onlySpace = false;
            }
        }
        if (inLine)
        {
            lines++;
            if (onlySpace) blank++;
        }
        return new LogFile(path, lines, blank, bytes);
    }
}

/// <summary>A fault in what the report was asked to do: told to the user in one line, exit code 2.</summary>
public sealed class ReportException(string message) : Exception(message);
