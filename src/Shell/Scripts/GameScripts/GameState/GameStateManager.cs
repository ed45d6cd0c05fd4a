using System.Globalization;

public class GameStateManager
{
    static readonly DateTime s_logEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The start-up progress line; written whatever the switch of <c>Log</c> says.</summary>
    public static void GamePlayStateLog(string firstStr, string secondStr)
    {
        var plain = DateTime.SpecifyKind(WallClock.Now, DateTimeKind.Unspecified);
        long seconds = (long)Math.Round((plain - s_logEpoch).TotalSeconds);
        Debug.Log("GamePlayStateLog - " + firstStr + " - " + secondStr + " time:" + seconds.ToString(CultureInfo.InvariantCulture));
    }
}
