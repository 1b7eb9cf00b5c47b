/*
 * Checks what entering a level sets up: the physics layers of the hero and platforms once the glue
 * is installed, and the lanterns' state when a save names a checkpoint. Both tests enter through
 * GoTo and step the engine until play begins, since loading takes frames. Their waits also look at
 * the new level's objects, because the Playing state alone does not show that these are in place.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Game;

namespace Game.Tests;

public sealed class LevelStartTests
{
    [Fact]
    public void The_glue_names_the_games_physics_layers_and_the_hero_and_the_platforms_stand_on_theirs()
    {
        using var play = new PlayFixture();
        // Without the glue (as in the fixture) no layer is named and the pieces stay where they were.
        Assert.Equal((-1, 0), (PhysicsSettings.NameToLayer("player"), play.Hero.SceneObject.Layer));

        // The level is entered again after Install, so its pieces start with the layers named. The
        // wait then asks for a live hero off layer 0, so that the earlier one is not taken for the
        // new one.
        VeyPortTouchState.Install();
        play.Machine.GoTo(PlayFixture.Level);
        play.Engine.StepUntil(() => play.Machine.CurrentState == GameState.Playing && Characters.Vemi is { IsDestroyed: false } h && h.SceneObject.Layer != 0, 100);
        Assert.Equal((9, 19), (PhysicsSettings.NameToLayer("player"), PhysicsSettings.NameToLayer("platform")));
        Assert.Equal(VeyPortTouchState.PlayerLayer, play.Hero.SceneObject.Layer);
        Assert.All(EngineObject.FindAll<Platform>(), p => Assert.Equal(VeyPortTouchState.PlatformLayer, p.SceneObject.Layer));
    }

    [Fact]
    public void A_game_continued_at_a_lantern_finds_the_lanterns_before_it_lit_and_the_ones_after_unlit()
    {
        using var play = new PlayFixture(level: built =>
        {
            var level = new SceneObject("Level");
            level.AddComponent<LevelInfo>().Title = "Test Wood";
            built.Add(level);
            for (var n = 1; n <= 3; n++)
            {
                var lantern = new SceneObject("Checkpoint " + n);
                // Lanterns 1 to 3 stand at x = 20, 40 and 60.
                lantern.Transform.Position = new Vector3(n * 20, 1, 0);
                lantern.AddComponent<Checkpoint>().Number = n;
                built.Add(lantern);
            }
        });
        // Stands in for a game saved at lantern 2; both values must be set before GoTo.
        play.Machine.Save.Level = PlayFixture.Level;
        play.Machine.Save.Checkpoint = 2;
        play.Machine.GoTo(PlayFixture.Level);
        play.Engine.StepUntil(() => play.Machine.CurrentState == GameState.Playing && Checkpoint.Find(3) is { } c && c.SceneObject.Scene is not null, 100);
        play.Engine.Step(2);

        // Lantern 1 was lit on the way to 2 and shows lit; 3 (past the level's list) is still to light.
        Assert.Equal(new[] { true, true, false }, new[] { 1, 2, 3 }.Select(n => Checkpoint.Find(n)!.Lit));
        // The hero starts at lantern 2, 2 * 20 = 40.
        Assert.Equal(40f, play.Hero.Transform.Position.X, 1);
        // Lantern 1 must only show as lit, without going through a new lighting that would be
        // logged.
        Assert.DoesNotContain(play.GameLines, l => l.Contains("checkpoint 1 lit", StringComparison.Ordinal));

        // Walking back past lantern 1 keeps the hero's restore point at lantern 2; lantern 3 lights as before.
        play.Hero.PlaceAt(new Vector3(20, play.Hero.Transform.Position.Y, 0));
        // Set after PlaceAt, so the steps that follow test only whether standing at lantern 1
        // moves the restore point.
        play.Hero.Spawn = Checkpoint.Find(2)!.SpawnPoint;
        play.Engine.Step(2);
        Assert.Equal(40f, play.Hero.Spawn.X, 1);
        play.Hero.PlaceAt(new Vector3(60, play.Hero.Transform.Position.Y, 0));
        play.Engine.Step(2);
        Assert.True(Checkpoint.Find(3)!.Lit);
        // The lighting must also reach the level's own list, under the lantern's number.
        Assert.True(VeyPortPatched.ListGet(LevelInfo.Current!.Lit, 3));
        Assert.Contains(play.GameLines, l => l.StartsWith("[GAME] checkpoint 3 lit", StringComparison.Ordinal));
    }
}
