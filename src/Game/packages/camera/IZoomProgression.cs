namespace Packages.Cam.Scripts;

/// <summary>
/// What the camera zooms by: something that raises <see cref="Transformed"/> with a height progression (0 at rest,
/// 1 at full height, more beyond). The crowd formation is one; the camera package knows no crowd.
/// </summary>
public interface IZoomProgression
{
    event Action<float>? Transformed;
}
