/*
 * Exercises the PoolManager through a small pooled type: objects are popped from a template,
 * parked again by Push, HideObject or ClearList, and counted by name with CountParked. Each test
 * calls Setup for a fresh host, pool and template named "Unit", then disposes the host at its end.
 * The counts carry over from step to step within a test, so the order of the calls matters to the
 * numbers asserted.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Pool;

namespace Phalanx.Game.Tests.Foundation;

public sealed class PoolTests
{
    /// <summary>
    /// Counts its OnPush calls, which shows whether a repeated push runs the callback again.
    /// </summary>
    private sealed class Item : PoolObject
    {
        public int resets;

        public override void OnPush()
        {
            resets++;
            base.OnPush();
        }
    }

    /// <summary>
    /// The host comes first so that the pool and the template are made while its world is current.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, PoolManager Pool, Item Template) Setup()
    {
        var host = new HeadlessHost(throwOnCallbackException: true);
        var pool = new GameObject("pool").AddComponent<PoolManager>();
        var template = GameObject.CreateTemplate("Unit").AddComponent<Item>();
        return (host, pool, template);
    }

    [Fact]
    public void PopOrCreate_makes_a_named_active_copy_and_reuses_parked_ones_first_in_first_out()
    {
        var (host, pool, template) = Setup();
        using var _ = host;
        Assert.Same(pool, PoolManager.Instance);
        var parent = new GameObject("container").Transform;
        var a = pool.PopOrCreate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent);
        Assert.Equal("Unit", a.GameObject.Name);
        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.Same(parent, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        var b = pool.PopOrCreate(template, parent);
        Assert.NotSame(a, b);

        // The push order fixes the order of the pops below: a went in first, so it comes out
        // first.
        a.Push();
        b.Push();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(2, pool.CountParked("Unit"));
        Assert.Same(a, pool.PopOrCreate(template, parent));
        // A reused object takes the new pose and parent: b leaves the container because null is
        // passed.
        Assert.Same(b, pool.PopOrCreate(template, new Vector3(0, 0, 9), Quaternion.Identity, null));
        Assert.Equal(new Vector3(0, 0, 9), b.Position);
        Assert.Null(b.Transform.Parent);
    }

    [Fact]
    public void The_pool_keeps_no_record_and_keys_follow_the_current_name()
    {
        var (host, pool, template) = Setup();
        using var _ = host;
        var a = pool.PopOrCreate(template, null);
        a.Push();
        // Pushing an object that is already parked is counted again, so one object gives a count
        // of 2.
        a.Push();
        Assert.Equal(2, pool.CountParked("Unit"));
        Assert.Equal(2, a.resets);

        var renamed = pool.PopOrCreate(template, null);
        renamed.GameObject.Name = "Other";
        renamed.Push();
        Assert.Equal(1, pool.CountParked("Other"));
    }

    [Fact]
    public void Load_ClearList_and_HideObject()
    {
        var (host, pool, template) = Setup();
        using var _ = host;
        // Zero and negative amounts park nothing.
        pool.Load(template, 0, null);
        pool.Load(template, -2, null);
        Assert.Equal(0, pool.CountParked("Unit"));
        pool.Load(template, 3, null);
        Assert.Equal(3, pool.CountParked("Unit"));

        var list = new List<Item> { pool.PopOrCreate(template, null), pool.PopOrCreate(template, null) };
        pool.ClearList<Item>(null);
        // Either argument being null makes the call do nothing. Three were loaded and two popped,
        // so the count stays 1 and the list keeps both items.
        pool.HideObject(list[0], null);
        pool.HideObject<Item>(null, list);
        Assert.Equal(1, pool.CountParked("Unit"));
        Assert.Equal(2, list.Count);

        var dead = list[1];
        EngineObject.Destroy(dead.GameObject);
        host.Step();
        // A destroyed item is neither parked nor taken off the list.
        pool.HideObject(dead, list);
        Assert.Equal(2, list.Count);

        // A live item is both parked (1 becomes 2) and removed, leaving the dead one in the list.
        pool.HideObject(list[0], list);
        Assert.Equal(new[] { dead }, list);
        Assert.Equal(2, pool.CountParked("Unit"));

        // These two pops empty the pool, so the final count of 2 comes from ClearList alone.
        var more = new List<Item> { pool.PopOrCreate(template, null), pool.PopOrCreate(template, null) };
        pool.ClearList(more);
        Assert.Empty(more);
        Assert.Equal(2, pool.CountParked("Unit"));
    }

    [Fact]
    public void A_destroyed_parked_object_is_replaced_by_a_new_copy()
    {
        var (host, pool, template) = Setup();
        using var _ = host;
        var a = pool.PopOrCreate(template, null);
        a.Push();
        EngineObject.Destroy(a.GameObject);
        // The frame is stepped before the pop, so that the pool meets an entry whose object is
        // already gone.
        host.Step();
        var b = pool.PopOrCreate(template, null);
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive());
    }
}
