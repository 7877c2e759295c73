using System.Globalization;
using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>Shows the frame rate, counted over half-second windows of real time.</summary>
public class FPSCounter : Component
{
    private const float fpsMeasurePeriod = 0.5f;
    private const string display = "{0} FPS";
    private int m_FpsAccumulator;
    private float m_FpsNextPeriod;
    private int m_CurrentFps;
    private TextLabel? m_GuiText;

    /// <summary>The last rate shown.</summary>
    public int CurrentFps => m_CurrentFps;

    protected override void Start()
    {
        m_FpsNextPeriod = GameTime.RealtimeSinceStartup + fpsMeasurePeriod;
        m_GuiText = GetComponent<TextLabel>();
    }

    protected override void Update()
    {
        m_FpsAccumulator++;
        if (GameTime.RealtimeSinceStartup > m_FpsNextPeriod)
        {
            int fps = (int)(m_FpsAccumulator / fpsMeasurePeriod);
            m_FpsAccumulator = 0;
            m_FpsNextPeriod += fpsMeasurePeriod;
            // A new text only when the figure changes: a steady frame rate makes no garbage.
            bool changed = fps != m_CurrentFps || m_GuiText?.Text.Length == 0;
            m_CurrentFps = fps;
            if (m_GuiText is not null && changed)
            {
                m_GuiText.Text = string.Format(CultureInfo.InvariantCulture, display, m_CurrentFps);
            }
        }
    }
}
