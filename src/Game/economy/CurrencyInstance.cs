using System.Globalization;
using Engine.UI;

namespace VantorGames;

/// <summary>
/// The coin balance and its counter: the balance is one whole number in the preference store, the counter counts
/// up or down to it when it changes.
/// </summary>
public class CurrencyInstance : MonoBehaviour
{
    public const string DefaultKey = "COIN";
    /// <summary>
    /// The most coins a player can hold. Far beyond anything the game pays, it keeps sums from wrapping round and the
    /// counter inside its label.
    /// </summary>
    public const int MaxBalance = 999_999_999;
    public const float CountSeconds = 1f;

    public Text? coinText;
    /// <summary>The coin icon beside the counter; coins fly to it.</summary>
    public Image? CurrencyIcon;
    /// <summary>The balance of a player who has nothing stored yet.</summary>
    public int DefaultStart;
    /// <summary>The preference key of the balance.</summary>
    public string coinString = DefaultKey;

    protected override void OnEnable() => UpdateCoin(false);

    public int GetCoin() => ReadBalance(coinString, DefaultStart);

    /// <summary>Adds <paramref name="val"/> to the stored balance, then shows the new balance (counting when <paramref name="anim"/>).</summary>
    public void SetCoin(int val, bool anim)
    {
        int before = GetCoin();
        AddToBalance(coinString, DefaultStart, val);
        Show(before, GetCoin(), anim);
    }

    /// <summary>Shows the stored balance without changing it.</summary>
    public void UpdateCoin(bool anim)
    {
        int balance = GetCoin();
        Show(balance, balance, anim);
    }

    private void Show(int fallbackStart, int end, bool anim)
    {
        if (!coinText) return;
        var label = coinText!;
        if (!anim)
        {
            label.text = end.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // The counter only ever shows numbers this class wrote; anything else counts from the old balance.
        float start = float.TryParse(label.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float shown) && float.IsFinite(shown)
            ? shown : fallbackStart;
        Tweens.Float(start, end, CountSeconds, v => label.text = v.ToString("F0", CultureInfo.InvariantCulture))
            .SetLink(label.gameObject)
            .OnComplete(() => label.text = ((float)end).ToString("F0", CultureInfo.InvariantCulture));
    }

    /// <summary>The balance stored under <paramref name="key"/>, kept within 0 and <see cref="MaxBalance"/>.</summary>
    public static int ReadBalance(string key, int defaultStart) =>
        Math.Clamp(Preferences.GetInt(key, defaultStart), 0, MaxBalance);

    /// <summary>Stores balance + <paramref name="delta"/>, kept within 0 and <see cref="MaxBalance"/>.</summary>
    public static void AddToBalance(string key, int defaultStart, int delta)
    {
        long next = (long)ReadBalance(key, defaultStart) + delta;
        Preferences.SetInt(key, (int)Math.Clamp(next, 0, MaxBalance));
    }

    /// <summary>
    /// Puts a stored balance that is not a whole number from 0 to <see cref="MaxBalance"/> right, once, with a log
    /// line: a whole number written as text or with a fraction keeps its value, anything else becomes the start balance.
    /// </summary>
    public void RepairStoredBalance()
    {
        if (!Preferences.Store.TryGet(coinString, out var v)) return;
        if (v.Kind == PreferenceKind.Int && v.Int is >= 0 and <= MaxBalance) return;
        int repaired;
        if (v.Kind == PreferenceKind.Int) repaired = Math.Clamp(v.Int, 0, MaxBalance);
        else if (v.Kind == PreferenceKind.Float && float.IsFinite(v.Float)) repaired = (int)Math.Clamp(MathF.Round(v.Float), 0, MaxBalance);
        else if (v.Kind == PreferenceKind.String && long.TryParse(v.String.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            repaired = (int)Math.Clamp(n, 0, MaxBalance);
        else repaired = Math.Clamp(DefaultStart, 0, MaxBalance);
        Log.Warning($"Coins: the stored balance \"{coinString}\" is {PlayerPreferences.Describe(v)}, not a whole number from 0 to {MaxBalance}; using {repaired}");
        Preferences.SetInt(coinString, repaired);
    }
}
