namespace VantorGames;

/// <summary>The body-size stage of a racer, from its size on a 0 to 100 scale.</summary>
public enum ButtState
{
    XS = 0,
    S = 1,
    M = 2,
    L = 3,
    XL = 4,
    XXL = 5,
    THICK = 6,
}

/// <summary>The stage ladder shared by the player's runners and the opponents.</summary>
public static class ButtStates
{
    /// <summary>Upper bounds of the stages below the top one; a bound belongs to the lower stage.</summary>
    private static readonly float[] bounds = [14f, 28f, 42f, 56f, 70f, 84f];

    private static readonly string[] texts = ["XSMALL", "SMALL", "MEDIUM", "LARGE", "XLARGE", "XXLARGE", "THICC"];

    /// <summary>The size a body has when its model is chosen.</summary>
    public const float ChosenSize = 42f;
    /// <summary>The size a body drops back to when a fever ends.</summary>
    public const float AfterFeverSize = 56f;

    public static ButtState Of(float size)
    {
        for (int i = 0; i < bounds.Length; i++)
            if (size <= bounds[i]) return (ButtState)i;
        return ButtState.THICK;
    }

    /// <summary>The floating text announcing a stage.</summary>
    public static string Text(ButtState state) => texts[(int)state];
}
