namespace LevelEditor;

public enum KeyMode { PRESSED = 0, DOWN = 1, UP = 2 }

public enum MouseMode { PRESSED = 0, DOWN = 1, UP = 2 }

public enum MouseButton { LEFT = 0, RIGHT = 1, MIDDLE = 2 }

/// <summary>
/// An editor command bound to a key: runs every frame the key is held (<see cref="KeyMode.PRESSED"/>), or the frame it
/// goes down or comes up. Typing into a field or answering a prompt never triggers one.
/// </summary>
public abstract class KeyCommand : MonoBehaviour
{
    public KeyCode key;
    public KeyMode mode;

    public abstract void Execute();

    protected override void Update()
    {
        if (LevelEditorUI.Instance is { } ui && ui.TakesKeyboard) return;
        bool fire = mode switch
        {
            KeyMode.PRESSED => Input.GetKey(key),
            KeyMode.DOWN => Input.GetKeyDown(key),
            KeyMode.UP => Input.GetKeyUp(key),
            _ => false,
        };
        if (fire) Execute();
    }
}

/// <summary>An editor command bound to a pointer button, with the same three modes as <see cref="KeyCommand"/>.</summary>
public abstract class MouseCommand : MonoBehaviour
{
    public MouseButton button;
    public MouseMode mode;

    public abstract void Execute();

    protected override void Update()
    {
        int b = (int)button;
        bool fire = mode switch
        {
            MouseMode.PRESSED => Input.GetMouseButton(b),
            MouseMode.DOWN => Input.GetMouseButtonDown(b),
            MouseMode.UP => Input.GetMouseButtonUp(b),
            _ => false,
        };
        if (fire) Execute();
    }
}

/// <summary>Flies the editor camera along one world axis at <see cref="speed"/> units a second while its key is held.</summary>
public abstract class CameraCommand : KeyCommand
{
    public Camera? cameraObject;
    public float speed = 30f;

    protected abstract Vector3 Direction { get; }

    public override void Execute()
    {
        if (cameraObject.IsLive()) cameraObject.transform.position += Direction * (speed * Time.unscaledDeltaTime);
    }
}

public sealed class MoveForward : CameraCommand { protected override Vector3 Direction => new(-1f, 0f, 0f); }
public sealed class MoveBackward : CameraCommand { protected override Vector3 Direction => new(1f, 0f, 0f); }
public sealed class MoveLeft : CameraCommand { protected override Vector3 Direction => new(0f, 0f, -1f); }
public sealed class MoveRight : CameraCommand { protected override Vector3 Direction => new(0f, 0f, 1f); }
public sealed class MoveUp : CameraCommand { protected override Vector3 Direction => new(0f, 1f, 0f); }
public sealed class MoveDown : CameraCommand { protected override Vector3 Direction => new(0f, -1f, 0f); }

/// <summary>Takes back the platform added last.</summary>
public sealed class UndoPlatformInput : KeyCommand
{
    public LevelEditorUI? levelEditor;

    public override void Execute() => levelEditor?.UndoPlatform();
}

/// <summary>Takes back the object placed or moved last.</summary>
public sealed class UndoObjectInput : KeyCommand
{
    public LevelEditorUI? levelEditor;

    public override void Execute() => levelEditor?.UndoObject();
}

/// <summary>Deletes what is selected (the Delete key does what the DELETE button does).</summary>
public sealed class DeleteInput : KeyCommand
{
    public LevelEditorUI? levelEditor;

    public override void Execute() => levelEditor?.OnClick_Delete();
}

/// <summary>Plays the edited level (what the PLAY-TEST button does).</summary>
public sealed class PlayTestInput : KeyCommand
{
    public LevelEditorUI? levelEditor;

    public override void Execute() => levelEditor?.OnClick_PlayTest();
}

/// <summary>Lets go of everything: the selection and the add-object button being used.</summary>
public sealed class DeselectInput : KeyCommand
{
    public LevelEditorUI? levelEditor;

    public override void Execute()
    {
        levelEditor?.EndPlacing();
        StudioVantor.LevelEditor.GridSystem.GridMoveController.ResetInput();
    }
}
