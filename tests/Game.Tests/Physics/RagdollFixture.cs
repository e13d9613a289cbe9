/*
 * Builds a jointed test character out of primitive shapes, so ragdoll behaviour can be tested
 * without a model asset. NewHost makes the world first; Build then creates the unit with its main
 * components and calls Bone from the pelvis outwards, because a bone's joint needs the body of its
 * parent. The RagdollController is wired last and initialised once the construction scope has
 * closed. Tests reach the result through the public fields, with bones available in creation order
 * or by name.
 */
using System.Numerics;
using Packages.Ragdoll.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Physics;

/// <summary>An 11-bone character standing on the origin: pelvis, chest, head, two arms and two legs of two bones each.</summary>
internal sealed class RagdollFixture
{
    public GameObject Unit = null!;
    public RagdollController Ragdoll = null!;
    public Animator Animator = null!;
    public RenderGroup Group = null!;
    public CapsuleCollider Main = null!;
    /// <summary>
    /// Parents come before their children, and the pelvis, the only bone without a joint, is first.
    /// </summary>
    public readonly List<GameObject> Bones = new();
    public readonly Dictionary<string, GameObject> ByName = new();

    /// <summary>The game test world (its layers include the ragdoll's), with a ground box under the origin.</summary>
    public static TestWorld NewHost(bool ground = true)
    {
        var world = new TestWorld(seed: 0, frameDelta: 1f / 60f);
        if (ground)
        {
            var g = new GameObject("ground");
            // The box is 1 high, so a centre at -0.5 puts its top at height 0, where the
            // character's feet are.
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        }
        return world;
    }

    /// <summary>
    /// Pass false for initialize to change controller settings before calling Initialize yourself.
    /// The inactive bone is looked up by name, and an unknown name throws.
    /// </summary>
    public static RagdollFixture Build(World world, Vector3 at, bool initialize = true, string? inactiveBone = null)
    {
        var f = new RagdollFixture();
        using (world.BeginConstruction())
        {
            f.Unit = new GameObject("unit");
            f.Unit.Transform.Position = at;
            f.Unit.AddComponent<Rigidbody>().isKinematic = true;
            f.Main = f.Unit.AddComponent<CapsuleCollider>();
            f.Main.center = new Vector3(0, 0.9f, 0);
            f.Main.height = 1.8f;
            f.Main.radius = 0.3f;
            f.Animator = f.Unit.AddComponent<Animator>();
            f.Group = f.Unit.AddComponent<RenderGroup>();
            var pelvis = f.Bone("pelvis", null, new Vector3(0, 1.0f, 0), 3f, box: new Vector3(0.3f, 0.2f, 0.2f));
            // The anchor is in the bone's own space: 0.15 below the chest at 1.3 puts the joint at
            // 1.15, between pelvis and chest.
            var chest = f.Bone("chest", pelvis, new Vector3(0, 1.3f, 0), 3f, box: new Vector3(0.35f, 0.35f, 0.2f), anchor: new Vector3(0, -0.15f, 0));
            f.Bone("head", chest, new Vector3(0, 1.6f, 0), 1f, sphere: 0.12f, anchor: new Vector3(0, -0.12f, 0));
            // The side is the sign of x, so one set of numbers builds both halves, with L at
            // negative x.
            foreach (var side in new[] { -1f, 1f })
            {
                var s = side < 0 ? "L" : "R";
                var upper = f.Bone("upperArm" + s, chest, new Vector3(0.25f * side, 1.42f, 0), 1f, capsuleAlong: new Vector3(side, 0, 0), swing: 70f);
                f.Bone("lowerArm" + s, upper, new Vector3(0.55f * side, 1.42f, 0), 0.8f, capsuleAlong: new Vector3(side, 0, 0), hingeAxis: Vector3.UnitY);
                var thigh = f.Bone("thigh" + s, pelvis, new Vector3(0.1f * side, 0.92f, 0), 2f, capsuleAlong: -Vector3.UnitY, swing: 50f);
                f.Bone("shin" + s, thigh, new Vector3(0.1f * side, 0.48f, 0), 1.5f, capsuleAlong: -Vector3.UnitY, hingeAxis: Vector3.UnitX);
            }
            var controller = f.Unit.AddComponent<RagdollController>();
            controller.root = pelvis.Transform;
            controller.animator = f.Animator;
            controller.chest = chest.GetComponent<Rigidbody>();
            controller.mainCollider = f.Main;
            f.Ragdoll = controller;
            if (inactiveBone is not null)
            {
                // Switched off before Initialize runs, so the controller first meets the bone in
                // its inactive state.
                f.ByName[inactiveBone].SetActive(false);
            }
        }
        if (initialize)
        {
            f.Ragdoll.Initialize(f.Unit.Transform);
        }
        return f;
    }

    /// <summary>
    /// Adds one bone with the first shape given out of box, sphere and capsule. With a parent it
    /// also gets a joint: a hinge if hingeAxis is set, otherwise a swing and twist joint. The swing
    /// angle has no effect on a hinge.
    /// </summary>
    private GameObject Bone(string name, GameObject? parent, Vector3 localToUnit, float mass, Vector3? box = null, float? sphere = null,
        Vector3? capsuleAlong = null, Vector3 anchor = default, Vector3? hingeAxis = null, float swing = 30f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? Unit).Transform, false);
        // Offsets are measured from the unit, not from the parent: the head at 1.6 under a chest
        // at 1.3 ends up 0.3 above it.
        go.Transform.Position = Unit.Transform.Position + localToUnit;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        if (box is { } b)
        {
            go.AddComponent<BoxCollider>().size = b;
        }
        else if (sphere is { } r)
        {
            go.AddComponent<SphereCollider>().radius = r;
        }
        else if (capsuleAlong is { } along)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.06f;
            c.height = 0.3f;
            // Direction 0 is the x axis, used by the arms, and 1 is the y axis, used by the legs.
            c.direction = MathF.Abs(along.X) > 0.5f ? 0 : 1;
            // Half the height of 0.3 moves the capsule so that it starts at the bone's origin,
            // where the joint of a limb sits. An upper arm starting at 0.25 thus ends at 0.55,
            // where the lower arm begins.
            c.center = along * 0.15f;
        }
        if (parent is not null)
        {
            var j = go.AddComponent<CharacterJoint>();
            j.connectedBody = parent.GetComponent<Rigidbody>();
            j.anchor = anchor;
            if (hingeAxis is { } h)
            {
                j.hinge = true;
                j.axis = h;
                j.hingeMin = -100f;
                j.hingeMax = 100f;
            }
            else
            {
                // Limbs twist about their own length; the chest and head, which have no capsule,
                // twist about the vertical.
                j.axis = capsuleAlong ?? Vector3.UnitY;
                j.swingLimit = swing;
                j.lowTwistLimit = -20f;
                j.highTwistLimit = 20f;
            }
        }
        Bones.Add(go);
        ByName[name] = go;
        return go;
    }
}
