/*
 * Drives the title screen from start to play with button taps and checks both what it shows and
 * what it leaves on disk. PlayFixture starts the game at the title; files a test needs are written
 * in its beforeStart callback, before the title reads them. Each tap acts on the current
 * selection, so the order of taps matters and the assertions between them confirm where the
 * selection stands. Menu and list indexes count from 0 while slot numbers and their files count
 * from 1: Slots[1] is slot 2.
 */
using Engine.Platform;
using Game;

namespace Game.Tests;

/// <summary>The title screen's menus, worked by the phone's pad on a headless engine.</summary>
public sealed class TitleTests
{
    /// <summary>
    /// Tap takes a mask of buttons, so each constant is the single bit at that button's number on
    /// the virtual pad.
    /// </summary>
    const int A = 1 << VeyPortVirtualPad.ButtonA;
    const int X = 1 << VeyPortVirtualPad.ButtonX;
    const int Y = 1 << VeyPortVirtualPad.ButtonY;
    const int B = 1 << VeyPortVirtualPad.ButtonB;
    const int Up = 1 << VeyPortVirtualPad.TouchDpadUp;
    const int Down = 1 << VeyPortVirtualPad.TouchDpadDown;
    const int Right = 1 << VeyPortVirtualPad.TouchDpadRight;

    /// <summary>
    /// The age sets the save's time, which decides what Continue picks; the one seed gives the save
    /// some content beyond its level.
    /// </summary>
    static SaveGame Saved(string level, int minutesAgo)
    {
        var s = new SaveGame { Level = level, SavedUtc = DateTime.UtcNow.AddMinutes(-minutesAgo) };
        s.AddSeed("forest", 1);
        return s;
    }

    /// <summary>
    /// The sizes cover a long phone screen (20:9), 16:9 at two scales, and 4:3, where the height is
    /// largest for the width.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1600, 1200)]
    public void The_main_menu_and_its_panel_sit_above_the_prompt_strip(int w, int h)
    {
        var strip = TitleScreen.PromptStrip(w, h);
        var panel = TitleScreen.MainPanel(w, h);
        Assert.False(panel.Overlaps(strip), "the panel " + panel + " runs under the strip " + strip);
        // Y grows downwards here, so the panel has to start below the top 36 % of the screen: at a
        // height of 1080, below 388.8.
        Assert.True(panel.Y > h * 0.36f, "the panel " + panel + " runs under the logo");
        for (var i = 0; i < TitleScreen.MainItems.Count; i++)
        {
            var r = TitleScreen.MainRect(i, w, h);
            Assert.False(r.Overlaps(strip), TitleScreen.MainItems[i] + " " + r + " runs under the strip " + strip);
            // Edges may touch: an item exactly as wide as the panel still counts as inside.
            Assert.True(r.X >= panel.X && r.XMax <= panel.XMax && r.Y >= panel.Y && r.YMax <= panel.YMax, TitleScreen.MainItems[i] + " sticks out of its panel");
            if (i > 0)
                Assert.False(r.Overlaps(TitleScreen.MainRect(i - 1, w, h)), TitleScreen.MainItems[i] + " overlaps the item above");
        }
    }

    [Fact]
    public void A_fresh_phone_starts_a_new_game_in_the_first_slot_and_saves_it()
    {
        using var play = new PlayFixture(atTitle: true);
        var title = play.Title!;
        // With no save there is nothing to continue, so the selection starts on New Game instead.
        Assert.False(title.MainMenu.IsEnabled(TitleScreen.ContinueItem));
        Assert.Equal(TitleScreen.NewGameItem, title.MainMenu.Selected);

        play.Tap(A);
        Assert.Equal((TitleScreen.Page.Slots, TitleScreen.SlotMode.NewGame, 0), (title.Current, title.Mode, title.SlotMenu.Selected));
        play.Tap(A);
        // Starting the game takes some frames; the limit of 100 makes a start that never finishes
        // fail the test instead of hanging it.
        play.Engine.StepUntil(() => play.Machine.CurrentState == GameState.Playing, 100);
        Assert.Contains("[GAME] new game in slot 1", play.GameLines);
        Assert.Equal((1, "forest"), (play.Machine.Slot, SaveSlots.Read(1).Save!.Level));
        Assert.NotNull(Characters.Vemi);
    }

    [Fact]
    public void A_damaged_slot_is_shown_never_loaded_and_can_be_deleted_copied_over_and_the_latest_continued()
    {
        using var play = new PlayFixture(atTitle: true, beforeStart: _ =>
        {
            SaveSlots.Write(1, Saved("forest", 5));
            // The text stops after the checkpoint line, which is what the "ends early" message
            // further down reports.
            File.WriteAllText(SaveSlots.PathOf(2), "veyport save 1\nlevel = cave\ncheckpoint = 1\n");
        });
        var title = play.Title!;
        Assert.Equal(TitleScreen.ContinueItem, title.MainMenu.Selected);
        Assert.Equal(SlotState.Damaged, title.Slots[1].State);

        // Save slots: the latest save is selected; the damaged one below it says why and doesn't load.
        play.Tap(Down);
        play.Tap(Down);
        play.Tap(A);
        Assert.Equal((TitleScreen.Page.Slots, 0), (title.Current, title.SlotMenu.Selected));
        // The selection moves to slot 2, index 1. Choosing it must leave the game in the menu with
        // only a message shown.
        play.Tap(Down);
        play.Tap(A);
        Assert.Equal("Slot 2 can't be loaded: the file ends early. Delete it to use the slot again.", title.Message);
        Assert.Equal(GameState.Menu, play.Machine.CurrentState);

        // X deletes the selected slot, asking once more first.
        play.Tap(X);
        Assert.Equal("Choose slot 2 again to delete it for good.", title.Message);
        // The first press only asks: the file is still there until the second one.
        Assert.True(File.Exists(SaveSlots.PathOf(2)));
        play.Tap(X);
        Assert.Equal(SlotState.Empty, title.Slots[1].State);
        Assert.Contains("[GAME] deleted slot 2", play.GameLines);

        // Y copies the selected slot: slot 1 to slot 2.
        play.Tap(Up);
        play.Tap(Y);
        Assert.Equal((TitleScreen.SlotMode.CopyTo, "Copy slot 1 to which slot?"), (title.Mode, title.Message));
        play.Tap(Down);
        play.Tap(A);
        Assert.Equal(SaveSlots.Read(1).Save!.Format(), SaveSlots.Read(2).Save!.Format());

        // Back to the main menu; Continue plays the slot saved last.
        play.Tap(B);
        Assert.Equal(TitleScreen.Page.Main, title.Current);
        // The main menu kept its selection on the save slots, two steps below Continue.
        play.Tap(Up);
        play.Tap(Up);
        Assert.Equal(TitleScreen.ContinueItem, title.MainMenu.Selected);
        play.Tap(A);
        play.Engine.StepUntil(() => play.Machine.CurrentState == GameState.Playing, 100);
        // Only the start of the line is checked, since after the copy both slots hold the same
        // save and either may be the one continued.
        Assert.Contains(play.GameLines, l => l.StartsWith("[GAME] continuing slot ", StringComparison.Ordinal));
    }

    [Fact]
    public void Options_take_effect_and_are_written_to_the_settings_files_keeping_their_other_lines()
    {
        using var play = new PlayFixture(atTitle: true, beforeStart: root =>
        {
            // The comment line and frame_rate must survive the write, and particles must change in
            // place.
            File.WriteAllText(Path.Combine(root, "config", "graphics.ini"), "; the player's graphics\nparticles = full ; density\nframe_rate = 60\n");
            File.WriteAllText(Path.Combine(root, "config", "controls.ini"), "vibration = on\n");
        });
        var title = play.Title!;
        // Without saves the selection starts on New Game, so two steps down reach Options.
        play.Tap(Down);
        play.Tap(Down);
        play.Tap(A);
        Assert.Equal(TitleScreen.Page.Options, title.Current);
        var options = title.Options;

        // Resolution: the phone's list, one step down is 90 % of the native size, kept by the runtime.
        play.Tap(Right);
        var chosen = options.Resolutions[options.ResolutionIndex];
        Assert.Equal(VeyPortScreen.Size(0.9f), (chosen.Width, chosen.Height));
        Assert.Equal((chosen.Width, chosen.Height), VeyPortScreen.Wanted);
        Assert.StartsWith(chosen.Width + " x " + chosen.Height + " [90%]", options.ValueOf(OptionsPage.ResolutionRow));

        // The full-screen switch is the phone's own: the row can't be chosen there.
        Assert.StartsWith("always (phone)", options.ValueOf(OptionsPage.FullScreenRow));

        play.Tap(Down);
        play.Tap(Down);
        play.Tap(Down);
        // Confirms the row before the next taps, which go on from here: particles one step right,
        // vibration switched with A, then the overlay two steps right.
        Assert.Equal(OptionsPage.ParticlesRow, options.List.Selected);
        play.Tap(Right);
        play.Tap(Down);
        play.Tap(A);
        play.Tap(Down);
        play.Tap(Right);
        play.Tap(Right);

        // Read while the options page is still open, which shows that each change is written at
        // once and not on leaving. Keys the file lacked are added at its end, and the changed
        // particles line loses its trailing note.
        var graphics = File.ReadAllText(Path.Combine(play.Engine.Root, "config", "graphics.ini"));
        Assert.Equal("; the player's graphics\nparticles = reduced\nframe_rate = 60\nresolution_scale = 0.90\nperf_overlay = full\n", graphics);
        Assert.Equal("vibration = off\n", File.ReadAllText(Path.Combine(play.Engine.Root, "config", "controls.ini")));
        Assert.Equal(("reduced", false, "full"), (options.ParticlesValue, options.VibrationValue, options.OverlayValue));

        play.Tap(B);
        Assert.Equal(TitleScreen.Page.Main, title.Current);
    }
}
