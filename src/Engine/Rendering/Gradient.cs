/*
 * Turns a position from 0 to 1 into a colour using two independent key lists, one for colour and
 * one for alpha. Assigning keys stores a sorted copy with at least one entry. Evaluation relies on
 * both, scanning forward for the first key at or past the position and reading the end keys
 * unchecked.
 */
namespace Engine;

[Serializable]
public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

[Serializable]
public struct GradientAlphaKey(float alpha, float time)
{
    public float alpha = alpha;
    public float time = time;
}

/// <summary>Colour over 0–1: colour keys and alpha keys, each blended linearly between neighbours.</summary>
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] colorKeyList = [new(Color.white, 0f), new(Color.white, 1f)];
    private GradientAlphaKey[] alphaKeyList = [new(1f, 0f), new(1f, 1f)];

    public GradientColorKey[] colorKeys
    {
        // Editing the returned copy changes nothing until it is assigned back, which also sorts it
        // again.
        get => (GradientColorKey[])colorKeyList.Clone();
        set => colorKeyList = Sorted(value, k => k.time, new GradientColorKey(Color.white, 0f));
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphaKeyList.Clone();
        set => alphaKeyList = Sorted(value, k => k.time, new GradientAlphaKey(1f, 0f));
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>A gradient between two colours (alpha included).</summary>
    public static Gradient Between(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys([new(from, 0f), new(to, 1f)], [new(from.a, 0f), new(to.a, 1f)]);
        return g;
    }

    private static T[] Sorted<T>(T[]? keys, Func<T, float> time, T fallback)
    {
        // Null or empty input becomes one key, so k[0] and k[^1] exist when evaluating.
        if (keys is null || keys.Length == 0) return [fallback];
        var copy = (T[])keys.Clone();
        Array.Sort(copy, (a, b) => time(a).CompareTo(time(b)));
        return copy;
    }

    public Color Evaluate(float time)
    {
        float t = Mathf.Clamp01(time);
        Color c = EvalColor(t);
        // Overwrites the alpha blended from the colour keys, so only the alpha keys count.
        c.a = EvalAlpha(t);
        return c;
    }

    private Color EvalColor(float t)
    {
        var k = colorKeyList;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                // Here t is past the previous key: keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4
                // = 0.25.
                float span = k[i].time - k[i - 1].time;
                return Color.LerpUnclamped(k[i - 1].color, k[i].color, span <= 0f ? 1f : (t - k[i - 1].time) / span);
            }
        return k[^1].color;
    }

    private float EvalAlpha(float t)
    {
        var k = alphaKeyList;
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                // Two keys at one time make a hard step: t exactly there takes the first, anything
                // later blends from the second.
                float span = k[i].time - k[i - 1].time;
                return Mathf.LerpUnclamped(k[i - 1].alpha, k[i].alpha, span <= 0f ? 1f : (t - k[i - 1].time) / span);
            }
        return k[^1].alpha;
    }
}
