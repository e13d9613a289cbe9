using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Camera;

/// <summary>A camera rig with one follow action in its per-frame list, built the way a scene file builds it.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig(float frameDelta = 0.1f, FollowTranslationPattern? pattern = null, Vector3 rigPosition = default, Vector3 targetPosition = default)
    {
        Test = new TestWorld(seed: 0, frameDelta: frameDelta);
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

    public TestWorld Test { get; }
    public HeadlessHost Host => Test.Host;
    public Transform Target { get; }
    public CameraFollow Follow { get; }
    public CameraController Controller { get; }
    public Transform Rig => Controller.Transform;

    public void Dispose() => Test.Dispose();
}
