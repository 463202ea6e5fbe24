using System.Collections;
using PangolinSDK;

namespace VantorGames;

/// <summary>The kinds of haptic pulse the game asks for.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

/// <summary>The device's haptics service: plays one pulse of a named type.</summary>
public interface IHapticsService
{
    void Play(HapticTypes type);
}

/// <summary>Plays haptic pulses for game events and keeps the player's haptics switch.</summary>
public class VibrationsManager : MonoBehaviour
{
    /// <summary>The active scene's VibrationsManager, or null.</summary>
    public static VibrationsManager? Instance { get => SceneInstance<VibrationsManager>.Get(); set => SceneInstance<VibrationsManager>.Set(value); }

    [ThreadStatic] private static IHapticsService? service;

    /// <summary>Where pulses go (set on the game's thread); a desktop without haptics leaves it empty and pulses go nowhere.</summary>
    public static IHapticsService? Service { get => service; set => service = value; }

    public const string VIBRATIONS_PREFS = "Vibrations";
    /// <summary>Gap between the two pulses of <see cref="PlayPowerOff"/>, in real seconds.</summary>
    public const float PowerOffGap = 0.45f;

    [NonSerialized] public bool VibrationsOn = true;
    /// <summary>The switch's face shown while haptics are on.</summary>
    public GameObject? EnabledButton;
    /// <summary>The switch's face shown while haptics are off.</summary>
    public GameObject? DisabledButton;
    [NonSerialized] private Coroutine? mPowerOffRoutine;

    protected override void Awake()
    {
        Instance = this;
        VibrationsOn = Preferences.GetInt(VIBRATIONS_PREFS, 1) == 1;
        SetButtons();
    }

    private static int LevelNumber => LevelManager.Instance ? LevelManager.Instance!.CurrentLevel : 1;

    public void OpenHaptic()
    {
        Pangolin.Event("haptick_enabled", LevelNumber);
        VibrationsOn = true;
        Preferences.SetInt(VIBRATIONS_PREFS, 1);
        SetButtons();
    }

    public void CloseHaptic()
    {
        Pangolin.Event("haptick_disabled", LevelNumber);
        VibrationsOn = false;
        Preferences.SetInt(VIBRATIONS_PREFS, 0);
        SetButtons();
    }

    /// <summary>Shows the face that matches the switch; needs both faces.</summary>
    public void SetButtons()
    {
        if (!EnabledButton || !DisabledButton) return;
        EnabledButton!.SetActive(VibrationsOn);
        DisabledButton!.SetActive(!VibrationsOn);
    }

    public void CloseButtons()
    {
        if (EnabledButton.IsLive()) EnabledButton.SetActive(false);
        if (DisabledButton.IsLive()) DisabledButton.SetActive(false);
    }

    private void Pulse(HapticTypes type)
    {
        if (!VibrationsOn) return;
        Service?.Play(type);
    }

    /// <summary>A bounce on a balloon.</summary>
    public void PlayHeavy() => Pulse(HapticTypes.HeavyImpact);
    /// <summary>A collectable or a chest key picked up.</summary>
    public void PlayActionMaded() => Pulse(HapticTypes.MediumImpact);
    /// <summary>An obstacle hit the runner survives.</summary>
    public void PlayWarning() => Pulse(HapticTypes.Warning);
    /// <summary>An obstacle hit that fails the run.</summary>
    public void PlayFailure() => Pulse(HapticTypes.Failure);
    public void PlayLight() => Pulse(HapticTypes.LightImpact);
    public void PlaySuccess() => Pulse(HapticTypes.Success);

    /// <summary>A failure pulse, then a warning pulse shortly after (played even if the switch goes off between).</summary>
    public void PlayPowerOff()
    {
        if (!VibrationsOn) return;
        if (mPowerOffRoutine is not null) StopCoroutine(mPowerOffRoutine);
        mPowerOffRoutine = StartCoroutine(PowerOff());
    }

    private IEnumerator PowerOff()
    {
        Service?.Play(HapticTypes.Failure);
        yield return new WaitForSecondsRealtime(PowerOffGap);
        Service?.Play(HapticTypes.Warning);
        mPowerOffRoutine = null;
    }
}
