/*
 * Renders characters to PNG files for checking by eye. By default Main opens one window and passes
 * each sheet to Shoot, which makes a fresh scene, lets Stage set up the light and the runner
 * template, runs the sheet's builder and captures the result. The builders place characters with
 * Slot, dress them through Dressed and finish with Shelves, which also adds the camera. With
 * --game as first argument, InGame runs the real game on scripted input and a hand-stepped clock
 * instead. The store's static selections and the template field are shared state, so Stage must
 * run before a character is made.
 */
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
    /// <summary>
    /// Returns 1 when raylib logged an error or an InvalidOperationException ended the work,
    /// otherwise 0, so a calling script can tell. Sheets written before a failure stay on disk.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--game") return InGame(args.Length > 1 ? args[1] : Path.Combine("out", "character-sheets"));
        string outDir = args.Length > 0 ? args[0] : Path.Combine("out", "character-sheets");
        Directory.CreateDirectory(outDir);
        try
        {
            // Shelves counts on this window's shape: 1600 / 1000 = 1.6, and its 3.2 is twice that.
            // Change the size and that number together.
            using var window = new GameWindow(new WindowOptions { Width = 1600, Height = 1000, Title = "Characters", Resizable = false, Audio = false, TargetFps = 0, Msaa = true });
            Shoot(window, Path.Combine(outDir, "looks-front.png"), scene => Looks(front: true));
            Shoot(window, Path.Combine(outDir, "looks-back.png"), scene => Looks(front: false));
            Shoot(window, Path.Combine(outDir, "portraits.png"), scene => Portraits());
            Shoot(window, Path.Combine(outDir, "sizes.png"), scene => Sizes());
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

    /// <summary>The characters where they live: the start screen and a few seconds into a race, in the game window.</summary>
    private static int InGame(string outDir)
    {
        Directory.CreateDirectory(outDir);
        try
        {
            using var window = new GameWindow(new WindowOptions { Audio = false, TargetFps = 0, Resizable = false });
            var input = new ScriptedInput();
            var scene = new Scene();
            var loop = new GameLoop(scene, new ManualClock(), input);
            string data = Path.Combine(Path.GetTempPath(), "character-sheet-data");
            using var session = GameSession.Start(data, persistPreferences: false);
            // Steps the game by a fixed 1/60 s and draws each step, so game time does not depend
            // on how long drawing takes. The count is cut to a whole number: 2.5 s gives 150
            // frames.
            void Run(double seconds)
            {
                for (int i = 0; i < (int)(seconds * 60); i++) { loop.Frame(1.0 / 60.0); window.Draw(scene); }
            }
            void Capture(string name)
            {
                // The request comes first because it applies to the next draw. The step after it
                // means that a capture also moves the game on by 1/60 s.
                window.CaptureNextFrame(Path.Combine(outDir, name));
                loop.Frame(1.0 / 60.0);
                window.Draw(scene);
                Console.WriteLine("wrote " + Path.Combine(outDir, name));
            }
            Run(1.0);
            Capture("game-start.png");
            // A close look at the first runner waiting on a balloon.
            var seated = Object.FindObjectsOfType<PlayerController>().FirstOrDefault(pc => pc.GetComponent<Rigidbody>() is { isKinematic: true });
            // Without a runner on a kinematic body the two close-ups are left out and the race is
            // still shot.
            if (seated is not null)
            {
                var close = new GameObject("Close Camera").AddComponent<Camera>();
                close.depth = 50;
                close.transform.position = seated.transform.position + new Vector3(2.2f, 1.6f, 2.4f);
                close.transform.LookAt(seated.transform.position + new Vector3(0f, 0.5f, 0f));
                Capture("game-seated.png");
                close.transform.position = seated.transform.position + new Vector3(-1.2f, 1.4f, -2.8f);
                close.transform.LookAt(seated.transform.position + new Vector3(0f, 0.4f, 0f));
                Capture("game-seated-back.png");
                // Has to go before the race, or the close camera would cover the race pictures as
                // well.
                Object.DestroyImmediate(close.gameObject);
            }
            var p = session.Main.TapToStartButton.rectTransform.worldCenter;
            input.Press(p).Release(p);
            Run(2.5);
            Capture("game-race.png");
            Run(2.0);
            Capture("game-race-later.png");
            loop.Shutdown();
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
        // A fixed seed and cleared selections make a sheet independent of the ones drawn before
        // it; Dressed leaves the last character's choices in static fields.
        Engine.Random.InitState(7);
        ResetSelections();
        Stage();
        build(scene);
        // Two short steps let the new components start and take their poses before the picture.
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
        // Pitch 40 and yaw 150 send the light down and toward -z, the way the camera looks, so
        // characters facing the camera are lit from the front.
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
        // The calls below are given no model, dress, skin or hat index, so these static selections
        // have to be set before them.
        SelectedCharacterIndex = model;
        SelectedCharacterKind = kind;
        SelectedDressIndex = dress;
        SelectedColorIndex = skin;
        SelectedHatIndex = hat;
        var c = changer.ChangeToRandomCharacter(true)!;
        changer.SetCharacterDress(c, true);
        changer.SetCharacterSkinColor(c, true);
        changer.ChangeCharacterHair(c, true);
        // Blend shape 0 carries the body size; the sheets pass values from -20 to 120.
        c.blendShapeSetter!.SetBlendShapeWeight(0, size);
        return changer;
    }

    // Sheets are shelves of characters seen almost straight on, so no row hides another.
    private const float ColumnGap = 1.2f, RowGap = 2.4f;

    // The camera looks along -z, so +x is on its left: count columns toward -x.
    private static Vector3 Slot(int row, float col, int rows, int cols) =>
        new(((cols - 1) * 0.5f - col) * ColumnGap, ((rows - 1) * 0.5f - row) * RowGap - 0.9f, 0f);

    private static void Shelves(int rows, int cols, bool front)
    {
        var mesh = MeshShapes.RoundedBox(new Vector3(cols * ColumnGap + 0.4f, 0.3f, 1f), 0.14f, 3);
        Color[] tints = [new(0.72f, 0.9f, 0.82f), new(1f, 0.84f, 0.66f), new(0.8f, 0.76f, 1f), new(0.65f, 0.85f, 1f)];
        for (int r = 0; r < rows; r++)
        {
            var shelf = Primitives.Create("Shelf", mesh, new Material(tints[r % tints.Length]));
            // Column (cols - 1) / 2 is the middle, so x is 0. The board is 0.3 thick, and lowering
            // its centre by 0.15 puts its top at the characters' feet. With four rows the feet are
            // at heights 2.7, 0.3, -2.1 and -4.5, row 0 on top.
            shelf.transform.position = Slot(r, (cols - 1) * 0.5f, rows, cols) + new Vector3(0f, -0.15f, 0f);
        }
        float half = rows * RowGap * 0.5f + 0.35f;
        // Takes the larger of the view sizes needed for height and for width. Four rows need 5.15
        // and nine columns (10.8 + 0.6) / 3.2 = 3.56, so height decides. Dances has 17 columns,
        // which need 21 / 3.2 = 6.56, so there width decides.
        Cam(new Vector3(0f, 2.4f, front ? 14f : -14f), new Vector3(0f, 0.2f, 0f), Math.Max(half, (cols * ColumnGap + 0.6f) / 3.2f));
    }

    /// <summary>Four shelves (one per model), nine columns: three looks, each at sizes 0, 42 and 100.</summary>
    private static void Looks(bool front)
    {
        float[] sizes = [0f, 42f, 100f];
        (int kind, int dress, int skin, int hat)[] looks = [(0, 0, 0, 0), (1, 1, 2, 3), (0, 2, 4, 4)];
        for (int m = 0; m < CharacterModels.ModelCount; m++)
            for (int l = 0; l < looks.Length; l++)
                for (int s = 0; s < sizes.Length; s++)
                {
                    var (kind, dress, skin, hat) = looks[(l + m) % looks.Length];
                    // The extra l * 0.3 - 0.3 leaves a gap between the looks: they start at
                    // columns -0.3, 3 and 6.3. The back view turns the characters, not the camera,
                    // so both sheets keep the same layout.
                    var changer = Dressed(Slot(m, l * 3 + s + l * 0.3f - 0.3f, 4, 9), m, kind, (dress + m) % CharacterModels.DressCount,
                        (skin + m) % 6, (hat + m) % CharacterModels.HairCount, sizes[s], front ? 0f : 180f);
                    changer.playAnimation(AnimationType.Idle);
                    // the leader's crown, on the biggest of each shelf
                    if (l == 2 && s == 2) changer.current!.ActivateCrown(true);
                }
        Shelves(4, 9, front: true);
    }

    /// <summary>Every model through the size range the game uses, from the failing −20 to an opponent's 120, seen from behind.</summary>
    private static void Sizes()
    {
        float[] sizes = [-20f, 0f, 14f, 28f, 42f, 56f, 70f, 84f, 100f, 120f];
        for (int m = 0; m < CharacterModels.ModelCount; m++)
            for (int i = 0; i < sizes.Length; i++)
            {
                var changer = Dressed(Slot(m, i, 4, sizes.Length), m, m % 2, m, m + 1, m, sizes[i], 155f);
                changer.playAnimation(AnimationType.Idle);
            }
        Shelves(4, sizes.Length, front: true);
    }

    /// <summary>Close up: every model in both variants, in each of its dresses, a shelf per model.</summary>
    private static void Portraits()
    {
        for (int m = 0; m < CharacterModels.ModelCount; m++)
            for (int d = 0; d < CharacterModels.DressCount; d++)
                for (int kind = 0; kind < 2; kind++)
                {
                    // Both variants of a dress stand side by side: dress 1 takes columns 2 and 3.
                    // Skin and hat vary with the position, and the remainders keep them in range.
                    var changer = Dressed(Slot(m, d * 2 + kind, 4, CharacterModels.DressCount * 2), m, kind, d, (m * 2 + d + kind) % 6, (d * 2 + kind) % CharacterModels.HairCount, 42f, 0f);
                    changer.playAnimation(AnimationType.Idle);
                }
        Shelves(4, CharacterModels.DressCount * 2, front: true);
    }

    /// <summary>One shelf of frames of a state, held still at evenly spaced moments of its cycle.</summary>
    private static void Strip(string state, float dance, int row, int rows, float firstCol, int cols, int model, int dress, int skin, int hat, float yaw, int frames, float size)
    {
        for (int f = 0; f < frames; f++)
        {
            var changer = Dressed(Slot(row, firstCol + f, rows, cols), model, row % 2, dress, skin, hat, size, yaw);
            // The dance is set before PlayImmediate so that the pose taken there uses it; the Run
            // strips pass 0.
            foreach (var c in changer.Characters) c.animator!.SetFloat("Dance", dance);
            var a = changer.current!.animator!;
            // Eight frames give 0, 0.125 and so on up to 0.875; 1 is left out because it would
            // show the start of the cycle again. Speed 0 then holds the pose while Shoot steps the
            // scene.
            a.PlayImmediate(state, f / (float)frames);
            a.speed = 0f;
        }
    }

    /// <summary>The run from the side (two models, two sizes), and the other race states.</summary>
    private static void Motion()
    {
        Strip("Run", 0f, 0, 3, 0, 9, 0, 0, 0, 3, 90f, 9, 42f);
        Strip("Run", 0f, 1, 3, 0, 9, 3, 3, 2, 1, 90f, 9, 95f);
        string[] states = ["Idle", "Sit", "Jump", "DropDown", "Fly", "Roll", "Hit", "Fail", "Cry"];
        for (int i = 0; i < states.Length; i++)
        {
            var changer = Dressed(Slot(2, i, 3, 9), i % 4, i % 2, i % 4, i % 6, i % 6, 42f, 30f);
            var a = changer.current!.animator!;
            a.PlayImmediate(states[i], states[i] == "Roll" ? 0.4f : 0.75f);
            a.speed = 0f;
        }
        Shelves(3, 9, front: true);
    }

    /// <summary>Every dance, eight frames of one cycle each: two blocks of shelves.</summary>
    private static void Dances()
    {
        for (int d = 0; d < CharacterPoses.DanceCount; d++)
        {
            int row = d % 4;
            // Dances 0 to 3 fill the left block and 4 to 7 the right: dance 5 goes to shelf 1,
            // columns 8.6 to 15.6, within the 17. A ninth dance would land on top of dance 4.
            float first = d < 4 ? 0f : 8.6f;
            // The shake is all seat: show it from behind.
            float yaw = d == 3 ? 215f : 25f;
            Strip("Dance", d, row, 4, first, 17, d % 4, (d + 1) % 4, d % 6, d % 6, yaw, 8, 56f);
        }
        Shelves(4, 17, front: true);
    }
}
