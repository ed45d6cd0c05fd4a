using Engine.UI;

/// <summary>Moves a slider in a straight line from where it stands to a target; disables itself on arrival.</summary>
public class AutoProgress : ComponentSingleton<AutoProgress>
{
    const double InstantBelowSeconds = 0.05;

    public Slider? m_Slider;
    public float m_fTargetPrgs;
    public float m_fStepSpeed;
    public float tmpValue;
    public float startValue;

    public float TargetPrgs
    {
        get => m_fTargetPrgs;
        set => m_fTargetPrgs = value;
    }

    public float StepSpeed
    {
        get => m_fStepSpeed;
        set => m_fStepSpeed = value;
    }

    /// <summary>The slider's own value, so its range clamps every write.</summary>
    public float CurPrgs
    {
        get => m_Slider.IsAlive() ? m_Slider!.value : 0f;
        set
        {
            if (m_Slider.IsAlive()) m_Slider!.value = value;
        }
    }

    /// <summary>The slider's range, or 0..1 without a slider.</summary>
    internal float ClampToRange(float value) =>
        m_Slider.IsAlive() ? Math.Clamp(value, m_Slider!.minValue, m_Slider.maxValue) : Math.Clamp(value, 0f, 1f);

    protected override void Start()
    {
        if (!m_Slider.IsAlive()) m_Slider = GetComponent<Slider>();
    }

    /// <summary>The fraction grows at |distance| / second per second: a move over d paced by s takes s / d seconds.</summary>
    public void AutoStepToWithDruation(float targetPrgs, float second)
    {
        m_fTargetPrgs = Math.Clamp(targetPrgs, 0f, 1f);
        startValue = CurPrgs;
        if (second < InstantBelowSeconds)
        {
            CurPrgs = targetPrgs;
            return;
        }
        m_fStepSpeed = Math.Abs(m_fTargetPrgs - CurPrgs) / second;
        enabled = true;
        tmpValue = 0f;
    }

    /// <summary>Keeps the previous move's start value.</summary>
    public void AutoStepToWithSpeed(float targetPrgs, float stepSpeed)
    {
        m_fTargetPrgs = Math.Clamp(targetPrgs, 0f, 1f);
        m_fStepSpeed = stepSpeed;
        enabled = true;
        tmpValue = 0f;
    }

    protected override void Update()
    {
        if (Math.Abs(CurPrgs - m_fTargetPrgs) < float.Epsilon)
        {
            enabled = false;
            return;
        }
        tmpValue += m_fStepSpeed * Time.deltaTime;
        var fraction = Math.Clamp(tmpValue, 0f, 1f);
        // Exactly on the target at the end, so the arrival test above is met.
        CurPrgs = fraction >= 1f ? m_fTargetPrgs : startValue + (m_fTargetPrgs - startValue) * fraction;
    }
}
