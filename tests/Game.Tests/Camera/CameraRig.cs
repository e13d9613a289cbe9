using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Game.Tests.Camera;

/// <summary>A camera rig with one follow action in its per-frame list, built the way a scene file builds it.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig(float frameDelta = 0.1f, FollowTranslationPattern? pattern = null, Vector3 rigPosition = default, Vector3 targetPosition = default)
    {
        // A bare host: the rig needs neither physics nor assets, and its allocation check measures the camera alone.
        Host = new HeadlessHost(frameDelta: frameDelta, throwOnCallbackException: true);
        using (Host.World.BeginConstruction())
        {
            Target = new GameObject("crowd").Transform;
            Target.Position = targetPosition;
            var rig = new GameObject("rig");
            rig.Transform.Position = rigPosition;
            Follow = rig.AddComponent<CameraFollow>();
            Follow.target = Target;
            Follow.translationPattern = pattern ?? new FixedTranslation();
            Controller = rig.AddComponent<CameraController>();
            Controller.initialize = [Follow];
            Controller.tick = [Follow];
        }
    }

    public HeadlessHost Host { get; }
    public Transform Target { get; }
    public CameraFollow Follow { get; }
    public CameraController Controller { get; }
    public Transform Rig => Controller.Transform;

    public void Dispose() => Host.Dispose();
}
