namespace VantorGames;

// Desktop players start a run with Space or Enter, the same as clicking the tap-to-start button.
public partial class StartUI
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Space) && !Input.GetKeyDown(KeyCode.Return)) return;
        // The screen's main button: tap to start, or skipping a level that cannot be raced.
        foreach (var button in new[] { TapToStartButton, NextLevelButton })
        {
            if (!button || !button!.gameObject.activeInHierarchy || !button.interactable) continue;
            button.onClick.Invoke();
            return;
        }
    }
}
