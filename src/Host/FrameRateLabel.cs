using System.Globalization;
using Engine.Clock;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace VeyPort.Host;

/// <summary>Shows the frame rate, measured over half-second windows, in the top-left corner.</summary>
internal sealed class FrameRateLabel : Behaviour
{
    float m_windowStart;
    int m_frames;
    string m_text = "measuring...";
    GuiStyle? m_style;

    /// <summary>The last measured rate, frames a second.</summary>
    internal float Fps { get; private set; }

    protected override void OnFrame()
    {
        m_frames++;
        var now = Time.RealtimeSinceStartup;
        if (now - m_windowStart >= 0.5f)
        {
            Fps = m_frames / (now - m_windowStart);
            m_frames = 0;
            m_windowStart = now;
            // The text changes twice a second, so the label's layout is cached in between.
            m_text = Fps.ToString("0.0", CultureInfo.InvariantCulture) + " fps, frame " + Time.FrameCount.ToString(CultureInfo.InvariantCulture)
                     + ", " + Screen.Width + "x" + Screen.Height;
        }
    }

    protected override void OnGui()
    {
        m_style ??= new GuiStyle(Gui.Skin.Label) { FontSize = Math.Max(12, Screen.Height / 24) };
        m_style.Normal.TextColor = Color.White;
        Gui.Label(new Rect(Screen.Height / 40f, Screen.Height / 40f, Screen.Width * 0.8f, Screen.Height / 10f), m_text, m_style);
    }
}
