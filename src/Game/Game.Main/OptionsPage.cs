// The options page of the title screen. Each row shows a setting and its value; sideways steps (or
// choosing the row) change it, and the change is applied and written to the settings file at once:
//   Resolution           the runtime's list (on a phone: the native size at seven percentages, with
//                        their labels), through VeyPortScreen.Set, which keeps it in graphics.ini
//   Full screen          VeyPortScreen.SetFullScreen; game's own key full_screen in graphics.ini
//   Run in background    VeyPortScreen.SetRunInBackground; run_in_background in graphics.ini
//                        (both switches are ignored on a phone, and the page says so)
//   Particles            full, reduced, low: particles in graphics.ini, from the next start
//   Vibration            on, off: vibration in controls.ini, from the next start
//   Performance overlay  off, on, full: perf_overlay in graphics.ini (the overlay rereads the file)
using System.Numerics;
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Platform;
using Engine.Ui;

namespace Game;

/// <summary>The options page.</summary>
public sealed class OptionsPage
{
    /// <summary>The rows.</summary>
    public static readonly IReadOnlyList<string> Rows = new[] { "Resolution", "Full screen", "Run in background", "Particles", "Vibration", "Performance overlay", "Back" };
    public const int ResolutionRow = 0, FullScreenRow = 1, BackgroundRow = 2, ParticlesRow = 3, VibrationRow = 4, OverlayRow = 5, BackRow = 6;
    /// <summary>Particle densities offered.</summary>
    public static readonly IReadOnlyList<string> Densities = new[] { "full", "reduced", "low" };
    /// <summary>Overlay modes offered.</summary>
    public static readonly IReadOnlyList<string> Overlays = new[] { "off", "on", "full" };

    const string Graphics = "graphics.ini";
    const string Controls = "controls.ini";

    readonly MenuList m_list = new(Rows.Count);
    Resolution[] m_resolutions = System.Array.Empty<Resolution>();
    int m_resolution;
    bool m_fullScreen;
    bool m_background;
    string m_particles = "full";
    bool m_vibration = true;
    string m_overlay = "off";

    /// <summary>The menu.</summary>
    public MenuList List => m_list;
    /// <summary>The particle density chosen.</summary>
    public string ParticlesValue => m_particles;
    /// <summary>The vibration switch chosen.</summary>
    public bool VibrationValue => m_vibration;
    /// <summary>The overlay mode chosen.</summary>
    public string OverlayValue => m_overlay;
    /// <summary>The resolutions offered.</summary>
    public IReadOnlyList<Resolution> Resolutions => m_resolutions;
    /// <summary>The resolution chosen, as an index into <see cref="Resolutions"/>.</summary>
    public int ResolutionIndex => m_resolution;

    /// <summary>Where row <paramref name="i"/> sits (GUI space).</summary>
    public static Rect RowRect(int i, int w, int h) => new(w * 0.5f - h * 0.6f, h * 0.2f + i * h * 0.088f, h * 1.2f, h * 0.072f);

    /// <summary>Applies the desktop's full-screen and background switches kept in graphics.ini (nothing on a phone).</summary>
    public static void ApplyDesktopSwitches()
    {
        if (VeyPortScreen.Phone)
            return;
        var g = VeyPortSettings.Load(Graphics);
        VeyPortScreen.SetRunInBackground(g.GetOn("run_in_background", false));
        if (g.m_Values.ContainsKey("full_screen"))
            VeyPortScreen.SetFullScreen(g.GetOn("full_screen", false));
    }

    /// <summary>Reads the settings in force and opens the page.</summary>
    public void Open()
    {
        var g = VeyPortSettings.Load(Graphics);
        var c = VeyPortSettings.Load(Controls);
        m_resolutions = VeyPortScreen.Resolutions;
        m_resolution = Math.Max(0, System.Array.FindIndex(m_resolutions, r => r.Width == Screen.Width && r.Height == Screen.Height));
        m_fullScreen = Screen.FullScreen;
        m_background = App.RunInBackground;
        m_particles = Pick(Densities, g.Get("particles", "full"));
        m_vibration = c.GetOn("vibration", true);
        m_overlay = Pick(Overlays, g.Get("perf_overlay", "off"));
        m_list.Open(0);
    }

    /// <summary>One frame of input; false when the player leaves the page.</summary>
    public bool Frame()
    {
        int w = Screen.Width, h = Screen.Height;
        var input = m_list.Update(i => RowRect(i, w, h));
        var row = m_list.Selected;
        switch (input)
        {
            case MenuInput.Back:
                return false;
            case MenuInput.Choose when row == BackRow:
                return false;
            case MenuInput.Choose:
            case MenuInput.Right:
                Change(row, 1);
                break;
            case MenuInput.Left:
                Change(row, -1);
                break;
        }
        return true;
    }

    /// <summary>Changes row <paramref name="row"/>'s value a step (1 on, -1 back) and applies it.</summary>
    public void Change(int row, int by)
    {
        switch (row)
        {
            case ResolutionRow when m_resolutions.Length > 0:
                m_resolution = ((m_resolution + by) % m_resolutions.Length + m_resolutions.Length) % m_resolutions.Length;
                var r = m_resolutions[m_resolution];
                try
                {
                    VeyPortScreen.Set(r.Width, r.Height, Screen.FullScreen);
                    EngineLog.Info("[GAME] resolution " + r.Width + "x" + r.Height + " " + VeyPortScreen.Label(new Vector2(r.Width, r.Height)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Warning("[Game] the resolution is not kept: " + e.Message);
                }
                break;
            case FullScreenRow when !VeyPortScreen.Phone:
                m_fullScreen = !m_fullScreen;
                VeyPortScreen.SetFullScreen(m_fullScreen);
                SettingsWriter.Set(Graphics, "full_screen", m_fullScreen ? "on" : "off");
                break;
            case BackgroundRow when !VeyPortScreen.Phone:
                m_background = !m_background;
                VeyPortScreen.SetRunInBackground(m_background);
                SettingsWriter.Set(Graphics, "run_in_background", m_background ? "on" : "off");
                break;
            case ParticlesRow:
                m_particles = Step(Densities, m_particles, by);
                SettingsWriter.Set(Graphics, "particles", m_particles);
                break;
            case VibrationRow:
                m_vibration = !m_vibration;
                SettingsWriter.Set(Controls, "vibration", m_vibration ? "on" : "off");
                if (m_vibration)
                    GameControls.Vibrate(new Vector2(0.5f, 0.5f), 0.2f);
                break;
            case OverlayRow:
                m_overlay = Step(Overlays, m_overlay, by);
                SettingsWriter.Set(Graphics, "perf_overlay", m_overlay);
                break;
        }
    }

    /// <summary>The value row <paramref name="row"/> shows.</summary>
    public string ValueOf(int row) => row switch
    {
        ResolutionRow => m_resolutions.Length == 0 ? "" : ResolutionText(m_resolutions[m_resolution]),
        FullScreenRow => VeyPortScreen.Phone ? "always (phone)" : m_fullScreen ? "on" : "off",
        BackgroundRow => VeyPortScreen.Phone ? "never (phone)" : m_background ? "on" : "off",
        ParticlesRow => m_particles + ", from the next start",
        VibrationRow => (m_vibration ? "on" : "off") + ", from the next start",
        OverlayRow => m_overlay,
        _ => "",
    };

    /// <summary>Draws the page.</summary>
    public void Draw(MenuLook look, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(look);
        var panel = new Rect(w * 0.5f - h * 0.65f, h * 0.05f, h * 1.3f, h * 0.8f);
        look.DrawPanel(panel);
        Gui.Label(new Rect(panel.X, h * 0.07f, panel.Width, h * 0.1f), "Options", look.Title);
        for (var i = 0; i < Rows.Count; i++)
        {
            var r = RowRect(i, w, h);
            var text = i == BackRow ? Rows[i] : Rows[i] + ":  " + ValueOf(i);
            look.DrawItem(r, text, i == m_list.Selected, i == BackRow || !(VeyPortScreen.Phone && i is FullScreenRow or BackgroundRow));
        }
    }

    static string ResolutionText(Resolution r)
    {
        var label = VeyPortScreen.Label(new Vector2(r.Width, r.Height));
        return r.Width + " x " + r.Height + (label.Length > 0 ? " " + label : "");
    }

    static string Pick(IReadOnlyList<string> values, string v)
    {
        var lower = v.Trim().ToLowerInvariant();
        return values.Contains(lower) ? lower : values[0];
    }

    static string Step(IReadOnlyList<string> values, string v, int by)
    {
        var i = Math.Max(0, values.ToList().IndexOf(v));
        return values[((i + by) % values.Count + values.Count) % values.Count];
    }
}
