using System.Globalization;
using Engine.UI;

/// <summary>The loading panel: a text line, a progress slider gliding towards its targets, and a percent label.</summary>
public class UIGameUpdater : ComponentSingleton<UIGameUpdater>
{
    const string PercentFormat = "{0}%";
    const float JumpBelowSeconds = 0.01f;
    const double LabelThreshold = 0.0001;

    public Slider? opSlider;
    public Text? opPercent;
    public Transform? opAniTran;
    public Text? loadingTxt;
    public AutoProgress? m_autoPrgs;

    // -1 so that the first frame always writes the label.
    float m_curPrgs = -1f;

    protected override void Start()
    {
        if (opSlider.IsAlive()) opSlider!.value = 0f;
        if (opPercent.IsAlive()) opPercent!.text = "";
    }

    protected override void Update()
    {
        if (!m_autoPrgs.IsAlive()) return;
        var p = m_autoPrgs!.CurPrgs;
        if ((double)Math.Abs(p - m_curPrgs) <= LabelThreshold) return;
        m_curPrgs = p;
        if (opPercent.IsAlive()) opPercent!.text = PercentText(p);
    }

    /// <summary>floor(p × 100) with the product in single precision: 0.29 gives 29, where double would give 28.</summary>
    internal static string PercentText(float p)
    {
        float hundredths = p * 100f;
        return string.Format(CultureInfo.InvariantCulture, PercentFormat, (int)Math.Floor(hundredths));
    }

    public void OnShow() => gameObject.SetActive(true);

    /// <summary>Closing writes "FIRST_START_APP" = 0 every time; the store is not flushed here.</summary>
    public void OnClose()
    {
        gameObject.SetActive(false);
        Prefs.SetInt(LocalPrefs.FirstStartApp, 0);
    }

    public virtual void SetLoadingDesc(string txt)
    {
        if (loadingTxt.IsAlive()) loadingTxt!.text = txt;
    }

    public virtual void SetPrgs(float prgs) => SetPrgs(prgs, 0);

    public virtual void SetPrgs(float prgs, float druation)
    {
        if (!m_autoPrgs.IsAlive()) return;
        if (druation < JumpBelowSeconds)
        {
            // A jump stops any move in progress and keeps the target inside the slider's range,
            // so the bar never slides back from where it was set.
            m_autoPrgs!.enabled = false;
            m_autoPrgs.CurPrgs = prgs;
            m_autoPrgs.TargetPrgs = m_autoPrgs.ClampToRange(prgs);
            return;
        }
        m_autoPrgs!.AutoStepToWithDruation(prgs, druation);
    }
}
