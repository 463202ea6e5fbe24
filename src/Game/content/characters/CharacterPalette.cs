/*
 * Hands out the characters' materials by name, creating each on first request and returning the
 * same instance from then on. The fixed colours, the skin list and the hair and accent lookups all
 * end in Get, which keeps the materials in one static dictionary under a lock. Because instances
 * are shared, changing a property on one alters every model that wears it.
 */
namespace VantorGames;

/// <summary>The shared materials of the characters: skins, dresses, hair and the small accents.</summary>
public static class CharacterPalette
{
    private static readonly Dictionary<string, Material> made = new();

    /// <summary>One material per name, made on first use and shared by every model.</summary>
    public static Material Get(string name, Color color)
    {
        // Models are built on whichever thread runs a game (parallel tests build several at once).
        lock (made)
        {
            // The name alone is the key: a later call with the same name but another colour gets
            // the first material and its colour argument is ignored, so two shades need two names.
            if (made.TryGetValue(name, out var m)) return m;
            m = new Material(color, name);
            // A soft vinyl sheen: toys, not people.
            m.SetFloat("_Glossiness", 0.45f);
            made[name] = m;
            return m;
        }
    }

    private static Color C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Each read builds a new array around the same cached materials, so replacing an element
    /// affects only that caller's array.
    /// </summary>
    public static Material[] Skins =>
    [
        Get("Skin Peach", C(1f, 0.83f, 0.71f)),
        Get("Skin Honey", C(0.94f, 0.71f, 0.5f)),
        Get("Skin Cocoa", C(0.66f, 0.45f, 0.32f)),
        Get("Skin Espresso", C(0.45f, 0.3f, 0.22f)),
        Get("Skin Mint", C(0.6f, 0.9f, 0.76f)),
        Get("Skin Lilac", C(0.8f, 0.72f, 0.98f)),
    ];

    /// <summary>
    /// Matches Skins by index (entry 2, "COCOA", goes with "Skin Cocoa"), so reorder or extend both
    /// together.
    /// </summary>
    public static readonly string[] SkinNames = ["PEACH", "HONEY", "COCOA", "ESPRESSO", "MINT", "LILAC"];

    /// <summary>
    /// The "Hair " prefix in the keys keeps tones apart from accents: "pink" here and in Accent are
    /// two materials with different colours.
    /// </summary>
    public static Material Hair(string tone) => tone switch
    {
        "brown" => Get("Hair Brown", C(0.47f, 0.28f, 0.16f)),
        "black" => Get("Hair Black", C(0.17f, 0.14f, 0.18f)),
        "blonde" => Get("Hair Blonde", C(1f, 0.84f, 0.42f)),
        "ginger" => Get("Hair Ginger", C(0.95f, 0.47f, 0.2f)),
        "pink" => Get("Hair Pink", C(1f, 0.56f, 0.76f)),
        "blue" => Get("Hair Blue", C(0.42f, 0.62f, 1f)),
        _ => throw new ArgumentException($"no hair tone '{tone}'", nameof(tone)),
    };

    public static Material White => Get("White", C(0.98f, 0.98f, 0.98f));
    public static Material Eye => Get("Eye", C(0.1f, 0.09f, 0.14f));
    public static Material Cheek => Get("Cheek", C(1f, 0.55f, 0.6f));
    public static Material Mouth => Get("Mouth", C(0.62f, 0.18f, 0.25f));
    public static Material Gold => Get("Gold", C(1f, 0.8f, 0.2f));
    public static Material Jewel => Get("Jewel", C(0.95f, 0.2f, 0.4f));

    /// <summary>
    /// "white" returns the White material itself, so white trim and plain white parts share one
    /// instance.
    /// </summary>
    public static Material Accent(string name) => name switch
    {
        "red" => Get("Accent Red", C(1f, 0.3f, 0.32f)),
        "blue" => Get("Accent Blue", C(0.3f, 0.55f, 1f)),
        "yellow" => Get("Accent Yellow", C(1f, 0.86f, 0.25f)),
        "pink" => Get("Accent Pink", C(1f, 0.6f, 0.8f)),
        "lilac" => Get("Accent Lilac", C(0.75f, 0.6f, 1f)),
        "green" => Get("Accent Green", C(0.4f, 0.85f, 0.45f)),
        "teal" => Get("Accent Teal", C(0.2f, 0.78f, 0.78f)),
        "purple" => Get("Accent Purple", C(0.6f, 0.35f, 0.9f)),
        "denim" => Get("Accent Denim", C(0.36f, 0.5f, 0.85f)),
        "brown" => Get("Accent Brown", C(0.65f, 0.45f, 0.3f)),
        "orange" => Get("Accent Orange", C(1f, 0.6f, 0.25f)),
        "black" => Get("Accent Black", C(0.18f, 0.17f, 0.22f)),
        "white" => White,
        _ => throw new ArgumentException($"no accent '{name}'", nameof(name)),
    };
}
