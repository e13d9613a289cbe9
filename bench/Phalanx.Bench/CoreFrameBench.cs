/*
 * Times a whole engine frame in which 10,000 Mover components each shift their own transform, then
 * reports the time per component and the bytes allocated per frame.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Bench;

/// <summary>One frame of the engine loop with 10,000 active behaviours that each move their transform.</summary>
public sealed class CoreFrameBench : IBenchmark
{
    public string Name => "core";

    private sealed class Mover : Behaviour
    {
        public float speed = 1f;

        protected internal override void Update()
        {
            var t = Transform;
            // Scaled by the frame's time, so speed is in units per second.
            t.LocalPosition += new Vector3(0f, 0f, speed * Time.DeltaTime);
        }
    }

    public void Run(bool quick, Report report)
    {
        const int count = 10_000;
        using var host = new HeadlessHost();
        for (var i = 0; i < count; i++)
        {
            new GameObject("m").AddComponent<Mover>();
        }
        host.Step(120); // warm up, JIT tiering
        Action frame = host.Step;
        // The whole frame's time is divided by the count, so the loop's own overhead is spread
        // over the behaviours.
        report.Figure("core_ns_per_behaviour", Report.MedianFrameNanoseconds(quick ? 300 : 2000, frame) / count, "ns");
        report.Figure("core_alloc_bytes_per_frame", Report.AllocatedBytesPerFrame(100, frame), "bytes");
    }
}
