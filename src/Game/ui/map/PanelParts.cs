using System.Numerics;
using Packages.UI.Button.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Ui.Map;

/// <summary>
/// The pieces the panels that lay themselves out from the catalogue are made of (texts, boxes, press buttons), in
/// the reference canvas's units, placed by their centre as a share of the parent's width and height.
/// </summary>
internal static class PanelParts
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Gold = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Vector4 Dim = new(0.6f, 0.63f, 0.7f, 1f);
    public static readonly Vector4 Outline = new(0.05f, 0.06f, 0.1f, 1f);
    public static readonly Vector4 Green = new(0.18f, 0.72f, 0.4f, 1f);

    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = anchor;
        rect.sizeDelta = size;
        rect.anchoredPosition = offset;
        return rect;
    }

    /// <summary>An element covering its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var rect = Element(name, parent, Vector2.Zero, Vector2.Zero);
        rect.anchorMax = Vector2.One;
        return rect;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, string text, float fontSize, Vector4 color, Vector2 offset = default)
    {
        var label = Element(name, parent, anchor, size, offset).GameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.outlineWidth = fontSize >= 60f ? 6f : 3f;
        label.outlineColor = Outline;
        label.raycastTarget = false;
        return label;
    }

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector4 color, float corner, Vector2 offset = default, bool catchesPointer = false)
    {
        var box = Element(name, parent, anchor, size, offset).GameObject.AddComponent<Image>();
        box.color = color;
        box.cornerRadius = corner;
        box.raycastTarget = catchesPointer;
        return box;
    }

    /// <summary>A press button that calls <paramref name="method"/> on <paramref name="target"/> with <paramref name="argument"/> when released.</summary>
    public static Button Press(string name, Transform parent, Vector2 anchor, Vector2 size, Vector4 color, EngineObject target, string method, string? argument = null, Vector2 offset = default)
    {
        var box = Box(name, parent, anchor, size, color, MathF.Min(size.X, size.Y) * 0.22f, offset, catchesPointer: true);
        var button = box.GameObject.AddComponent<Button>();
        button.upHandler.Add(new PersistentCall { target = target, method = method, argument = argument });
        return button;
    }
}
