/*
 * Checks that the Constants.Layer indices and masks are looked up by name in the PhysicsSettings
 * service of whichever world is current when they are read. The one test builds two hosts in turn,
 * gives each a different layer table, and reads the same members against both, so a value cached
 * from the first world would show up in the second.
 */
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Tests.Foundation;

public sealed class LayerTableTests
{
    [Fact]
    public void Layer_indices_and_masks_come_from_the_current_worlds_table_on_every_read()
    {
        using (var game = new HeadlessHost())
        {
            var settings = new PhysicsSettings();
            Array.Fill(settings.layers, "");
            settings.layers[0] = "Default";
            settings.layers[8] = "Player";
            settings.layers[11] = "Ragdoll";
            game.World.SetService(settings);
            // Projectile is in no slot, so it reads as -1.
            Assert.Equal((0, 8, 11, -1), (Constants.Layer.Default, Constants.Layer.Player, Constants.Layer.Ragdoll, Constants.Layer.Projectile));
            // A missing layer has mask 0, not a shift by -1.
            Assert.Equal((1, 1 << 8, 0), (Constants.Layer.DefaultMask, Constants.Layer.PlayerMask, Constants.Layer.EnemyMask));
        }
        using var other = new HeadlessHost();
        var moved = new PhysicsSettings();
        Array.Fill(moved.layers, "");
        moved.layers[3] = "Player";
        moved.layers[4] = "Ragdoll";
        other.World.SetService(moved);
        Assert.Equal((-1, 3, 4), (Constants.Layer.Default, Constants.Layer.Player, Constants.Layer.Ragdoll));
        Assert.Equal(1 << 3, Constants.Layer.PlayerMask);
    }
}
