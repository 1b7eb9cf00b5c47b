/*
 * Checks separate pieces of game behaviour: controller reads on the phone, a bounds-tolerant list
 * read, output folders, camera sizing and timeline playback. Tests that need an engine create
 * their own headless one and dispose it at the end, so they share no objects. They set inputs or
 * component fields, step a fixed number of frames and then read the result, since the changes take
 * effect as frames run.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;
using SmartInput;

namespace Game.Tests;

/// <summary>The game members the self-test looks up by name, doing what the game's callers expect.</summary>
public sealed class SelfTestMemberTests
{
    /// <summary>
    /// The pad's constants are bit numbers, while TouchButtons takes a mask, so each is shifted
    /// into place and they can be combined with |.
    /// </summary>
    const int A = 1 << VeyPortVirtualPad.ButtonA;
    const int Start = 1 << VeyPortVirtualPad.Start;
    const int DpadLeft = 1 << VeyPortVirtualPad.TouchDpadLeft;

    [Fact]
    public void On_the_phone_controller_reads_come_from_the_virtual_pad_for_slot_0_and_any_slot()
    {
        using var play = new PlayFixture();
        play.TouchButtons = A | Start | DpadLeft;
        // Touch fields are handed to the virtual pad when a frame polls it, so reads straight
        // after the assignment would still see the old state.
        play.Engine.Step(2);
        Assert.True(XboxControllerInput.GetButton(XboxControllerInput.Button.A, 0));
        Assert.True(XboxControllerInput.GetButton(XboxControllerInput.Button.A, -1));
        Assert.True(XboxControllerInput.GetButton(XboxControllerInput.Button.Start, 0));
        Assert.True(XboxControllerInput.GetButton(XboxControllerInput.Button.DPadLeft, 0));
        Assert.False(XboxControllerInput.GetButton(XboxControllerInput.Button.DPadRight, 0));
        Assert.False(XboxControllerInput.GetButton(XboxControllerInput.Button.B, 0));
        // The phone has one controller: other slots have nothing connected.
        Assert.False(XboxControllerInput.GetButton(XboxControllerInput.Button.A, 1));
        play.TouchButtons = 0;
        play.Engine.Step(2);
        Assert.False(XboxControllerInput.GetButton(XboxControllerInput.Button.A, 0));
    }

    /// <summary>
    /// Index 1 is a stored false; 3 (equal to the count) and -1 are outside the list and must give
    /// false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void The_patched_list_read_answers_false_past_either_end(int index, bool expected) =>
        Assert.Equal(expected, VeyPortPatched.ListGet(new List<bool> { true, false, true }, index));

    [Fact]
    public void The_game_writes_its_files_in_the_runtimes_folders()
    {
        using var t = Engine.Testing.TestEngine.Create(RuntimePlatform.Android);
        Assert.Equal(VeyPortPaths.Saves, OutputFolder.PlayerDataFolderPath);
        Assert.Equal(t.PersistentData, OutputFolder.AppData);
        Assert.True(Directory.Exists(OutputFolder.BuildOutputPath));
        Assert.StartsWith(t.PersistentData, OutputFolder.BuildOutputPath);
    }

    /// <summary>
    /// The size is half the visible height. At 16:9, 5 gives a half width of 5 * 1.7778 = 8.8889.
    /// At 1440 by 1080 keeping that width needs 8.8889 / 1.3333 = 6.6667, while 2400 by 1080 is
    /// wider and keeps 5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 5f)]
    [InlineData(2400, 1080, 5f)]
    [InlineData(1440, 1080, 6.6666665f)]
    public void The_window_manager_keeps_the_layouts_height_on_wide_screens_and_its_width_on_narrow_ones(int w, int h, float size)
    {
        using var t = Engine.Testing.TestEngine.Create(display: new DisplayInfo(w, h, 60f));
        var camera = new SceneObject("camera").AddComponent<Camera>();
        new SceneObject("window").AddComponent<WindowManager>();
        t.Step(2);
        Assert.Equal(size, camera.OrthographicSize, 4);
    }

    [Fact]
    public void A_timeline_moves_and_turns_the_first_child_through_its_keys_and_loops()
    {
        using var t = Engine.Testing.TestEngine.Create();
        var root = new SceneObject("lift");
        var child = new SceneObject("plank");
        child.Transform.SetParent(root.Transform, false);
        var timeline = root.AddComponent<TimelineSequence>();
        timeline.Duration = 1f;
        timeline.Loop = true;
        timeline.Positions = new[] { Vector3.Zero, new Vector3(0, 2, 0) };
        timeline.Angles = new[] { 0f, 90f };
        // Frames pass without movement here: the timeline stays at its first key until Restart is
        // called.
        t.Step(5);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);

        timeline.AnimatorDriver.Restart();
        // About half of the one-second duration, so y is about halfway between the keys 0 and 2.
        t.Step(30);
        Assert.Equal(1f, child.Transform.LocalPosition.Y, 1);
        t.Step(29);
        Assert.True(child.Transform.LocalPosition.Y > 1.9f);
        // Angles are in degrees, so the last key, 90, is a quarter turn about Z.
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2).Z, child.Transform.LocalRotation.Z, 2);
        // Past its end it starts over.
        t.Step(3);
        Assert.True(child.Transform.LocalPosition.Y < 0.1f && timeline.AnimatorDriver.Playing);
        timeline.AnimatorDriver.Stop();
        // Read after Stop, so the ten frames that follow must not move the child from where it was
        // left.
        var held = child.Transform.LocalPosition;
        t.Step(10);
        Assert.Equal(held, child.Transform.LocalPosition);
    }
}
