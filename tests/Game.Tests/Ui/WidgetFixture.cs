/*
 * Sets up the scene that widget tests share and offers builders for the pieces they hang in it. A
 * test creates one fixture, attaches elements under Canvas and moves time with Host.Step; Dispose
 * ends the host. Element and CounterTemplate create objects in the current world, so a fixture has
 * to exist before they are called, while Controller builds plain data.
 */
using System.Numerics;
using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.UI;
using Pool;

namespace Phalanx.Game.Tests.Ui;

/// <summary>A headless world with a pool, a main camera looking down +z and a canvas; widgets built in code.</summary>
internal sealed class WidgetFixture : IDisposable
{
    public WidgetFixture()
    {
        // The host comes first because the objects made below belong to the world it brings.
        // Exceptions in callbacks are set to be thrown, so that a failing widget fails its test.
        Host = new HeadlessHost(throwOnCallbackException: true);
        Pool = new GameObject("Pool").AddComponent<PoolManager>();
        var camera = new GameObject("Camera") { Tag = Phalanx.Platform.Rendering.Camera.MainCameraTag };
        Camera = camera.AddComponent<Phalanx.Platform.Rendering.Camera>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        Canvas = canvas.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public PoolManager Pool { get; }

    public Phalanx.Platform.Rendering.Camera Camera { get; }

    public Canvas Canvas { get; }

    /// <summary>A controller whose states play clips of the given lengths (seconds), the first state the default.</summary>
    public static AnimatorController Controller(params (string State, float Length)[] states)
    {
        var layer = new AnimatorLayer();
        foreach (var (name, length) in states)
        {
            layer.states.Add(new AnimatorState { name = name, clip = new AnimationClip { Name = name, length = length } });
        }
        // No transitions or parameters are added, so a state changes just when code plays another
        // one.
        var controller = new AnimatorController { Name = "test" };
        controller.layers.Add(layer);
        return controller;
    }

    public static RectTransform Element(string name, Transform? parent, Vector2 size = default)
    {
        var go = new GameObject(name);
        // Passing false keeps the local placement, so the element is placed relative to its
        // parent.
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        // A size of zero counts as not given: passing Vector2.Zero also yields 100 by 100.
        rect.sizeDelta = size == default ? new Vector2(100f, 100f) : size;
        return rect;
    }

    /// <summary>A counter template: root (animator with one "Show" state of <paramref name="showLength"/> s), view, text.</summary>
    public static Counter CounterTemplate(string name, string prefix, int delayFrames, float showLength)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().positionFromTransform = true;
        root.AddComponent<Animator>().controller = Controller(("Show", showLength));
        var view = Element("View", root.Transform).GameObject.AddComponent<CounterView>();
        view.count = Element("Text", view.Transform).GameObject.AddComponent<Text>();
        var counter = root.AddComponent<Counter>();
        counter.prefix = prefix;
        counter.delayFrames = delayFrames;
        counter.view = view;
        return counter;
    }

    public void Dispose() => Host.Dispose();
}
