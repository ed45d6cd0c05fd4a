using System.Globalization;

/// <summary>The start-up state machine: launch, patch and play, handing over to each other inside one start call.</summary>
public class GameStateManager : Singleton<GameStateManager>
{
    const string LogPrefix = "GamePlayStateLog - ";
    const string LogSeparator = " - ";
    const string LogTime = " time:";

    static readonly DateTime s_logEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public Dictionary<EGameState, GameBaseState> allGameStates = new(new EGameStateComparer());
    public GameBaseState? currentState;

    internal void Reset()
    {
        allGameStates = new Dictionary<EGameState, GameBaseState>(new EGameStateComparer());
        currentState = null;
    }

    public void Init()
    {
        allGameStates = new Dictionary<EGameState, GameBaseState>(new EGameStateComparer())
        {
            { EGameState.LaunchState, new GameLaunchState() },
            { EGameState.PatchState, new GamePatchState() },
            { EGameState.PlayState, new GamePlayState() },
        };
    }

    /// <summary>Enters the launch state. Its entry changes state in a nested call, so nothing is written after it.</summary>
    public void Start()
    {
        allGameStates.TryGetValue(EGameState.LaunchState, out currentState);
        currentState?.OnEnter();
    }

    public void Update(float deltaTime) => currentState?.OnUpdate(deltaTime);

    public void Stop() => currentState?.OnExit();

    public void ChangeState(EGameState stateType)
    {
        currentState?.OnExit();
        if (allGameStates.TryGetValue(stateType, out var next))
        {
            currentState = next;
            next.OnEnter();
        }
        else
        {
            currentState = null;
        }
    }

    /// <summary>The start-up progress line; written whatever the switch of <c>Log</c> says.</summary>
    public static void GamePlayStateLog(string firstStr, string secondStr) =>
        Debug.Log(LogPrefix + firstStr + LogSeparator + secondStr + LogTime + LogSeconds(WallClock.Now).ToString(CultureInfo.InvariantCulture));

    /// <summary>Local calendar time minus 1970-01-01 08:00:00, no zone conversion, rounded half to even.</summary>
    internal static long LogSeconds(DateTime localNow)
    {
        var plain = DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified);
        return (long)Math.Round((plain - s_logEpoch).TotalSeconds);
    }
}
