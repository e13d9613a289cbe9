using System.Numerics;
using _3_Scripts.Gameplay.Units;
using Packages.Cam.Scripts;
using Phalanx.Game.Tests.Crowd;
using Phalanx.Platform;
using Phalanx.Platform.Tweening;
using static Phalanx.Testing.Approx;

namespace Phalanx.Game.Tests.Camera;

public sealed class CameraZoomCrowdTests
{
    [Theory]
    // Up to full height the range; beyond it 60 more a full height, up to 2.4; a zoom without room beyond stops at 48.
    [InlineData(-1f, 2.4f, 0f)]
    [InlineData(0.5f, 2.4f, 24f)]
    [InlineData(1f, 2.4f, 48f)]
    [InlineData(2f, 2.4f, 108f)]
    [InlineData(3f, 2.4f, 132f)]
    [InlineData(2f, 1f, 48f)]
    public void A_wall_taller_than_full_height_zooms_on_up_to_the_largest_progression(float progression, float maxProgression, float expected)
    {
        var zoom = new CameraProgressionZoom { distances = new Others.FloatRange(0, 48), maxProgression = maxProgression, beyondDistance = 60 };
        Assert.Equal(expected, zoom.DistanceFor(progression), 3);
    }

    [Fact]
    public void The_wall_height_drives_one_zoom_even_after_a_second_start_up_and_none_after_the_rig_is_gone()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(5);
        var formation = crowd.GetComponent<UnitsTransformation>()!;
        formation.maxHeight = 10;
        CameraController controller;
        CameraZoomLauncher launcher;
        using (w.Host.World.BeginConstruction())
        {
            var rig = new GameObject("rig");
            var zoomObject = new GameObject("zoom");
            zoomObject.Transform.SetParent(rig.Transform, false);
            launcher = zoomObject.AddComponent<CameraZoomLauncher>();
            launcher.direction = new Vector3(0, 1, -1);
            launcher.zoom = new CameraProgressionZoom { duration = 0.2f, distances = new Others.FloatRange(2, 12), ease = Ease.Linear };
            controller = rig.AddComponent<CameraController>();
            controller.zoomLauncher = launcher;
            controller.unitsTransformation = formation;
        }
        // The container's start-up call comes after the creation hook's.
        controller.Initialize();
        var zooms = new List<float>();
        // The test's own listener records the progression that the formation reports, apart from
        // the camera's reaction to it.
        formation.Transformed += zooms.Add;

        // Five units in one column: 5 rows of 10, progression 0.5, distance 7 along the unit axis.
        formation.Transform(crowd.Units);
        Assert.Equal([0.5f], zooms);
        var runner = TweenRunner.Of(w.Host.World);
        // Counts the live tweens of the whole world, so a second zoom left running by the repeated
        // start-up would make it two.
        Assert.Equal(1, runner.Count);
        w.Host.StepSeconds(0.2f);
        Near(Vector3.Normalize(new Vector3(0, 1, -1)) * 7f, launcher.Transform.LocalPosition);

        // Only the rig component goes; its formation and zoom object stay.
        EngineObject.DestroyImmediate(controller);
        // Puts the zoom object back at local zero, so any zoom started by the next formation
        // change would be visible.
        launcher.Reset();
        formation.Transform(crowd.Units);
        // Longer than the 0.2 s zoom, so a move that had started would have reached its end.
        w.Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, launcher.Transform.LocalPosition);
    }
}
