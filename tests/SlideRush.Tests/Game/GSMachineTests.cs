/*
 * Pins the order in which GSMachine looks up state handlers and sends them events. A Recorder
 * gives the machine its lookup function and logs each lookup and event in one list, so a test
 * compares exact sequences over Init, ChangeState, PushState, PopState, StateUpdate and Shutdown.
 * Tests call Take after the set-up steps to drop entries they don't check. The machine reacts
 * inside the call, so no frames or scene are needed.
 */
using Kelvane.Common;
using static Kelvane.Common.GSMachine;

namespace SlideRush.Tests.Game;

public class GSMachineTests
{
    private enum S { A, B, C }

    /// <summary>A machine whose handlers write what they hear, "f(A)" for each lookup and "A:Enter" for each event.</summary>
    private sealed class Recorder
    {
        public readonly GSMachine Machine = new();
        public readonly List<string> Log = new();
        /// <summary>
        /// Runs after the event is logged, so whatever a reaction triggers appears later in the log
        /// than its cause.
        /// </summary>
        public Action<S, StateEvent>? OnEvent;

        /// <summary>
        /// The lookup is logged before the type check, so a request for a null or foreign state
        /// would show as well, though it gets no handler.
        /// </summary>
        public UpdateStateDelegate? Lookup(object? state)
        {
            Log.Add($"f({state})");
            if (state is not S s) return null;
            return e =>
            {
                Log.Add($"{s}:{e}");
                OnEvent?.Invoke(s, e);
            };
        }

        /// <summary>
        /// Copies before clearing, because the caller would otherwise hold the list that is being
        /// emptied. Each call returns only what happened since the one before.
        /// </summary>
        public List<string> Take()
        {
            var copy = Log.ToList();
            Log.Clear();
            return copy;
        }
    }

    [Fact]
    public void Init_enters_at_once_and_each_update_ticks_the_state()
    {
        var r = new Recorder();
        r.Machine.Init(r.Lookup, S.A);
        Assert.Equal(new[] { "f(A)", "A:Enter" }, r.Take());
        Assert.Equal(S.A, r.Machine.CurrentState);

        r.Machine.StateUpdate();
        r.Machine.StateUpdate();
        Assert.Equal(new[] { "A:Execute", "A:Execute" }, r.Take());
    }

    /// <summary>
    /// The old state hears Exit before the new handler is even looked up. Asking for the current
    /// state sends Execute, with no Exit, Enter or lookup.
    /// </summary>
    [Fact]
    public void ChangeState_exits_and_enters_inside_the_call_and_the_same_state_is_only_a_tick()
    {
        var r = new Recorder();
        r.Machine.Init(r.Lookup, S.A);
        r.Take();

        r.Machine.ChangeState(S.B);
        Assert.Equal(new[] { "A:Exit", "f(B)", "B:Enter" }, r.Take());

        r.Machine.ChangeState(S.B);
        Assert.Equal(new[] { "B:Execute" }, r.Take());
    }

    /// <summary>
    /// The stack holds the states left behind, not the current one: after pushing B over A it
    /// contains A only. Popping looks A's handler up again and sends EnterPop in place of Enter,
    /// which lets a handler tell a return from a first entry.
    /// </summary>
    [Fact]
    public void Push_then_pop_returns_with_EnterPop()
    {
        var r = new Recorder();
        r.Machine.Init(r.Lookup, S.A);
        r.Take();

        r.Machine.PushState(S.B);
        Assert.Equal(new[] { "A:Exit", "f(B)", "B:Enter" }, r.Take());
        Assert.True(r.Machine.IsStateInStack(S.A));
        Assert.False(r.Machine.IsStateInStack(S.B));

        r.Machine.PopState();
        Assert.Equal(new[] { "B:Exit", "f(A)", "A:EnterPop" }, r.Take());
        Assert.Equal(S.A, r.Machine.CurrentState);
        Assert.False(r.Machine.IsStateInStack(S.A));

        // The popped state is current: the next update is a tick, not another entry.
        r.Machine.StateUpdate();
        Assert.Equal(new[] { "A:Execute" }, r.Take());
    }

    /// <summary>
    /// A still hears Exit although there is nothing to return to, and it remains the current state
    /// without a new Enter.
    /// </summary>
    [Fact]
    public void Pop_with_an_empty_stack_exits_but_keeps_the_state()
    {
        var r = new Recorder();
        r.Machine.Init(r.Lookup, S.A);
        r.Take();

        r.Machine.PopState();
        Assert.Equal(new[] { "A:Exit" }, r.Take());
        Assert.Equal(S.A, r.Machine.CurrentState);
    }

    /// <summary>
    /// The log switch and its sinks are static, so they are set inside a guarded block and put back
    /// at the end, whether or not an assertion fails. Logging has to be on for the refusal message
    /// to be caught.
    /// </summary>
    [Fact]
    public void Before_Init_nothing_is_called_and_a_second_Init_is_refused()
    {
        var logged = new List<string>();
        bool was = Engine.App.Log.Enabled;
        Engine.App.Log.Enabled = true;
        Engine.App.Log.SetSinks((l, m) => logged.Add(m));
        try
        {
            var r = new Recorder();
            r.Machine.StateUpdate();
            r.Machine.ChangeState(S.B);
            // ChangeState before Init is dropped entirely: it makes no lookup, and the requested
            // state is not kept for later.
            Assert.Empty(r.Take());
            Assert.Null(r.Machine.CurrentState);

            r.Machine.Init(r.Lookup, S.A);
            r.Take();
            var other = new Recorder();
            r.Machine.Init(other.Lookup, S.C);
            Assert.Equal(new[] { "[GSMachine] Init: only called one time!" }, logged);
            // The refused Init never touches the second lookup, so the first handler and state
            // stay in force.
            Assert.Empty(other.Log);
            Assert.Equal(S.A, r.Machine.CurrentState);
        }
        finally
        {
            Engine.App.Log.Enabled = was;
            Engine.App.Log.SetSinks((l, m) => Console.Error.WriteLine($"[{l}] {m}"));
        }
    }

    [Fact]
    public void A_change_requested_from_inside_Enter_completes_before_the_outer_call_returns()
    {
        var r = new Recorder();
        // The guard on B and Enter keeps the reaction to a single nested change. Without it, later
        // events would ask for C again.
        r.OnEvent = (s, e) =>
        {
            if (s == S.B && e == StateEvent.Enter) r.Machine.ChangeState(S.C);
        };
        r.Machine.Init(r.Lookup, S.A);
        r.Take();

        r.Machine.ChangeState(S.B);
        Assert.Equal(new[] { "A:Exit", "f(B)", "B:Enter", "B:Exit", "f(C)", "C:Enter" }, r.Take());
        Assert.Equal(S.C, r.Machine.CurrentState);
    }

    /// <summary>
    /// Shutdown sends no Exit and clears the current state, yet A stays on the stack. It also lifts
    /// the refusal of a second Init.
    /// </summary>
    [Fact]
    public void Shutdown_stops_the_machine_and_keeps_the_stack()
    {
        var r = new Recorder();
        r.Machine.Init(r.Lookup, S.A);
        r.Machine.PushState(S.B);
        r.Take();

        r.Machine.Shutdown();
        r.Machine.StateUpdate();
        Assert.Empty(r.Take());
        Assert.Null(r.Machine.CurrentState);
        Assert.True(r.Machine.IsStateInStack(S.A));

        // It may be started again.
        r.Machine.Init(r.Lookup, S.C);
        Assert.Equal(new[] { "f(C)", "C:Enter" }, r.Take());
    }
}
