using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;

namespace Phalanx.Platform.Tests.UI;

/// <summary>A headless world with a scripted pointer and a canvas to hang elements on.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(throwOnCallbackException: true);
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        Pointer = new ScriptedInputSource();
        InputState.Install(Host.World, Pointer);
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Pointer { get; }

    public Canvas Canvas { get; }

    /// <summary>An element with a raycast-target image at a canvas position (centre-anchored) and size.</summary>
    public Image AddImage(string name, Vector2 position, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? Canvas.GameObject).Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go.AddComponent<Image>();
    }

    public void Dispose() => Host.Dispose();
}
