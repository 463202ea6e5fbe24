using Engine.Raylib;
using VantorGames;
using static VantorGames.CharacterChanger;

namespace CharacterSheet;

/// <summary>
/// Draws the characters for looking at: every model in a few dresses, skins and hats at sizes 0, 42 and 100
/// (front and back), and strips of frames of the run and of the dances. Writes one PNG per sheet.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : "character-sheets";
        Directory.CreateDirectory(outDir);
        try
        {
            using var window = new GameWindow(new WindowOptions { Width = 1600, Height = 1000, Title = "Characters", Resizable = false, Audio = false, TargetFps = 0, Msaa = true });
            Shoot(window, Path.Combine(outDir, "looks-front.png"), scene => Looks(front: true));
            Shoot(window, Path.Combine(outDir, "looks-back.png"), scene => Looks(front: false));
            Shoot(window, Path.Combine(outDir, "motion.png"), scene => Motion());
            Shoot(window, Path.Combine(outDir, "dances.png"), scene => Dances());
            foreach (var e in RaylibLog.Errors) Console.Error.WriteLine(e);
            return RaylibLog.Errors.Any() ? 1 : 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("CharacterSheet: " + e.Message);
            return 1;
        }
    }

    private static void Shoot(GameWindow window, string path, Action<Scene> build)
    {
        var scene = new Scene();
        var loop = new GameLoop(scene, new ManualClock());
        Engine.Random.InitState(7);
        ResetSelections();
        Stage();
        build(scene);
        loop.RunFrames(2, 1.0 / 60.0);
        window.CaptureNextFrame(path);
        window.Draw(scene);
        window.Draw(scene);
        Console.WriteLine("wrote " + path);
        scene.Shutdown();
    }

    private static GameObject? template;

    private static void Stage()
    {
        RenderSettings.skybox = Material.Sky(new Color(0.55f, 0.78f, 1f), new Color(1f, 0.87f, 0.9f), 1f, 0.9f);
        RenderSettings.ambientSkyColor = new Color(0.7f, 0.74f, 0.9f);
        RenderSettings.ambientEquatorColor = new Color(0.66f, 0.6f, 0.66f);
        RenderSettings.ambientGroundColor = new Color(0.5f, 0.44f, 0.46f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(40f, 150f, 0f);
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.intensity = 0.8f;
        template = GameObject.CreateTemplate("Runner");
        CharacterModels.AddTo(template);
    }

    private static Camera Cam(Vector3 at, Vector3 lookAt, float size)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
        cam.farClipPlane = 100f;
        return cam;
    }

    /// <summary>A dressed character standing at <paramref name="at"/>, chosen the way the store chooses.</summary>
    private static CharacterChanger Dressed(Vector3 at, int model, int kind, int dress, int skin, int hat, float size, float yaw)
    {
        var racer = Object.Instantiate(template!);
        racer.transform.position = at;
        racer.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        var changer = racer.GetComponent<CharacterChanger>()!;
        SelectedCharacterIndex = model;
        SelectedCharacterKind = kind;
        SelectedDressIndex = dress;
        SelectedColorIndex = skin;
        SelectedHatIndex = hat;
        var c = changer.ChangeToRandomCharacter(true)!;
        changer.SetCharacterDress(c, true);
        changer.SetCharacterSkinColor(c, true);
        changer.ChangeCharacterHair(c, true);
        c.blendShapeSetter!.SetBlendShapeWeight(0, size);
        return changer;
    }

    private static void Floor(float width, float depth, Vector3 at)
    {
        var floor = Primitives.Create("Floor", MeshShapes.RoundedBox(new Vector3(width, 0.4f, depth), 0.18f, 3), new Material(new Color(0.72f, 0.9f, 0.82f)));
        floor.transform.position = at + new Vector3(0f, -0.2f, 0f);
    }

    /// <summary>Four rows (one per model), nine columns: three looks, each at sizes 0, 42 and 100.</summary>
    private static void Looks(bool front)
    {
        float[] sizes = [0f, 42f, 100f];
        (int kind, int dress, int skin, int hat)[] looks = [(0, 0, 0, 0), (1, 1, 2, 3), (0, 2, 4, 4)];
        float dx = 1.15f, dz = 1.6f;
        for (int m = 0; m < CharacterModels.ModelCount; m++)
        {
            var look = looks;
            for (int l = 0; l < look.Length; l++)
                for (int s = 0; s < sizes.Length; s++)
                {
                    int col = l * 3 + s;
                    var (kind, dress, skin, hat) = look[(l + m) % look.Length];
                    if (m == 3) hat = (hat + 1) % CharacterModels.HairCount;
                    var at = new Vector3((col - 4) * dx, 0f, m * dz);
                    var changer = Dressed(at, m, kind, (dress + m) % CharacterModels.DressCount, (skin + m) % 6, hat, sizes[s], front ? 180f : 0f);
                    changer.playAnimation(AnimationType.Idle);
                }
        }
        Floor(11f, 7.5f, new Vector3(0f, 0f, 2.4f));
        // Looking down the rows from the side the faces (or the seats) are turned to.
        if (front) Cam(new Vector3(0f, 9f, -12f), new Vector3(0f, 0.6f, 2.4f), 3.9f);
        else Cam(new Vector3(0f, 9f, 16.8f), new Vector3(0f, 0.6f, 2.4f), 3.9f);
    }

    private static void Strip(string state, float dance, int row, int model, int dress, int skin, int hat, float yaw, int frames, float size)
    {
        for (int f = 0; f < frames; f++)
        {
            var changer = Dressed(new Vector3((f - (frames - 1) * 0.5f) * 1.2f, 0f, row * 1.9f), model, row % 2, dress, skin, hat, size, yaw);
            foreach (var c in changer.Characters) c.animator!.SetFloat("Dance", dance);
            var a = changer.Characters[model].animator!;
            a.PlayImmediate(state, f / (float)frames);
            a.speed = 0f;
        }
    }

    /// <summary>The run from the side and the other race states, a row each.</summary>
    private static void Motion()
    {
        Strip("Run", 0f, 0, 0, 0, 0, 3, 90f, 8, 42f);
        Strip("Run", 0f, 1, 3, 3, 2, 1, 90f, 8, 90f);
        string[] states = ["Idle", "Sit", "Jump", "DropDown", "Fly", "Roll", "Hit", "Fail", "Cry"];
        for (int i = 0; i < states.Length; i++)
        {
            var changer = Dressed(new Vector3((i - 4f) * 1.2f, 0f, 2f * 1.9f), i % 4, i % 2, i % 4, i % 6, i % 6, 42f, 150f);
            var a = changer.current!.animator!;
            a.PlayImmediate(states[i], states[i] == "Roll" ? 0.4f : 0.75f);
            a.speed = 0f;
        }
        Floor(11f, 6.5f, new Vector3(0f, 0f, 1.9f));
        Cam(new Vector3(0f, 8f, -11f), new Vector3(0f, 0.6f, 1.9f), 3.6f);
    }

    /// <summary>Every dance, a row each, eight frames of one cycle.</summary>
    private static void Dances()
    {
        for (int d = 0; d < CharacterPoses.DanceCount; d++)
            Strip("Dance", d, d, d % 4, (d + 1) % 4, d % 6, d % 6, 165f, 8, 56f);
        Floor(11f, 14f, new Vector3(0f, 0f, 5.7f));
        Cam(new Vector3(0f, 10f, -12f), new Vector3(0f, 0.6f, 5.7f), 6.6f);
    }
}
