/*
 * Checks the character models that CharacterModels.AddTo puts on a template racer, as seen on an
 * instantiated copy of that template. The tests cover what each model's record holds, meshes
 * shared between racers, dressing by store selection, and parts and hips that follow the body.
 * Racer builds the harness, template and copy they start from, and each test disposes the harness.
 * The Selected values are static and outlive a racer, so Racer resets them and a test sets them
 * before calling the changer methods that read them.
 */
using VantorGames;
using static VantorGames.CharacterChanger;

namespace Game.Tests;

public class CharacterModelTests
{
    private static (FlowHarness h, CharacterChanger changer) Racer()
    {
        var h = new FlowHarness();
        CharacterChanger.ResetSelections();
        var template = GameObject.CreateTemplate("Runner");
        CharacterModels.AddTo(template);
        var racer = Object.Instantiate(template);
        return (h, racer.GetComponent<CharacterChanger>()!);
    }

    [Fact]
    public void EveryModelCarriesAFullWardrobe()
    {
        var (h, changer) = Racer();
        using var _ = h;
        Assert.Equal(4, changer.Characters.Count);
        Assert.Contains(changer.Characters, c => c.blendShapeSetter is GenderlessBlendShapeSetter);
        Assert.Contains(changer.Characters, c => c.HatStyles2.Count == 0);
        foreach (var c in changer.Characters)
        {
            // The copy's record points into the copy, not at the template.
            Assert.Same(changer.transform, c.modelTransform!.parent);
            Assert.True(c.blendShapeSetter!.transform.IsChildOf(changer.transform));
            Assert.True(c.HatStyles2.Concat(c.HatStyles).All(hs => hs.transform.IsChildOf(changer.transform)));
            Assert.True(c.Dresses.Length >= 4);
            // One material per character kind: the store test reads DressMaterial[kind] with kind
            // 0 and 1.
            Assert.All(c.Dresses, d => { Assert.Equal(2, d.Dresses.Count); Assert.Equal(2, d.DressMaterial.Length); Assert.All(d.Dresses, v => Assert.NotEmpty(v.Dresses)); });
            // The store test picks skins up to index 4 and hats up to index 5, hence at least five
            // skins and six hats.
            Assert.True(c.Skins.Length >= 5);
            Assert.True(c.HatStyles.Count >= 6);
            // The second hat list may be empty, but otherwise it matches the first in length, so
            // an index valid in one is valid in the other.
            Assert.True(c.HatStyles2.Count == 0 || c.HatStyles2.Count == c.HatStyles.Count);
            Assert.NotNull(c.CrownObject);
            Assert.False(c.CrownObject!.activeSelf);
            Assert.NotNull(c.ParticleMagnet);
            Assert.NotNull(c.ParticleMagnet2);
            Assert.True(c.ParticleMagnet!.IsChildOf(c.modelTransform!));
            Assert.Equal(1, c.blendShapeSetter!.SkinnedMeshRenderer!.sharedMesh!.blendShapeCount);
            Assert.Same(CharacterPoses.Controller, c.animator!.runtimeAnimatorController);
            foreach (var type in Enum.GetValues<AnimationType>()) Assert.True(c.animator.HasState(NameOf(type)));
        }
    }

    [Fact]
    public void MeshesMadeOnASpareThreadAreTheOnesEveryRacerWears()
    {
        // As at start-up: the meshes are made on another thread while this one builds its racers.
        Exception? failed = null;
        // Starts as true so that the later check fails if the thread never gets as far as reading
        // Scene.Active.
        bool sceneLeft = true;
        var spare = new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is kept and
            // asserted on the test's own thread. Scene.Active is read here because what matters is
            // the scene this thread sees.
            try { CharacterModels.MakeMeshes(); sceneLeft = Scene.Active is not null; }
            catch (Exception e) { failed = e; }
        });
        spare.Start();
        var (h, first) = Racer();
        using var _ = h;
        // Both captured variables have their final values only once the thread has ended.
        spare.Join();
        Assert.Null(failed);
        Assert.False(sceneLeft);

        var template = GameObject.CreateTemplate("Runner");
        CharacterModels.AddTo(template);
        var second = Object.Instantiate(template);
        static Mesh?[] Meshes(GameObject racer) =>
        [
            .. racer.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh),
            .. racer.GetComponentsInChildren<SkinnedMeshRenderer>(true).Select(r => r.sharedMesh),
        ];
        var worn = Meshes(first.gameObject);
        Assert.NotEmpty(worn);
        Assert.All(worn, m => Assert.True(m is not null && m.vertexCount > 0));
        // Compares by instance and in order, so an equal-looking copy of a mesh would fail.
        Assert.Equal(worn, Meshes(second), ReferenceEqualityComparer.Instance);
    }

    [Fact]
    public void EveryStoreChoiceDressesEveryModel()
    {
        var (h, changer) = Racer();
        using var _ = h;
        for (int model = 0; model < 4; model++)
            for (int kind = 0; kind < 2; kind++)
            {
                SelectedCharacterIndex = model;
                SelectedCharacterKind = kind;
                var c = changer.ChangeToRandomCharacter(true)!;
                for (int dress = 0; dress < 4; dress++)
                {
                    // The three indices differ so that a mix-up shows: dress 0 goes with skin 1
                    // and hat 5, dress 3 with skin 4 and hat 2.
                    SelectedDressIndex = dress;
                    SelectedColorIndex = dress + 1;
                    SelectedHatIndex = 5 - dress;
                    changer.SetCharacterDress(c, true);
                    changer.SetCharacterSkinColor(c, true);
                    changer.ChangeCharacterHair(c, true);
                    var mats = c.blendShapeSetter!.SkinnedMeshRenderer!.sharedMaterials;
                    // The body's material slot 0 holds the skin and slot 1 the dress, whose
                    // material also depends on the kind.
                    Assert.Same(c.Skins[dress + 1], mats[0]);
                    Assert.Same(c.Dresses[dress].DressMaterial[kind], mats[1]);
                }
                Assert.False(h.LogLines.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", h.LogLines.Messages));
            }
        // Only the chosen model is left showing.
        Assert.Single(changer.Characters, c => c.modelTransform!.gameObject.activeSelf);
    }

    [Fact]
    public void ThePartsFollowTheBodysLook()
    {
        var (h, changer) = Racer();
        using var _ = h;
        var c = changer.Characters[0];
        SelectedDressIndex = 2;
        SelectedColorIndex = 3;
        changer.SetCharacterDress(c, true);
        changer.SetCharacterSkinColor(c, true);
        c.blendShapeSetter!.SetBlendShapeWeight(0, 77f);
        h.Frames(1);
        var look = c.modelTransform!.GetComponent<ModelLook>()!;
        Assert.All(look.skinParts, r => Assert.Same(c.Skins[3], r.sharedMaterial));
        Assert.All(look.dressParts, r => Assert.Same(c.Dresses[2].DressMaterial[0], r.sharedMaterial));
        Assert.All(look.sizeParts, r => Assert.Equal(77f, r.GetBlendShapeWeight(0)));
    }

    /// <summary>Width and depth of the hips, at a body size, measured on the drawn shorts.</summary>
    private static (float width, float depth, float minHalf) HipsAt(CharacterComponents c, float size)
    {
        c.blendShapeSetter!.SetBlendShapeWeight(0, size);
        var shorts = c.modelTransform!.GetComponentsInChildren<SkinnedMeshRenderer>(true).First(r => r.name == "Shorts");
        // No frame runs in this helper, so the body's weight is copied to the shorts by hand
        // before baking.
        shorts.SetBlendShapeWeight(0, c.blendShapeSetter.SkinnedMeshRenderer!.GetBlendShapeWeight(0));
        var baked = new Mesh();
        shorts.BakeMesh(baked);
        var v = baked.vertices;
        float minX = v.Min(p => p.x), maxX = v.Max(p => p.x), minZ = v.Min(p => p.z), maxZ = v.Max(p => p.z);
        // The last value is the shorter reach from x = 0: vertices from -0.18 to 0.2 give a width
        // of 0.38 and a minHalf of 0.18. It drops towards zero when the hips collapse and goes
        // negative when they lie wholly on one side.
        return (maxX - minX, maxZ - minZ, Math.Min(maxX, -minX));
    }

    [Fact]
    public void HipsAndSeatSwellWithSizeAndStaySoundBelowZero()
    {
        var (h, changer) = Racer();
        using var _ = h;
        foreach (var c in changer.Characters)
        {
            var thin = HipsAt(c, -20f);
            var zero = HipsAt(c, 0f);
            var mid = HipsAt(c, 42f);
            var full = HipsAt(c, 100f);
            Assert.True(thin.width < zero.width && zero.width < mid.width && mid.width < full.width, c.modelTransform!.name);
            Assert.True(zero.depth < full.depth);
            // A relative bound, since models differ in build: hips 0.3 wide at size 0 must exceed
            // 0.42 at size 100.
            Assert.True(full.width > zero.width * 1.4f, $"{c.modelTransform.name}: {zero.width} → {full.width}");
            Assert.True(thin.minHalf > 0.1f, "a thin body keeps its shape");
        }
    }
}
