/*
 * Lays out a two-platform track with an end in the headless editor, selects the first platform,
 * and prints what its length label and slider hold, then the captured log. Nothing is asserted, so
 * the test fails only if a step throws.
 */
using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;

namespace Game.Tests;

public class EditorSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var h = new EditorHarness();
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_AddPlatform();
        h.UI.OnClick_LevelEnd();
        h.Frames(10);
        var p = h.Platforms()[0];
        // The selection is static state and the panel is told of it separately, so both calls are
        // made.
        GridMoveController.SelectedLevelEditorPlatform = p;
        h.UI.OnPlatformSelected(p);
        h.Frames(3);
        var value = h.UI.platformSettings!.GetComponentsInChildren<Engine.UI.Text>().First(t => t.name == "LengthValue");
        Console.WriteLine($"value '{value.text}' active {value.gameObject.activeInHierarchy} enabled {value.enabled}");
        var info = h.Editor.Length.GetComponent<InfoSlider>()!;
        Console.WriteLine($"info valueText {(info.valueText is null ? "null" : info.valueText.name)} same {ReferenceEquals(info.valueText, value)} enabled {info.isActiveAndEnabled} slider {h.Editor.Length.value}");
        Console.WriteLine(string.Join("\n", h.Log.Messages));
    }
}
