namespace Packages.Cam.Scripts;

/// <summary>Remembers a camera height; with <see cref="calculateOffset"/> the height is its own object's at start-up.</summary>
public sealed class CameraTransitionController : CameraAction
{
    public float offset;
    public bool calculateOffset;

    public override void Initialize(CameraController controller)
    {
        if (calculateOffset)
        {
            offset = Transform.Position.Y;
        }
    }
}
