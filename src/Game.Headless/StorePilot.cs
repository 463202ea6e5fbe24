using VantorGames;

namespace Headless;

/// <summary>
/// The autopilot's use of the store, as a player would: when the store button's exclamation mark says the coins
/// buy something, it opens the store, takes OPEN NOW on every page that can sell one, watches the unlock to its
/// end (the won item is worn), and closes the store again.
/// </summary>
public sealed class StorePilot(HeadlessGame game)
{
    /// <summary>Longest an unlock may take before the visit counts as stuck.</summary>
    public const double UnlockSeconds = 10;

    /// <summary>What the last visit did, or why it could not go on.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Visits the store if its button shows the mark. Returns what was bought ("color: LIME"), empty when the visit
    /// bought nothing, or null when there was no visit. <see cref="Problem"/> says when the store misbehaved.
    /// </summary>
    public List<string>? Visit()
    {
        Problem = null;
        var parts = game.Main.Store;
        var store = parts.Store;
        if (!parts.Exclamation.activeInHierarchy || !parts.StoreButton.isActiveAndEnabled) return null;
        game.TapOn(parts.StoreButton);
        if (!store.IsOpen)
        {
            Problem = "the store button did not open the store";
            return null;
        }
        var bought = new List<string>();
        for (int i = 0; i < store.mPages.Length; i++)
        {
            if (!store.CanUnlock(i) || store.TabButtons[i] is not { } tab) continue;
            game.TapOn(tab);
            var page = store.mPages[i];
            if (page.OpenNowButton is not { } open || !open.interactable) continue;
            game.TapOn(open);
            if (!game.RunUntil(() => !page.IsUnlocking, UnlockSeconds))
            {
                Problem = $"the {page.PageType} unlock never ended";
                return bought;
            }
            bought.Add($"{page.PageType}: {page.SelectedItem?.mItem?.itemName}");
        }
        game.TapOn(parts.CloseButton);
        // The start screen is back with its way to start: TAP TO START, or the swipe-to-run hand standing in for it.
        bool startable = game.Main.TapToStartButton.isActiveAndEnabled || game.Main.Services.SwipeToRunButton.isActiveAndEnabled;
        if (store.IsOpen || !startable)
            Problem = "closing the store did not bring the start screen back";
        return bought;
    }
}
