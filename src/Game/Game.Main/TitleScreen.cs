// The title screen: the game's name over the forest, and its menus, each worked like every menu of
// the game (MenuList: the pointer and the pad).
//
//   Main      Continue (the slot saved last), New game, Save slots, Options, Quit
//   Slots     the three slots, each shown as empty, as its save (level, seeds, time; a finished game
//             as finished, a later round with its number) or as damaged with the reason; then Copy, Delete and Back. Choosing a slot plays it (an empty one
//             starts a new game there); Copy asks for the slot to copy and then the one to copy to;
//             Delete asks for the slot and then for the same choice again. On the pad, Y copies the
//             selected slot and X deletes it. A damaged save can be deleted, never loaded.
//   Options   OptionsPage
// Back returns to the page before. The slots are read again each time their page opens.
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace Game;

/// <summary>The title screen and its menus.</summary>
public sealed class TitleScreen : Behaviour
{
    /// <summary>The main menu's items.</summary>
    public static readonly IReadOnlyList<string> MainItems = new[] { "Continue", "New game", "Save slots", "Options", "Quit" };
    public const int ContinueItem = 0, NewGameItem = 1, SlotsItem = 2, OptionsItem = 3, QuitItem = 4;
    /// <summary>The slot page's items after the three slots.</summary>
    public const int CopyItem = SaveSlots.Count, DeleteItem = SaveSlots.Count + 1, SlotBackItem = SaveSlots.Count + 2;

    /// <summary>The pages.</summary>
    public enum Page { Main, Slots, Options }

    /// <summary>What choosing a slot does on the slot page.</summary>
    public enum SlotMode { Play, NewGame, CopyFrom, CopyTo, Delete }

    const string SlotHint = "[Accept] choose   [SaveSlotCopy] copy   [SaveSlotDelete] delete   [Cancel] back";
    const string MenuHint = "[Accept] choose   [Cancel] back";

    readonly PromptIcons m_icons = new();
    readonly PromptLine m_hint = new(MenuHint);
    readonly MenuList m_main;
    readonly MenuList m_slotList;
    readonly OptionsPage m_options = new();
    MenuLook? m_look;
    Texture2D? m_logo;
    SlotInfo[] m_slots = SaveSlots.ReadAll();
    Page m_page;
    SlotMode m_mode;
    int m_copyFrom;
    int m_confirm;        // the slot a second choice confirms, 0 none
    string m_message = "";
    bool m_opened;

    public TitleScreen()
    {
        m_main = new MenuList(MainItems.Count, i => i != ContinueItem || SaveSlots.Latest(m_slots) != 0);
        m_slotList = new MenuList(SaveSlots.Count + 3);
    }

    /// <summary>The page showing.</summary>
    public Page Current => m_page;
    /// <summary>What choosing a slot does now.</summary>
    public SlotMode Mode => m_mode;
    /// <summary>The slots as last read.</summary>
    public IReadOnlyList<SlotInfo> Slots => m_slots;
    /// <summary>The line under the slots (what to do next, or what went wrong).</summary>
    public string Message => m_message;
    /// <summary>The main menu.</summary>
    public MenuList MainMenu => m_main;
    /// <summary>The slot page's menu.</summary>
    public MenuList SlotMenu => m_slotList;
    /// <summary>The options page.</summary>
    public OptionsPage Options => m_options;

    /// <summary>The text a slot shows.</summary>
    public static string Describe(SlotInfo s) => s.State switch
    {
        SlotState.Empty => "Slot " + s.Slot + ": empty",
        SlotState.Damaged => "Slot " + s.Slot + ": damaged save",
        _ when s.Save!.AtTheEnd => "Slot " + s.Slot + ": game finished" + (s.Save.Finished > 1 ? " " + s.Save.Finished + " times" : "")
                                   + ", " + s.Save.SeedCount + " seeds, " + Clock(s.Save.PlaySeconds),
        _ => "Slot " + s.Slot + ": " + LevelName(s.Save!.Level) + (s.Save.Checkpoint > 0 ? " (lantern " + s.Save.Checkpoint + ")" : "")
             + ", " + s.Save.SeedCount + " seeds, " + Clock(s.Save.PlaySeconds) + (s.Save.Finished > 0 ? ", round " + (s.Save.Finished + 1) : ""),
    };

    /// <summary>A level's name as the player knows it.</summary>
    public static string LevelName(string scene) => scene.ToLowerInvariant() switch
    {
        "forest" => "Mossy Edge",
        "cave" => "Hollow Roots",
        "canopy" => "High Canopy",
        "credits" => "the end",
        _ => scene,
    };

    static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return (int)t.TotalMinutes + ":" + t.Seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The main menu's item pitch, as a share of the screen's height.</summary>
    const float MainStep = 0.085f;

    /// <summary>Where item <paramref name="i"/> of the main menu sits (GUI space): between the logo (to
    /// 0.36 of the height) and the prompt strip (from 0.84), its panel clear of both.</summary>
    public static Rect MainRect(int i, int w, int h) => new(w * 0.5f - h * 0.3f, h * 0.4f + i * h * MainStep, h * 0.6f, h * 0.075f);

    /// <summary>The panel behind the main menu (GUI space).</summary>
    public static Rect MainPanel(int w, int h) => new(w * 0.5f - h * 0.34f, h * 0.38f, h * 0.68f, MainItems.Count * h * MainStep + h * 0.02f);

    /// <summary>The strip of prompts along the bottom of the title screen (GUI space).</summary>
    public static Rect PromptStrip(int w, int h) => new(0, h * 0.84f, w, h * 0.07f);

    /// <summary>Where item <paramref name="i"/> of the slot page sits.</summary>
    public static Rect SlotRect(int i, int w, int h)
    {
        if (i < SaveSlots.Count)
            return new Rect(w * 0.5f - h * 0.6f, h * 0.24f + i * h * 0.12f, h * 1.2f, h * 0.1f);
        var k = i - SaveSlots.Count;
        var bw = h * 0.38f;
        return new Rect(w * 0.5f - h * 0.6f + k * (bw + h * 0.03f), h * 0.66f, bw, h * 0.08f);
    }

    protected override void OnCreated()
    {
        m_look = new MenuLook("title");
        m_logo = PortServices.Load<Texture2D>("Sprites/TitleLogo");
        OptionsPage.ApplyDesktopSwitches();
    }

    protected override void OnDestroyed()
    {
        m_icons.Clear();
        m_look?.Dispose();
    }

    protected override void OnFrame()
    {
        var machine = GameStateMachine.Instance;
        if (machine is null || machine.IsDestroyed || machine.CurrentState != GameState.Menu)
            return;
        if (!m_opened)
        {
            m_opened = true;
            m_slots = SaveSlots.ReadAll();
            m_main.Open(SaveSlots.Latest(m_slots) != 0 ? ContinueItem : NewGameItem);
            EngineLog.Info("[GAME] title screen");
        }
        int w = Screen.Width, h = Screen.Height;
        switch (m_page)
        {
            case Page.Main:
                MainFrame(machine, m_main.Update(i => MainRect(i, w, h)));
                break;
            case Page.Slots:
                SlotFrame(machine, m_slotList.Update(i => SlotRect(i, w, h)));
                break;
            case Page.Options:
                if (!m_options.Frame())
                    Show(Page.Main, OptionsItem);
                break;
        }
    }

    void MainFrame(GameStateMachine machine, MenuInput input)
    {
        if (input != MenuInput.Choose)
            return;
        switch (m_main.Selected)
        {
            case ContinueItem:
                var latest = SaveSlots.Latest(m_slots);
                if (latest != 0)
                    machine.Continue(m_slots[latest - 1]);
                break;
            case NewGameItem:
                OpenSlots(SlotMode.NewGame);
                break;
            case SlotsItem:
                OpenSlots(SlotMode.Play);
                break;
            case OptionsItem:
                m_page = Page.Options;
                m_options.Open();
                break;
            case QuitItem:
                EngineLog.Info("[GAME] quit from the title screen");
                App.Quit();
                break;
        }
    }

    void OpenSlots(SlotMode mode)
    {
        m_slots = SaveSlots.ReadAll();
        m_page = Page.Slots;
        var first = mode == SlotMode.NewGame ? Array.FindIndex(m_slots, s => s.State == SlotState.Empty) : SaveSlots.Latest(m_slots) - 1;
        m_slotList.Open(Math.Max(0, first));
        SetMode(mode);
    }

    void SetMode(SlotMode mode, int from = 0)
    {
        m_mode = mode;
        m_copyFrom = from;
        m_confirm = 0;
        m_message = mode switch
        {
            SlotMode.NewGame => "Choose a slot for the new game.",
            SlotMode.CopyFrom => "Copy which slot?",
            SlotMode.CopyTo => "Copy slot " + from + " to which slot?",
            SlotMode.Delete => "Delete which slot?",
            _ => "Choose a slot to play.",
        };
    }

    void SlotFrame(GameStateMachine machine, MenuInput input)
    {
        var sel = m_slotList.Selected;
        switch (input)
        {
            case MenuInput.Back:
                if (m_mode is SlotMode.Play or SlotMode.NewGame)
                    Show(Page.Main, m_mode == SlotMode.NewGame ? NewGameItem : SlotsItem);
                else
                    SetMode(SlotMode.Play);
                return;
            // The pad's two extra buttons act on the selected slot; pressed again, they go on with it
            // (the copy's target, the delete's second choice).
            case MenuInput.Extra1 when sel < SaveSlots.Count:
                if (m_mode is not (SlotMode.CopyFrom or SlotMode.CopyTo))
                    SetMode(SlotMode.CopyFrom);
                ChooseSlot(machine, sel + 1);
                return;
            case MenuInput.Extra2 when sel < SaveSlots.Count:
                if (m_mode != SlotMode.Delete)
                    SetMode(SlotMode.Delete);
                ChooseSlot(machine, sel + 1);
                return;
            case MenuInput.Choose:
                break;
            default:
                return;
        }
        switch (sel)
        {
            case CopyItem:
                SetMode(SlotMode.CopyFrom);
                break;
            case DeleteItem:
                SetMode(SlotMode.Delete);
                break;
            case SlotBackItem:
                Show(Page.Main, SlotsItem);
                break;
            default:
                ChooseSlot(machine, sel + 1);
                break;
        }
    }

    void ChooseSlot(GameStateMachine machine, int slot)
    {
        var info = m_slots[slot - 1];
        switch (m_mode)
        {
            case SlotMode.Play when info.State == SlotState.Saved:
                machine.Continue(info);
                break;
            case SlotMode.Play when info.State == SlotState.Empty:
                machine.NewGame(slot);
                break;
            case SlotMode.Play:
                m_message = "Slot " + slot + " can't be loaded: " + info.Problem + ". Delete it to use the slot again.";
                break;
            case SlotMode.NewGame when info.State == SlotState.Saved && m_confirm != slot:
                m_confirm = slot;
                m_message = "Slot " + slot + " holds a game. Choose it again to start over in it.";
                break;
            case SlotMode.NewGame:
                machine.NewGame(slot);
                break;
            case SlotMode.CopyFrom when info.State != SlotState.Saved:
                m_message = "Slot " + slot + " has no save to copy. Copy which slot?";
                break;
            case SlotMode.CopyFrom:
                SetMode(SlotMode.CopyTo, slot);
                break;
            case SlotMode.CopyTo when slot == m_copyFrom:
                m_message = "Choose another slot to copy slot " + slot + " to.";
                break;
            case SlotMode.CopyTo when info.State != SlotState.Empty && m_confirm != slot:
                m_confirm = slot;
                m_message = "Slot " + slot + " is not empty. Choose it again to copy over it.";
                break;
            case SlotMode.CopyTo:
                Try(() => SaveSlots.Copy(m_copyFrom, slot), "copied slot " + m_copyFrom + " to slot " + slot);
                break;
            case SlotMode.Delete when info.State == SlotState.Empty:
                m_message = "Slot " + slot + " is already empty. Delete which slot?";
                break;
            case SlotMode.Delete when m_confirm != slot:
                m_confirm = slot;
                m_message = "Choose slot " + slot + " again to delete it for good.";
                break;
            case SlotMode.Delete:
                Try(() => SaveSlots.Delete(slot), "deleted slot " + slot);
                break;
        }
    }

    void Try(Func<bool> change, string done)
    {
        try
        {
            change();
            m_slots = SaveSlots.ReadAll();
            SetMode(SlotMode.Play);
            m_message = char.ToUpperInvariant(done[0]) + done[1..] + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[Game] save slots: " + e.Message);
            m_message = "That didn't work: " + e.Message;
        }
    }

    void Show(Page page, int select)
    {
        m_page = page;
        if (page == Page.Main)
        {
            m_slots = SaveSlots.ReadAll();
            m_main.Open(select);
        }
    }

    protected override void OnGui()
    {
        var machine = GameStateMachine.Instance;
        if (GuiEvent.Current.Type != GuiEventType.Repaint || m_look is null || machine is null || machine.CurrentState != GameState.Menu)
            return;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
            return;
        Gui.Depth = 10;
        m_look.Fit(h);
        switch (m_page)
        {
            case Page.Main:
                DrawMain(w, h);
                break;
            case Page.Slots:
                DrawSlots(w, h);
                break;
            case Page.Options:
                m_options.Draw(m_look, w, h);
                break;
        }
        m_hint.Text = m_page == Page.Slots ? SlotHint : MenuHint;
        var strip = PromptStrip(w, h);
        m_look.Fill(strip, new Color(0, 0, 0, 0.45f));
        m_hint.Draw(strip, m_look.Hint, m_icons);
    }

    void DrawMain(int w, int h)
    {
        if (m_logo is not null)
        {
            var lh = h * 0.3f;
            var lw = lh * m_logo.Width / m_logo.Height;
            Gui.DrawTexture(new Rect((w - lw) / 2, h * 0.06f, lw, lh), m_logo, ScaleMode.ScaleToFit);
        }
        var panel = MainPanel(w, h);
        m_look!.DrawPanel(panel);
        for (var i = 0; i < MainItems.Count; i++)
            m_look.DrawItem(MainRect(i, w, h), MainItems[i], i == m_main.Selected, m_main.IsEnabled(i));
    }

    void DrawSlots(int w, int h)
    {
        var panel = new Rect(w * 0.5f - h * 0.65f, h * 0.08f, h * 1.3f, h * 0.78f);
        m_look!.DrawPanel(panel);
        Gui.Label(new Rect(panel.X, h * 0.1f, panel.Width, h * 0.1f), m_mode == SlotMode.NewGame ? "New game" : "Save slots", m_look.Title);
        for (var i = 0; i < SaveSlots.Count; i++)
        {
            var s = m_slots[i];
            var r = SlotRect(i, w, h);
            m_look.DrawItem(r, Describe(s), i == m_slotList.Selected);
            if (s.State == SlotState.Damaged)
                MenuLook.Text(new Rect(r.X, r.YMax - h * 0.035f, r.Width, h * 0.035f), s.Problem, m_look.Small,
                    i == m_slotList.Selected ? new Color(0.5f, 0.1f, 0.05f, 1f) : new Color(1f, 0.55f, 0.45f, 1f));
        }
        string[] buttons = { "Copy", "Delete", "Back" };
        for (var k = 0; k < buttons.Length; k++)
            m_look.DrawItem(SlotRect(SaveSlots.Count + k, w, h), buttons[k], m_slotList.Selected == SaveSlots.Count + k);
        MenuLook.Text(new Rect(panel.X, h * 0.76f, panel.Width, h * 0.07f), m_message, m_look.Small, new Color(1f, 0.9f, 0.6f, 1f));
    }
}
