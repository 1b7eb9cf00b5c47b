// The performance overlay: a small box of live figures over the game (frame rate, slowest frame,
// 1% low, game-code time, resolution, screen refresh rate, CPU use, memory, temperature) and a bar
// graph of the last 120 frame times.
//
// The player switches it on and picks what it shows in graphics.ini ("perf_overlay" off, on, fps or
// full; a "perf_" + key switch per figure; "perf_pos X Y [SIZE]"); the file is looked at once a second
// and read again whenever its last-write time changes, so the overlay follows the file while the game
// runs. It also holds the phone-statistics hook through which the Android host supplies its readings
// as one text of "|"-separated fields: memory in use (MB), free memory, temperature (degrees
// Celsius), an optional thermal note, CPU use (percent).
//
// Relies on: the config folder and settings reader, the governor's Hz, the engine's frame timings
// and GUI. Rows are rebuilt twice a second, never per frame; phone statistics are read at most every
// 2 s and only while one of their figures shows; rows are measured only when they or the font size
// change; the graph's pixels and texture are made once. Main thread only.
using System.Globalization;
using System.Text;
using Engine.Clock;
using Engine.Display;
using Engine.Graphics;
using Engine.Loop;
using Engine.Objects;
using Engine.Ui;

/// <summary>The performance overlay.</summary>
public sealed class VeyPortPerfOverlay : Behaviour
{
    /// <summary>The figures the overlay can show; each value indexes <see cref="Keys"/>.</summary>
    public enum Stat
    {
        Fps, Slowest, Low, Code, Res, Hz, Cpu, Memory, Temp, Graph, Count,
    }

    /// <summary>Graph width in pixels, one column per frame.</summary>
    public const int Width = 120;

    /// <summary>Graph height in pixels.</summary>
    public const int Height = 40;

    /// <summary>The frame time in milliseconds that fills the graph's height.</summary>
    public const float Tallest = 50f;

    /// <summary>Name of the overlay's hidden scene object.</summary>
    public const string ObjectName = "VeyPort performance overlay";

    /// <summary>Setting keys of the figures, in <see cref="Stat"/> order ("perf_" + key in graphics.ini).</summary>
    public static readonly string[] Keys = { "fps", "slowest", "low", "code", "res", "hz", "cpu", "memory", "temp", "graph" };

    /// <summary>Graph background.</summary>
    public static readonly Color32 Clear = new(0, 0, 0, 150);

    /// <summary>The graph's two guide lines (about 16 ms and 33 ms).</summary>
    public static readonly Color32 Line = new(255, 255, 255, 70);

    static readonly Color32 Fast = new(80, 220, 120, 230);
    static readonly Color32 Late = new(245, 190, 60, 230);
    static readonly Color32 Missed = new(235, 70, 60, 230);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly char[] Blanks = { ' ', '\t' };
    // The pixels before the pictures are made (an array of our own: Array.Empty's code over the
    // colour type would be compiled at run time).
    static readonly Color32[] s_NoPixels = new Color32[0];

    /// <summary>
    /// Asks the host for its phone statistics; null where there is no host. Installed once by the host
    /// bridge at the earliest start-up stage and only read afterwards.
    /// </summary>
    public static Func<string?>? PhoneStats;

    internal bool m_On;                 // switched on
    internal bool m_Placed;             // perf_pos gave a valid position
    internal float m_X, m_Y;            // position, fractions 0..1 of the free space
    internal float m_Size = 1;          // scale factor, 0.5..2.5
    internal readonly bool[] m_Show = new bool[(int)Stat.Count];
    internal DateTime m_FileTime;       // last-write time of graphics.ini when last read
    string? m_Dir, m_File;              // the config folder and its graphics.ini path, made once
    float m_NextLook;                   // unscaled time of the next settings check
    float m_Accum;                      // frame time since the rows were built, seconds
    float m_Worst;                      // slowest frame since the rows were built, ms
    float m_NextStats;                  // unscaled time of the next phone-statistics read
    int m_Frames;                       // frames since the rows were built
    internal int m_At;                  // next write position in m_Ms
    internal int m_Seen;                // filled entries of m_Ms, at most 120
    internal readonly float[] m_Ms = new float[Width];
    readonly float[] m_Sorted = new float[Width];
    readonly FrameTiming[] m_Timing = new FrameTiming[1];
    readonly StringBuilder m_Build = new(128);
    internal readonly List<string> m_Rows = new();
    int m_Row;                          // rows built so far in this build
    bool m_Changed;                     // a row's text changed in this build
    internal string[]? m_Phone;         // the last phone statistics, when they had at least 5 fields
    internal float m_TextWidth;         // widest measured row, pixels
    int m_MeasuredFont;                 // font size m_TextWidth was measured at
    bool m_Measure;                     // the rows changed and must be measured again
    bool m_Rebuild;                     // the settings were read: build the rows at the next frame
    Texture2D? m_Graph;
    internal Texture2D? m_Back;
    internal Color32[] m_Pixels = s_NoPixels;
    bool m_PixelsFresh;                 // m_Pixels shows the frame ring as it is
    bool m_GraphDirty;                  // m_Pixels changed since they were loaded into m_Graph
    GuiStyle? m_Style;
    readonly GuiContent m_Content = new();

    /// <summary>
    /// Puts the overlay on its hidden scene object, kept across scene loads. Off until graphics.ini
    /// switches it on.
    /// </summary>
    public static VeyPortPerfOverlay Create()
    {
        var holder = new SceneObject(ObjectName) { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.KeepAcrossLoads(holder);
        return holder.AddComponent<VeyPortPerfOverlay>();
    }

    /// <summary>Whether figure <paramref name="s"/> is shown.</summary>
    public bool Has(Stat s) => m_Show[(int)s];

    /// <summary>Parses a float with the invariant culture; true on success.</summary>
    public static bool Number(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    protected override void OnCreated() => UseGuiLayout = false;

    // The graph's pixels and the two pictures, made the first time the overlay is shown: an overlay
    // that stays off (as it starts) makes no textures.
    void MakePictures()
    {
        m_Pixels = new Color32[Width * Height];
        m_Graph = new Texture2D(Width, Height, TextureFormat.RGBA32, false)
        {
            Name = "VeyPort overlay graph",
            HideFlags = HideFlags.HideAndDontSave,
            FilterMode = FilterMode.Point,
        };
        m_Back = new Texture2D(1, 1, TextureFormat.RGBA32, false) { Name = "VeyPort overlay back", HideFlags = HideFlags.HideAndDontSave };
        m_Back.SetPixel(0, 0, new Color(0, 0, 0, 0.55f));
        m_Back.Apply();
    }

    protected override void OnDestroyed()
    {
        if (m_Graph is not null)
            DestroyImmediate(m_Graph);
        if (m_Back is not null)
            DestroyImmediate(m_Back);
    }

    protected override void OnFrame() => Step();

    /// <summary>The per-frame step (the engine calls it once a frame; benchmarks call it directly).</summary>
    internal void Step()
    {
        var now = Time.UnscaledTime;
        if (now >= m_NextLook)
        {
            m_NextLook = now + 1f;
            ReadSettings();
        }
        if (!m_On)
            return;
        var dt = Time.UnscaledDeltaTime;
        m_Accum += dt;
        m_Frames++;
        var ms = dt * 1000f;
        if (ms > m_Worst)
            m_Worst = ms;
        m_Ms[m_At] = ms;
        m_At = (m_At + 1) % Width;
        if (m_Seen < Width)
            m_Seen++;
        // The graph moves one column a frame: its pixels shift left and the new frame's bar comes in
        // at the right, rather than all 4800 pixels being painted again.
        if (Has(Stat.Graph) && m_PixelsFresh)
            ShiftIn(ms);
        else
            m_PixelsFresh = false;
        if (Has(Stat.Code))
            FrameTimings.Capture();
        if ((Has(Stat.Cpu) || Has(Stat.Memory) || Has(Stat.Temp)) && now >= m_NextStats)
        {
            m_NextStats = now + 2f;
            ReadPhone();
        }
        if (m_Accum >= 0.5f || m_Rebuild)
        {
            m_Rebuild = false;
            BuildText();
            m_Frames = 0;
            m_Accum = 0;
            m_Worst = 0;
        }
    }

    /// <summary>Reads graphics.ini again when its last-write time changed since the last read.</summary>
    internal void ReadSettings()
    {
        try
        {
            var dir = VeyPortPaths.ConfigDir;
            if (dir is null)
                return;
            // NOTE: the path is made once per config folder: the check runs every second.
            if (!ReferenceEquals(dir, m_Dir))
            {
                m_Dir = dir;
                m_File = Path.Combine(dir, "graphics.ini");
            }
            var time = File.GetLastWriteTimeUtc(m_File!);
            if (time == m_FileTime)
                return;
            var ini = VeyPortSettings.Load("graphics.ini");
            m_FileTime = time;
            var mode = ini.Get("perf_overlay", "off").ToLowerInvariant();
            m_On = mode is "on" or "fps" or "full";
            for (var i = 0; i < (int)Stat.Count; i++)
                m_Show[i] = ini.GetOn("perf_" + Keys[i], i < 2 || mode == "full");
            var pos = ini.Get("perf_pos", "").Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
            if (pos.Length < 2)
                m_Placed = false;
            else
                m_Placed = Number(pos[0], out m_X) & Number(pos[1], out m_Y);
            m_Size = pos.Length > 2 && Number(pos[2], out var size) ? size : 1f;
            m_TextWidth = 0;
            m_Measure = true;
            // NOTE: the next frame builds the rows from the figures gathered so far. Inflating the
            // accumulated time to force it would show a frame rate of about 2 for half a second.
            m_Rebuild = true;
            m_X = Math.Clamp(m_X, 0f, 1f);
            m_Y = Math.Clamp(m_Y, 0f, 1f);
            m_Size = Math.Clamp(m_Size, 0.5f, 2.5f);
            m_NextStats = 0;
        }
        catch (Exception)
        {
            // NOTE: the overlay is a diagnostic: a settings file it can't read leaves it as it was.
        }
    }

    /// <summary>Asks the host for its statistics; keeps them only when they have at least 5 fields.</summary>
    internal void ReadPhone()
    {
        m_Phone = null;
        var stats = PhoneStats;
        if (stats is null)
            return;
        try
        {
            var fields = stats()?.Split('|');
            if (fields is { Length: >= 5 })
                m_Phone = fields;
        }
        catch (Exception)
        {
            // A failing host leaves out the CPU, memory and temperature figures.
        }
    }

    /// <summary>
    /// Builds the four rows from the figures gathered since the last build. A row whose text is what
    /// it was keeps its string, so steady figures cost no allocation and no measuring.
    /// </summary>
    internal void BuildText()
    {
        m_Row = 0;
        m_Changed = false;
        if (Has(Stat.Fps))
            Part().Append(Inv, $"{MathF.Round(m_Frames / m_Accum, MidpointRounding.ToEven):0} fps");
        if (Has(Stat.Slowest))
            Part().Append(Inv, $"{m_Worst:0.0} ms slowest");
        EndRow();

        if (Has(Stat.Low))
        {
            Array.Copy(m_Ms, m_Sorted, Width);
            Array.Sort(m_Sorted, 0, m_Seen);
            var k = Math.Max(0, m_Seen - m_Seen / 100 - 1);
            var slow = m_Sorted[k];
            var fps = slow > 0 ? MathF.Round(1000f / slow, MidpointRounding.ToEven) : 0f;
            Part().Append(Inv, $"1% low {fps:0} fps");
        }
        if (Has(Stat.Code) && FrameTimings.GetLatest(m_Timing, 1) == 1 && m_Timing[0].MainThreadMs > 0)
            Part().Append(Inv, $"game code {m_Timing[0].MainThreadMs:0.0} ms");
        EndRow();

        if (Has(Stat.Res))
            Part().Append(Inv, $"{Screen.Width} x {Screen.Height}");
        if (Has(Stat.Hz) && VeyPortFrameRate.Hz > 0)
            Part().Append(Inv, $"screen {VeyPortFrameRate.Hz:0} Hz");
        if (Has(Stat.Cpu) && m_Phone is not null)
            Part().Append("CPU use ").Append(m_Phone[4]).Append('%');
        EndRow();

        if (Has(Stat.Memory) && m_Phone is not null)
            Part().Append("Memory ").Append(m_Phone[0]).Append(" MB (free ").Append(m_Phone[1]).Append(')');
        if (Has(Stat.Temp) && m_Phone is not null)
        {
            Part().Append(m_Phone[2]).Append(" C");
            if (m_Phone[3].Length > 0)
                m_Build.Append(", ").Append(m_Phone[3]);
        }
        EndRow();
        if (m_Rows.Count > m_Row)
        {
            m_Rows.RemoveRange(m_Row, m_Rows.Count - m_Row);
            m_Changed = true;
        }
        if (m_Changed)
            m_Measure = true;
    }

    // Starts the next figure of the row being built: three spaces after the one before it.
    StringBuilder Part()
    {
        if (m_Build.Length > 0)
            m_Build.Append("   ");
        return m_Build;
    }

    // Ends the row being built: a row with text takes the next place, as a new string only when its
    // text differs from the one there.
    void EndRow()
    {
        if (m_Build.Length == 0)
            return;
        if (m_Row < m_Rows.Count)
        {
            if (!Same(m_Build, m_Rows[m_Row]))
            {
                m_Rows[m_Row] = m_Build.ToString();
                m_Changed = true;
            }
        }
        else
        {
            m_Rows.Add(m_Build.ToString());
            m_Changed = true;
        }
        m_Row++;
        m_Build.Clear();
    }

    static bool Same(StringBuilder built, string row)
    {
        if (built.Length != row.Length)
            return false;
        var at = 0;
        foreach (var chunk in built.GetChunks())
        {
            if (!chunk.Span.SequenceEqual(row.AsSpan(at, chunk.Length)))
                return false;
            at += chunk.Length;
        }
        return true;
    }

    /// <summary>The overlay's GUI depth: in front of every other GUI behaviour (the game's own display included).</summary>
    internal const int GuiDepth = -10000;

    protected override void OnGui()
    {
        // Lower depths draw later, on top; the order takes effect from the next frame on.
        Gui.Depth = GuiDepth;
        if (GuiEvent.Current.Type != GuiEventType.Repaint)
            return;
        Draw(Screen.Width, Screen.Height);
    }

    /// <summary>The box as the GUI pass draws it on a screen of <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    internal Rect Layout(int w, int h, out float a, out float p, out float lh, out float cw, out float gh, out float gap)
    {
        var u = h / 100f;
        a = m_Size * u;
        var font = FontSize(a);
        var graph = Has(Stat.Graph);
        cw = graph ? Math.Max(m_TextWidth, 30 * a) : m_TextWidth;
        gh = graph ? 8.5f * a : 0;
        gap = graph && m_Rows.Count > 0 ? 0.8f * a : 0;
        lh = font * 1.25f;
        p = 0.6f * a;
        var bw = 2 * a + cw;
        var bh = 2 * p + gap + gh + lh * m_Rows.Count;
        float x, y;
        if (m_Placed)
        {
            x = m_X * (w - bw);
            y = m_Y * (h - bh);
        }
        else
        {
            x = 20 * u + Math.Max(0f, Screen.SafeArea.X);
            y = 0.9f * u;
        }
        return new Rect(x, y, bw, bh);
    }

    /// <summary>The font size for unit <paramref name="a"/>: a x 2.4 rounded, at least 8.</summary>
    internal static int FontSize(float a) => Math.Max(8, (int)MathF.Round(a * 2.4f, MidpointRounding.ToEven));

    void Draw(int w, int h)
    {
        if (!m_On || (!Has(Stat.Graph) && m_Rows.Count == 0))
            return;
        if (m_Back is null)
            MakePictures();
        m_Style ??= new GuiStyle(Gui.Skin.Label)
        {
            FontStyle = FontStyle.Bold,
            WordWrap = false,
            Padding = new RectOffset(0, 0, 0, 0),
            Normal = new GuiStyleState(Gui.Skin.Label.Normal) { TextColor = new Color(1, 1, 1, 0.92f) },
        };
        var font = FontSize(m_Size * h / 100f);
        m_Style.FontSize = font;
        if (font != m_MeasuredFont)
        {
            m_TextWidth = 0;
            m_MeasuredFont = font;
            Measure();
        }
        else if (m_Measure)
        {
            Measure();
        }

        var box = Layout(w, h, out var a, out var p, out var lh, out var cw, out var gh, out var gap);
        if (m_Back is not null)
            Gui.DrawTexture(box, m_Back);
        for (var i = 0; i < m_Rows.Count; i++)
            Gui.Label(new Rect(box.X + a, box.Y + p + lh * i, cw + a, lh * 1.2f), m_Rows[i], m_Style);
        if (Has(Stat.Graph) && m_Graph is not null)
        {
            if (!m_PixelsFresh)
            {
                FillGraph();
                m_PixelsFresh = true;
            }
            if (m_GraphDirty)
            {
                m_Graph.SetPixels32(m_Pixels);
                m_Graph.Apply(false);
                m_GraphDirty = false;
            }
            Gui.DrawTexture(new Rect(box.X + a, box.Y + p + lh * m_Rows.Count + gap, cw, gh), m_Graph);
        }
    }

    void Measure()
    {
        m_Measure = false;
        for (var i = 0; i < m_Rows.Count; i++)
        {
            m_Content.Text = m_Rows[i];
            var width = m_Style!.CalcSize(m_Content).X;
            if (width > m_TextWidth)
                m_TextWidth = width;
        }
    }

    /// <summary>Paints the bars of the last 120 frames, oldest at the left, into the graph's pixels.</summary>
    internal void FillGraph()
    {
        for (var c = 0; c < Width; c++)
        {
            var ms = m_Ms[(m_At + c) % Width];
            var bar = (int)Math.Clamp(MathF.Round(ms / Tallest * Height, MidpointRounding.ToEven), 0, Height);
            var colour = BarColour(ms);
            for (var r = 0; r < Height; r++)
                m_Pixels[c + Width * r] = r < bar ? colour : r is 13 or 26 ? Line : Clear;
        }
        m_GraphDirty = true;
    }

    // Moves the graph one column left and paints the newest frame's bar in the rightmost column.
    void ShiftIn(float ms)
    {
        var bar = (int)Math.Clamp(MathF.Round(ms / Tallest * Height, MidpointRounding.ToEven), 0, Height);
        var colour = BarColour(ms);
        var pixels = m_Pixels.AsSpan();
        for (var r = 0; r < Height; r++)
        {
            var row = pixels.Slice(r * Width, Width);
            row[1..].CopyTo(row);
            row[Width - 1] = r < bar ? colour : r is 13 or 26 ? Line : Clear;
        }
        m_GraphDirty = true;
    }

    /// <summary>Green under 18.5 ms, amber under 34 ms, red from there.</summary>
    internal static Color32 BarColour(float ms) => ms < 18.5f ? Fast : ms < 34f ? Late : Missed;

    /// <summary>Removes the hook (tests only).</summary>
    internal static void Reset() => PhoneStats = null;
}
