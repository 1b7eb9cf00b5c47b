// The first screen after start: the intro video and the studio logo (IntroVideo and StudioLogo on
// their own objects of the scene), then the port's logos here, one after the other, fading in and out
// on black, then the title screen. Any press skips to the title.
using Engine.Clock;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>The logos before the title.</summary>
public sealed class IntroLogos : Behaviour
{
    /// <summary>Resource paths of the logo pictures, in order.</summary>
    public string[] Logos = { "Sprites/LogoStudio", "Sprites/LogoPort" };
    /// <summary>A line under each logo (empty for none).</summary>
    public string[] Captions = System.Array.Empty<string>();
    /// <summary>Seconds each logo shows.</summary>
    public float Seconds = 1.8f;
    /// <summary>The scene after the logos.</summary>
    public string Next = "title";
    /// <summary>Seconds the studio logo shows after the intro video, before these logos.</summary>
    public float AfterIntro = 2.3f;

    readonly List<Texture2D?> m_pictures = new();
    MenuLook? m_look;
    float m_time;
    float m_afterIntro;
    bool m_intro;
    bool m_left;
    bool m_armed;

    protected override void OnCreated()
    {
        foreach (var path in Logos)
            m_pictures.Add(PortServices.Load<Texture2D>(path));
        m_look = new MenuLook("logos");
    }

    protected override void OnStarted()
    {
        m_intro = EngineObject.FindAll<IntroVideo>().Length > 0;
        if (Camera.Main is { } cam)
            cam.BackgroundColor = Color.Black;
    }

    protected override void OnDestroyed() => m_look?.Dispose();

    protected override void OnFrame()
    {
        // The intro video and the studio logo first, when the scene has them.
        var dt = Time.UnscaledDeltaTime;
        if (m_intro && !IntroVideo.Over)
            m_time = 0;
        else if (m_intro && m_afterIntro < AfterIntro)
        {
            m_afterIntro += dt;
            m_time = 0;
        }
        else
            m_time += dt;
        // A press already held when the logos came up doesn't skip them.
        var held = GameControls.AnyHeld();
        if (!held)
            m_armed = true;
        if (!m_left && ((m_time >= Seconds * Logos.Length && (!m_intro || IntroVideo.Over)) || (m_armed && held)))
        {
            m_left = true;
            GameStateMachine.Ensure().GoTo(Next);
        }
    }

    protected override void OnGui()
    {
        if (GuiEvent.Current.Type != GuiEventType.Repaint || Logos.Length == 0 || m_time <= 0)
            return;
        int w = Screen.Width, h = Screen.Height;
        var i = Math.Min((int)(m_time / Seconds), Logos.Length - 1);
        var t = m_time - i * Seconds;
        var a = Math.Clamp(Math.Min(t / 0.4f, (Seconds - t) / 0.4f), 0, 1);
        m_look?.Fit(h);
        if (m_look is not null && i < Captions.Length && Captions[i].Length > 0)
            MenuLook.Text(new Rect(0, h * 0.78f, w, h * 0.1f), Captions[i], m_look.Item, new Color(0.9f, 0.95f, 0.85f, a));
        var tex = m_pictures[i];
        if (tex is null)
            return;
        var size = h * 0.5f;
        Gui.Color = new Color(1, 1, 1, a);
        Gui.DrawTexture(new Rect((w - size * tex.Width / tex.Height) / 2, (h - size) / 2, size * tex.Width / tex.Height, size), tex, ScaleMode.ScaleToFit);
        Gui.Color = Color.White;
    }
}
