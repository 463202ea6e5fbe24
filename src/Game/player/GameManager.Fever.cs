namespace VantorGames;

/// <summary>The player's fever, shared by every runner of the chain.</summary>
public partial class GameManager
{
    /// <summary>Seconds of fever given on entering the top stage.</summary>
    public float feverTime => RemoteKeys.PaceOnThickState.Value;

    /// <summary>Every frame: counts the fever down, shows the wind and the words while it lasts, ends it on the runner.</summary>
    public void CheckFeverMode()
    {
        float dt = Time.deltaTime;
        feverTimer -= dt;
        RepeatCounter -= dt;
        feverMode = feverTimer >= 0f;
        if (WindyEffect && WindyEffect!.gameObject.activeSelf != feverMode) WindyEffect.gameObject.SetActive(feverMode);
        if (!feverMode)
        {
            var lm = LevelManager;
            if (lm && lm!.currentPlayer >= 0 && lm.currentPlayer < lm.players.Count)
            {
                var runner = lm.players[lm.currentPlayer];
                if (runner && runner.playerState == PlayerState.Fever) runner.ExitFeverState();
            }
        }
        if (playerStateText.IsLive()) playerStateText.enabled = feverMode;
        if (feverMode && RepeatCounter < 0f)
        {
            RepeatCounter = 1f;
            ChangePlayerStateText();
        }
    }

    /// <summary>Flashes a random encouraging word.</summary>
    public void ChangePlayerStateText()
    {
        if (!playerStateText || playerStateTexts.Length == 0) return;
        playerStateText!.text = playerStateTexts[Random.Range(0, playerStateTexts.Length)];
    }
}
