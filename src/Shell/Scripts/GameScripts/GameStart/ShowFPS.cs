/*
 * Counts Update calls against real time and writes the count to the text field once a period has
 * passed. The first Update in debug mode runs Init, which sets the first deadline; outside debug
 * mode Update does nothing.
 */
using System.Globalization;
using Engine.UI;

/// <summary>Shows the frame rate, counted over each second of real time, while the build is in debug mode.</summary>
public class ShowFPS : Behaviour
{
    const float fpsMeasurePeriod = 1.0f;
    const string display = "FPS: {0}";

    int fpsAccumulator;
    float fpsNextPeriod;
    int currentFps;
    bool isInit = true;

    public Text? fpsText;

    protected override void Awake() => SetText("");

    public void Init()
    {
        isInit = false;
        if (!GlobalGameSet.isDebugMode)
        {
            SetText("");
            return;
        }
        fpsNextPeriod = Time.realtimeSinceStartup + fpsMeasurePeriod;
    }

    protected override void Update()
    {
        if (!GlobalGameSet.isDebugMode) return;
        if (isInit) Init();
        fpsAccumulator++;
        if (Time.realtimeSinceStartup >= fpsNextPeriod)
        {
            currentFps = (int)(fpsAccumulator / fpsMeasurePeriod);
            fpsAccumulator = 0;
            // Stepping from the old deadline, not from the current time, keeps the periods from
            // drifting by the part of a frame each one overruns.
            fpsNextPeriod += fpsMeasurePeriod;
            SetText(string.Format(CultureInfo.InvariantCulture, display, currentFps));
        }
    }

    void SetText(string text)
    {
        // The text field is optional; without a live one the count goes on unseen.
        if (fpsText.IsAlive()) fpsText!.text = text;
    }
}
