namespace VantorGames;

public enum MenuStates { StartUI = 0, EndUI = 1 }

/// <summary>Switches between gameplay, the menus (the menu machine is one of its states) and the chest room.</summary>
public class MainStateMachine : StateMachine
{
    public GameplayState? GameplayState;
    public MenuStateMachine? MenuStateMachine;
    public State? ChestState;

    public void SetMenuState(MenuStates menuState)
    {
        if (MenuStateMachine is null) return;
        ChangeState(MenuStateMachine);
        MenuStateMachine.SetState(menuState);
    }

    public void SetGameplayState()
    {
        if (GameplayState is not null) ChangeState(GameplayState);
    }

    public void OpenChestState()
    {
        if (ChestState is not null) ChangeState(ChestState);
    }
}

/// <summary>Switches between the start screen and the end screen.</summary>
public class MenuStateMachine : StateMachine
{
    public State? StartUI;
    public State? EndUI;

    public void SetState(MenuStates menuState)
    {
        switch (menuState)
        {
            case MenuStates.EndUI: SetEndUI(); break;
            case MenuStates.StartUI: SetStartUI(); break;
        }
    }

    public void SetStartUI() => Enter(StartUI);

    public void SetEndUI() => Enter(EndUI);

    private void Enter(State? target)
    {
        if (target is null) return;
        // The start screen switches itself off when the menus are left for gameplay, yet stays this machine's
        // current state; entering it again (a restart during the run) must bring it back, not be ignored.
        if (ReferenceEquals(CurrentState, target) && !target.gameObject.activeSelf) target.gameObject.SetActive(true);
        else ChangeState(target);
    }
}

/// <summary>While this is the main machine's state, the run is on screen.</summary>
public class GameplayState : State
{
    /// <summary>The active scene's GameplayState, or null.</summary>
    public static GameplayState? Instance { get => SceneInstance<GameplayState>.Get(); set => SceneInstance<GameplayState>.Set(value); }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }
}
