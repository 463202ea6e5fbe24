/*
 * Builds a character's hair or hat as one object for the head bone, out of overlapping tinted
 * primitives. HairStyle takes the head's size and centre, lets a switch on the style name place
 * shapes in a fresh MeshKit, and hands that kit to parts.Rigid. The kit is stateful: a tint holds
 * until the next one, so the order of Tint and Add calls decides which shape gets which colour.
 * StyleNames and the switch cases have to stay in step, because a name without a case throws.
 */
using static VantorGames.CharacterRig;

namespace VantorGames;

public static partial class CharacterModels
{
    /// <summary>Every hair or hat style a model can list, by name.</summary>
    public static readonly string[] StyleNames =
        ["Bob", "Pigtails", "Bun", "Spiky", "Quiff", "Mohawk", "Cap", "CapBack", "TopHat", "PartyHat", "Beanie", "Flower", "Bow"];

    /// <summary>Builds one style on the model's head: one object, its colours in the mesh.</summary>
    private static GameObject HairStyle(string style, PartMaker parts, ModelShape s, string tone, string name)
    {
        // The shared sphere is one unit across, so a scale of 2 * R gives a ball of radius R.
        // Offsets are multiples of R too, which keeps a style fitted when the head size changes.
        float R = s.head;
        var hc = HeadCentre(s);
        var hair = CharacterPalette.Hair(tone);
        var k = new MeshKit(style);

        // Returns the kit with the hair tone still set, so shapes chained after it match. With a
        // headShape of 1 the shell reaches z = -0.22R + 1.04R = 0.82R, short of the head's own R,
        // which leaves the +z side bare. Styles that don't call this ignore tone.
        MeshKit Cap() => k.Tint(hair).Add(MeshKit.Sphere, hc + new Vector3(0f, 0.28f * R, -0.22f * R), Vector3.Scale(s.headShape, new Vector3(2.1f, 2.06f, 2.08f)) * R);
        void Spike(Vector3 dir, float length, float width)
        {
            // Callers pass rough directions: (0.5, 0.9, 0.1) has length 1.03 and would otherwise
            // push its spike further out than its neighbours.
            dir = dir.normalized;
            var rot = Quaternion.FromToRotation(Vector3.up, dir).eulerAngles;
            // Takes the tint set by the caller. The distance grows with length: a 0.5R spike is
            // placed at 0.95R + 0.175R = 1.125R from the head's centre.
            k.Add(MeshKit.Cone, hc + dir * (R * 0.95f + length * 0.35f), new Vector3(width, length, width), rot);
        }

        switch (style)
        {
            case "Bob":
                Cap()
                    .Add(MeshKit.Sphere, hc + new Vector3(-0.82f * R, -0.22f * R, -0.12f * R), new Vector3(0.55f, 1.2f, 0.95f) * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(0.82f * R, -0.22f * R, -0.12f * R), new Vector3(0.55f, 1.2f, 0.95f) * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.66f * R, 0.5f * R), new Vector3(1.5f, 0.5f, 0.75f) * R, new Vector3(-18f, 0f, 0f));
                break;
            case "Pigtails":
                Cap()
                    .Add(MeshKit.Sphere, hc + new Vector3(-1.12f * R, -0.05f * R, -0.25f * R), new Vector3(0.78f, 0.95f, 0.78f) * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(1.12f * R, -0.05f * R, -0.25f * R), new Vector3(0.78f, 0.95f, 0.78f) * R);
                k.Tint(CharacterPalette.Accent("pink"))
                    .Add(MeshKit.Sphere, hc + new Vector3(-0.85f * R, 0.15f * R, -0.22f * R), 0.28f * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(0.85f * R, 0.15f * R, -0.22f * R), 0.28f * R);
                break;
            case "Bun":
                Cap().Add(MeshKit.Sphere, hc + new Vector3(0f, 1.12f * R, -0.3f * R), 1.0f * R);
                // The y scale is not multiplied by R, so the band's thickness stays the same on a
                // larger head while its width grows.
                k.Tint(CharacterPalette.Accent("yellow")).Add(MeshKit.Torus, hc + new Vector3(0f, 0.86f * R, -0.25f * R), new Vector3(0.75f * R, 1.2f, 0.75f * R), new Vector3(-14f, 0f, 0f));
                break;
            case "Spiky":
                Cap();
                foreach (var d in new Vector3[] { new(0f, 1f, 0.3f), new(0.5f, 0.9f, 0.1f), new(-0.5f, 0.9f, 0.1f), new(0.3f, 0.8f, -0.6f), new(-0.3f, 0.8f, -0.6f), new(0f, 0.6f, -0.9f), new(0f, 1f, -0.2f) })
                    Spike(d, 0.5f * R, 0.42f * R);
                break;
            case "Quiff":
                Cap().Add(MeshKit.Sphere, hc + new Vector3(0f, 0.9f * R, 0.42f * R), new Vector3(1.2f, 0.75f, 1.05f) * R, new Vector3(-32f, 0f, 0f));
                break;
            case "Mohawk":
                k.Tint(CharacterPalette.Accent("pink"));
                for (int i = 0; i < 5; i++)
                {
                    // Gives -35, -5, 25, 55 and 85 degrees from straight up, running from +z over
                    // the crown to -z. The 0.15 added below shifts the whole row towards +z.
                    float a = (-35f + i * 30f) * MathF.PI / 180f;
                    Spike(new Vector3(0f, MathF.Cos(a), -MathF.Sin(a) + 0.15f), 0.62f * R, 0.4f * R);
                }
                break;
            case "Cap":
            case "CapBack":
            {
                float yaw = style == "Cap" ? 0f : 180f;
                // The brim's offset has to turn along with its own yaw: at 180 degrees (0, 0.5R,
                // 0.92R) becomes (0, 0.5R, -0.92R).
                var turn = Quaternion.Euler(0f, yaw, 0f);
                k.Tint(CharacterPalette.Accent(style == "Cap" ? "red" : "teal"))
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.55f * R, -0.04f * R), Vector3.Scale(s.headShape, new Vector3(2.16f, 1.3f, 2.16f)) * R)
                    .Add(MeshKit.Cylinder, hc + turn * new Vector3(0f, 0.5f * R, 0.92f * R), new Vector3(1.5f * R, 0.035f, 1.25f * R), new Vector3(-8f, yaw, 0f))
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 1.2f * R, -0.04f * R), 0.24f * R);
                break;
            }
            case "TopHat":
                k.Tint(CharacterPalette.Accent("black"))
                    .Add(MeshKit.Cylinder, hc + new Vector3(0f, 1.45f * R, 0f), new Vector3(1.45f * R, 1.15f * R, 1.45f * R))
                    .Add(MeshKit.Cylinder, hc + new Vector3(0f, 0.9f * R, 0f), new Vector3(2.4f * R, 0.05f, 2.4f * R));
                // At 1.5R across, the band stands 0.025R proud of the 1.45R crown and so is not
                // hidden inside it.
                k.Tint(CharacterPalette.Accent("red")).Add(MeshKit.Cylinder, hc + new Vector3(0f, 1.06f * R, 0f), new Vector3(1.5f * R, 0.22f * R, 1.5f * R));
                break;
            case "PartyHat":
                // The hat leans 10 degrees towards +x, so x offsets rise with height: 0.04R for
                // the ring, 0.12R for the cone, 0.26R for the ball. A different lean needs them
                // moved as well.
                k.Tint(CharacterPalette.Accent("yellow")).Add(MeshKit.Cone, hc + new Vector3(0.12f * R, 1.55f * R, 0f), new Vector3(1.25f * R, 1.5f * R, 1.25f * R), new Vector3(0f, 0f, -10f));
                k.Tint(CharacterPalette.Accent("pink")).Add(MeshKit.Sphere, hc + new Vector3(0.26f * R, 2.32f * R, 0f), 0.45f * R)
                    .Add(MeshKit.Torus, hc + new Vector3(0.04f * R, 0.86f * R, 0f), new Vector3(1.28f * R, 0.5f, 1.28f * R), new Vector3(0f, 0f, -10f));
                break;
            case "Beanie":
                k.Tint(CharacterPalette.Accent("teal"))
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.6f * R, -0.04f * R), Vector3.Scale(s.headShape, new Vector3(2.14f, 1.3f, 2.14f)) * R)
                    .Add(MeshKit.Torus, hc + new Vector3(0f, 0.5f * R, -0.02f * R), new Vector3(1.95f * R, 0.5f, 1.95f * R));
                k.Tint(CharacterPalette.White).Add(MeshKit.Sphere, hc + new Vector3(0f, 1.32f * R, -0.04f * R), 0.6f * R);
                break;
            case "Flower":
            {
                k.Tint(CharacterPalette.Accent("green")).Add(MeshKit.Torus, hc + new Vector3(0f, 0.55f * R, -0.05f * R), new Vector3(2.02f * R, 1.1f, 1.98f * R), new Vector3(-28f, 0f, 0f));
                var at = hc + new Vector3(0.62f * R, 0.82f * R, 0.3f * R);
                k.Tint(CharacterPalette.Accent("pink"));
                for (int i = 0; i < 5; i++)
                {
                    // Petals sit 72 degrees apart on a circle of 0.2R. Neighbouring centres are
                    // about 0.24R apart and each petal is 0.36R wide, so they overlap into a
                    // closed ring.
                    float a = i * MathF.PI * 2f / 5f;
                    k.Add(MeshKit.Sphere, at + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.2f * R + new Vector3(0f, 0f, 0.05f * R), new Vector3(0.36f, 0.36f, 0.2f) * R);
                }
                k.Tint(CharacterPalette.Accent("yellow")).Add(MeshKit.Sphere, at + new Vector3(0f, 0f, 0.1f * R), 0.26f * R);
                break;
            }
            case "Bow":
                k.Tint(CharacterPalette.Accent("red"))
                    .Add(MeshKit.Sphere, hc + new Vector3(-0.38f * R, 1.0f * R, 0.05f * R), new Vector3(0.8f, 0.55f, 0.35f) * R, new Vector3(0f, 0f, 18f))
                    .Add(MeshKit.Sphere, hc + new Vector3(0.38f * R, 1.0f * R, 0.05f * R), new Vector3(0.8f, 0.55f, 0.35f) * R, new Vector3(0f, 0f, -18f))
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.98f * R, 0.08f * R), 0.3f * R);
                break;
            default:
                // Thrown before parts.Rigid runs, so an unknown name adds no part to the model.
                // Matching is case-sensitive.
                throw new ArgumentException($"no hair style '{style}'", nameof(style));
        }
        // Vertex colours are multiplied by the material's colour, so a white material shows the
        // tints unchanged.
        return parts.Rigid(name, Head, k, material: CharacterPalette.White).gameObject;
    }
}
