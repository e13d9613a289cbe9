/*
 * Covers pooled particle effects that return to their pool by timer, the level-complete effect,
 * and two separate colour controllers. Controllers.ColorsController is resolved from a dependency
 * container and paints three fixed materials, while Colors.ColorsController is a component that
 * applies a list of material and colour pairs. The timer test advances a headless host by hand in
 * steps of 0.1 s, so its waits are exact and do not depend on real time.
 */
using Colors;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Rendering;
using Pool;

namespace Phalanx.Game.Tests.Foundation;

public sealed class EffectsAndColorsTests
{
    /// <summary>
    /// Builds a pool and a one-second effect template. A host must already exist, because game
    /// objects are created here. The template's name, "Hit", is also the key under which the pool
    /// counts parked copies.
    /// </summary>
    private static (PoolManager Pool, PoolEffect Template) Effects()
    {
        var pool = new GameObject("pool").AddComponent<PoolManager>();
        var template = GameObject.CreateTemplate("Hit");
        var particles = template.AddComponent<ParticleSystem>();
        particles.duration = 1f;
        var effect = template.AddComponent<PoolEffect>();
        effect.particleSystem = particles;
        return (pool, effect);
    }

    [Fact]
    public void A_pooled_effect_parks_itself_after_its_duration_and_a_reshow_restarts_the_timer()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f, throwOnCallbackException: true);
        var (pool, template) = Effects();
        var effect = pool.PopOrCreate(template, null);
        host.StepSeconds(0.6f);
        Assert.True(effect.GameObject.ActiveSelf);
        effect.Show(); // already visible: back to time 0, full duration again
        Assert.Equal(0f, effect.particleSystem!.Time);
        // Now 1.2 s after the pop but only 0.6 s after Show, so a timer that had not restarted
        // would already have parked the effect.
        host.StepSeconds(0.6f);
        Assert.True(effect.GameObject.ActiveSelf);
        // 1.1 s after Show, just past the full second.
        host.StepSeconds(0.5f);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal(1, pool.CountParked("Hit"));

        // Slow motion lengthens the wait.
        var again = pool.PopOrCreate(template, null);
        Assert.Same(effect, again);
        Time.TimeScale = 0.5f;
        // At half speed 1.5 s of stepping is 0.75 s of effect time; the 0.6 s that follow bring it
        // to 1.05 s and past the end.
        host.StepSeconds(1.5f);
        Assert.True(again.GameObject.ActiveSelf);
        host.StepSeconds(0.6f);
        Assert.False(again.GameObject.ActiveSelf);

        // The scale is static and would otherwise stretch the next wait too.
        Time.TimeScale = 1f;
        var third = pool.PopOrCreate(template, null);
        third.Hide();
        Assert.False(third.GameObject.ActiveSelf);
        // Runs past the moment when the hidden effect's own timer would have fired.
        host.StepSeconds(1.2f);
        Assert.Equal(1, pool.CountParked("Hit")); // the stopped timer parked nothing twice
        // Works on the parked, inactive effect as well. Bytes become fractions of 255, so alpha
        // 128 is about 0.502.
        third.UpdateColor(new Color32(255, 0, 0, 128));
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), third.particleSystem!.StartColor);
    }

    [Fact]
    public void The_complete_effect_is_shown_and_hidden_and_a_missing_one_is_ignored()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var manager = new GameObject("effects").AddComponent<EffectsManager>();
        // No effect is assigned yet, so both calls must return without throwing.
        manager.ShowCompleteEffect();
        manager.HideCompleteEffect();
        var effect = new GameObject("complete").AddComponent<ParticleSystem>();
        // Starts hidden, so the first assertion can pass only if ShowCompleteEffect activates it.
        effect.GameObject.SetActive(false);
        manager.completeEffect = effect;
        manager.ShowCompleteEffect();
        Assert.True(effect.GameObject.ActiveSelf);
        manager.HideCompleteEffect();
        Assert.False(effect.GameObject.ActiveSelf);
    }

    [Fact]
    public void Level_colours_loop_over_the_schemes_and_reach_the_materials()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var character = new Material();
        var obstacle = new Material();
        var sky = new Material { shader = ShaderKind.Gradient };
        var entries = new Controllers.ColorsController.LevelColors[3];
        for (var i = 0; i < 3; i++)
        {
            // Each scheme gets its own shade (1, 11, 21) in a different channel per material, so a
            // wrong scheme or swapped materials would show.
            entries[i] = new Controllers.ColorsController.LevelColors
            {
                defaultSegment = new Color32((byte)(10 * i + 1), 0, 0),
                obstacleSegment = new Color32(0, (byte)(10 * i + 1), 0),
                background = new Controllers.ColorsController.ColorsPair { top = new Color32(0, 0, (byte)(10 * i + 1)), bottom = new Color32(9, 9, 9) },
            };
        }
        var container = new DiContainer();
        container.Bind<Controllers.ColorsController>().FromNew();
        container.BindInstanceIfNotBound(new Controllers.ColorsController.Settings
        {
            levelsColors = entries,
            characterMaterial = character,
            obstacleMaterial = obstacle,
            backgroundMaterial = sky,
        });
        container.ResolveServices();
        var colors = container.Resolve<Controllers.ColorsController>();
        // Levels count from 1 and wrap over the three schemes, index (level - 1) % 3: level 4
        // gives 0 and level 7 gives 6 % 3 = 0.
        var expected = new Dictionary<int, int> { [1] = 0, [2] = 1, [3] = 2, [4] = 0, [7] = 0 };
        foreach (var (level, scheme) in expected)
        {
            colors.UpdateColors(level);
            Assert.Same(entries[scheme], colors.Current);
            Assert.Equal((Color)entries[scheme].defaultSegment, character.color);
            Assert.Equal((Color)entries[scheme].obstacleSegment, obstacle.color);
            Assert.Equal((Color)entries[scheme].background.top, sky.GetColor("_TopColor"));
            Assert.Equal((Color)new Color32(9, 9, 9), sky.GetColor("_BottomColor"));
        }
    }

    [Fact]
    public void Scheme_normalisation_keeps_one_pair_per_material_in_material_order()
    {
        var a = new Material { Name = "a" };
        var b = new Material { Name = "b" };
        var gone = new Material { Name = "gone" };
        var settings = new ColorsSettings
        {
            materials = new[] { a, b },
            levelsColorSchemes = new[]
            {
                new ColorsSettings.LevelColorScheme
                {
                    // Holds three irregular cases at once: a material missing from the list
                    // (gone), a duplicate (b) and a listed material with no pair (a).
                    materialsColors =
                    {
                        new ColorsSettings.MaterialColorsPair(gone, new Color32(1, 1, 1)),
                        new ColorsSettings.MaterialColorsPair(b, new Color32(2, 2, 2)),
                        new ColorsSettings.MaterialColorsPair(b, new Color32(3, 3, 3)),
                    },
                },
            },
        };
        // Changes the settings in place; the scheme's pairs are read again afterwards.
        settings.Normalize();
        var pairs = settings.levelsColorSchemes[0].materialsColors;
        Assert.Equal(new[] { a, b }, pairs.Select(p => p.material));
        // A material without a pair is given opaque white.
        Assert.Equal(new Color32(255, 255, 255, 255), pairs[0].color);
        // Of two pairs for one material the first wins, so 2 is kept and 3 dropped.
        Assert.Equal(new Color32(2, 2, 2), pairs[1].color);

        using var host = new HeadlessHost();
        var controller = new GameObject("colors").AddComponent<Colors.ColorsController>();
        controller.settings = settings;
        // Level 1 selects the first scheme, as in the other controller.
        controller.UpdateColors(1);
        Assert.Equal((Color)new Color32(2, 2, 2), b.color);
    }
}
