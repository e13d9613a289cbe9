using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Packages.UI.Core.Progress.Fill.Scripts;

/// <summary>A bar whose filled image glides toward a target amount at <see cref="fillSpeed"/> per second.</summary>
public class FillBar : Behaviour
{
    public float fillSpeed = 1f;
    public Image? fill;

    private bool _isActive;
    private float _targetFillValue;

    /// <summary>The size of the fill image's rectangle.</summary>
    public Vector2 FillSize => fill!.RectTransform.RectSize;

    /// <summary>The amount the fill is gliding to.</summary>
    public float TargetFillValue => _targetFillValue;

    public bool IsFilling => _isActive;

    protected override void Awake()
    {
        // The fill is always a filled image; scene data can't say so (a component's "type" key names its class).
        if (fill is not null)
        {
            fill.type = ImageType.Filled;
        }
        Reset();
    }

    protected override void Update()
    {
        if (!_isActive)
        {
            return;
        }
        var amount = Mathx.MoveTowards(fill!.FillAmount, _targetFillValue, fillSpeed * Time.DeltaTime);
        fill.FillAmount = amount;
        if (amount == _targetFillValue)
        {
            _isActive = false;
        }
    }

    /// <summary>Glides to <paramref name="value"/>, kept in 0..1 as the fill is: a target past the ends waits for nothing.</summary>
    public void UpdateFill(float value)
    {
        _targetFillValue = Math.Clamp(value, 0f, 1f);
        _isActive = true;
    }

    public void UpdateFillColor(Color32 color) => fill!.color = color.ToVector4();

    public virtual void Reset()
    {
        _targetFillValue = 0f;
        _isActive = false;
        if (fill is not null)
        {
            fill.FillAmount = 0f;
        }
    }
}
