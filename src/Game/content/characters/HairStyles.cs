using static VantorGames.CharacterRig;

namespace VantorGames;

public static partial class CharacterModels
{
    /// <summary>Every hair or hat style a model can list, by name.</summary>
    public static readonly string[] StyleNames =
        ["Bob", "Pigtails", "Bun", "Spiky", "Quiff", "Mohawk", "Cap", "CapBack", "TopHat", "PartyHat", "Beanie", "Flower", "Bow"];

    /// <summary>Builds one style on the model's head: a group object holding its parts.</summary>
    private static GameObject HairStyle(string style, PartMaker parts, Spec s, string name)
    {
        float R = s.head;
        var hc = HeadCentre(s);
        var hair = CharacterPalette.Hair(s.hairTone);
        var group = parts.Group(name, Head);
        void Part(string part, MeshKit kit, Material m) => parts.Rigid(part, Head, kit, material: m, under: group);

        MeshKit Cap(string n) => new MeshKit(n).Add(MeshKit.Sphere, hc + new Vector3(0f, 0.28f * R, -0.22f * R), Vector3.Scale(s.headShape, new Vector3(2.1f, 2.06f, 2.08f)) * R);
        MeshKit Cone(MeshKit k, Vector3 dir, float length, float width)
        {
            dir = dir.normalized;
            var rot = Quaternion.FromToRotation(Vector3.up, dir).eulerAngles;
            return k.Add(MeshKit.Cone, hc + dir * (R * 0.95f + length * 0.35f), new Vector3(width, length, width), rot);
        }

        switch (style)
        {
            case "Bob":
                Part("Bob", Cap("Bob")
                    .Add(MeshKit.Sphere, hc + new Vector3(-0.82f * R, -0.22f * R, -0.12f * R), new Vector3(0.55f, 1.2f, 0.95f) * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(0.82f * R, -0.22f * R, -0.12f * R), new Vector3(0.55f, 1.2f, 0.95f) * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.66f * R, 0.5f * R), new Vector3(1.5f, 0.5f, 0.75f) * R, new Vector3(-18f, 0f, 0f)), hair);
                break;
            case "Pigtails":
                Part("Pigtails", Cap("Pigtails")
                    .Add(MeshKit.Sphere, hc + new Vector3(-1.12f * R, -0.05f * R, -0.25f * R), new Vector3(0.78f, 0.95f, 0.78f) * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(1.12f * R, -0.05f * R, -0.25f * R), new Vector3(0.78f, 0.95f, 0.78f) * R), hair);
                Part("Ties", new MeshKit("Ties")
                    .Add(MeshKit.Sphere, hc + new Vector3(-0.85f * R, 0.15f * R, -0.22f * R), 0.28f * R)
                    .Add(MeshKit.Sphere, hc + new Vector3(0.85f * R, 0.15f * R, -0.22f * R), 0.28f * R), CharacterPalette.Accent("pink"));
                break;
            case "Bun":
                Part("Bun", Cap("Bun").Add(MeshKit.Sphere, hc + new Vector3(0f, 1.12f * R, -0.3f * R), 1.0f * R), hair);
                Part("Tie", new MeshKit("Tie").Add(MeshKit.Torus, hc + new Vector3(0f, 0.86f * R, -0.25f * R), new Vector3(0.75f * R, 1.2f, 0.75f * R), new Vector3(-14f, 0f, 0f)), CharacterPalette.Accent("yellow"));
                break;
            case "Spiky":
            {
                var k = Cap("Spiky");
                Vector3[] dirs = [new(0f, 1f, 0.3f), new(0.5f, 0.9f, 0.1f), new(-0.5f, 0.9f, 0.1f), new(0.3f, 0.8f, -0.6f), new(-0.3f, 0.8f, -0.6f), new(0f, 0.6f, -0.9f), new(0f, 1f, -0.2f)];
                foreach (var d in dirs) Cone(k, d, 0.5f * R, 0.42f * R);
                Part("Spiky", k, hair);
                break;
            }
            case "Quiff":
                Part("Quiff", Cap("Quiff").Add(MeshKit.Sphere, hc + new Vector3(0f, 0.9f * R, 0.42f * R), new Vector3(1.2f, 0.75f, 1.05f) * R, new Vector3(-32f, 0f, 0f)), hair);
                break;
            case "Mohawk":
            {
                var k = new MeshKit("Mohawk");
                for (int i = 0; i < 5; i++)
                {
                    float a = (-35f + i * 30f) * MathF.PI / 180f;
                    Cone(k, new Vector3(0f, MathF.Cos(a), MathF.Sin(a) * -1f + 0.15f), 0.62f * R, 0.4f * R);
                }
                Part("Mohawk", k, CharacterPalette.Accent("pink"));
                break;
            }
            case "Cap":
            case "CapBack":
            {
                float yaw = style == "Cap" ? 0f : 180f;
                var turn = Quaternion.Euler(0f, yaw, 0f);
                Part("Cap", new MeshKit("Cap")
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.55f * R, -0.04f * R), Vector3.Scale(s.headShape, new Vector3(2.16f, 1.3f, 2.16f)) * R)
                    .Add(MeshKit.Cylinder, hc + turn * new Vector3(0f, 0.5f * R, 0.92f * R), new Vector3(1.5f * R, 0.035f, 1.25f * R), new Vector3(-8f, yaw, 0f))
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 1.2f * R, -0.04f * R), 0.24f * R), CharacterPalette.Accent(style == "Cap" ? "red" : "teal"));
                break;
            }
            case "TopHat":
                Part("TopHat", new MeshKit("TopHat")
                    .Add(MeshKit.Cylinder, hc + new Vector3(0f, 1.45f * R, 0f), new Vector3(1.45f * R, 1.15f * R, 1.45f * R))
                    .Add(MeshKit.Cylinder, hc + new Vector3(0f, 0.9f * R, 0f), new Vector3(2.4f * R, 0.05f, 2.4f * R)), CharacterPalette.Accent("black"));
                Part("Band", new MeshKit("Band").Add(MeshKit.Cylinder, hc + new Vector3(0f, 1.06f * R, 0f), new Vector3(1.5f * R, 0.22f * R, 1.5f * R)), CharacterPalette.Accent("red"));
                break;
            case "PartyHat":
                Part("PartyHat", new MeshKit("PartyHat").Add(MeshKit.Cone, hc + new Vector3(0.12f * R, 1.55f * R, 0f), new Vector3(1.25f * R, 1.5f * R, 1.25f * R), new Vector3(0f, 0f, -10f)), CharacterPalette.Accent("yellow"));
                Part("Pompom", new MeshKit("Pompom").Add(MeshKit.Sphere, hc + new Vector3(0.26f * R, 2.32f * R, 0f), 0.45f * R)
                    .Add(MeshKit.Torus, hc + new Vector3(0f, 0.88f * R, 0f), new Vector3(1.3f * R, 1.2f, 1.3f * R)), CharacterPalette.Accent("pink"));
                break;
            case "Beanie":
                Part("Beanie", new MeshKit("Beanie")
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.3f * R, -0.02f * R), Vector3.Scale(s.headShape, new Vector3(2.16f, 1.65f, 2.16f)) * R)
                    .Add(MeshKit.Torus, hc + new Vector3(0f, 0.36f * R, 0f), new Vector3(2.05f * R, 2.2f, 2.05f * R)), CharacterPalette.Accent("teal"));
                Part("Pompom", new MeshKit("Pompom").Add(MeshKit.Sphere, hc + new Vector3(0f, 1.2f * R, 0f), 0.6f * R), CharacterPalette.White);
                break;
            case "Flower":
            {
                Part("Headband", new MeshKit("Headband").Add(MeshKit.Torus, hc + new Vector3(0f, 0.55f * R, -0.05f * R), new Vector3(2.02f * R, 1.1f, 1.98f * R), new Vector3(-28f, 0f, 0f)), CharacterPalette.Accent("green"));
                var petals = new MeshKit("Petals");
                var at = hc + new Vector3(0.62f * R, 0.82f * R, 0.3f * R);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.PI * 2f / 5f;
                    petals.Add(MeshKit.Sphere, at + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.2f * R + new Vector3(0f, 0f, 0.05f * R), new Vector3(0.36f, 0.36f, 0.2f) * R);
                }
                Part("Petals", petals, CharacterPalette.Accent("pink"));
                Part("Centre", new MeshKit("Centre").Add(MeshKit.Sphere, at + new Vector3(0f, 0f, 0.1f * R), 0.26f * R), CharacterPalette.Accent("yellow"));
                break;
            }
            case "Bow":
                Part("Bow", new MeshKit("Bow")
                    .Add(MeshKit.Sphere, hc + new Vector3(-0.38f * R, 1.0f * R, 0.05f * R), new Vector3(0.8f, 0.55f, 0.35f) * R, new Vector3(0f, 0f, 18f))
                    .Add(MeshKit.Sphere, hc + new Vector3(0.38f * R, 1.0f * R, 0.05f * R), new Vector3(0.8f, 0.55f, 0.35f) * R, new Vector3(0f, 0f, -18f))
                    .Add(MeshKit.Sphere, hc + new Vector3(0f, 0.98f * R, 0.08f * R), 0.3f * R), CharacterPalette.Accent("red"));
                break;
            default:
                throw new ArgumentException($"no hair style '{style}'", nameof(style));
        }
        if (group.childCount != 1) return group.gameObject;
        // A one-part style needs no holder: the part is the style.
        var only = group.GetChild(0);
        only.SetParent(group.parent, false);
        only.name = name;
        Object.DestroyImmediate(group.gameObject);
        return only.gameObject;
    }
}
