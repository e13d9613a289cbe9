#!/usr/bin/env python3
"""Writes the game's content files under assets/: materials, track pieces, effects, the levels and their sets,
and the settings installers. The levels are laid out by hand in the level tables assets/levels/<set>.levels.txt
(the format is described at the top of each table); this script turns each table into the set's asset and one
prefab file a level, so a level is changed in its table and the files are written again:

    python3 tools/make_assets.py      (every generator; or python3 tools/make_content.py for this one)

The game scene (assets/scenes/game.scene.json) and the crowd and unit prefabs are edited by hand, not here.

Geometry the pieces are sized for (the crowd prefabs' formation): columns 0.8 apart, rows 1.7 apart, a unit's
capsule 0.35 wide in radius and 1.8 tall, 6 columns at most in one block (half-width 2.0 + 0.35), beyond that
the split wall's blocks stand at x = +-2.4, +-1.6, +-0.8 (9, 8 and 7 columns: inner edges 2.05, 1.25, 0.45).
The crowd runs at 6 units a second; every unit in the first wall is 5 units, and each neutral unit adds 5.
"""
import math
import os
import re
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import gate_looks as gates  # noqa: E402
import generated  # noqa: E402
import track_looks as looks  # noqa: E402

looks.LOOKS.update(gates.LOOKS)

SCRIPT = "tools/make_content.py"
MATERIAL = "Phalanx.Platform.Rendering.Material"

LAYER_OBSTACLE = 12
LAYER_NEUTRAL = 13
LAYER_GROUND = 14
LAYER_SOLID = 17

TRACK_HALF = 3.6


def write(path, data, comment=None, source=None):
    generated.write_json(path, data, SCRIPT, comment, source)


# ---------------------------------------------------------------- materials

def lit(color):
    return {"type": MATERIAL, "shader": "Lit", "color": color}


def unlit(color):
    return {"type": MATERIAL, "shader": "Unlit", "color": color}


MATERIALS = {
    "obstacle": lit("#FF7A3D"),
    "post": lit("#3F4656"),
    "finish_light": unlit("#FFFFFF"),
    "finish_dark": unlit("#20232B"),
    "banner": lit("#FFC83D"),
    "arena": lit("#C7CCD8"),
    "sky": {"type": MATERIAL, "shader": "Gradient", "color": "#FFFFFF",
            "colors": [{"name": "_TopColor", "value": "#6FB7FF"}, {"name": "_BottomColor", "value": "#E8F4FF"}]},
}


MATERIALS.update(looks.materials(lit, unlit, None))
MATERIALS.update(gates.materials(lit, unlit))


def material(name):
    return "materials/" + name + ".asset.json"


# ---------------------------------------------------------------- building blocks

def mesh(name, primitive, mat, position=(0, 0, 0), scale=1, rotation=None):
    obj = {"name": name, "position": list(position), "scale": scale if isinstance(scale, (int, float)) else list(scale),
           "components": [{"type": "MeshRenderer", "primitive": primitive, "material": material(mat)}]}
    if rotation:
        obj["rotation"] = list(rotation)
    return obj


def box(size, center=(0, 0, 0), trigger=False):
    return {"type": "BoxCollider", "isTrigger": trigger, "size": list(size), "center": list(center)}


def kinematic():
    return {"type": "Rigidbody", "isKinematic": True, "useGravity": False}


def solid_body():
    # A simulated body held in place: the crowd's kinematic units meet it in solid contacts.
    return [{"type": "Rigidbody", "isKinematic": False, "useGravity": False, "mass": 1000, "drag": 0, "angularDrag": 0},
            {"type": "ObstacleSolidPart"}]


def humanoid(mat_body, mat_skin, animated=True):
    """A small figure with the unit's bone names, so the unit clips play on it."""
    model = {
        "id": "model", "name": "Model",
        "components": ([{"type": "Animator", "controller": "animations/unit.controller.asset.json"}] if animated else []),
        "children": [{
            "name": "Hips", "position": [0, 0.9, 0],
            "children": [
                mesh("Mesh", "Cube", mat_body, scale=[0.36, 0.22, 0.22]),
                {"name": "Chest", "position": [0, 0.2, 0], "children": [
                    mesh("Mesh", "Cube", mat_body, (0, 0.1, 0), [0.42, 0.4, 0.24]),
                    {"name": "Head", "position": [0, 0.45, 0], "children": [mesh("Mesh", "Sphere", mat_skin, scale=0.32)]},
                    {"name": "ArmL", "position": [-0.28, 0.28, 0], "children": [mesh("Mesh", "Capsule", mat_body, (0, -0.25, 0), [0.14, 0.25, 0.14])]},
                    {"name": "ArmR", "position": [0.28, 0.28, 0], "children": [mesh("Mesh", "Capsule", mat_body, (0, -0.25, 0), [0.14, 0.25, 0.14])]},
                ]},
                {"name": "Legs", "position": [0, -0.08, 0], "children": [
                    {"name": "LegL", "position": [-0.1, 0, 0], "children": [mesh("Mesh", "Capsule", mat_body, (0, -0.4, 0), [0.16, 0.4, 0.16])]},
                    {"name": "LegR", "position": [0.1, 0, 0], "children": [mesh("Mesh", "Capsule", mat_body, (0, -0.4, 0), [0.16, 0.4, 0.16])]},
                ]},
            ]}],
    }
    return model


# ---------------------------------------------------------------- track pieces

def kill_obstacle(name, size, center, visuals, extra=None):
    return {"name": name, "layer": LAYER_OBSTACLE,
            "components": [kinematic(), {"type": "Obstacle", "triggerKill": True}, box(size, center, True)] + (extra or []),
            "children": visuals}


def track_pieces():
    pieces = {}
    pieces["neutral_unit"] = ({
        "name": "NeutralUnit", "layer": LAYER_NEUTRAL, "rotation": [0, 180, 0],
        "components": [box((0.8, 1.8, 0.8), (0, 0.9, 0), True), {"type": "PickUnit"},
                       {"type": "BlobShadow", "size": 0.9}],
        "children": [humanoid("neutral", "unit_skin")],
    }, "A neutral unit waiting on the track: a grey figure breathing idle; a crowd unit touching its trigger takes it in.")

    # The cylinder primitive is 1 across and 2 tall: the trigger covers the drawn pillar and its cap whole.
    pieces["pillar"] = (kill_obstacle("Pillar", (2.3, 8.2, 2.3), (0, 4.1, 0), [
        mesh("Mesh", "Cylinder", "obstacle", (0, 4, 0), [2.0, 4, 2.0]),
        mesh("Cap", "Cylinder", "post", (0, 8.1, 0), [2.3, 0.1, 2.3]),
    ]), "A central pillar 2 wide and 8 tall (its trigger kills; rows that clear its top pass over it): only the split wall (8 or 9 columns) passes it whole.")

    for side, sign in (("left", -1), ("right", 1)):
        cx = sign * (1.2 + (TRACK_HALF + 0.2 - 1.2) / 2)
        width = TRACK_HALF + 0.2 - 1.2
        pieces["side_block_" + side] = (kill_obstacle("SideBlock" + side.title(), (width, 6.2, 1.0), (cx, 3.1, 0), [
            mesh("Mesh", "Cube", "obstacle", (cx, 3, 0), [width, 6, 1.0]),
            mesh("Stripe", "Cube", "post", (cx, 6.1, 0), [width, 0.2, 1.1]),
        ]), f"A block over the {side} of the track from |x| = 1.2 out: a wall of 3 columns or fewer passes beside it.")

    gap = 1.0
    wall_w = TRACK_HALF + 0.3 - gap
    wall_x = gap + wall_w / 2
    walls = []
    for side, sign in (("L", -1), ("R", 1)):
        walls.append({"name": "Wall" + side, "layer": LAYER_SOLID, "position": [sign * wall_x, 0, 0],
                      "components": solid_body() + [box((wall_w, 9, 1.5), (0, 4.5, 0))],
                      "children": [mesh("Mesh", "Cube", "obstacle", (0, 4.5, 0), [wall_w, 9, 1.5]),
                                   mesh("Edge", "Cube", "post", (-sign * (wall_w / 2 - 0.1), 4.5, -0.8), [0.2, 9, 0.1])]})
    # The zone starts behind the walls' front faces, so units that run into a wall meet it outside the zone.
    pieces["narrow_gate"] = ({
        "name": "NarrowGate", "layer": LAYER_OBSTACLE,
        "components": [kinematic(), {"type": "Obstacle", "triggerKill": False}, box((2 * gap, 14, 1.6), (0, 7, 0.55), True)],
        # Rows above the walls pass over them, so nothing spans the gap for them to pass through.
        "children": walls,
    }, "A narrow gate, 2 wide: the gap is a zone (drags are locked inside); the walls kill units outside any zone. Two columns pass.")

    def bar(name, height, comment):
        # The kill volume runs from the bar up past the tallest wall, so every row from the one the bar meets
        # upwards dies, not only the row it touches.
        return (kill_obstacle(name, (2 * TRACK_HALF + 0.6, 60.0, 0.6), (0, 30.0, 0), looks.bar_visuals(mesh, height)),
                comment)

    # Rows stand at y = 0, 1.7, 3.4, 5.1 ... and reach 1.8 up.
    pieces["bar_low"] = bar("LowBar", 3.6, "A bar across the track at 3.6: it sweeps every row above the second.")
    pieces["bar_high"] = bar("HighBar", 5.3, "A bar across the track at 5.3: it sweeps every row above the third.")

    pieces["blade"] = (kill_obstacle("Blade", (3.6, 0.5, 0.3), (0, 0.9, 0), [
        mesh("Hub", "Cylinder", "post", (0, 0.5, 0), [0.5, 0.5, 0.5]),
        mesh("Mesh", "Cube", "obstacle", (0, 0.9, 0), [3.6, 0.3, 0.45]),
        # The circle it sweeps, marked on the ground so it reads from above while the blade is edge-on.
        mesh("Sweep", "Cylinder", "hazard_dark", (0, 0.015, 0), [3.6, 0.01, 3.6]),
    ], [{"type": "ConstantRotator", "speed": 140, "rotateAxis": [0, 1, 0]}]),
        "A spinning blade at knee height (3.6 long; at x = +-2.6 it reaches 0.8 from the centre): it kills the bottom-row units it sweeps.")

    def spikes(name, x0, x1, comment):
        return looks.spikes(mesh, kill_obstacle, name, x0, x1), comment

    pieces["spikes_left"] = spikes("SpikesLeft", -TRACK_HALF, 0.0, "Spikes over the left half of the track: they kill the bottom row there.")
    pieces["spikes_right"] = spikes("SpikesRight", 0.0, TRACK_HALF, "Spikes over the right half of the track: they kill the bottom row there.")
    pieces["spikes_center"] = spikes("SpikesCenter", -1.0, 1.0, "Spikes in the middle of the track (2 wide): the split wall runs past them.")

    tiles = []
    n = 12
    w = 2 * TRACK_HALF / n
    for row in range(2):
        for i in range(n):
            tiles.append(mesh("Tile", "Cube", "finish_light" if (i + row) % 2 == 0 else "finish_dark",
                              (-TRACK_HALF + (i + 0.5) * w, 0.01, row * w - w / 2), [w, 0.02, w]))
    pieces["finish_line"] = ({
        "name": "FinishLine",
        "components": [box((2 * TRACK_HALF + 2, 30, 0.5), (0, 15, 0), True), {"type": "FinishLine"}],
        "children": tiles + [
            mesh("PostL", "Cube", "post", (-TRACK_HALF - 0.4, 3, 0), [0.4, 6, 0.4]),
            mesh("PostR", "Cube", "post", (TRACK_HALF + 0.4, 3, 0), [0.4, 6, 0.4]),
            mesh("Banner", "Cube", "banner", (0, 6.2, 0), [2 * TRACK_HALF + 1.2, 0.9, 0.3]),
        ],
    }, "The finish line: a chequered strip under an arch; the first unit through its trigger starts the fight.")

    pieces.update(looks.moving_pieces(mesh, kinematic, box, solid_body, LAYER_OBSTACLE, LAYER_SOLID))
    pieces.update(looks.scenery_pieces(mesh))
    return pieces


# ---------------------------------------------------------------- effects

def effects():
    out = {}
    bursts = []
    pieces = [
        ("Red", "#FF4D4D", (-2.5, 0, 0)), ("Yellow", "#FFD84D", (0, 0, 0)), ("Blue", "#4DA6FF", (2.5, 0, 0)),
        ("Green", "#5CE08A", (-1.2, 0.5, 1)), ("Pink", "#FF7AD9", (1.2, 0.5, 1)),
    ]
    children = []
    for name, color, pos in pieces:
        children.append({"name": name, "position": list(pos), "rotation": [-90, 0, 0], "components": [{
            "type": "ParticleSystem", "duration": 1.5, "looping": True, "startLifetime": 2.2, "startSpeed": 11,
            "startSize": 0.35, "startColor": color, "gravityModifier": 0.6, "rateOverTime": 18,
            "bursts": [{"time": 0, "count": 30}], "shape": "Cone", "shapeAngle": 30, "shapeRadius": 0.5, "maxParticles": 200}]})
    root = {"type": "ParticleSystem", "duration": 2, "looping": True, "startLifetime": 1.6, "startSpeed": 6,
            "startSize": 0.5, "startColor": "#FFF3B0", "gravityModifier": 0.2, "rateOverTime": 10,
            "shape": "Sphere", "shapeRadius": 1.5, "maxParticles": 60}
    out["complete_effect"] = ({"name": "CompleteEffect", "components": [root], "children": children},
                              "Confetti fountains around the fight's winners while the level-complete panel shows.")
    out["push_burst"] = ({"name": "PushBurst", "components": [{
        "type": "ParticleSystem", "duration": 0.3, "looping": True, "startLifetime": 0.45, "startSpeed": 5,
        "startSize": 0.22, "startColor": "#FFF0A0", "gravityModifier": 0.4, "bursts": [{"time": 0, "count": 14}],
        "shape": "Sphere", "shapeRadius": 0.2, "maxParticles": 40}]},
        "A spark burst where a kicked unit is hit.")
    return out


# ---------------------------------------------------------------- levels

class TableError(Exception):
    pass


# The bounds a level table's values must keep: the game's own checks on the files written from them (a level's
# enemiesCount is 0 to 1000, every position within 1e6, a file at most 64 MiB) and what a level is made for (a
# run of minutes, objects on the track between the start and the finish line).
MIN_LENGTH = 30
MAX_LENGTH = 2000
MAX_ENEMIES = 1000
MAX_LINE = 500
NUMBER = re.compile(r"^[+-]?(\d+(\.\d*)?|\.\d+)$")


class _LineProblem(Exception):
    pass


def read_levels(path):
    """Reads a level table: ([(name, idea, length, enemies, objects), ...] in file order, [problems]); an object is
    (kind, z, x), a count gate (kind, z, x, value, width). Every bad line is a problem 'assets/<table>:<line>: ...'
    (the reading goes on at the next line), so one run names all of them."""
    where = "assets/" + os.path.relpath(path, generated.ROOT).replace(os.sep, "/")
    problems = []
    with open(path, "rb") as f:
        raw = f.read()
    try:
        text = raw.decode("utf-8")
    except UnicodeDecodeError as e:
        line = raw[:e.start].count(b"\n") + 1
        return [], [f"{where}:{line}: not valid UTF-8 text (byte 0x{raw[e.start]:02X}); the table is UTF-8"]
    if text.startswith("\ufeff"):
        text = text[1:]

    def fail(problem):
        raise _LineProblem(problem)

    def number_of(word, what, whole=False, low=None, high=None):
        shown = word if len(word) <= 24 else word[:20] + "..."
        if not NUMBER.match(word):
            fail(f"{what} '{shown}' is not a number (digits, a '-' and a '.' only)")
        if whole and "." in word:
            fail(f"{what} {shown} must be a whole number")
        value = float(word) if "." in word else int(word)
        if isinstance(value, float) and not math.isfinite(value):
            fail(f"{what} {shown} is too large")
        if (low is not None and value < low) or (high is not None and value > high):
            fail(f"{what} {shown} must be from {low:g} to {high:g}")
        return value

    levels = []
    for number, line in enumerate(text.split("\n"), 1):
        try:
            if "\t" in line:
                fail("a tab character: the table's columns are separated by spaces")
            bad = next((c for c in line.rstrip("\r") if ord(c) < 32 or 0xD800 <= ord(c) <= 0xDFFF), None)
            if bad is not None:
                fail(f"a control character (U+{ord(bad):04X})")
            if len(line) > MAX_LINE:
                fail(f"a line of {len(line)} characters (at most {MAX_LINE})")
            line = line.strip()
            if not line or line.startswith("#"):
                continue
            word, _, rest = line.partition(" ")
            rest = rest.strip()
            if word == "level":
                if not rest:
                    fail("a level needs a name")
                levels.append({"name": rest, "objects": [], "line": number, "given": set()})
                continue
            if not levels:
                fail("expected 'level <name>' first")
            level = levels[-1]
            if word in ("idea", "length", "enemies"):
                if word in level["given"]:
                    fail(f"'{word}' given twice for level '{level['name']}'")
                # Given, even when its value is refused below: the level is not also said to lack it.
                level["given"].add(word)
                if word == "idea":
                    if not rest:
                        fail("an idea needs a line of text")
                    level[word] = rest
                elif word == "length":
                    level[word] = number_of(rest, "length", low=MIN_LENGTH, high=MAX_LENGTH)
                else:
                    level[word] = number_of(rest, "enemies", whole=True, low=0, high=MAX_ENEMIES)
                continue
            parts = line.split()
            # Objects stand on the track, between the start and the finish line (checked once the length is known).
            if word in gates.KINDS:
                if len(parts) != 5:
                    fail(f"expected '{word} <value> <z> <x> <width>', found '{line}'")
                value = number_of(parts[1], "value", whole=True)
                z = number_of(parts[2], "z")
                x = number_of(parts[3], "x", low=-TRACK_HALF, high=TRACK_HALF)
                width = number_of(parts[4], "width")
                gates.check(word, value, x, width, fail)
                level["objects"].append(((word, z, x, value, width), number))
            elif word in KIND_PREFAB:
                if len(parts) != 3:
                    fail(f"expected '<kind> <z> <x>', found '{line}'")
                z = number_of(parts[1], "z")
                x = number_of(parts[2], "x", low=-TRACK_HALF, high=TRACK_HALF)
                level["objects"].append(((word, z, x), number))
            else:
                kinds = ", ".join(list(KIND_PREFAB) + list(gates.KINDS))
                fail(f"unknown word '{word}' (level, idea, length, enemies or a kind: {kinds})")
        except _LineProblem as e:
            problems.append(f"{where}:{number}: {e}")
    if not levels and not problems:
        problems.append(f"{where}:1: the table has no level")
    result = []
    for level in levels:
        missing = [key for key in ("idea", "length", "enemies") if key not in level["given"]]
        if missing:
            problems.append(f"{where}:{level['line']}: level '{level['name']}' has no '{missing[0]}'")
        if any(key not in level for key in ("idea", "length", "enemies")):
            continue
        for obj, number in level["objects"]:
            if not 0 <= obj[1] <= level["length"]:
                problems.append(f"{where}:{number}: z {obj[1]:g} must be from 0 to the level's length {level['length']:g}")
        result.append((level["name"], level["idea"], level["length"], level["enemies"], [obj for obj, _ in level["objects"]]))
    return result, problems


KIND_PREFAB = {
    "n": "neutral_unit", "pillar": "pillar", "gate": "narrow_gate", "bar_low": "bar_low", "bar_high": "bar_high",
    "blade": "blade", "sl": "spikes_left", "sr": "spikes_right", "sc": "spikes_center", "bl": "side_block_left",
    "br": "side_block_right", "sweep": "sweeper", "blade_slide": "blade_slide", "gate_move": "gate_move",
}
BAR_HEIGHT = {"bar_low": 3.6, "bar_high": 5.3}

# Colour schemes, one a level (player units, obstacles, sky top, sky bottom).
SCHEMES = [
    ("#3380F2", "#FF7A3D", "#6FB7FF", "#E8F4FF"),
    ("#2FBF71", "#FF5A5F", "#7FD1FF", "#FFF4E0"),
    ("#8A5CF6", "#FFB020", "#B69CFF", "#FFEAF4"),
    ("#18A7B5", "#F25F5C", "#5BC0EB", "#F4FFF8"),
    ("#F2A53A", "#5C6BF2", "#FFC27A", "#FFF8EC"),
    ("#E85D9A", "#3AB0A0", "#FF9CC8", "#FFF0F6"),
]


# Where the enemy crowd waits, beyond the finish line. The front pair needs its battle cry and kick (2 s at a
# closing speed of 2 x 6 m/s, plus the hit distance) before it meets, so the gap is at least 25 m; a smaller one
# decides the fight before any unit has been thrown.
ENEMY_GAP = 26
ARENA_LEN = ENEMY_GAP + 30


def level_prefab(name, idea, length, enemies, objects, set_name, number):
    end = length + ARENA_LEN + 1
    start = -15
    track_len = end - start
    cz = (start + end) / 2
    children = [
        {"name": "Track", "layer": LAYER_GROUND, "tag": "Ground", "position": [0, 0, cz],
         "components": [box((2 * TRACK_HALF, 1, track_len), (0, -0.5, 0))],
         "children": [mesh("Mesh", "Cube", set_name + "_track", (0, -0.5, 0), [2 * TRACK_HALF, 1, track_len]),
                      mesh("EdgeL", "Cube", set_name + "_edge", (-TRACK_HALF - 0.2, 0, 0), [0.4, 0.5, track_len]),
                      mesh("EdgeR", "Cube", set_name + "_edge", (TRACK_HALF + 0.2, 0, 0), [0.4, 0.5, track_len])]},
        # The fight is fought on a wider floor beyond the finish line; ragdolls land on it.
        {"name": "Arena", "layer": LAYER_GROUND, "tag": "Ground", "position": [0, 0, length + ARENA_LEN / 2],
         "components": [box((20, 1, ARENA_LEN), (0, -0.52, 0))],
         "children": [mesh("Mesh", "Cube", set_name + "_arena" if set_name in looks.LOOKS else "arena", (0, -0.52, 0), [20, 1, ARENA_LEN])]},
    ]
    children += looks.track_dressing(mesh, set_name, length, start, end)
    children += looks.scenery(set_name, number, start - 30, end)
    row = []
    for kind, z, x, *gate in objects:
        if gate:
            value, width = gate
            children.append(gates.gate(mesh, box, kinematic, LAYER_OBSTACLE, kind, value, z, x, width))
            row.append((z, x - width / 2, x + width / 2))
            continue
        children += looks.marks(mesh, kind, z, x)
        y = BAR_HEIGHT.get(kind, 0)
        children.append({"prefab": "prefabs/track/" + KIND_PREFAB[kind] + ".prefab.json", "position": [x, y, z]})
    children += gates.dividers(mesh, row)
    children.append({"id": "finish", "prefab": "prefabs/track/finish_line.prefab.json", "position": [0, 0, length]})
    children.append({"id": "enemies", "name": "EnemiesPoint", "position": [0, 0, length + ENEMY_GAP]})
    return {"name": name, "components": [
        {"type": "LevelInfo", "finishLine": {"ref": "finish", "component": "FinishLine"}, "enemiesCount": enemies,
         "enemiesPoint": {"ref": "enemies"}}], "children": children}


def main():
    # Every table is read and checked before anything is written, and everything is written together (each file
    # to a temporary name first, then all renamed): a bad table or a full disk leaves the assets as they were.
    tables = sorted(f for f in os.listdir(os.path.join(generated.ROOT, "levels")) if f.endswith(".levels.txt"))
    read = []
    problems = []
    for table in tables:
        levels, found = read_levels(os.path.join(generated.ROOT, "levels", table))
        read.append((table, levels))
        problems += found
    if problems:
        raise TableError("\n".join(problems))
    try:
        with generated.staged():
            write_all(read)
    except generated.WriteFailed as e:
        raise TableError(str(e)) from None


def write_all(read):
    for name, data in MATERIALS.items():
        write("materials/" + name + ".asset.json", data)
    for name, (data, comment) in track_pieces().items():
        write("prefabs/track/" + name + ".prefab.json", data, comment)
    for name, (data, comment) in effects().items():
        write("prefabs/effects/" + name + ".prefab.json", data, comment)

    sets = []
    schemes = []
    number = 0
    for table, levels in read:
        set_name = table[:-len(".levels.txt")]
        paths = []
        for i, (name, idea, length, enemies, objects) in enumerate(levels):
            number += 1
            path = f"levels/{set_name}/level_{i + 1:02d}.prefab.json"
            write(path, level_prefab(name, idea, length, enemies, objects, set_name, number),
                  f"Level {number}, \"{name}\": {idea}. {length / 6:.0f} s of running, {enemies} enemies.",
                  source="levels/" + table)
            paths.append(path)
            set_schemes = looks.LOOKS[set_name]["schemes"] if set_name in looks.LOOKS else SCHEMES
            p, o, top, bottom = set_schemes[i % len(set_schemes)]
            schemes.append({"defaultSegment": p, "obstacleSegment": o, "background": {"top": top, "bottom": bottom}})
        write(f"levels/{set_name}.asset.json", {"type": "LevelsSet", "levels": paths}, source="levels/" + table)
        sets.append(f"levels/{set_name}.asset.json")

    write("settings/game_settings_installer.asset.json", {
        "type": "GameSettingsInstaller",
        "levelSettings": {"skipSets": 0, "sets": sets},
        "colorsSettings": {"levelsColors": schemes, "characterMaterial": "materials/unit_player.asset.json",
                           "obstacleMaterial": material("obstacle"), "backgroundMaterial": material("sky")},
    }, "Level sets in play order and one colour scheme a level (player units, obstacles, sky).")
    write("settings/gameplay_settings_installer.asset.json", {"type": "GameplaySettingsInstaller", "effectsSettings": {}})
    write("settings/camera_follow.asset.json", {"type": "FixedTranslation"},
          "The camera keeps its place relative to the crowd exactly.")
    write("settings/camera_follow_axes.asset.json", {"type": "AxisConstraint", "freezeX": True, "freezeY": True, "freezeZ": False})
    write("settings/camera_zoom.asset.json", {"type": "CameraProgressionZoom", "speedBased": False, "duration": 0.45,
                                              "distances": {"min": 0, "max": 48}, "maxProgression": 2.4, "beyondDistance": 60, "ease": "OutQuad"},
          "How far the camera backs off as the wall grows from no rows to full height, and on for a one-rank wall of up"
          " to 60 units (2.4 times full height); bigger crowds stand in ranks at full height.")
    write("settings/audio_mixer.asset.json", {"type": "AudioMixer"})


if __name__ == "__main__":
    try:
        main()
    except TableError as e:
        sys.exit(str(e))
