/// <summary>The loading facade: the road by which native start-up and hot-update code sets the loading text and progress.</summary>
public partial class Tinker
{
    public void SetTinkerLoadingInfo(string loadingTxtKey, float tarPrags, float druation = 0) =>
        SetTinkerLoadingRawInfo(NativeLocalize.Localize(loadingTxtKey), tarPrags, druation);

    public void SetTinkerLoadingRawInfo(string loadingTxt, float tarPrags, float druation = 0)
    {
        var panel = UIGameUpdater.Instance;
        if (!panel.IsAlive()) return;
        panel!.SetLoadingDesc(loadingTxt);
        panel.SetPrgs(tarPrags, druation);
    }

    public void SetTinkerLoadingPrgs(float prgs = 0, float druation = 0)
    {
        var panel = UIGameUpdater.Instance;
        if (!panel.IsAlive()) return;
        panel!.SetPrgs(prgs, druation);
    }
}
