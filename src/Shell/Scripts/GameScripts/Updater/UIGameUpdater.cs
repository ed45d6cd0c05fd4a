/// <summary>The loading panel: a text line, a progress slider gliding towards its targets, and a percent label.</summary>
public class UIGameUpdater : ComponentSingleton<UIGameUpdater>
{
    public void OnShow() => gameObject.SetActive(true);

    /// <summary>Closing writes "FIRST_START_APP" = 0 every time; the store is not flushed here.</summary>
    public void OnClose()
    {
        gameObject.SetActive(false);
        Prefs.SetInt(LocalPrefs.FirstStartApp, 0);
    }

    public virtual void SetLoadingDesc(string txt) { }

    public virtual void SetPrgs(float prgs) => SetPrgs(prgs, 0);

    public virtual void SetPrgs(float prgs, float druation) { }
}
