namespace VantorGames;

/// <summary>
/// The steering and body-turn arithmetic of a runner's physics step, kept apart so it reads as the rules it is.
/// Screen x grows to the right; the track's +x is to the right of a runner looking along +z.
/// </summary>
public static class PlayerSteering
{
    /// <summary>Most pixels of drag one physics step may use.</summary>
    public const float MaxDragPerStep = 20f;
    /// <summary>The drag (after the gain) that asks for the full body turn.</summary>
    public const float FullTurnDifference = 80f;
    public const float MaxYaw = 20f;
    /// <summary>The screen width a steering key's drag is measured on.</summary>
    public const float KeyReferenceWidth = 540f;

    /// <summary>The step's steering amount: previous minus current pointer x, limited to a 20-pixel drag, times the gain.</summary>
    public static float Difference(float swipeStart, float currentSwipe, float gain) =>
        Mathf.Clamp(swipeStart - currentSwipe, -MaxDragPerStep, MaxDragPerStep) * gain;

    /// <summary>The new local x after a step's steering. The divisor is the integer screen width doubled.</summary>
    public static float SteeredX(float localX, float difference, int screenWidth, float xMin, float xMax)
    {
        int divisor = Math.Max(1, screenWidth) * 2;
        return Mathf.Clamp(localX - difference / divisor, xMin, xMax);
    }

    /// <summary>The yaw the body turns toward: a drag to the right (negative difference) turns it to positive yaw.</summary>
    public static float TargetYaw(float difference)
    {
        float t = Mathf.InverseLerp(-FullTurnDifference, FullTurnDifference, difference);
        return Mathf.Lerp(MaxYaw, -MaxYaw, t);
    }

    /// <summary>One step of the body turn: a normalised component-wise blend toward the target by <paramref name="fraction"/>.</summary>
    public static Quaternion TurnToward(Quaternion current, float targetYaw, float fraction)
    {
        var e = current.eulerAngles;
        var target = Quaternion.Euler(e.x, targetYaw, e.z);
        return Quaternion.Lerp(current, target, fraction);
    }
}
