using System.Numerics;

namespace Phalanx.Platform.UI;

/// <summary>What a pointer handler learns about the event (one instance, reused).</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in pixels, origin lower left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer (the raycast hit), if any.</summary>
    public GameObject? Hit { get; internal set; }

    /// <summary>Always 0: the primary pointer.</summary>
    public int Button => 0;
}

/// <summary>Receives the primary pointer going down over this element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press that went down over this element (wherever the pointer is then).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives the pointer leaving this element while pressed, and at the release of a press over it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Receives the pointer entering this element while pressed (including the press itself).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Receives a press and release both over this element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
