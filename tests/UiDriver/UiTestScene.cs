/*
 * Builds a small UI tree in the current world and returns references to its main parts. Build
 * reads World.Current, so the world has to exist first; the driver creates it and installs the
 * platform, calls Build, then focuses Field before running the host. Element creates each child
 * with its rectangle and one component, and Anchor or Stretch then changes how that rectangle
 * relates to its parent. The backdrop, bar background, caption and row are not returned and stay
 * reachable only through the object tree.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Phalanx.UiDriver;

/// <summary>
/// A small canvas used by the drawing check: a rounded panel with a title, a horizontal bar filled to 60 %,
/// a radial fill at 75 %, a button with a caption, and a row of three squares laid out by a group.
/// </summary>
public sealed class UiTestScene
{
    public static readonly Vector4 Backdrop = new(0.10f, 0.10f, 0.12f, 1f);
    public static readonly Vector4 PanelColor = new(0.15f, 0.25f, 0.55f, 1f);
    public static readonly Vector4 BarBack = new(0.35f, 0.35f, 0.35f, 1f);
    public static readonly Vector4 BarFill = new(0.20f, 0.80f, 0.30f, 1f);
    public static readonly Vector4 RadialColor = new(1.00f, 0.60f, 0.10f, 1f);
    public static readonly Vector4 ButtonColor = new(0.85f, 0.20f, 0.20f, 1f);
    public static readonly Vector4 SquareColor = new(0.95f, 0.85f, 0.20f, 1f);
    public static readonly Vector4 FieldColor = new(0.92f, 0.92f, 0.95f, 1f);

    /// <summary>
    /// Required and init-only: an initializer that leaves out one of these parts does not compile,
    /// and the references cannot be reassigned later, though entries of Squares can.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required Image Panel { get; init; }
    public required Text Title { get; init; }
    /// <summary>
    /// The green fill only; its grey background is the parent object.
    /// </summary>
    public required Image Bar { get; init; }
    public required Image Radial { get; init; }
    public required Image Button { get; init; }
    /// <summary>
    /// Sits on the same GameObject as Button, which supplies the visible image.
    /// </summary>
    public required ScreenButton ButtonControl { get; init; }
    public required Image[] Squares { get; init; }
    public required InputField Field { get; init; }

    public static UiTestScene Build()
    {
        // Held until the method returns, so the whole tree, including the field's starting text,
        // is set up inside one construction scope.
        using var construction = World.Current.BeginConstruction();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();

        var backdrop = Element<Image>("Backdrop", canvasGo, Vector2.Zero, Vector2.Zero);
        // Stretch decides the extent, which is why Element was given a zero size.
        backdrop.RectTransform.Stretch();
        backdrop.color = Backdrop;
        backdrop.raycastTarget = false;

        var panel = Element<Image>("Panel", canvasGo, new Vector2(0, 150), new Vector2(900, 1200));
        panel.color = PanelColor;
        panel.cornerRadius = 48;

        var title = Element<Text>("Title", panel.GameObject, new Vector2(0, -50), new Vector2(860, 160));
        // The position is measured from the panel's top centre to the title's top edge, so -50
        // leaves a gap of 50 and the title covers 50 to 210 below the top.
        Anchor(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        title.text = "Phalanx";
        title.fontSize = 120;
        title.outlineWidth = 5;

        var barBack = Element<Image>("BarBack", panel.GameObject, new Vector2(0, 220), new Vector2(700, 90));
        barBack.color = BarBack;
        var bar = Element<Image>("Bar", barBack.GameObject, Vector2.Zero, Vector2.Zero);
        bar.RectTransform.Stretch();
        bar.color = BarFill;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        // The bar stretches over its 700-wide parent, so 0.6 fills 420 units.
        bar.FillAmount = 0.6f;

        var radial = Element<Image>("Radial", panel.GameObject, new Vector2(0, -80), new Vector2(260, 260));
        radial.color = RadialColor;
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        // Three quarters of a full turn, 270 degrees.
        radial.FillAmount = 0.75f;

        var button = Element<Image>("Button", panel.GameObject, new Vector2(0, 80), new Vector2(560, 170));
        // Bottom edge to bottom edge: y = 80 lifts the button 80 above the panel's lower side.
        Anchor(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        button.color = ButtonColor;
        button.cornerRadius = 30;
        var control = button.GameObject.AddComponent<ScreenButton>();
        var caption = Element<Text>("Caption", button.GameObject, Vector2.Zero, Vector2.Zero);
        caption.RectTransform.Stretch();
        caption.text = "START";
        caption.fontSize = 80;

        var row = new GameObject("Row");
        row.Transform.SetParent(canvasGo.Transform, false);
        var rowRect = row.AddComponent<RectTransform>();
        rowRect.anchorMin = rowRect.anchorMax = new Vector2(0.5f, 0f);
        rowRect.pivot = new Vector2(0.5f, 0f);
        rowRect.anchoredPosition = new Vector2(0, 90);
        rowRect.sizeDelta = new Vector2(800, 120);
        // Three squares of 120 plus two gaps of 60 take 480 of the row's 800 width; adding squares
        // or spacing uses up the remaining 320.
        row.AddComponent<HorizontalLayoutGroup>().spacing = 60;
        var squares = new Image[3];
        for (var i = 0; i < squares.Length; i++)
        {
            squares[i] = Element<Image>($"Square{i}", row, Vector2.Zero, new Vector2(120, 120));
            squares[i].color = SquareColor;
        }
        var fieldBox = Element<Image>("Field", canvasGo, new Vector2(0, -620), new Vector2(360, 110));
        fieldBox.color = FieldColor;
        fieldBox.cornerRadius = 12;
        var field = fieldBox.GameObject.AddComponent<InputField>();
        field.contentType = InputContentType.IntegerNumber;
        var fieldText = Element<Text>("FieldText", fieldBox.GameObject, Vector2.Zero, Vector2.Zero);
        fieldText.RectTransform.Stretch();
        // Must follow Stretch to remain in effect: relative to the 360 by 110 box, the text area
        // becomes 320 wide at full height.
        fieldText.RectTransform.sizeDelta = new Vector2(-40, 0);
        fieldText.alignment = TextAnchor.MiddleLeft;
        fieldText.fontSize = 64;
        fieldText.color = new Vector4(0.1f, 0.1f, 0.1f, 1f);
        field.textComponent = fieldText;
        // The starting text is a whole number, in keeping with the IntegerNumber content type set
        // above.
        field.SetTextWithoutNotify("12");
        return new UiTestScene
        {
            Field = field,
            Canvas = canvas,
            Panel = panel,
            Title = title,
            Bar = bar,
            Radial = radial,
            Button = button,
            ButtonControl = control,
            Squares = squares,
        };
    }

    /// <summary>
    /// Parents the object before setting its rectangle, so position and size are relative to that
    /// parent. T is added last and returned; callers reach the object through its GameObject.
    /// </summary>
    private static T Element<T>(string name, GameObject parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Collapses both anchors to one point, so sizeDelta is the element's actual size. Position and
    /// size are left alone, which means the position given to Element is reinterpreted from the new
    /// anchor and pivot.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 pivot)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
    }
}
