/*
 * Checks GameStateManager: the seconds in its start-up log, its changes between states and its
 * table keyed by EGameState. The two change tests use a new manager that holds just a
 * CountingState under PlayState, so enters, exits and updates can be counted without running the
 * real states.
 */
namespace Shell.Tests.Startup;

public class GameStateManagerTests
{
    sealed class CountingState : GameBaseState
    {
        public int Enters, Exits, Updates;
        public override void OnEnter() => Enters++;
        public override void OnExit() => Exits++;
        public override void OnUpdate(float deltaTime) => Updates++;
    }

    /// <summary>
    /// Rows hold a local date and time and the seconds expected since 08:00 on 1 January 1970.
    /// Halves go to the even neighbour: 1.5 gives 2, 2.5 also gives 2 and 3.5 gives 4. One second
    /// before eight gives -1, so earlier times are not clamped to zero.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 8, 0, 0, 0, 0L)]
    [InlineData(1970, 1, 1, 8, 0, 1, 500, 2L)]
    [InlineData(1970, 1, 1, 8, 0, 2, 500, 2L)]
    [InlineData(1970, 1, 1, 8, 0, 3, 500, 4L)]
    [InlineData(1970, 1, 1, 7, 59, 59, 0, -1L)]
    public void Start_up_log_seconds_count_from_eight_o_clock_and_round_half_to_even(int y, int mo, int d, int h, int mi, int s, int ms, long expected)
    {
        var now = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Local);
        using var f = new StartupFixture(wallClock: () => now);
        GameStateManager.GamePlayStateLog("GamePlayState", "ResourceManager init start");
        Assert.Contains("GamePlayStateLog - GamePlayState - ResourceManager init start time:" + expected.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_change_to_an_id_without_a_state_exits_and_leaves_no_current_state()
    {
        var m = new GameStateManager();
        var play = new CountingState();
        m.allGameStates[EGameState.PlayState] = play;
        m.ChangeState(EGameState.PlayState);
        // Nothing is registered under this id. The old state still gets its exit, and Update and
        // Stop must then cope with having no current state.
        m.ChangeState(EGameState.ResUnzipState);
        Assert.Null(m.currentState);
        Assert.Equal((1, 1), (play.Enters, play.Exits));
        m.Update(0.1f);
        m.Stop();
        Assert.Equal(0, play.Updates);
        // The count stays at 1, so Stop did not exit the old state a second time.
        Assert.Equal(1, play.Exits);
    }

    [Fact]
    public void A_change_to_the_current_state_exits_and_enters_it_again()
    {
        var m = new GameStateManager();
        var play = new CountingState();
        m.allGameStates[EGameState.PlayState] = play;
        m.ChangeState(EGameState.PlayState);
        m.ChangeState(EGameState.PlayState);
        Assert.Same(play, m.currentState);
        // Two enters and one exit show that a change to the same id is not skipped: the state is
        // left and entered afresh.
        Assert.Equal((2, 1), (play.Enters, play.Exits));
    }

    [Fact]
    public void The_state_table_compares_plain_numbers()
    {
        var c = new EGameStateComparer();
        // The comparer works on the numeric value: 2 equals PatchState, and the hash of PlayState
        // is its own number, 3.
        Assert.True(c.Equals(EGameState.PatchState, (EGameState)2));
        Assert.Equal(3, c.GetHashCode(EGameState.PlayState));
        var m = new GameStateManager();
        m.Init();
        // Init registers three states, in this order. ResUnzipState is absent, which is why
        // changing to it leaves no current state.
        Assert.Equal([EGameState.LaunchState, EGameState.PatchState, EGameState.PlayState], m.allGameStates.Keys.ToArray());
        Assert.IsType<GamePlayState>(m.allGameStates[EGameState.PlayState]);
    }
}
