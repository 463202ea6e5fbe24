/*
 * Checks how CharacterChanger picks model, dress, skin, hair and animation for a racer. The
 * boolean passed to most calls separates the player, who follows the static Selected values, from
 * an opponent, who gets random choices. The selections and the map of animation blends are static
 * and so shared by racers; each test starts with an AppearanceFixture where it needs a racer,
 * which resets the selections first. Random behaviour is checked over enough draws that a missing
 * value is very unlikely.
 */
using PangolinSDK;
using VantorGames;
using static VantorGames.CharacterChanger;

namespace Game.Tests;

public class CharacterChangerTests
{
    [Fact]
    public void ChoosingTheShownModelAgainChangesNothing()
    {
        using var f = new AppearanceFixture();
        CharacterChanger.SelectedCharacterIndex = 1;
        Assert.Same(f[1], f.Changer.ChangeToRandomCharacter(true));
        Assert.Equal(["model1"], AppearanceFixture.Shown(f.Changer.Characters.Select(c => c.modelTransform!.gameObject)));

        // Someone else shows another model; choosing the current one leaves that alone.
        f[0].modelTransform!.gameObject.SetActive(true);
        // The result is still the chosen model, but the call leaves visibility alone when the
        // choice has not changed, so model0 stays on.
        Assert.Same(f[1], f.Changer.ChangeToRandomCharacter(true));
        Assert.Equal(["model0", "model1"], AppearanceFixture.Shown(f.Changer.Characters.Select(c => c.modelTransform!.gameObject)));

        // A different choice hides every other model.
        CharacterChanger.SelectedCharacterIndex = 2;
        Assert.Same(f[2], f.Changer.ChangeToRandomCharacter(true));
        Assert.Equal(["model2"], AppearanceFixture.Shown(f.Changer.Characters.Select(c => c.modelTransform!.gameObject)));
    }

    [Fact]
    public void RandomChoicesCoverEveryModelAndMayRepeat()
    {
        using var f = new AppearanceFixture();
        // An index of -1 means that the player has chosen nothing, and the model is then drawn at
        // random.
        CharacterChanger.SelectedCharacterIndex = -1;
        // With three equally likely models, the chance that 60 draws miss one of them is about 3 *
        // (2/3)^60, or less than one in a billion.
        var seen = Enumerable.Range(0, 60).Select(_ => f.Changer.Characters.IndexOf(f.Changer.ChangeToRandomCharacter(true)!)).ToList();
        Assert.Equal([0, 1, 2], seen.Distinct().Order());
        // Pairs each draw with the next one; an equal pair shows that the model just shown can be
        // drawn again.
        Assert.Contains(seen.Zip(seen.Skip(1)), p => p.First == p.Second);
        // An opponent ignores the player's choice.
        CharacterChanger.SelectedCharacterIndex = 0;
        var opponent = Enumerable.Range(0, 30).Select(_ => f.Changer.Characters.IndexOf(f.Changer.ChangeToRandomCharacter(false)!)).Distinct().Count();
        Assert.Equal(3, opponent);
    }

    [Fact]
    public void DressAndSkinKeepEachOthersChoice()
    {
        using var f = new AppearanceFixture();
        var c = f[0];
        // The dress index picks the dress and the kind picks its variant, so 1 and 1 lead to the
        // material m0dress1v1.
        CharacterChanger.SelectedDressIndex = 1;
        CharacterChanger.SelectedCharacterKind = 1;
        f.Changer.SetCharacterDress(c, true);
        CharacterChanger.SelectedColorIndex = 2;
        f.Changer.SetCharacterSkinColor(c, true);
        // The skin goes into slot 0 without disturbing the dress in slot 1. The next step checks
        // the reverse: a new dress keeps skin 2.
        Assert.Equal(["m0skin2", "m0dress1v1"], f.Materials(c).Select(m => m!.name));

        CharacterChanger.SelectedDressIndex = 0;
        CharacterChanger.SelectedCharacterKind = 0;
        f.Changer.SetCharacterDress(c, true);
        Assert.Equal(["m0skin2", "m0dress0v0"], f.Materials(c).Select(m => m!.name));
        Assert.Equal(Color.blue, c.characterColor); // slot 1 is this model's representative colour

        // Putting a dress on shows its own variant only: DressInfo touches its own pieces, and the changer takes
        // the model's other dresses off.
        var pieces = c.modelTransform!.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject).Where(g => g.name.StartsWith("dress"));
        // Turns on a piece of the other dress by hand, to tell apart what DressInfo and the
        // changer each switch off.
        f.Racer.transform.Find("model0/dress1v0")!.gameObject.SetActive(true);
        c.Dresses[0].ActivateDress(1);
        // Within dress 0 the variant changed from v0 to v1, while the piece of dress 1 was left
        // on.
        Assert.Equal(["dress0v1", "dress1v0"], AppearanceFixture.Shown(pieces));
        f.Changer.SetCharacterDress(c, true);
        Assert.Equal(["dress0v0"], AppearanceFixture.Shown(pieces));
    }

    [Fact]
    public void AnOpponentsDressVariantIsACoinToss()
    {
        using var f = new AppearanceFixture();
        int variantOne = 0, runs = 400;
        for (int i = 0; i < runs; i++)
        {
            f.Changer.SetCharacterDress(f[0], false);
            if (f.Materials(f[0])[1]!.name.EndsWith("v1")) variantOne++;
        }
        // At even odds 200 of the 400 runs are expected with a standard deviation of 10, so the
        // limits of 160 and 240 lie four deviations away.
        Assert.InRange(variantOne, runs * 0.4, runs * 0.6);
    }

    /// <summary>
    /// The columns are the chosen hat, the chosen kind, whether the model has alternative styles,
    /// and the names that should be shown.
    /// </summary>
    public static TheoryData<int, int, bool, string[]> HairCases => new()
    {
        { -1, 0, true, [] },              // no hair or hat at all
        { -1, 1, true, [] },
        { 2, 0, true, ["hat2"] },
        { 1, 1, true, ["hatB1"] },        // variant 1 wears the alternative styles
        { 1, 1, false, ["hat1"] },        // ...unless the model has none
    };

    [Theory]
    [MemberData(nameof(HairCases))]
    public void HairFollowsThePlayersChoice(int hat, int kind, bool alternatives, string[] expected)
    {
        using var f = new AppearanceFixture(alternativeHair: alternatives);
        var c = f[0];
        // Styles are on beforehand, so the cases with hat -1 pass only if the call takes them off.
        c.HatStyles[0].SetActive(true);
        if (alternatives) c.HatStyles2[0].SetActive(true);
        CharacterChanger.SelectedHatIndex = hat;
        CharacterChanger.SelectedCharacterKind = kind;
        f.Changer.ChangeCharacterHair(c, true);
        Assert.Equal(expected, AppearanceFixture.Shown(c.HatStyles.Concat(c.HatStyles2)));
    }

    [Fact]
    public void AnOpponentAlwaysWearsOneMainStyle()
    {
        using var f = new AppearanceFixture(alternativeHair: true);
        var c = f[0];
        // For the player this would mean a bare head; an opponent ignores it and still gets a
        // style.
        CharacterChanger.SelectedHatIndex = -1;
        var worn = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            f.Changer.ChangeCharacterHair(c, false);
            var shown = AppearanceFixture.Shown(c.HatStyles.Concat(c.HatStyles2));
            Assert.Single(shown);
            worn.Add(shown[0]);
        }
        // The alternative styles exist on this model, yet none of them turns up among the 40
        // draws.
        Assert.Equal(["hat0", "hat1", "hat2"], worn.Order());
    }

    [Fact]
    public void TheBlendMapKeepsOneEntryPerTypeInFirstAddedOrder()
    {
        using var f = new AppearanceFixture();
        f.Changer.SetAnimationActive(AnimationType.Dance, 3);
        f.Changer.SetAnimationActive(AnimationType.Cry, 1);
        // Setting Dance again replaces its value in place, so it stays ahead of Cry instead of
        // moving to the end.
        f.Changer.SetAnimationActive(AnimationType.Dance, 5);
        Assert.Equal([(AnimationType.Dance, 5), (AnimationType.Cry, 1)], AnimationActiveBlends.Select(e => (e.Key, e.Value)));
        // Hidden models get the value too.
        Assert.All(f.Changer.Characters, c => Assert.Equal(5f, c.animator!.GetFloat("Dance")));
    }

    [Fact]
    public void BlendsRecordedByOneRacerReachEveryLaterRacer()
    {
        using var f = new AppearanceFixture();
        // This racer is put together by hand with only an animator, which is enough for the blend
        // calls.
        var other = new GameObject("other").AddComponent<CharacterChanger>();
        var a = other.gameObject.AddComponent<Animator>();
        a.runtimeAnimatorController = CharacterPoses.Controller;
        other.Characters.Add(new CharacterComponents { animator = a });

        other.SetAllAnimationBlends(); // empty map: nothing changes
        // The value is written straight to the animator and is not in the map, so the next call
        // has nothing to overwrite it with.
        a.SetFloat("Dance", 2f);
        other.SetAllAnimationBlends();
        Assert.Equal(2f, a.GetFloat("Dance"));

        f.Changer.SetAnimationActive(AnimationType.Dance, 4);
        // The map was filled through the first racer's changer, and the second racer picks the
        // value up when it applies the blends.
        other.SetAllAnimationBlends();
        Assert.Equal(4f, a.GetFloat("Dance"));
    }

    [Fact]
    public void AnOpponentsDancesAreWholeNumbersDrawnPerModel()
    {
        using var f = new AppearanceFixture(models: 4);
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Changer.SetRandomAnimationBlend();
            // Each round reads four models, which gives 120 draws for the seven possible values.
            foreach (var c in f.Changer.Characters) seen.Add(c.animator!.GetFloat("Dance"));
        }
        // Exact comparison works because small whole numbers are represented exactly as floats.
        Assert.Equal([0f, 1f, 2f, 3f, 4f, 5f, 6f], seen.Order());
    }

    [Fact]
    public void PlayingAStateReachesHiddenModelsToo()
    {
        using var f = new AppearanceFixture();
        CharacterChanger.SelectedCharacterIndex = 0;
        f.Changer.ChangeToRandomCharacter(true);
        f.Changer.playAnimation(AnimationType.Run);
        // Only model0 is visible at this point, so the other two must have received the state
        // while hidden.
        Assert.All(f.Changer.Characters, c => Assert.True(c.animator!.GetCurrentAnimatorStateInfo(0).IsName("Run")));

        // A model shown later starts in the state asked for.
        CharacterChanger.SelectedCharacterIndex = 2;
        f.Changer.ChangeToRandomCharacter(true);
        // One frame runs after model2 is switched on, so the check also covers its animator's
        // first update.
        f.H.Frames(1);
        Assert.True(f[2].animator!.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void EveryAnimationTypeNamesAStateOfTheCharacterController()
    {
        // Goes through the enum itself, so a newly added type without a matching state in the
        // controller fails here.
        foreach (var type in Enum.GetValues<AnimationType>())
            Assert.True(CharacterPoses.Controller.HasState(NameOf(type)), NameOf(type));
        Assert.True(CharacterPoses.Controller.HasParameter("Dance"));
        Assert.True(CharacterPoses.Controller.HasParameter("Fail"));
    }

    [Fact]
    public void RandomCharactersFollowsTheRemoteSwitchAtEveryRead()
    {
        using var f = new AppearanceFixture();
        Assert.False(IsRandomCharacterAB);
        // The switch is changed between two reads of the same property, so a value remembered from
        // the first read would fail the second.
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["random_characters"] = "true" });
        Assert.True(IsRandomCharacterAB);
    }

    [Fact]
    public void TheCrownShowsOnlyWhileTheLeaderWearsIt()
    {
        using var f = new AppearanceFixture();
        // The crown follows the flag in both directions, and the object's own active state is what
        // is checked.
        f[0].ActivateCrown(true);
        Assert.True(f[0].CrownObject!.activeSelf);
        f[0].ActivateCrown(false);
        Assert.False(f[0].CrownObject!.activeSelf);
    }
}
