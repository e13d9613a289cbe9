/*
 * Builds a canvas of button rows in a headless world and reports a frame's time and allocations
 * while a pointer is held and moved. The pointer is pressed once before the first step and not
 * released, so the later moves form one long drag. The same Frame function serves the warm-up and
 * both measurements.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;

namespace Phalanx.Bench;

/// <summary>
/// The UI's share of a frame, headless: a canvas of 200 elements (rows of buttons in layout groups) fitted,
/// laid out and hit-tested every frame while the pointer drags across it.
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    public string Name => "ui";

    public void Run(bool quick, Report report)
    {
        using var host = new HeadlessHost();
        var pointer = new ScriptedInputSource();
        InputState.Install(host.World, pointer);
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        // 20 rows with 9 cells each make 20 + 180 = 200 elements, the canvas not counted. Rows sit
        // 90 apart, from -900 to 810.
        for (var r = 0; r < 20; r++)
        {
            var row = new GameObject($"Row{r}");
            row.Transform.SetParent(canvasGo.Transform, false);
            var rt = row.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(1000, 80);
            rt.anchoredPosition = new Vector2(0, -900 + r * 90);
            row.AddComponent<HorizontalLayoutGroup>().spacing = 10;
            for (var c = 0; c < 9; c++)
            {
                var cell = new GameObject($"Cell{c}");
                cell.Transform.SetParent(row.Transform, false);
                cell.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 80);
                cell.AddComponent<Image>();
                cell.AddComponent<ScreenButton>();
            }
        }
        pointer.Press(0, 0);
        var frames = quick ? 600 : 4000;
        var x = 0f;
        void Frame()
        {
            // x wraps after about 155 frames, so the 200 warm-up frames cover a whole sweep. Since
            // x stays below 1080, y stays below 1836, and the pointer follows one slanting line
            // again and again.
            x = (x + 7f) % 1080f;
            pointer.MoveTo(x, (x * 1.7f) % 1920f);
            host.Step();
        }
        for (var i = 0; i < 200; i++)
        {
            Frame();
        }
        Action frame = Frame;
        report.Figure("ui_200_elements_drag_frame_us", Report.MedianFrameNanoseconds(frames, frame) / 1000.0, "us");
        report.Figure("ui_alloc_bytes_per_frame", Report.AllocatedBytesPerFrame(100, frame), "bytes");
    }
}
