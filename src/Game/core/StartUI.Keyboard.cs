namespace VantorGames;

// Desktop players start a run with Space or Enter, the same as clicking the tap-to-start button.
public partial class StartUI
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Space) && !Input.GetKeyDown(KeyCode.Return)) return;
        var button = TapToStartButton;
        if (!button || !button!.gameObject.activeInHierarchy || !button.interactable) return;
        button.onClick.Invoke();
    }
}
