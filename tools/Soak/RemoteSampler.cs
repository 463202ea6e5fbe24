/*
 * Draws random remote configurations as text values by key name, which ToJson turns into one JSON
 * object. Sample walks the known keys, keeps some of them and picks each value by the key's type,
 * using Int for whole numbers and Text for strings. Numeric keys stay between their Min and Max.
 * All randomness comes from the generator passed in, so adding or reordering draws changes what a
 * given seed produces.
 */
using System.Globalization;
using System.Text.Json;
using VantorGames;

namespace Soak;

/// <summary>Random remote configurations: a random share of the keys, each with a value from its documented range.</summary>
public static class RemoteSampler
{
    private static readonly string[] Words = ["WOW", "YUM", "HOT DAMN", "ZOOM", "QUEEN", "SPICY"];

    public static Dictionary<string, string> Sample(System.Random rng)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in RemoteKeys.All)
        {
            // About four keys in ten get a value; the others are left out of the result
            // altogether.
            if (rng.NextDouble() > 0.4) continue;
            switch (key)
            {
                case RemoteInt i:
                    values[i.Name] = Int(rng, i.Min, i.Max).ToString(CultureInfo.InvariantCulture);
                    break;
                case RemoteFloat f:
                    values[f.Name] = (f.Min + (float)rng.NextDouble() * (f.Max - f.Min)).ToString("0.###", CultureInfo.InvariantCulture);
                    break;
                case RemoteBool b:
                    // The two values differ in letter case as well as meaning, so whatever reads
                    // them meets both spellings.
                    values[b.Name] = rng.Next(2) == 0 ? "true" : "False";
                    break;
                case RemoteIntFamily fam:
                    // Each page has its own even chance, so a family that was picked can still add
                    // anything from no entries to four.
                    foreach (var page in new[] { "dance", "color", "character", "accessories" })
                        if (rng.Next(2) == 0) values[fam.Prefix + page] = Int(rng, 0, 10_000).ToString(CultureInfo.InvariantCulture);
                    break;
                case RemoteString s:
                    values[s.Name] = Text(s, rng);
                    break;
            }
        }
        return values;
    }

    // Whole numbers lean to the small end: a range of a million is mostly tried near its start.
    private static int Int(System.Random rng, int min, int max)
    {
        // Subtracting as long keeps a range wider than an int from overflowing.
        long span = (long)max - min;
        double t = rng.NextDouble();
        // Two draws in three are cubed: from 0 to 10,000 a draw of 0.5 then gives 1,250 instead of
        // 5,000. Short ranges stay even.
        if (span > 100 && rng.Next(3) > 0) t = t * t * t;
        return (int)(min + Math.Round(t * span));
    }

    private static string Text(RemoteString key, System.Random rng)
    {
        switch (key.Name)
        {
            // Gives 1 to 11 numbers, normally from 1 to 50; one in ten comes from -3 to 79
            // instead, which can still land on an ordinary one.
            case "level_IDs":
                // Mostly real levels, now and then one that does not exist.
                return string.Join(",", Enumerable.Range(0, rng.Next(1, 12)).Select(_ => rng.Next(10) == 0 ? rng.Next(-3, 80) : rng.Next(1, 51)));
            // The count can be 0, which gives an empty text.
            case "level_hardness":
                return string.Join(",", Enumerable.Range(0, rng.Next(0, 40)).Select(_ => "EMHx"[rng.Next(4)]));
            case "opponent_indicator":
                return new[] { "top", "both", "left_right", "sideways" }[rng.Next(4)];
            case "thick_state_texts":
                return string.Join(",", Enumerable.Range(0, rng.Next(1, 5)).Select(_ => Words[rng.Next(Words.Length)]));
            case "interstitial_placement":
                return new[] { "level_end", "claimx3", "never" }[rng.Next(3)];
            case "fail_int_placement":
                return new[] { "after_retry", "asap_fail", "no_int", "later" }[rng.Next(4)];
            default:
                // Comma lists of small numbers (bar sizes, chest chances).
                return string.Join(",", Enumerable.Range(0, rng.Next(1, 5)).Select(_ => rng.Next(0, 101).ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// Numbers and booleans come out as quoted JSON strings too, because the dictionary holds only
    /// text.
    /// </summary>
    public static string ToJson(Dictionary<string, string> values) => JsonSerializer.Serialize(values);
}
