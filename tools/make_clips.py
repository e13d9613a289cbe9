#!/usr/bin/env python3
"""Writes the crowd unit's animation clips (assets/animations/unit_*.asset.json), keyed on the unit's bone paths:
Hips, Hips/Chest, Hips/Chest/Head, Hips/Chest/ArmL|ArmR, Hips/Legs, Hips/Legs/LegL|LegR. Rotations are Euler
degrees: +x tips a bone's top forward (a hanging limb swings back), +-z lifts an arm sideways (ArmL -z, ArmR +z).

    python3 tools/make_clips.py
"""
import generated

SCRIPT = "tools/make_clips.py"
HIPS_Y = 0.9


def euler(path, keys):
    return {"path": path, "eulerKeys": [{"time": round(t, 3), "value": list(v)} for t, v in keys]}


def position(path, keys):
    return {"path": path, "positionKeys": [{"time": round(t, 3), "value": list(v)} for t, v in keys]}


def clip(name, length, loop, curves, comment):
    generated.write_json(f"animations/unit_{name}.asset.json",
                         {"type": "AnimationClip", "length": length, "loop": loop, "curves": curves}, SCRIPT, comment)


def main():
    # Breathing: the chest rises and tips back a little, the arms drift out and in, the head nods.
    clip("idle", 2.0, True, [
        position("Hips", [(0, (0, HIPS_Y, 0)), (1.0, (0, HIPS_Y - 0.015, 0)), (2.0, (0, HIPS_Y, 0))]),
        euler("Hips/Chest", [(0, (0, 0, 0)), (1.0, (-4, 0, 0)), (2.0, (0, 0, 0))]),
        euler("Hips/Chest/Head", [(0, (0, 0, 0)), (1.0, (5, 4, 0)), (2.0, (0, 0, 0))]),
        euler("Hips/Chest/ArmL", [(0, (0, 0, -5)), (1.0, (4, 0, -9)), (2.0, (0, 0, -5))]),
        euler("Hips/Chest/ArmR", [(0, (0, 0, 5)), (1.0, (4, 0, 9)), (2.0, (0, 0, 5))]),
    ], "Idle: slow breathing, arms drifting, a small nod (2 s loop).")

    # A run cycle: legs and opposite arms swing, the body bobs twice a cycle and leans into the run.
    t = 0.6
    clip("run", t, True, [
        position("Hips", [(0, (0, HIPS_Y, 0)), (t / 4, (0, HIPS_Y + 0.07, 0)), (t / 2, (0, HIPS_Y, 0)),
                          (3 * t / 4, (0, HIPS_Y + 0.07, 0)), (t, (0, HIPS_Y, 0))]),
        euler("Hips/Chest", [(0, (12, -6, 0)), (t / 2, (12, 6, 0)), (t, (12, -6, 0))]),
        euler("Hips/Chest/Head", [(0, (-10, 4, 0)), (t / 2, (-10, -4, 0)), (t, (-10, 4, 0))]),
        euler("Hips/Legs/LegL", [(0, (-42, 0, 0)), (t / 2, (38, 0, 0)), (t, (-42, 0, 0))]),
        euler("Hips/Legs/LegR", [(0, (38, 0, 0)), (t / 2, (-42, 0, 0)), (t, (38, 0, 0))]),
        euler("Hips/Chest/ArmL", [(0, (45, 0, -8)), (t / 2, (-50, 0, -8)), (t, (45, 0, -8))]),
        euler("Hips/Chest/ArmR", [(0, (-50, 0, 8)), (t / 2, (45, 0, 8)), (t, (-50, 0, 8))]),
    ], "Running: a 0.6 s stride with counter-swinging arms, a double bob and a forward lean.")

    # The kick: wind the right leg back, snap it forward at 0.55 s, hold, recover by 1 s.
    clip("kick", 1.0, False, [
        position("Hips", [(0, (0, HIPS_Y, 0)), (0.35, (0, HIPS_Y - 0.05, -0.05)), (0.55, (0, HIPS_Y + 0.08, 0.08)),
                          (0.75, (0, HIPS_Y + 0.04, 0.04)), (1.0, (0, HIPS_Y, 0))]),
        euler("Hips/Chest", [(0, (0, 0, 0)), (0.35, (8, 12, 0)), (0.55, (-16, -10, 0)), (0.75, (-10, -4, 0)), (1.0, (0, 0, 0))]),
        euler("Hips/Chest/Head", [(0, (0, 0, 0)), (0.55, (10, 0, 0)), (1.0, (0, 0, 0))]),
        euler("Hips/Legs/LegR", [(0, (0, 0, 0)), (0.35, (40, 0, 0)), (0.55, (-95, 0, 0)), (0.75, (-80, 0, 0)), (1.0, (0, 0, 0))]),
        euler("Hips/Legs/LegL", [(0, (0, 0, 0)), (0.55, (12, 0, 0)), (1.0, (0, 0, 0))]),
        euler("Hips/Chest/ArmL", [(0, (0, 0, -5)), (0.35, (20, 0, -45)), (0.55, (-30, 0, -60)), (1.0, (0, 0, -5))]),
        euler("Hips/Chest/ArmR", [(0, (0, 0, 5)), (0.35, (-20, 0, 45)), (0.55, (30, 0, 60)), (1.0, (0, 0, 5))]),
    ], "Kick (1 s): the right leg winds back, snaps forward at 0.55 s with the arms out for balance, then recovers.")

    # The battle cry: both arms thrown up, shaken twice, head back, then down again within the second.
    up_l, up_r = (0, 0, -155), (0, 0, 155)
    clip("battle_cry", 1.2, False, [
        position("Hips", [(0, (0, HIPS_Y, 0)), (0.24, (0, HIPS_Y - 0.06, 0)), (0.96, (0, HIPS_Y - 0.06, 0)), (1.2, (0, HIPS_Y, 0))]),
        euler("Hips/Chest", [(0, (0, 0, 0)), (0.24, (-12, 0, 0)), (0.96, (-12, 0, 0)), (1.2, (0, 0, 0))]),
        euler("Hips/Chest/Head", [(0, (0, 0, 0)), (0.24, (-28, 0, 0)), (0.6, (-22, 0, 0)), (0.96, (-28, 0, 0)), (1.2, (0, 0, 0))]),
        euler("Hips/Chest/ArmL", [(0, (0, 0, -5)), (0.24, up_l), (0.42, (0, 0, -135)), (0.6, up_l), (0.78, (0, 0, -135)),
                                  (0.96, up_l), (1.2, (0, 0, -5))]),
        euler("Hips/Chest/ArmR", [(0, (0, 0, 5)), (0.24, up_r), (0.42, (0, 0, 135)), (0.6, up_r), (0.78, (0, 0, 135)),
                                  (0.96, up_r), (1.2, (0, 0, 5))]),
        euler("Hips/Legs/LegL", [(0, (0, 0, 0)), (0.24, (0, 0, -10)), (0.96, (0, 0, -10)), (1.2, (0, 0, 0))]),
        euler("Hips/Legs/LegR", [(0, (0, 0, 0)), (0.24, (0, 0, 10)), (0.96, (0, 0, 10)), (1.2, (0, 0, 0))]),
    ], "Battle cry (1.2 s): a wide stance, both arms thrown up and shaken, head back.")

    # Victory: hop on the spot pumping both fists.
    t = 0.8
    clip("victory", t, True, [
        position("Hips", [(0, (0, HIPS_Y, 0)), (0.15, (0, HIPS_Y - 0.05, 0)), (0.4, (0, HIPS_Y + 0.35, 0)), (0.65, (0, HIPS_Y, 0)),
                          (t, (0, HIPS_Y, 0))]),
        euler("Hips/Chest", [(0, (0, 0, 0)), (0.4, (-8, 0, 0)), (t, (0, 0, 0))]),
        euler("Hips/Chest/Head", [(0, (0, 0, 0)), (0.4, (-15, 0, 0)), (t, (0, 0, 0))]),
        euler("Hips/Chest/ArmL", [(0, (0, 0, -130)), (0.4, (0, 0, -170)), (t, (0, 0, -130))]),
        euler("Hips/Chest/ArmR", [(0, (0, 0, 130)), (0.4, (0, 0, 170)), (t, (0, 0, 130))]),
        euler("Hips/Legs/LegL", [(0, (0, 0, 0)), (0.4, (-25, 0, 0)), (0.65, (0, 0, 0)), (t, (0, 0, 0))]),
        euler("Hips/Legs/LegR", [(0, (0, 0, 0)), (0.4, (20, 0, 0)), (0.65, (0, 0, 0)), (t, (0, 0, 0))]),
    ], "Victory: hopping with both fists pumping above the head (0.8 s loop).")


if __name__ == "__main__":
    main()
