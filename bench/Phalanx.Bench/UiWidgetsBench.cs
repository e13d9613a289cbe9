/*
 * Fills a headless canvas with progress bars and pooled counters, then reports time and
 * allocations for several kinds of frame. Run makes the camera, pool and canvas first, gives the
 * spawner both counter templates and only then initializes it. Its local Step function plays one
 * frame: it moves the camera and points, may top up the counters, retargets the bars at times,
 * steps the host and walks the UI. The order of the phases matters, since each starts from the
 * counters and frame number the one before left behind.
 */
using System.Numerics;
using Packages.UI.Core.Count.Scripts;
using Packages.UI.Core.Progress.Fill.Scripts;
using Packages.UI.Core.Progress.ProgressBar.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;
using Phalanx.Platform.UI;
using Pool;

namespace Phalanx.Bench;

/// <summary>
/// The run's numbers on screen, headless: about 200 UI elements live at once (20 level progress bars gliding, 40
/// floating counters counting up, popping and following moving world points through the pool), stepped with the
/// frame's UI walk (what the renderer visits). Figures: the frame's cost and the walk's share of it, the bytes a
/// steady frame allocates, and the bytes a frame and one counter shown from the pool cost while counters are
/// re-shown (a counter rewinds its own routine objects and the scheduler reuses its records).
/// </summary>
public sealed class UiWidgetsBench : IBenchmark
{
    private const int Bars = 20;
    private const int LiveCounters = 40;

    public string Name => "ui_widgets";

    public void Run(bool quick, Report report)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new GameObject("Pool").AddComponent<PoolManager>();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        var bars = new ProgressBar[Bars];
        for (var i = 0; i < Bars; i++)
        {
            bars[i] = MakeBar(canvasGo.Transform, i);
        }
        var spawnerRect = Element("Counters", canvasGo.Transform, new Vector2(1080, 1920));
        var spawner = spawnerRect.GameObject.AddComponent<CounterSpawner>();
        spawner.plusCounter = CounterTemplate("PlusCounter", "+");
        spawner.minusCounter = CounterTemplate("MinusCounter", "-");
        spawner.Initialize();
        var points = new Transform[LiveCounters];
        for (var i = 0; i < LiveCounters; i++)
        {
            points[i] = new GameObject("Point").Transform;
        }

        var frame = 0;
        var walker = new CountingVisitor();
        // With respawn true, missing counters are shown before the host steps, so they are part of
        // the same frame; with false the frame shows no new one.
        void Step(bool respawn)
        {
            frame++;
            camera.Transform.Position = new Vector3(0f, 3f, frame * 0.05f);
            for (var i = 0; i < LiveCounters; i++)
            {
                // Eight columns, five rows, 12 to 16 ahead of the camera. Both advance 0.05 a
                // frame, so the distance holds while the world positions change. Point 13 gets x =
                // 5 - 4 = 1, y = 1 + 1 = 2 and z = camera + 12 + 3.
                points[i].Position = new Vector3((i % 8) - 4f, 1f + (i / 8), frame * 0.05f + 12f + (i % 5));
            }
            if (respawn)
            {
                // Starting at the live count adds just what is missing: with 37 live, slots 37, 38
                // and 39 show a minus, a plus and a minus. The slot is a place in the count, not a
                // free point, so a point may carry two counters for a time.
                for (var i = spawner.Counters.Count; i < LiveCounters; i++)
                {
                    if ((i & 1) == 0)
                    {
                        spawner.ShowPlusCounter(points[i], 5 + (i % 20));
                    }
                    else
                    {
                        spawner.ShowMinusCounter(points[i], 5 + (i % 20));
                    }
                }
            }
            if (frame % 30 == 0)
            {
                for (var i = 0; i < Bars; i++)
                {
                    // Targets move in tenths and wrap: bar 0 is sent to 0.1 at frame 30, to 0.9 at
                    // frame 270 and back to 0 at frame 300. Bars ten apart share a target.
                    bars[i].UpdateFill(((frame / 30 + i) % 10) / 10f);
                }
            }
            host.Step();
            // The visitor is passed by ref and adds to this same variable, so without the reset
            // the total would run on across frames.
            walker.Count = 0;
            UiWalker.Walk(canvas, ref walker);
        }

        // Warm-up: every counter text is made once and the pool holds enough counters.
        for (var i = 0; i < 400; i++)
        {
            Step(true);
        }
        report.Figure("ui_widgets_graphics_drawn", walker.Count, "graphics");
        var frames = quick ? 600 : 3000;
        report.Figure("ui_widgets_frame_us", Report.MedianFrameNanoseconds(frames, () => Step(true)) / 1000.0, "us");
        report.Figure("ui_widgets_walk_us", Report.MedianFrameNanoseconds(frames, () =>
        {
            walker.Count = 0;
            UiWalker.Walk(canvas, ref walker);
        }) / 1000.0, "us");

        // Steady frames: counters live, counting and following, bars gliding; none shown anew.
        for (var i = 0; i < 20; i++)
        {
            Step(true);
        }
        // A counter that ends is not replaced here, so a longer span could measure a thinner
        // crowd; the next loop tops it up again before the timing. Any 30 frames in a row hold
        // exactly one retargeting of the bars.
        report.Figure("ui_widgets_steady_alloc_bytes_per_frame", Report.AllocatedBytesPerFrame(30, () => Step(false)), "bytes");
        for (var i = 0; i < 20; i++)
        {
            Step(true);
        }
        report.Figure("ui_widgets_steady_frame_us", Report.MedianFrameNanoseconds(30, () => Step(false)) / 1000.0, "us");
        var shows = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            var live = spawner.Counters.Count;
            Step(true);
            // live is read before Step, which refills from that same count, so the difference is
            // the number it showed: 37 live gives 3.
            shows += Math.Max(0, LiveCounters - live);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("ui_widgets_alloc_bytes_per_frame", bytes / 120.0, "bytes");
        // Charges the frames' whole allocation to the counters shown, not only the cost of showing
        // them; with none shown it reports 0 instead of dividing by zero.
        report.Figure("ui_widgets_alloc_bytes_per_counter_shown", shows == 0 ? 0 : bytes / (double)shows, "bytes");
    }

    private struct CountingVisitor : IUiVisitor
    {
        public int Count;

        public void Visit(Graphic graphic, in UiFrame frame) => Count++;
    }

    private static RectTransform Element(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>
    /// The filled image is a child, while the components that drive it sit on the root. The
    /// references are set before UpdateLevels is called, with 1 for bar 0.
    /// </summary>
    private static ProgressBar MakeBar(Transform canvas, int index)
    {
        var root = Element("Bar", canvas, new Vector2(600, 40));
        root.anchoredPosition = new Vector2(0, -900 + index * 90);
        root.GameObject.AddComponent<Image>();
        var fill = Element("Fill", root.Transform, new Vector2(600, 40)).GameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        var fillBar = root.GameObject.AddComponent<FillBar>();
        fillBar.fill = fill;
        fillBar.fillSpeed = 0.5f;
        var levels = root.GameObject.AddComponent<ProgressLevels>();
        levels.currentLevelText = Element("Current", root.Transform, new Vector2(80, 80)).GameObject.AddComponent<Text>();
        levels.nextLevelText = Element("Next", root.Transform, new Vector2(80, 80)).GameObject.AddComponent<Text>();
        var bar = root.GameObject.AddComponent<ProgressBar>();
        bar.UpdateLevels(index + 1);
        return bar;
    }

    private static Counter CounterTemplate(string name, string prefix)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().positionFromTransform = true;
        // The path View/Text is made of object names below the root, so it must match the two
        // elements created further down. The scale goes from 0.3 to 1 in the first 0.2, and the
        // text's alpha falls from 1 to 0 between 0.7 and 1.
        var clip = new AnimationClip
        {
            Name = name,
            length = 1f,
            curves =
            {
                new BoneCurve { path = "", rectScaleKeys = { new VectorKey { time = 0f, value = new Vector3(0.3f, 0.3f, 1f) }, new VectorKey { time = 0.2f, value = Vector3.One } } },
                new BoneCurve { path = "View/Text", alphaKeys = { new FloatKey { time = 0.7f, value = 1f }, new FloatKey { time = 1f, value = 0f } } },
            },
        };
        var controller = new AnimatorController { Name = name };
        controller.layers.Add(new AnimatorLayer { states = { new AnimatorState { name = "Show", clip = clip } } });
        root.AddComponent<Animator>().controller = controller;
        var view = Element("View", root.Transform, new Vector2(300, 120)).GameObject.AddComponent<CounterView>();
        view.count = Element("Text", view.Transform, new Vector2(300, 120)).GameObject.AddComponent<Text>();
        var counter = root.AddComponent<Counter>();
        counter.prefix = prefix;
        counter.delayFrames = 2;
        counter.view = view;
        return counter;
    }
}
