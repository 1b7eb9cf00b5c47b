/*
 * Checks that the static physics settings belong to the running engine: what is changed under one
 * TestEngine is back at its default under the next. The first engine must be disposed before the
 * second is made, hence the inner block.
 */
using Engine.Physics;
using Engine.Testing;

namespace Engine.Tests.Physics;

public class PhysicsSettingsTests
{
    [Fact]
    public void Settings_start_afresh_with_each_engine_and_check_their_values()
    {
        using (TestEngine.Create())
        {
            Assert.Equal(6, PhysicsSettings.DefaultSolverIterations);
            PhysicsSettings.DefaultSolverIterations = 2;
            PhysicsSettings.SetLayerName(9, "Ground");
            // Set as (9, 3), read below as (3, 9): the pair has no order.
            PhysicsSettings.IgnoreLayerCollision(9, 3);
            Assert.True(PhysicsSettings.GetIgnoreLayerCollision(3, 9));
            Assert.Equal(0, PhysicsSettings.CollisionMask(9) & (1 << 3));
            // The unknown name adds no bit, leaving 1 << 9 = 512.
            Assert.Equal(1 << 9, PhysicsSettings.GetMask("Ground", "Nowhere"));
            Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsSettings.DefaultSolverIterations = 0);
            Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsSettings.IgnoreLayerCollision(32, 0));
        }
        using var t = TestEngine.Create();
        Assert.Equal(6, PhysicsSettings.DefaultSolverIterations);
        Assert.Equal(-1, PhysicsSettings.NameToLayer("Ground"));
        Assert.Equal(0, PhysicsSettings.NameToLayer("Default"));
        Assert.False(PhysicsSettings.GetIgnoreLayerCollision(3, 9));
    }
}
