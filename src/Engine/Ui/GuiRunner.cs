// The GUI pass: runs every live behaviour's GUI callback once per GUI event at the end of the frame.
//
// Relies on: BehaviourRunner's GUI call list, Input (this frame's and last frame's state), Gui and
// GuiLayout, which read the pass's state from the GuiContext this runner owns and alone sets. Per frame: one Layout event (skipped for behaviours with UseGuiLayout off), then the
// input events of the frame in order (pointer moves and drags, presses, releases, the wheel, keys),
// then Repaint, the only event that draws. Behaviours run back to front by Gui.Depth for Repaint and
// front to back for input, so the front-most element can take an event before the ones behind it.
// Positions are flipped from Input's bottom-left origin to the GUI's top-left one. The first finger
// counts as the primary mouse button. With no GUI behaviour the pass returns at once; otherwise it
// allocates nothing per frame after warm-up.
using System.Numerics;
using Engine.Devices;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

namespace Engine.Ui;

internal static class GuiRunner
{
    // Module state.
    internal static readonly GuiContext Context = new();  // what the pass that runs now hands to the GUI calls
    static readonly Dictionary<Behaviour, Owner> s_owners = new(ReferenceEqualityComparer.Instance); // per-behaviour GUI state
    static Owner[] s_order = new Owner[16];           // this frame's live owners, back to front
    static Pending[] s_events = new Pending[32];      // this frame's input events
    static int s_eventCount;
    static Font? s_defaultFont;                       // the built-in font for this engine
    static int s_touchId = -1;                        // the finger that acts as the primary button
    static Vector2 s_touchPos;                        // where that finger was last seen (GUI space)

    sealed class Owner
    {
        internal readonly Behaviour Behaviour;
        internal readonly LayoutCache Layout = new();
        internal int Depth;
        internal bool Seen;

        internal Owner(Behaviour b)
        {
            Behaviour = b;
            Layout.OwnerName = b.GetType().Name;
        }
    }

    struct Pending
    {
        internal GuiEventType Type;
        internal Vector2 Position;
        internal Vector2 Delta;
        internal int Button;
        internal KeyCode Key;
        internal bool Touch;
    }

    internal static Font DefaultFont => s_defaultFont is { IsDestroyed: false } f ? f : (s_defaultFont = Font.LoadBuiltIn());

    internal static void Reset()
    {
        Gui.Reset();
        Context.List = null;
        Context.InPass = false;
        Context.Layout = null;
        TextLayout.Reset();
        s_owners.Clear();
        Array.Clear(s_order);
        s_eventCount = 0;
        s_defaultFont = null;
        s_touchId = -1;
        s_touchPos = default;
        Context.Event.Set(GuiEventType.Ignore, default);
    }

    internal static void RunPass(DrawList list)
    {
        if (!BehaviourRunner.HasGui)
            return;
        var calls = BehaviourRunner.s_gui;
        calls.BeginPass();
        var ev = Context.Event;
        try
        {
            var n = Gather(calls);
            CollectEvents(list.Height);
            if (n == 0)
                return;
            Context.List = list;
            Context.InPass = true;
            var w = list.Width;
            var h = list.Height;
            var mouse = PointerPosition(h);

            ev.Set(GuiEventType.Layout, mouse);
            for (var i = 0; i < n; i++)
                if (s_order[i].Behaviour.UseGuiLayout)
                    Run(s_order[i], true, w, h);

            for (var k = 0; k < s_eventCount; k++)
            {
                ref var p = ref s_events[k];
                ev.Set(p.Type, p.Position, p.Delta, p.Button, p.Key, p.Touch);
                for (var i = n - 1; i >= 0 && ev.Type != GuiEventType.Used; i--)
                    Run(s_order[i], false, w, h);
            }

            ev.Set(GuiEventType.Repaint, mouse);
            for (var i = 0; i < n; i++)
                Run(s_order[i], false, w, h);
        }
        finally
        {
            Context.InPass = false;
            Context.List = null;
            Context.Layout = null;
            ev.Set(GuiEventType.Ignore, ev.m_screenMouse);
            calls.EndPass();
        }
    }

    // The live GUI behaviours in drawing order (highest depth first, then run order).
    static int Gather(CallList calls)
    {
        var n = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var b = calls[i];
            if (b is null || !b.m_live)
                continue;
            if (!s_owners.TryGetValue(b, out var o))
            {
                o = new Owner(b);
                s_owners[b] = o;
            }
            o.Seen = true;
            if (n == s_order.Length)
                Array.Resize(ref s_order, n * 2);
            // Insertion keeps equal depths in run order.
            var j = n++;
            while (j > 0 && s_order[j - 1].Depth < o.Depth)
            {
                s_order[j] = s_order[j - 1];
                j--;
            }
            s_order[j] = o;
        }
        if (s_owners.Count > n + 8)
            Prune();
        return n;
    }

    static void Prune()
    {
        List<Behaviour>? gone = null;
        foreach (var (b, o) in s_owners)
        {
            if (!o.Seen && (b.IsDestroyed || !b.m_live))
                (gone ??= new()).Add(b);
            o.Seen = false;
        }
        if (gone is not null)
            foreach (var b in gone)
                s_owners.Remove(b);
    }

    static void Run(Owner o, bool layout, int w, int h)
    {
        var b = o.Behaviour;
        if (!b.m_live)
            return;
        Gui.BeginOwner(b.InstanceId, o.Depth, w, h);
        var cache = b.UseGuiLayout ? o.Layout : null;
        Context.Layout = cache;
        if (cache is not null)
        {
            if (layout)
                cache.BeginRecord();
            else
                cache.BeginReplay();
        }
        try
        {
            b.CallGui();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        finally
        {
            Gui.EndOwner();
            o.Depth = Gui.Depth;
            if (layout && cache is not null)
            {
                try
                {
                    cache.Resolve(w, h);
                }
                catch (InvalidOperationException e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    static Vector2 Flip(Vector2 p, int height) => new(p.X, height - p.Y);

    static Vector2 PointerPosition(int height)
    {
        if (s_touchId >= 0)
            return s_touchPos;
        return Flip(Input.s_now.MousePosition, height);
    }

    static void Add(GuiEventType type, Vector2 pos, Vector2 delta = default, int button = 0, KeyCode key = KeyCode.None, bool touch = false)
    {
        if (s_eventCount == s_events.Length)
            Array.Resize(ref s_events, s_eventCount * 2);
        s_events[s_eventCount++] = new Pending { Type = type, Position = pos, Delta = delta, Button = button, Key = key, Touch = touch };
    }

    static void CollectEvents(int height)
    {
        s_eventCount = 0;
        var now = Input.s_now;
        var before = Input.s_before;

        if (now.MousePresent)
        {
            var pos = Flip(now.MousePosition, height);
            var prev = Flip(before.MousePosition, height);
            var held = false;
            for (var b = 0; b < now.MouseButtons.Length; b++)
                held |= now.MouseButtons[b] && before.MouseButtons[b];
            if (pos != prev)
                Add(held ? GuiEventType.MouseDrag : GuiEventType.MouseMove, pos, pos - prev);
            for (var b = 0; b < now.MouseButtons.Length; b++)
                if (now.MouseButtons[b] && !before.MouseButtons[b])
                    Add(GuiEventType.MouseDown, pos, default, b);
            for (var b = 0; b < now.MouseButtons.Length; b++)
                if (!now.MouseButtons[b] && before.MouseButtons[b])
                    Add(GuiEventType.MouseUp, pos, default, b);
        }

        CollectTouch(now, height);

        if (now.Scroll != Vector2.Zero)
            Add(GuiEventType.ScrollWheel, PointerPosition(height), new Vector2(now.Scroll.X, -now.Scroll.Y));

        for (var k = 1; k < InputState.KeySlots; k++)
        {
            if (now.Keys[k] && !before.Keys[k])
                Add(GuiEventType.KeyDown, PointerPosition(height), default, 0, (KeyCode)k);
            else if (!now.Keys[k] && before.Keys[k])
                Add(GuiEventType.KeyUp, PointerPosition(height), default, 0, (KeyCode)k);
        }
    }

    static void CollectTouch(InputState now, int height)
    {
        if (s_touchId >= 0)
        {
            var found = -1;
            for (var i = 0; i < now.TouchCount; i++)
                if (now.Touches[i].FingerId == s_touchId)
                    found = i;
            if (found < 0)
            {
                // The finger is gone without an end report: it was lifted where it was last seen.
                Add(GuiEventType.MouseUp, s_touchPos, default, 0, KeyCode.None, true);
                s_touchId = -1;
                return;
            }
            var t = now.Touches[found];
            var pos = Flip(t.Position, height);
            if (pos != s_touchPos)
            {
                Add(GuiEventType.MouseDrag, pos, pos - s_touchPos, 0, KeyCode.None, true);
                s_touchPos = pos;
            }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Add(GuiEventType.MouseUp, pos, default, 0, KeyCode.None, true);
                s_touchId = -1;
            }
            return;
        }
        for (var i = 0; i < now.TouchCount; i++)
        {
            var t = now.Touches[i];
            if (t.Phase != TouchPhase.Began)
                continue;
            s_touchId = t.FingerId;
            s_touchPos = Flip(t.Position, height);
            Add(GuiEventType.MouseDown, s_touchPos, default, 0, KeyCode.None, true);
            return;
        }
    }
}
