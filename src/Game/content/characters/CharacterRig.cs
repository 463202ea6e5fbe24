namespace VantorGames;

/// <summary>
/// The bone layout every character model shares, so one set of pose drivers moves them all. Arms and legs hang
/// straight down at rest; angles in poses are degrees about each bone's own axes (x swings forward and back,
/// z swings out to the side, y twists).
/// </summary>
public static class CharacterRig
{
    public const int Hips = 0, Spine = 1, Head = 2;
    public const int UpperArmL = 3, LowerArmL = 4, UpperArmR = 5, LowerArmR = 6;
    public const int ThighL = 7, ShinL = 8, ThighR = 9, ShinR = 10;
    public const int BoneCount = 11;

    public static readonly string[] BoneNames =
    [
        "Hips", "Spine", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R",
        "Thigh.L", "Shin.L", "Thigh.R", "Shin.R",
    ];

    /// <summary>Where each bone sits on its parent, for a character of standard build.</summary>
    public sealed class Proportions
    {
        public float hipHeight = 0.78f;
        public float spineRise = 0.12f;
        public float neckRise = 0.5f;
        public float shoulderWidth = 0.27f;
        public float shoulderRise = 0.4f;
        public float upperArm = 0.26f;
        public float hipWidth = 0.13f;
        public float thigh = 0.36f;
    }

    /// <summary>
    /// Builds the bone tree under <paramref name="parent"/>: Hips → Spine → Head and arms; Hips → legs.
    /// Returns the bones in the order of the constants above.
    /// </summary>
    public static Transform[] Build(Transform parent, Proportions p)
    {
        var bones = new Transform[BoneCount];
        Transform Bone(int index, Transform under, Vector3 at)
        {
            var t = new GameObject(BoneNames[index]).transform;
            t.SetParent(under, false);
            t.localPosition = at;
            bones[index] = t;
            return t;
        }
        var hips = Bone(Hips, parent, new Vector3(0f, p.hipHeight, 0f));
        var spine = Bone(Spine, hips, new Vector3(0f, p.spineRise, 0f));
        Bone(Head, spine, new Vector3(0f, p.neckRise, 0f));
        var ual = Bone(UpperArmL, spine, new Vector3(-p.shoulderWidth, p.shoulderRise, 0f));
        Bone(LowerArmL, ual, new Vector3(0f, -p.upperArm, 0f));
        var uar = Bone(UpperArmR, spine, new Vector3(p.shoulderWidth, p.shoulderRise, 0f));
        Bone(LowerArmR, uar, new Vector3(0f, -p.upperArm, 0f));
        var tl = Bone(ThighL, hips, new Vector3(-p.hipWidth, -0.04f, 0f));
        Bone(ShinL, tl, new Vector3(0f, -p.thigh, 0f));
        var tr = Bone(ThighR, hips, new Vector3(p.hipWidth, -0.04f, 0f));
        Bone(ShinR, tr, new Vector3(0f, -p.thigh, 0f));
        return bones;
    }
}
