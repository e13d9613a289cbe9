/*
 * Times a headless world whose load is ten thousand tweens, split by index over three kinds, and
 * reports the cost per tween and the bytes per frame.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Tweening;

namespace Phalanx.Bench;

/// <summary>10,000 running tweens (moves, rotations and float tweens, half of them in real time).</summary>
public sealed class TweenBench : IBenchmark
{
    public string Name => "tween";

    public void Run(bool quick, Report report)
    {
        const int count = 10_000;
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            var t = new GameObject("t").Transform;
            switch (i % 3)
            {
                case 0:
                    t.TweenMove(new Vector3(i, 1f, 2f), 1000f).SetEase(Ease.InOutCubic).SetRealTime(i % 2 == 0);
                    break;
                case 1:
                    t.TweenRotate(new Vector3(0f, 170f, 0f), 1000f).SetEase(Ease.OutBack).SetRealTime(i % 2 == 0);
                    break;
                default:
                    // The lambdas need a copy made per pass: a for loop's i is one shared variable
                    // and would stand at 10,000, past the array's end, when they run later.
                    var k = i;
                    Tween.To(() => values[k], v => values[k] = v, 10f, 1000f).SetEase(Ease.OutElastic).SetRealTime(i % 2 == 0);
                    break;
            }
        }
        // A full run steps 1,220 frames, about 20 s of game time, far short of the 1000 given to
        // each tween.
        host.Step(120);
        Action frame = host.Step;
        report.Figure("tween_ns_per_tween_frame", Report.MedianFrameNanoseconds(quick ? 200 : 1000, frame) / count, "ns");
        report.Figure("tween_alloc_bytes_per_frame", Report.AllocatedBytesPerFrame(100, frame), "bytes");
    }
}
