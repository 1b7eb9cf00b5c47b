// Scripted input: timed key, touch, mouse and gamepad events read from a file, so runs can be automated.
//
// Format, one event a line ('#' starts a comment):
//   frame N  EVENT        at the start of frame N (the first frame is 1)
//   at S     EVENT        at the first frame that starts S real seconds or more after start-up
// EVENT is one of:
//   key NAME down|up                 NAME is a key name: A, Space, RightArrow, Return, Escape ...
//   touch ID X Y                     finger ID (0..9) down, or moved, at X, Y
//   touch ID up                      finger ID lifted
//   mouse X Y [down|up]              pointer moved, primary button optionally pressed or released
//   wheel DY                         scroll-wheel movement in that frame
//   pad BUTTON down|up               button 0..19 of gamepad 0 (the pad counts as connected)
//   pad axis N VALUE                 axis 0..7 of gamepad 0, -1..1
//   quit                             asks the app to quit
//   hz N                             the phone's display switches to N Hz (1..500)
//   lowmemory                        the phone's system warns that memory is low
//   rotate portrait|landscape        the phone is turned
//   slow MS                          every frame from now on takes MS more work (0..1000; 0: full speed)
// X and Y are fractions of the screen, 0..1, measured from the top-left corner. A line with a word too
// many or too few, a number out of range (NaN included) or a key given by number is refused, naming
// the line and what it expects; a file that is not a regular file, or is over MaxBytes, is not read.
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Devices;
using Engine.Platform;

namespace VeyPort.Host;

/// <summary>A parsed input script.</summary>
internal sealed class InputScript
{
    readonly List<Event> m_events;
    readonly bool[] m_keys = new bool[InputState.KeySlots];
    readonly bool[] m_mouse = new bool[3];
    Vector2? m_mousePos;
    readonly Vector2?[] m_touches = new Vector2?[InputState.TouchSlots];
    readonly Vector2?[] m_touchPrev = new Vector2?[InputState.TouchSlots];
    readonly bool[] m_padButtons = new bool[GamepadState.ButtonSlots];
    readonly float[] m_padAxes = new float[GamepadState.AxisSlots];
    bool m_padUsed;

    InputScript(List<Event> events) => m_events = events;

    /// <summary>True once a quit event has been reached.</summary>
    internal bool QuitRequested { get; private set; }

    internal enum Kind { Key, Touch, TouchUp, Mouse, Wheel, PadButton, PadAxis, Quit, Hz, LowMemory, Rotate, Slow }

    internal sealed record Event(int Line, int Frame, double Seconds, Kind Kind, int Code, Vector2 At, bool Down, float Value);

    /// <summary>The largest script that is read.</summary>
    internal const int MaxBytes = 4 * 1024 * 1024;

    // What each event takes after its time, for the refusal of a line with too few or too many words.
    static readonly Dictionary<string, string> s_usage = new()
    {
        ["key"] = "key NAME down|up",
        ["touch"] = "touch ID X Y or touch ID up",
        ["mouse"] = "mouse X Y [down|up]",
        ["wheel"] = "wheel DY",
        ["pad"] = "pad BUTTON down|up or pad axis N VALUE",
        ["quit"] = "quit",
        ["hz"] = "hz N",
        ["lowmemory"] = "lowmemory",
        ["rotate"] = "rotate portrait|landscape",
        ["slow"] = "slow MS",
    };

    /// <summary>Reads and parses a script file (a regular file of at most <see cref="MaxBytes"/>).</summary>
    /// <exception cref="IOException">the file can't be read, is not a regular file or is too large.</exception>
    /// <exception cref="FormatException">a line can't be read; the message names the file and the line.</exception>
    internal static InputScript Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(RegularFile.ReadAll(path, MaxBytes));
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException)
        {
            throw new IOException("input script " + path + ": " + (e is DecoderFallbackException ? "not UTF-8 text" : e.Message), e);
        }
        try
        {
            return Parse(text);
        }
        catch (FormatException e)
        {
            throw new FormatException(path + ": " + e.Message, e);
        }
    }

    /// <summary>Parses a script; throws FormatException naming the line for anything it can't read.</summary>
    internal static InputScript Parse(string text)
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
                continue;
            try
            {
                events.Add(ParseLine(n + 1, w));
            }
            catch (FormatException e)
            {
                throw new FormatException("input script line " + (n + 1) + ": " + e.Message);
            }
        }
        return new InputScript(events);
    }

    static Event ParseLine(int line, string[] w)
    {
        int frame = 0;
        double seconds = -1;
        switch (w[0])
        {
            case "frame":
                Words(w, 3, int.MaxValue, "frame N EVENT");
                frame = Int(w[1], 1, int.MaxValue, "frame number");
                break;
            case "at":
                Words(w, 3, int.MaxValue, "at SECONDS EVENT");
                seconds = Num(w[1], 0, 1e6, "seconds");
                break;
            default:
                throw new FormatException("a line starts with 'frame N' or 'at SECONDS', not '" + w[0] + "'");
        }
        var rest = w[2..];
        var usage = s_usage.GetValueOrDefault(rest[0]) ?? throw new FormatException("unknown event '" + rest[0] + "'");
        switch (rest[0])
        {
            case "key":
                Words(rest, 3, 3, usage);
                // Names only: a number would pick any key code, or none.
                if (!char.IsAsciiLetter(rest[1][0]) || !Enum.TryParse<KeyCode>(rest[1], true, out var key) || key == KeyCode.None || (int)key >= InputState.KeySlots)
                    throw new FormatException("unknown key '" + rest[1] + "'");
                return new Event(line, frame, seconds, Kind.Key, (int)key, default, UpDown(rest[2]), 0);
            case "touch":
                Words(rest, 3, 4, usage);
                var id = Int(rest[1], 0, InputState.TouchSlots - 1, "finger");
                if (rest[2] == "up")
                {
                    Words(rest, 3, 3, usage);
                    return new Event(line, frame, seconds, Kind.TouchUp, id, default, false, 0);
                }
                Words(rest, 4, 4, usage);
                return new Event(line, frame, seconds, Kind.Touch, id, new Vector2(Frac(rest[2]), Frac(rest[3])), true, 0);
            case "mouse":
                Words(rest, 3, 4, usage);
                var at = new Vector2(Frac(rest[1]), Frac(rest[2]));
                var state = rest.Length > 3 ? UpDown(rest[3]) : (bool?)null;
                return new Event(line, frame, seconds, Kind.Mouse, state is null ? 0 : 1, at, state ?? false, 0);
            case "wheel":
                Words(rest, 2, 2, usage);
                return new Event(line, frame, seconds, Kind.Wheel, 0, default, false, (float)Num(rest[1], -100, 100, "wheel movement"));
            case "pad":
                Words(rest, 3, 4, usage);
                if (rest[1] == "axis")
                {
                    Words(rest, 4, 4, usage);
                    return new Event(line, frame, seconds, Kind.PadAxis, Int(rest[2], 0, GamepadState.AxisSlots - 1, "axis"), default, false, (float)Num(rest[3], -1, 1, "axis value"));
                }
                Words(rest, 3, 3, usage);
                return new Event(line, frame, seconds, Kind.PadButton, Int(rest[1], 0, GamepadState.ButtonSlots - 1, "button"), default, UpDown(rest[2]), 0);
            case "hz":
                Words(rest, 2, 2, usage);
                return new Event(line, frame, seconds, Kind.Hz, 0, default, false, (float)Num(rest[1], 1, 500, "a refresh rate"));
            case "lowmemory":
                Words(rest, 1, 1, usage);
                return new Event(line, frame, seconds, Kind.LowMemory, 0, default, false, 0);
            case "rotate":
                Words(rest, 2, 2, usage);
                var portrait = rest[1] switch
                {
                    "portrait" => true,
                    "landscape" => false,
                    _ => throw new FormatException("expected portrait or landscape, not '" + rest[1] + "'"),
                };
                return new Event(line, frame, seconds, Kind.Rotate, 0, default, portrait, 0);
            case "slow":
                Words(rest, 2, 2, usage);
                return new Event(line, frame, seconds, Kind.Slow, 0, default, false, (float)Num(rest[1], 0, 1000, "milliseconds"));
            default:
                Words(rest, 1, 1, usage);
                return new Event(line, frame, seconds, Kind.Quit, 0, default, false, 0);
        }
    }

    /// <summary>Refuses a line whose words (from its event on) are fewer or more than the event takes.</summary>
    static void Words(string[] w, int min, int max, string usage)
    {
        if (w.Length < min)
            throw new FormatException("missing words: expected " + usage);
        if (w.Length > max)
            throw new FormatException("extra words after '" + string.Join(' ', w[..max]) + "': expected " + usage);
    }

    /// <summary>Applies the events due at this frame, then lays the script's held input over the device's.</summary>
    internal void Apply(InputState state, int frame, double seconds, int width, int height)
    {
        for (var i = 0; i < m_events.Count; i++)
        {
            var e = m_events[i];
            if (e.Code < 0)
                continue;
            var due = e.Frame > 0 ? frame >= e.Frame : seconds >= e.Seconds;
            if (!due)
                continue;
            m_events[i] = e with { Code = -1 - e.Code };
            Run(e, state);
        }
        for (var k = 0; k < m_keys.Length; k++)
            if (m_keys[k])
                state.Keys[k] = true;
        for (var b = 0; b < m_mouse.Length; b++)
            if (m_mouse[b])
                state.MouseButtons[b] = true;
        if (m_mousePos is { } mp)
            state.MousePosition = ToRender(mp, width, height);
        for (var id = 0; id < m_touches.Length; id++)
        {
            var now = m_touches[id];
            var before = m_touchPrev[id];
            if (now is null && before is null)
                continue;
            if (state.TouchCount >= InputState.TouchSlots)
                break;
            var pos = ToRender(now ?? before!.Value, width, height);
            var prev = before is null ? pos : ToRender(before.Value, width, height);
            var phase = now is null ? TouchPhase.Ended : before is null ? TouchPhase.Began : pos == prev ? TouchPhase.Stationary : TouchPhase.Moved;
            state.Touches[state.TouchCount++] = new Touch(100 + id, pos, pos - prev, phase);
            m_touchPrev[id] = now;
        }
        if (m_padUsed)
        {
            var pad = state.Pads[0];
            if (!pad.Connected)
            {
                pad.Connected = true;
                pad.Name = "Scripted gamepad";
            }
            for (var b = 0; b < m_padButtons.Length; b++)
                pad.Buttons[b] |= m_padButtons[b];
            for (var a = 0; a < m_padAxes.Length; a++)
                if (m_padAxes[a] != 0)
                    pad.Axes[a] = m_padAxes[a];
        }
    }

    void Run(Event e, InputState state)
    {
        switch (e.Kind)
        {
            case Kind.Key:
                m_keys[e.Code] = e.Down;
                break;
            case Kind.Touch:
                m_touches[e.Code] = e.At;
                break;
            case Kind.TouchUp:
                m_touches[e.Code] = null;
                break;
            case Kind.Mouse:
                m_mousePos = e.At;
                if (e.Code == 1)
                    m_mouse[0] = e.Down;
                break;
            case Kind.Wheel:
                state.Scroll += new Vector2(0, e.Value);
                break;
            case Kind.PadButton:
                m_padUsed = true;
                m_padButtons[e.Code] = e.Down;
                break;
            case Kind.PadAxis:
                m_padUsed = true;
                m_padAxes[e.Code] = e.Value;
                break;
            case Kind.Quit:
                QuitRequested = true;
                break;
            case Kind.Hz:
                Android.PhoneEvents.RefreshRate(e.Value);
                break;
            case Kind.LowMemory:
                Android.PhoneEvents.LowMemory("input script line " + e.Line);
                break;
            case Kind.Rotate:
                Android.PhoneEvents.Rotate(e.Down);
                break;
            case Kind.Slow:
                Android.PhoneEvents.Slow(e.Value);
                break;
        }
    }

    static Vector2 ToRender(Vector2 frac, int width, int height) => new(frac.X * width, (1f - frac.Y) * height);

    static bool UpDown(string w) => w switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException("expected down or up, not '" + w + "'"),
    };

    static int Int(string w, int min, int max, string what)
    {
        if (!int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new FormatException(what + " must be a whole number from " + min + " to " + max + ", not '" + w + "'");
        return v;
    }

    static double Num(string w, double min, double max, string what)
    {
        // NOTE: written so that NaN, which compares false with everything, fails the range too.
        if (!double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
            throw new FormatException(what + " must be a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ", not '" + w + "'");
        return v;
    }

    static float Frac(string w) => (float)Num(w, 0, 1, "a screen position");
}
