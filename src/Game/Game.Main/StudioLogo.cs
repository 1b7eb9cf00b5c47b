// The studio logo: a GUI texture in the middle of the screen that shows once the intro is over, then
// fades away. Its tint runs at half intensity: 0.5 alpha is fully opaque.
using Engine.Clock;
using Engine.Graphics;
using Engine.Objects;

namespace Game;

/// <summary>Shows and fades the studio logo after the intro.</summary>
public sealed class StudioLogo : Behaviour
{
    public float In = 0.3f;
    public float Hold = 1.2f;
    public float Out = 0.8f;

    GUITexture? m_picture;
    float m_since = -1f;

    protected override void OnStarted()
    {
        m_picture = GetComponent<GUITexture>();
        Show(0f);
    }

    protected override void OnFrame()
    {
        if (m_picture is null || !IntroVideo.Over)
            return;
        if (m_since < 0f)
            m_since = 0f;
        m_since += Time.UnscaledDeltaTime;
        var a = m_since < In ? m_since / In : m_since < In + Hold ? 1f : 1f - (m_since - In - Hold) / Out;
        Show(a);
        if (a <= 0f)
            Enabled = false;
    }

    void Show(float opacity)
    {
        if (m_picture is not null)
            m_picture.color = new Color(0.5f, 0.5f, 0.5f, 0.5f * System.Math.Clamp(opacity, 0f, 1f));
    }
}
