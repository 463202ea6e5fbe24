using System.Globalization;
using Headless;
using Soak;

// Soak tests of the whole game.
//   dotnet run -c Release --project tools/Soak -- [--levels N] [--max-minutes M] [--seed S] [--kill-rate P] [--bad-rate P] [--keep DIR]
//     plays N levels (or as many as M minutes allow) headless in short child runs of the simulator's race, each with random remote values from
//     their ranges, often a bad file placed in the save, the remote configuration, the analytics log or the
//     level files, and often a kill -9 at a random moment; then checks the save, the log and the progress.
//   dotnet run -c Release --project tools/Soak -- --minutes M [--seed S]
//     random input, focus changes and window resizes on the real window for M minutes (needs a display).
// Both print a table of trials held and failed and exit 1 when any failed.
if (args.Length > 0 && args[0] == "--child")
{
    // One trial's game: the simulator's race run, in a process the soak can kill.
    var race = RaceRun.Parse(args[1..], Console.Error);
    return race is null ? 2 : RaceRun.Run(race, Console.Out);
}

int levels = 300, seed = Environment.TickCount, minutes = 0, maxMinutes = 0;
double killRate = 0.35, badRate = 0.6;
string? keep = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--levels": levels = Whole(Next(), "--levels"); break;
            case "--minutes": minutes = Whole(Next(), "--minutes"); break;
            case "--max-minutes": maxMinutes = Whole(Next(), "--max-minutes"); break;
            case "--seed": seed = int.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
            case "--kill-rate": killRate = Chance(Next(), "--kill-rate"); break;
            case "--bad-rate": badRate = Chance(Next(), "--bad-rate"); break;
            case "--keep": keep = Next(); break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"soak: {e.Message}");
        return 2;
    }
}

Console.WriteLine($"soak seed {seed}");
return minutes > 0
    ? WindowFuzz.Run(minutes, seed, Console.Out)
    : new HeadlessSoak(levels, seed, killRate, badRate, keep, maxMinutes).Run(Console.Out);

static int Whole(string text, string option) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
        ? n : throw new ArgumentException($"{option} needs a whole number above 0, not \"{text}\"");

static double Chance(string text, string option) =>
    double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double p) && p is >= 0 and <= 1
        ? p : throw new ArgumentException($"{option} needs a chance from 0 to 1, not \"{text}\"");
