namespace Engine.Raylib;

/// <summary>
/// Something drawn on top of the 3D picture each frame (the UI, debug text). When <see cref="Draw"/> runs, raylib is
/// in its plain 2D mode: pixel coordinates from the top left of the window (y down), no depth test, alpha blending,
/// inside BeginDrawing/EndDrawing. Passes draw in ascending <see cref="Order"/>; add them to
/// <see cref="GameWindow.Overlays"/>.
/// </summary>
public interface IOverlayPass
{
    int Order => 0;

    /// <summary>Draws the pass for a window of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    void Draw(int width, int height);
}
