namespace Phalanx.Platform.UI;

/// <summary>Receives the drawn elements of a canvas in draw order.</summary>
public interface IUiVisitor
{
    void Visit(Graphic graphic, in UiFrame frame);
}

/// <summary>
/// Walks a canvas in hierarchy order (the draw order: later elements are on top), skipping inactive objects and
/// disabled graphics, computing each element's frame from its parent's once.
/// </summary>
public static class UiWalker
{
    public static void Walk<TVisitor>(Canvas canvas, ref TVisitor visitor) where TVisitor : struct, IUiVisitor
    {
        var rt = canvas.RectTransform;
        var frame = UiFrame.Child(UiFrame.ForScreen(canvas.GameObject.World), rt);
        Visit(canvas.Transform, frame, ref visitor);
    }

    private static void Visit<TVisitor>(Transform t, in UiFrame frame, ref TVisitor visitor) where TVisitor : struct, IUiVisitor
    {
        var graphic = t.GameObject.GetComponent<Graphic>();
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            visitor.Visit(graphic, frame);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                // Not a UI element: its subtree is not part of the canvas layout.
                continue;
            }
            Visit(child, UiFrame.Child(frame, rt), ref visitor);
        }
    }
}
