namespace Phalanx.Platform.UI;

/// <summary>
/// A rectangle of colour or a sprite tinted by the colour, optionally with rounded corners, optionally filled
/// partly (<see cref="ImageType.Filled"/>) from <see cref="fillOrigin"/>: horizontal 0 left / 1 right,
/// vertical 0 bottom / 1 top, radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    public FillMethod fillMethod;
    public int fillOrigin;
    public bool fillClockwise = true;
    public float fillAmount = 1f;

    /// <summary>Corner radius in canvas units (0: square corners).</summary>
    public float cornerRadius;

    /// <summary>The fill amount, kept in 0..1.</summary>
    public float FillAmount
    {
        get => Math.Clamp(fillAmount, 0f, 1f);
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public Sprite? Sprite { get => sprite; set => sprite = value; }
}
