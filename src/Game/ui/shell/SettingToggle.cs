/*
 * Shows and flips one on/off value of the world's PlayerSettings, picked by kind, and keeps no
 * copy: Toggle writes the opposite value, saves and redraws, and OnEnable redraws from what the
 * settings then hold.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Phalanx.Game.Shell;

/// <summary>An on/off choice of the settings screen: a click flips it and saves it; the caption and colour show it.</summary>
public sealed class SettingToggle : Behaviour
{
    /// <summary>
    /// A new member needs its own case in both IsOn and Toggle; without one it falls to the default
    /// arms, which read and write ColourBlindColours.
    /// </summary>
    public enum Kind
    {
        Fullscreen,
        VSync,
        ReducedMotion,
        ColourBlindColours,
    }

    public Kind kind;
    public string caption = "FULLSCREEN";
    public Text? label;
    public Image? background;
    public Vector4 onColor = new(0.2f, 0.7f, 0.35f, 1f);
    public Vector4 offColor = new(0.45f, 0.45f, 0.5f, 1f);

    private PlayerSettings Settings => PlayerSettings.Of(GameObject.World ?? World.Current);

    public bool IsOn
    {
        get
        {
            var s = Settings;
            return kind switch
            {
                Kind.Fullscreen => s.Fullscreen,
                Kind.VSync => s.VSync,
                Kind.ReducedMotion => s.ReducedMotion,
                _ => s.ColourBlindColours,
            };
        }
    }

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        var s = Settings;
        // Read before the switch writes: a stored false gives true here, and the caption then ends
        // in ": ON".
        var on = !IsOn;
        switch (kind)
        {
            case Kind.Fullscreen:
                s.Fullscreen = on;
                break;
            case Kind.VSync:
                s.VSync = on;
                break;
            case Kind.ReducedMotion:
                s.ReducedMotion = on;
                break;
            default:
                s.ColourBlindColours = on;
                break;
        }
        s.Save();
        Refresh();
    }

    public void Refresh()
    {
        // Read back from the settings, so the display follows the stored value; a null label or
        // background is skipped.
        var on = IsOn;
        if (label is not null)
        {
            label.text = caption + (on ? ": ON" : ": OFF");
        }
        if (background is not null)
        {
            background.color = on ? onColor : offColor;
        }
    }
}
