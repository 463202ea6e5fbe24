using System.Globalization;
using Report;

// Pictures of play.
//   dotnet run -c Release --project tools/Report -- [LOG.jsonl | FOLDER]... [--out DIR] [--parquet DIR]
//     reads analytics logs (default: the game's own log in its data folder) and writes DIR/report.html
//     (default out/report) with a PNG and a CSV per plot; --parquet also writes the events as Parquet.
//   ... -- --bench MB SAMPLE.jsonl...  times the report over a log of MB megabytes made of the samples.
//   ... -- --balance [--seeds N] [--remote KEY=VALUE]... [--out DIR] [--jobs N] [--rim-offset S] [--simulator PATH]
//     plays the play order headless with N seeds (default 8) as a good player and as one landing on the rim,
//     one simulator process per core, prints the table per level id and writes DIR/balance.html (default out/balance).
return Cli.Run(args, Console.Out, Console.Error);

namespace Report
{
    public static class Cli
    {
        public const string Usage = """
            usage: Report [LOG.jsonl | FOLDER]... [--out DIR] [--parquet DIR]
                   Report --bench MB SAMPLE.jsonl... [--out DIR]
                   Report --balance [--seeds N] [--remote KEY=VALUE]... [--out DIR] [--jobs N] [--rim-offset S] [--simulator PATH]
            """;

        /// <summary>Runs the command line; a fault in what was asked is one line on <paramref name="error"/> and exit code 2.</summary>
        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            try
            {
                return args.Contains("--balance") ? BalanceMode(args, output, error) : Analytics(args, output);
            }
            catch (ReportException e)
            {
                error.WriteLine($"report: {e.Message}");
                return 2;
            }
        }

        private static int Analytics(string[] args, TextWriter output)
        {
            var inputs = new List<string>();
            string? outDir = null, parquet = null;
            double? bench = null;
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ReportException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": outDir = Next(); break;
                    case "--parquet": parquet = Next(); break;
                    case "--bench":
                        bench = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mb) && mb > 0
                            ? mb : throw new ReportException($"--bench needs a size in megabytes above 0, not \"{args[i]}\"");
                        break;
                    case "-h" or "--help":
                        output.Write(Usage);
                        return 0;
                    case var a when a.StartsWith("--", StringComparison.Ordinal):
                        throw new ReportException($"unknown option {a}\n{Usage}");
                    default: inputs.Add(args[i]); break;
                }
            }
            if (bench is { } size)
            {
                if (inputs.Count == 0) throw new ReportException("--bench needs a sample log to repeat");
                return Bench.Run(size, inputs, outDir ?? Path.Combine("out", "report-bench"), output);
            }
            if (inputs.Count == 0) inputs.Add(DefaultLog());
            AnalyticsReport.Run(new AnalyticsOptions(inputs, outDir ?? Path.Combine("out", "report"), parquet), output);
            return 0;
        }

        /// <summary>
        /// How late a drop lands on the rim rather than the centre: past every balloon's green window and inside each
        /// rim after it (the windows the simulator's --windows measures).
        /// </summary>
        public const double RimOffset = 0.25;

        private static int BalanceMode(string[] args, TextWriter output, TextWriter error)
        {
            int seeds = 8, jobs = Environment.ProcessorCount;
            double rim = RimOffset;
            string outDir = Path.Combine("out", "balance");
            string simulator = Path.Combine(AppContext.BaseDirectory, "Simulator.dll");
            var remote = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ReportException($"{args[i]} needs a value");
                int Count(string what) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? n : throw new ReportException($"{what} needs a whole number above 0, not \"{args[i]}\"");
                switch (args[i])
                {
                    case "--balance": break;
                    case "--seeds": seeds = Count("--seeds"); break;
                    case "--jobs": jobs = Count("--jobs"); break;
                    case "--out": outDir = Next(); break;
                    case "--simulator": simulator = Path.GetFullPath(Next()); break;
                    case "--rim-offset":
                        rim = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && double.IsFinite(r)
                            ? r : throw new ReportException($"--rim-offset needs a number of seconds, not \"{args[i]}\"");
                        break;
                    case "--remote":
                        var kv = Next();
                        int eq = kv.IndexOf('=');
                        if (eq <= 0) throw new ReportException($"--remote needs KEY=VALUE, not \"{kv}\"");
                        remote[kv[..eq]] = kv[(eq + 1)..];
                        break;
                    default: throw new ReportException($"unknown option {args[i]} for --balance\n{Usage}");
                }
            }
            return Balance.Run(new BalanceOptions(seeds, remote, outDir, jobs, rim, simulator), output, error);
        }

        /// <summary>The log the game writes on this machine.</summary>
        private static string DefaultLog()
        {
            Engine.DataFolder.ApplicationName = VantorGames.GameSession.ApplicationName;
            return Path.Combine(Engine.DataFolder.DefaultPath, VantorGames.AnalyticsLog.FileName);
        }
    }
}
