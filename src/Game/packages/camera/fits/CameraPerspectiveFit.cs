using System.Numerics;

namespace Packages.Cam.Scripts;

/// <summary>Places the rig between a position tuned for a wide screen and one tuned for a tall screen.</summary>
public sealed class CameraPerspectiveFit : CameraAction
{
    public SizeInfo tall = new() { ratio = ScreenFit.DefaultTallRatio };
    public SizeInfo wide = new() { ratio = ScreenFit.DefaultWideRatio };

    [Serializable]
    public sealed class SizeInfo
    {
        /// <summary>The screen aspect (height over width) this setting is tuned for.</summary>
        public float ratio;

        /// <summary>The rig's world position for that screen shape.</summary>
        public Vector3 position;
    }

    public override void Initialize(CameraController controller)
    {
        var t = ScreenFit.Fraction(wide.ratio, tall.ratio, ScreenFit.Aspect);
        controller.Transform.Position = Vector3.Lerp(wide.position, tall.position, t);
    }

    public override void Reset()
    {
    }
}
