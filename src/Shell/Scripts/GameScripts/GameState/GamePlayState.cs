public class GamePlayState : GameBaseState
{
    internal const string EnteringGameKey = "LAUNCH_PATCH_ERTERING_GAME";
    const string LogTag = "GamePlayState";
    const string InitStart = "ResourceManager init start";
    const string InitEnd = "ResourceManager init end";

    public override void OnEnter()
    {
        var tinker = Tinker.Inst;
        if (!tinker.IsAlive())
        {
            Tinker.LogMissingHost(nameof(GamePlayState));
        }
        else
        {
            tinker!.SetTinkerLoadingPrgs(0, 0);
            tinker.SetTinkerLoadingInfo(EnteringGameKey, 0.8f, 2.0f);
        }
        GameStateManager.GamePlayStateLog(LogTag, InitStart);
    }

    void CallBack()
    {
        GameStateManager.GamePlayStateLog(LogTag, InitEnd);
    }
}
