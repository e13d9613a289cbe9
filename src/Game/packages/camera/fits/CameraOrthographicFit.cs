using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Sets the orthographic view size between one tuned for a wide screen and one tuned for a tall screen.</summary>
public sealed class CameraOrthographicFit : CameraAction
{
    public SizeInfo tall = new() { ratio = ScreenFit.DefaultTallRatio };
    public SizeInfo wide = new() { ratio = ScreenFit.DefaultWideRatio };

    [Serializable]
    public sealed class SizeInfo
    {
        /// <summary>The screen aspect (height over width) this setting is tuned for.</summary>
        public float ratio;

        /// <summary>The orthographic half-height of the view.</summary>
        public float size;
    }

    public override void Initialize(CameraController controller)
    {
        var camera = controller.Camera ?? throw new InvalidOperationException($"'{controller.Name}' has no camera to fit.");
        var t = ScreenFit.Fraction(wide.ratio, tall.ratio, ScreenFit.Aspect);
        camera.orthographicSize = Mathx.Lerp(wide.size, tall.size, t);
    }
}
