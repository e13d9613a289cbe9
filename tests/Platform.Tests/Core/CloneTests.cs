/*
 * Checks how GameObject templates are built and instantiated. A template with a child is filled
 * with references of different kinds, then copied, and the copy is compared field by field:
 * references inside the template must move to the copy's own objects, plain data must be
 * duplicated, and assets and outside objects must stay shared. A second copy, made from a
 * component of the first, shows that cloning works from a component and under a parent.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Platform.Tests.Core;

public sealed class CloneTests
{
    [Serializable]
    public sealed class Tuning
    {
        public float speed = 1f;
        public List<int> steps = new();
    }

    private sealed class Settings : Asset
    {
    }

    private sealed class Part : Behaviour
    {
        public int count;
        public Part? sibling;
        public Transform? target;
        public Transform? outside;
        public List<Part> parts = new();
        public Tuning tuning = new();
        public Settings? settings;
        /// <summary>
        /// Public like the other fields, yet the copy must have it empty although the template's
        /// list holds an entry.
        /// </summary>
        public List<string> _runtime = new();
        public bool awakeSawFields;

        /// <summary>
        /// True only if count was already filled in when Awake ran, which tells whether fields are
        /// copied before the copy wakes.
        /// </summary>
        protected internal override void Awake() => awakeSawFields = count != 0;
    }

    [Fact]
    public void A_template_stays_out_of_the_scene_and_copies_point_into_themselves()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var outside = new GameObject("outside").Transform;
        var shared = new Settings();

        var template = GameObject.CreateTemplate("Unit");
        var rootPart = template.AddComponent<Part>();
        var child = new GameObject("Head");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var childPart = child.AddComponent<Part>();
        rootPart.count = 3;
        rootPart.sibling = childPart;
        rootPart.target = child.Transform;
        rootPart.outside = outside;
        rootPart.parts.Add(childPart);
        rootPart.tuning.steps.Add(5);
        rootPart.settings = shared;
        rootPart._runtime.Add("not copied");

        // A template isn't a scene root and isn't active, so Awake hasn't run on it even though
        // its count is already 3.
        Assert.DoesNotContain(template, host.World.Roots);
        Assert.False(template.ActiveInHierarchy);
        Assert.False(rootPart.awakeSawFields);
        Assert.False(rootPart.IsActiveAndEnabled);

        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyPart = copy.GetComponent<Part>()!;
        var copyChild = copy.Transform.Find("Head")!;
        Assert.Equal("Unit", copy.Name);
        Assert.Contains(copy, host.World.Roots);
        Assert.True(copy.ActiveInHierarchy);
        Assert.True(copyPart.awakeSawFields);
        Assert.Equal(3, copyPart.count);
        // References to the template's child must land on the copy's child; a link back to the
        // template would make copies share state.
        Assert.Same(copyChild.GetComponent<Part>(), copyPart.sibling);
        Assert.Same(copyChild, copyPart.target);
        // This transform lies outside the template's hierarchy, so there is no counterpart to
        // redirect to and the reference is kept.
        Assert.Same(outside, copyPart.outside);
        Assert.Same(copyChild.GetComponent<Part>(), Assert.Single(copyPart.parts));
        Assert.NotSame(rootPart.tuning, copyPart.tuning);
        Assert.NotSame(rootPart.tuning.steps, copyPart.tuning.steps);
        Assert.Equal(new[] { 5 }, copyPart.tuning.steps);
        Assert.Same(shared, copyPart.settings);
        Assert.Empty(copyPart._runtime);
        // Root at (5, 0, 0) plus the child's local offset (0, 1, 0) gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copyChild.Position);

        var parent = new GameObject("pool").Transform;
        // Passing a component clones its whole object and returns the matching component of the
        // new one, whose target again points at its own Head.
        var second = EngineObject.Instantiate(copyPart, parent);
        Assert.Same(parent, second.Transform.Parent);
        Assert.NotSame(copyPart, second);
        Assert.Same(second.Transform.Find("Head"), second.target);
    }
}
