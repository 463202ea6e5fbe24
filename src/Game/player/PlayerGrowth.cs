using PangolinSDK;

namespace VantorGames;

/// <summary>Body stages and the fever of the player's runner.</summary>
public partial class PlayerController
{
    /// <summary>Re-stages the runner from its size; reaching the top stage starts the shared fever.</summary>
    public void CheckButtstate()
    {
        var template = ButtStateAnimation;
        if (template.IsLive()) template.color = Color.white;
        var stage = ButtStates.Of(Size);
        switch (stage)
        {
            case ButtState.M:
                // The main player grows into the middle stage from its start size without a word.
                if (buttState != stage && !mainPlayer) Announce(stage);
                buttState = stage;
                break;
            case ButtState.THICK:
                if (playerState != PlayerState.Fever)
                {
                    var gm = Game;
                    if (gm.IsLive()) gm.feverTimer = gm.feverTime;
                    Announce(stage);
                    if (CameraEffectManager.Instance.IsLive()) CameraEffectManager.Instance.StartPartyEffect();
                    var lm = Levels;
                    var level = lm ? lm!.GetLevel() : null;
                    Pangolin.Event("entered_thick_state", lm ? lm!.CurrentLevel : 1,
                        (thickParams ??= Params.New()).Set("level_ID", level?.LevelID ?? 0));
                }
                playerState = PlayerState.Fever;
                buttState = ButtState.THICK;
                break;
            default:
                if (buttState != stage) Announce(stage);
                buttState = stage;
                break;
        }
    }

    // One for every runner of this thread: the same values sent again make nothing new.
    [ThreadStatic] private static Params? thickParams;

    /// <summary>The shared fever ran out: back to running at the size of the stage below.</summary>
    public void ExitFeverState()
    {
        playerState = PlayerState.Moving;
        Size = ButtStates.AfterFeverSize;
        CheckButtstate();
    }

    private void Announce(ButtState stage)
    {
        var template = ButtStateAnimation;
        if (!template) return;
        if (stage == ButtState.XS) template!.color = new Color(1f, 0f, 0f, 1f);
        template!.text = ButtStates.Text(stage);
        FloatingWord.Show(template, transform);
    }
}
