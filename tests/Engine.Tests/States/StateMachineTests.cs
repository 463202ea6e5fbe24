/*
 * Checks StateMachine, which keeps one of its direct child states on at a time by switching their
 * game objects. JournalState writes its OnEnable and OnDisable into a list, so tests can compare
 * enter and exit steps in order, and CountingMachine records the change notifications. A typical
 * test adds states with AddState, sets InitialState, runs a frame to get the machine going, and
 * then calls ChangeState or Exit. A machine is itself a State, so the last test can nest one in
 * another.
 */
namespace Engine.Tests;

public class StateMachineTests
{
    /// <summary>Records enter/exit steps of every state in one shared journal.</summary>
    private sealed class JournalState : State
    {
        /// <summary>
        /// Null until AddState assigns it, so a hook that runs during AddComponent writes nothing
        /// and does not throw.
        /// </summary>
        public List<string>? Journal;
        protected internal override void OnEnable() => Journal?.Add("enter " + name);
        protected internal override void OnDisable() => Journal?.Add("exit " + name);
    }

    private sealed class CountingMachine : StateMachine
    {
        public readonly List<(State? From, State? To)> Changes = new();
        protected override void OnStateChanged(State? previous, State? next) => Changes.Add((previous, next));
    }

    /// <summary>
    /// The object's own switch is set before the component is added, so an inactive state runs no
    /// hook here. An active one runs OnEnable before its journal is attached, and that first entry
    /// goes unrecorded.
    /// </summary>
    private static JournalState AddState(Transform machine, string name, List<string> journal, bool active = false)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        var s = go.AddComponent<JournalState>();
        s.Journal = journal;
        go.transform.SetParent(machine, false);
        return s;
    }

    [Fact]
    public void ChangeSwitchesOneStateAtATimeAndIgnoresTheCurrentOne()
    {
        var h = new Harness();
        var journal = new List<string>();
        var machine = new GameObject("Machine").AddComponent<CountingMachine>();
        var a = AddState(machine.transform, "A", journal);
        var b = AddState(machine.transform, "B", journal);
        machine.InitialState = a;
        h.Frames(1);
        Assert.Same(a, machine.CurrentState);
        Assert.Equal(["enter A"], journal);

        journal.Clear();
        Assert.True(machine.ChangeState(b));
        // The old state leaves before the new one enters, so the two are never on together.
        Assert.Equal(["exit A", "enter B"], journal);
        Assert.False(a.gameObject.activeSelf);
        Assert.True(b.gameObject.activeInHierarchy);
        Assert.True(b.IsCurrent);

        journal.Clear();
        // Asking for the current state returns false and raises no hook or notification. Changes
        // therefore holds two entries: null to a from the start, and a to b.
        Assert.False(machine.ChangeState(b));
        Assert.Empty(journal);
        Assert.Equal([(null, a), ((State?)a, (State?)b)], machine.Changes);
    }

    [Fact]
    public void RefusesTargetsThatAreNotDirectChildStates()
    {
        var h = new Harness();
        var journal = new List<string>();
        var machine = new GameObject("Machine").AddComponent<StateMachine>();
        // No InitialState is set in this test; the machine still takes a, its direct child state
        // that is already on, as current.
        var a = AddState(machine.transform, "A", journal, active: true);
        var grandchild = AddState(a.transform, "Deep", journal);
        var stranger = AddState(new GameObject("Elsewhere").transform, "Stranger", journal);
        h.Frames(1);
        journal.Clear();
        h.LogLines.Clear();

        // The targets are a state one level too deep, one under another parent, the machine
        // itself, and null. Each refusal returns false and logs one warning, which makes four;
        // null does not act as Exit.
        foreach (var target in new State?[] { grandchild, stranger, machine, null })
        {
            Assert.False(machine.ChangeState(target));
        }
        Assert.Same(a, machine.CurrentState);
        Assert.Empty(journal);
        Assert.Equal(4, h.LogLines.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("refused")));
        Assert.True(a.gameObject.activeInHierarchy);
    }

    [Fact]
    public void ExitLeavesNoCurrentState()
    {
        var h = new Harness();
        var journal = new List<string>();
        var machine = new GameObject("Machine").AddComponent<StateMachine>();
        var a = AddState(machine.transform, "A", journal);
        machine.InitialState = a;
        h.Frames(1);
        machine.Exit();
        Assert.Null(machine.CurrentState);
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(["enter A", "exit A"], journal);
        // After Exit there is no current state, so entering a again is a real change and returns
        // true.
        Assert.True(machine.ChangeState(a));
        Assert.Same(a, machine.CurrentState);
    }

    [Fact]
    public void StartingWithSeveralActiveChildrenKeepsOnlyTheInitialOne()
    {
        var h = new Harness();
        var journal = new List<string>();
        var template = GameObject.CreateTemplate("Machine");
        var m = template.AddComponent<StateMachine>();
        var a = AddState(template.transform, "A", journal, active: true);
        var b = AddState(template.transform, "B", journal, active: true);
        m.InitialState = b;
        // Drops whatever the set-up logged. It has to happen before cloning, because the clone's
        // journals start with the content copied from this one.
        journal.Clear();
        var clone = Object.Instantiate(template);
        var cm = clone.GetComponent<StateMachine>()!;
        // The clone's states are new objects, so the current one is recognised by name and not by
        // comparing it with b.
        Assert.Equal("B", cm.CurrentState!.name);
        // The clone's states carry their own copies of the journal.
        var states = clone.GetComponentsInChildren<JournalState>(includeInactive: true);
        // A was on in the template, yet it has neither an enter nor an exit: the clone settles on
        // B before A's OnEnable can run.
        Assert.Empty(states.Single(s => s.name == "A").Journal!);
        Assert.Equal(["enter B"], states.Single(s => s.name == "B").Journal!);
        Assert.Equal(1, clone.transform.Cast<Transform>().Count(t => t.gameObject.activeSelf));
        h.Frames(1);
    }

    [Fact]
    public void NestedMachineKeepsItsStateWhileItsParentStateIsOff()
    {
        var h = new Harness();
        var journal = new List<string>();
        var main = new GameObject("Main").AddComponent<StateMachine>();
        var play = AddState(main.transform, "Play", journal);
        var menuGo = new GameObject("Menu");
        // Switched off before it gets its machine, so the inner machine does not start until the
        // outer one enters it as a state.
        menuGo.SetActive(false);
        var menu = menuGo.AddComponent<StateMachine>();
        menuGo.transform.SetParent(main.transform, false);
        var start = AddState(menu.transform, "Start", journal);
        var end = AddState(menu.transform, "End", journal);
        menu.InitialState = start;
        main.InitialState = menu;
        h.Frames(1);
        Assert.Same(menu, main.CurrentState);
        Assert.Equal(["enter Start"], journal);

        // Changing the inner machine's state while it is switched off takes effect when it comes back.
        journal.Clear();
        main.ChangeState(play);
        // menu's object is off, so the change runs no hook and the journal shows only the outer
        // switch. When menu returns, End is entered directly, without passing through Start.
        menu.ChangeState(end);
        Assert.Equal(["exit Start", "enter Play"], journal);
        journal.Clear();
        main.ChangeState(menu);
        Assert.Equal(["exit Play", "enter End"], journal);
        Assert.Same(end, menu.CurrentState);
        Assert.False(start.gameObject.activeSelf);
    }
}
