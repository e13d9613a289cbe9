/*
 * Drives the trigger handling of a crowd directly, so that each case depends on one contact only.
 * A table row names a target, which a helper builds far from the crowd, and the test passes its
 * collider to the enter or exit method for the first unit of a two-unit crowd. The outcome is read
 * back from the unit, the crowd count, the crowd's current zone and the kick state. The rows
 * together pin the priority between handlers when one collider could suit several of them.
 */
using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Tests.Crowd;

/// <summary>The crowd's contact dispatcher offered one trigger contact at a time, without a physics step.</summary>
public sealed class ContactDispatchTests
{
    /// <summary>
    /// The rows fix the order of claims. A neutral wins over a kill obstacle on the same body, and
    /// it still claims the contact when already picked, so the unit lives and nothing is added. A
    /// kill obstacle wins over entering a zone, which leaves the previous zone in place. Leaving
    /// the body of an obstacle clears the zone even though it is not the obstacle the crowd had
    /// entered, while leaving a neutral keeps it.
    /// </summary>
    [Theory]
    // target,                        in a zone, leaving, unit lives, units added, zone after, kick starts
    [InlineData("neutral", false, false, true, 3, "none", false)]
    [InlineData("neutral on a kill body", false, false, true, 3, "none", false)]
    [InlineData("picked neutral on a kill body", false, false, true, 0, "none", false)]
    [InlineData("kill obstacle", false, false, false, 0, "none", false)]
    [InlineData("kill obstacle", true, false, false, 0, "before", false)]
    [InlineData("kill obstacle without a body", false, false, true, 0, "none", false)]
    [InlineData("zone obstacle", false, false, true, 0, "target", false)]
    [InlineData("zone obstacle", true, true, true, 0, "none", false)]
    [InlineData("kill obstacle", true, true, true, 0, "none", false)]
    [InlineData("neutral", true, true, true, 0, "before", false)]
    [InlineData("same side unit", false, false, true, 0, "none", false)]
    [InlineData("enemy unit", false, false, true, 0, "none", true)]
    [InlineData("dead enemy unit", false, false, true, 0, "none", false)]
    [InlineData("kicking enemy unit", false, false, true, 0, "none", false)]
    public void A_contact_goes_to_the_first_handler_that_claims_it(string target, bool inZone, bool leaving, bool lives, int added, string zoneAfter, bool kicks)
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(2);
        // Set after the crowd was built with two units, so it leaves them alone and only decides
        // how many a picked neutral adds.
        crowd.spawnCount = 3;
        var unit = crowd[0]!;
        var dispatcher = new UnitsCollisionHandler(crowd);
        // A zone distinct from every target, so the final check can tell an unchanged zone from
        // one taken from the target.
        var before = Body("Zone", new Vector3(20, 0, 50)).AddComponent<Obstacle>();
        if (inZone)
        {
            crowd.EnterObstacle(before);
        }
        var (collider, pick, other) = Target(w, crowd, target);
        var count = crowd.Count;

        if (leaving)
        {
            dispatcher.HandleTriggerExit(unit, collider);
        }
        else
        {
            dispatcher.HandleTriggerEnter(unit, collider);
        }

        Assert.Equal(lives, unit.IsAlive);
        // From two units, a fresh neutral gives 2 + 3 - 0 = 5 and a kill obstacle gives 2 + 0 - 1
        // = 1.
        Assert.Equal(count + added - (lives ? 0 : 1), crowd.Count);
        if (pick is not null)
        {
            // Entering takes the neutral in (or finds it taken already); leaving its trigger leaves it as it was.
            Assert.Equal(!leaving, pick.IsPicked);
        }
        var expectedZone = zoneAfter switch
        {
            "before" => before,
            "target" => collider.AttachedRigidbody!.GetComponent<Obstacle>(),
            _ => null,
        };
        Assert.Same(expectedZone, crowd.Obstacle);
        Assert.Equal(kicks, !unit.IsKickable);
        // Checked only when a kick starts, because an enemy that was already kicking is not
        // kickable either, although this contact began nothing.
        if (other is not null && kicks)
        {
            Assert.False(other.IsKickable);
        }
    }

    private static (Collider Collider, PickUnit? Pick, Gameplay.Units.UnitController? Other) Target(CrowdWorld w, _3_Scripts.Gameplay.Units.UnitsController crowd, string target)
    {
        var far = new Vector3(0, 0, 60);
        switch (target)
        {
            case "neutral":
                return Neutral(new GameObject("Neutral"), far, picked: false);
            case "neutral on a kill body":
                return Neutral(Kill(Body("KillBody", far)), far, picked: false);
            case "picked neutral on a kill body":
                return Neutral(Kill(Body("KillBody", far)), far, picked: true);
            case "kill obstacle":
                return (Trigger(Kill(Body("Kill", far))), null, null);
            case "kill obstacle without a body":
                // The obstacle sits on an object with no rigidbody, and the expected result is
                // that the contact does not kill.
                var bare = new GameObject("Bare");
                bare.Transform.Position = far;
                return (Trigger(Kill(bare)), null, null);
            case "zone obstacle":
                var zone = Body("Gate", far);
                zone.AddComponent<Obstacle>();
                return (Trigger(zone), null, null);
            case "same side unit":
                // The unit under test is crowd[0], so its neighbour serves as the partner from the
                // same side.
                return (crowd[1]!.GetComponent<Collider>()!, null, crowd[1]);
            default:
                var enemies = w.Enemy(far, 3);
                var enemy = enemies[0]!;
                if (target == "dead enemy unit")
                {
                    enemy.Die(null);
                }
                else if (target == "kicking enemy unit")
                {
                    enemy.StartKick();
                }
                return (enemy.GetComponent<Collider>()!, null, enemy);
        }
    }

    private static (Collider, PickUnit?, Gameplay.Units.UnitController?) Neutral(GameObject go, Vector3 at, bool picked)
    {
        go.Transform.Position = at;
        // Reuses a collider that is already on the object, so the contact is offered through a
        // single one.
        var collider = go.GetComponent<Collider>() ?? Trigger(go);
        var pick = go.AddComponent<PickUnit>();
        if (picked)
        {
            pick.Pick();
        }
        return (collider, pick, null);
    }

    private static GameObject Body(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return go;
    }

    private static GameObject Kill(GameObject go)
    {
        go.AddComponent<Obstacle>().triggerKill = true;
        return go;
    }

    private static Collider Trigger(GameObject go)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        return box;
    }
}
