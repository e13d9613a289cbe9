/*
 * Checks that an animator nobody sees, whose evaluation may be skipped while it rests, stays in
 * step with a twin forced to evaluate by AlwaysAnimate. Each test builds both from one controller
 * made by Graph, turns the camera away, makes identical calls on the two before each Step, and
 * compares their Snapshot strings after it. EventLog components record the clip events with frame
 * numbers, and the two logs are compared once the run ends. The twin is the reference, so a call
 * added for one animator must be made on the other in the same frame.
 */
using System.Numerics;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;
using static Phalanx.Platform.Tests.Animation.AnimatorFixture;

namespace Phalanx.Platform.Tests.Animation;

/// <summary>An unseen animator that rests (its clocks alone moving on) against a twin that is always evaluated in full.</summary>
public sealed class AnimatorRestTests
{
    /// <summary>
    /// Receives the clip events by method name, one instance per animator.
    /// </summary>
    private sealed class EventLog : Behaviour
    {
        public readonly List<string> lines = new();

        /// <summary>
        /// The frame number goes into the line, so comparing two logs checks when each event fired
        /// as well as the order.
        /// </summary>
        public void Mark(string what) => lines.Add($"{GameObject.World!.Clock.FrameCount} {what}");
    }

    private static AnimationClip Clip(string name, float seconds, params (float At, string What)[] events)
    {
        // Event times are seconds into the clip, while exit times in Graph are fractions of a
        // pass: 0.55 in the 0.8 s walk is about 0.69 of it.
        var clip = Slide(name, "arm", 0f, 1f, seconds);
        foreach (var (at, what) in events)
        {
            clip.events.Add(new AnimationEvent { time = at, functionName = "Mark", stringParameter = what });
        }
        return clip;
    }

    /// <summary>
    /// Two layers: a walk that turns to idle at half its pass while "Tired" holds, an idle that walks again at 0.9 of
    /// its pass, a kick on a trigger that walks again at its end, and a cry on the second layer; events on every clip.
    /// </summary>
    private static AnimatorController Graph()
    {
        // The exit at half a pass falls at 0.4 s, between the two events, so leaving for Idle at
        // the wrong moment would also gain or lose a "walk-b".
        var walk = State("Walk", Clip("walk", 0.8f, (0.1f, "walk-a"), (0.55f, "walk-b")), loop: true);
        walk.transitions.Add(new AnimatorTransition
        {
            destination = "Idle",
            hasExitTime = true,
            exitTime = 0.5f,
            duration = 0.1f,
            conditions = { new AnimatorCondition { parameter = "Tired", mode = AnimatorConditionMode.If } },
        });
        // The exit at 0.9 of 1.3 s is at 1.17 s, well after the event at 0.4 s, so a full visit to
        // Idle logs it.
        var idle = State("Idle", Clip("idle", 1.3f, (0.4f, "idle")), loop: true);
        idle.transitions.Add(new AnimatorTransition { destination = "Walk", hasExitTime = true, exitTime = 0.9f, duration = 0.2f });
        var kick = State("Kick", Clip("kick", 0.5f, (0.2f, "kick")));
        kick.transitions.Add(new AnimatorTransition { destination = "Walk", hasExitTime = true, exitTime = 1f });
        var body = new AnimatorLayer { states = { walk, idle, kick }, anyStateTransitions = { OnTrigger("Kick", "Attack", 0.05f) } };
        var cry = State("Cry", Clip("cry", 0.6f, (0.3f, "cry")));
        cry.transitions.Add(new AnimatorTransition { destination = "Rest", hasExitTime = true, exitTime = 1f });
        // Rest has no clip, so this layer logs nothing until the "Cry" trigger arrives.
        var voice = new AnimatorLayer { states = { State("Rest"), cry }, anyStateTransitions = { OnTrigger("Cry", "Cry") } };
        var c = Controller(body, voice);
        c.parameters.Add(Bool("Tired"));
        c.parameters.Add(Trigger("Attack"));
        c.parameters.Add(Trigger("Cry"));
        return c;
    }

    private static string Snapshot(Animator a)
    {
        var s = "";
        for (var l = 0; l < a.LayerCount; l++)
        {
            var info = a.GetCurrentAnimatorStateInfo(l);
            // The time is compared by its bits, so even a last-digit difference between skipped
            // and full evaluation fails the test.
            s += $"{info.ShortNameHash}@{BitConverter.SingleToInt32Bits(info.NormalizedTime)}{(a.IsInTransition(l) ? "+" + a.GetNextAnimatorStateInfo(l).ShortNameHash : "")} ";
        }
        return s;
    }

    [Fact]
    public void An_unseen_animator_at_rest_fires_its_events_and_takes_its_transitions_in_the_same_frames_as_a_seen_one()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 30f, throwOnCallbackException: true);
        var controller = Graph();
        var (culled, culledArm) = Rig(controller);
        var (seen, seenArm) = Rig(controller);
        seen.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        var culledLog = culled.GameObject.AddComponent<EventLog>();
        var seenLog = seen.GameObject.AddComponent<EventLog>();
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 1f, -10f);
        eye.AddComponent<Camera>();
        eye.Transform.LookAt(new Vector3(0f, 1f, -20f)); // looking away from both
        var system = AnimatorSystem.Of(host.World);
        var rested = 0;

        // At 1/30 s a frame, 260 frames cover about 8.7 s, enough for several walk passes between
        // the calls below.
        for (var frame = 1; frame <= 260; frame++)
        {
            // The same calls on both, between frames as game code makes them.
            foreach (var a in new[] { culled, seen })
            {
                switch (frame)
                {
                    case 40: a.SetBool("Tired", true); break;
                    case 75: a.SetBool("Tired", false); break;
                    case 110: a.SetTrigger("Attack"); break;
                    case 140: a.SetTrigger("Cry"); break;
                    // Starts 0.05 s into the 0.5 s clip, ahead of its event at 0.2 s, so the kick
                    // must still be logged after the jump.
                    case 200: a.Play("Kick", 0, 0.1f); break;
                }
            }
            if (frame == 230)
            {
                // Turned before the step, so this very frame must already pose the arm; positions
                // are compared from here on.
                eye.Transform.LookAt(Vector3.Zero); // the culled one comes into view
            }
            host.Step();
            // Summed over the run; the upper bound of 229 checked at the end is the number of
            // frames before the camera turns.
            rested += system.LastResting;
            Assert.Equal(Snapshot(seen), Snapshot(culled));
            if (frame >= 230)
            {
                Assert.Equal(seenArm.LocalPosition, culledArm.LocalPosition);
            }
        }

        Assert.Equal(seenLog.lines, culledLog.lines);
        // Two empty logs would also be equal, so each event must be shown to have fired at least
        // once.
        foreach (var what in new[] { "walk-a", "walk-b", "idle", "kick", "cry" })
        {
            Assert.Contains(seenLog.lines, l => l.EndsWith(" " + what, StringComparison.Ordinal));
        }
        // Most of its frames were spent at rest, which is what is being checked.
        Assert.InRange(rested, 130, 229);
    }

    [Fact]
    public void A_resting_animator_keeps_no_stale_rest_through_a_speed_change_a_controller_swap_or_a_disable()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var controller = Graph();
        // With the state kept, the disabled frames must pause the graph where it was, not restart
        // it.
        var (culled, _) = Rig(controller, keepState: true);
        var (seen, _) = Rig(controller, keepState: true);
        seen.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        var culledLog = culled.GameObject.AddComponent<EventLog>();
        var seenLog = seen.GameObject.AddComponent<EventLog>();
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 1f, -10f);
        eye.AddComponent<Camera>();
        eye.Transform.LookAt(new Vector3(0f, 1f, -20f));
        // A separate controller with equal state names, so the hashes cannot reveal a missed swap;
        // the restarted times can.
        var other = Graph();
        for (var frame = 1; frame <= 120; frame++)
        {
            foreach (var a in new[] { culled, seen })
            {
                switch (frame)
                {
                    // Each 0.05 s frame now moves the clip 0.125 s, so an event time predicted at
                    // the old speed would come too late.
                    case 20: a.speed = 2.5f; break;
                    case 35: a.speed = -1f; break; // played backwards for a while: nothing fires
                    case 45: a.speed = 1f; break;
                    case 60: a.Enabled = false; break;
                    case 70: a.Enabled = true; break;
                    case 90: a.RuntimeAnimatorController = other; break;
                }
            }
            host.Step();
            // Also runs during the ten disabled frames, 60 to 69, when both must report the same
            // state.
            Assert.Equal(Snapshot(seen), Snapshot(culled));
        }
        Assert.Equal(seenLog.lines, culledLog.lines);
        // Guards against a run with too few events to compare; the message lists what was logged.
        Assert.True(seenLog.lines.Count >= 8, string.Join(", ", seenLog.lines));
    }
}
