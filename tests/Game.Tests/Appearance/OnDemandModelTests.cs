using VantorGames;
using static VantorGames.CharacterChanger;

namespace Game.Tests;

/// <summary>Racers that make each character model the first time they show it, from the scene's model library.</summary>
public class OnDemandModelTests
{
    private static (FlowHarness h, CharacterChanger changer) Racer()
    {
        var h = new FlowHarness();
        CharacterChanger.ResetSelections();
        var template = GameObject.CreateTemplate("Runner");
        CharacterModels.AddOnDemandTo(template);
        var racer = Object.Instantiate(template);
        return (h, racer.GetComponent<CharacterChanger>()!);
    }

    private static int Made(CharacterChanger changer) => changer.Characters.Count(c => c.modelTransform is not null);

    [Fact]
    public void ARacerCarriesOnlyTheModelsItHasShown()
    {
        var (h, changer) = Racer();
        using var _ = h;
        Assert.Equal(CharacterModels.ModelCount, changer.Characters.Count);
        Assert.Equal(0, Made(changer));
        Assert.Equal(0, changer.transform.childCount);

        SelectedCharacterIndex = 2;
        var shown = changer.ChangeToRandomCharacter(true)!;
        Assert.Same(changer.Characters[2], shown);
        Assert.Equal(1, Made(changer));
        Assert.Same(changer.transform, shown.modelTransform!.parent);
        Assert.Equal("Model Bunny", shown.modelTransform.name);
        Assert.True(shown.modelTransform.gameObject.activeInHierarchy);
        // The record points into this racer's copy, with the full wardrobe.
        Assert.True(shown.blendShapeSetter!.transform.IsChildOf(changer.transform));
        Assert.All(shown.HatStyles.Concat(shown.HatStyles2), hs => Assert.True(hs.transform.IsChildOf(shown.modelTransform)));
        Assert.All(shown.Dresses.SelectMany(d => d.Dresses).SelectMany(s => s.Dresses), p => Assert.True(p.transform.IsChildOf(shown.modelTransform)));
        Assert.True(shown.ParticleMagnet!.IsChildOf(shown.modelTransform));

        // Showing it again makes nothing; another model is made once and replaces it on show.
        Assert.Same(shown, changer.ChangeToRandomCharacter(true));
        SelectedCharacterIndex = 0;
        var other = changer.ChangeToRandomCharacter(true)!;
        Assert.Equal(2, Made(changer));
        Assert.False(shown.modelTransform.gameObject.activeSelf);
        Assert.True(other.modelTransform!.gameObject.activeSelf);
        SelectedCharacterIndex = 2;
        Assert.Same(shown, changer.ChangeToRandomCharacter(true));
        Assert.Equal(2, changer.transform.childCount);

        // Dressing a made model works as on a configured one.
        SelectedDressIndex = 3;
        SelectedColorIndex = 2;
        changer.SetCharacterDress(shown, true);
        changer.SetCharacterSkinColor(shown, true);
        Assert.Equal([shown.Skins[2], shown.Dresses[3].DressMaterial[0]], shown.blendShapeSetter.SkinnedMeshRenderer!.sharedMaterials);
        Assert.DoesNotContain(h.LogLines.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AModelMadeLaterCatchesUpWithWhatItsRacerPlayedAndSet()
    {
        var (h, changer) = Racer();
        using var _ = h;
        SelectedCharacterIndex = 0;
        changer.ChangeToRandomCharacter(true);
        changer.playAnimation(AnimationType.Run);
        // The chosen dance reaches the model made next; the random dances drawn after it reach the others.
        changer.SetAnimationActive(AnimationType.Dance, 3);
        SelectedCharacterIndex = 1;
        Assert.Equal(3f, changer.ChangeToRandomCharacter(true)!.animator!.GetFloat("Dance"));
        Random.InitState(7);
        changer.SetRandomAnimationBlend();
        // The dances an unmade model was given are drawn in the same sequence as if it existed.
        Random.InitState(7);
        var drawn = Enumerable.Range(0, CharacterModels.ModelCount).Select(_ => (float)Random.Range(0, 7)).ToArray();
        Assert.Equal(drawn[0], changer.Characters[0].animator!.GetFloat("Dance"));
        Assert.Equal(drawn[1], changer.Characters[1].animator!.GetFloat("Dance"));

        for (int m = 2; m < CharacterModels.ModelCount; m++)
        {
            SelectedCharacterIndex = m;
            var c = changer.ChangeToRandomCharacter(true)!;
            h.Frames(1);
            Assert.True(c.animator!.GetCurrentAnimatorStateInfo(0).IsName("Run"), c.modelTransform!.name);
            Assert.Equal(drawn[m], c.animator.GetFloat("Dance"));
        }
    }

    [Fact]
    public void CopiesOfAMadeRacerKeepTheirOwnModels()
    {
        var (h, changer) = Racer();
        using var _ = h;
        SelectedCharacterIndex = 1;
        var shown = changer.ChangeToRandomCharacter(true)!;
        var copy = Object.Instantiate(changer.gameObject).GetComponent<CharacterChanger>()!;
        Assert.NotSame(shown, copy.Characters[1]);
        Assert.True(copy.Characters[1].modelTransform!.IsChildOf(copy.transform));
        Assert.Null(copy.Characters[0].modelTransform);
        // The copy makes its other models from the library too.
        SelectedCharacterIndex = 3;
        Assert.True(copy.ChangeToRandomCharacter(true)!.modelTransform!.IsChildOf(copy.transform));
        Assert.Null(changer.Characters[3].modelTransform);
    }
}
