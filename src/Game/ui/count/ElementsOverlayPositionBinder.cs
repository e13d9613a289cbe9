using Phalanx.Platform;
using Phalanx.Platform.Rendering;

namespace Packages.UI.Core.Count.Scripts;

/// <summary>
/// Keeps overlay UI elements over world points: each frame an element's world position becomes the main camera's
/// screen position of its point (x, y pixels, z the distance from the camera). An element placed this way reads its
/// transform as a screen position (<see cref="Phalanx.Platform.UI.RectTransform.positionFromTransform"/>).
/// </summary>
public sealed class ElementsOverlayPositionBinder
{
    private readonly Camera? _camera = Camera.Main;
    private readonly Dictionary<Transform, Transform> _boundElements = new();

    /// <summary>Number of elements bound.</summary>
    public int Count => _boundElements.Count;

    /// <summary>Binds an element to a point; an element already bound keeps its first point.</summary>
    public void AddElement(Transform element, Transform bindPoint) => _boundElements.TryAdd(element, bindPoint);

    public void RemoveElement(Transform element) => _boundElements.Remove(element);

    /// <summary>Room for <paramref name="count"/> elements, so binding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int count) => _boundElements.EnsureCapacity(count);

    public void Clear() => _boundElements.Clear();

    public void UpdatePositions()
    {
        if (!_camera.IsAlive())
        {
            return;
        }
        // One projection for all the elements: the camera's matrices are built once a frame, not once a point.
        var projector = new ScreenProjector(_camera);
        foreach (var (element, point) in _boundElements)
        {
            // A destroyed side is skipped and its pair kept: the element stays where it was last put.
            if (element.IsAlive() && point.IsAlive())
            {
                element.Position = projector.WorldToScreenPoint(point.Position);
            }
        }
    }
}
