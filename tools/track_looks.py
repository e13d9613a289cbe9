"""The look of the track for tools/make_content.py: each level set's colours and scenery, the moving obstacles,
the markings that say what is ahead, and the side kerbs that stream past. Everything here is written through
make_content.py; edit this file or the level tables, then run python3 tools/make_assets.py.

Reading the track from the camera: the camera sits behind and above the crowd, so a tall wall hides the middle of
the track ahead. Every obstacle therefore also shows beside the track (a beacon post on each side, taller than a
full wall, its head in the obstacle's colour) and on the ground before it (warning bars over the part of the
track it kills, and white lane bars where a wall must be to pass a gate or a pillar).
"""

TRACK_HALF = 3.6

# One look a level set: the colour scheme of its levels (player units, obstacles, sky top, sky bottom, one row a
# level, used in turn), the ground and track colours, the two kerb colours and the scenery (near, middle, far).
LOOKS = {
    "set1": {
        "title": "meadow",
        "schemes": [("#3380F2", "#FF6A2B", "#6FB7FF", "#E8F4FF"), ("#2F6FE0", "#FF5A36", "#7CC2FF", "#F0F8FF")],
        "ground": "#8CC56B", "track": "#B9C2D3", "edge": "#5A6478", "kerb": ("#FFFFFF", "#E8453C"),
        "stripe": "#FFFFFF",
        "scenery": (("tree", "bush"), ("tree_big",), ("hill",)),
        "colors": {"leaf": "#5FA84B", "leaf_dark": "#3F8A3A", "trunk": "#7A5A3C", "far": "#7DB7A0"},
    },
    "set2": {
        "title": "desert",
        "schemes": [("#18A7B5", "#E0402F", "#F5B36B", "#FFF2D6"), ("#1C98C4", "#D9352A", "#F7A95C", "#FFEFD0")],
        "ground": "#E2C18A", "track": "#CDB9A0", "edge": "#8A5A3C", "kerb": ("#FFF6E8", "#C0392B"),
        "stripe": "#FFF6E8",
        "scenery": (("cactus", "rock"), ("rock_big",), ("mesa",)),
        "colors": {"leaf": "#4E9A52", "leaf_dark": "#3A7A40", "trunk": "#9C6B45", "far": "#C98A5A"},
    },
    "set3": {
        "title": "snowfield",
        "schemes": [("#8A3CF0", "#FF3D6E", "#8FB8E8", "#F2F8FF"), ("#7A2FE0", "#FF2E62", "#9CC4EE", "#F6FAFF")],
        "ground": "#EEF3FA", "track": "#A7B6CC", "edge": "#3E4E6A", "kerb": ("#FFFFFF", "#2E6FD8"),
        "stripe": "#FFFFFF", "arena": "#5A6A88",
        "scenery": (("pine", "snow_rock"), ("pine_big",), ("peak",)),
        "colors": {"leaf": "#2F6B52", "leaf_dark": "#24553F", "trunk": "#5C4632", "far": "#B7C8E0"},
    },
    "set4": {
        "title": "dusk city",
        "schemes": [("#FFB400", "#00C2FF", "#3A2B6B", "#F08A6B"), ("#FFC21A", "#19D3B0", "#2E2460", "#E97A66")],
        "ground": "#4A4560", "track": "#6E6A85", "edge": "#2A2638", "kerb": ("#FFE14D", "#2A2638"),
        "stripe": "#FFE14D",
        "scenery": (("lamp", "block"), ("house",), ("tower",)),
        "colors": {"leaf": "#FFE9A8", "leaf_dark": "#58507A", "trunk": "#2A2638", "far": "#3C3558"},
    },
}

# What the markings and beacons say about each kind: the x range (relative to the object) it kills in, the lanes a
# wall must keep to, and the beacon head's colour.
DANGER = "#FF2E2E"
LANE = "#FFFFFF"
KIND_MARKS = {
    "pillar": {"danger": [(-1.0, 1.0)], "lanes": [(-3.4, -1.15), (1.15, 3.4)]},
    "gate": {"danger": [(-3.6, -1.0), (1.0, 3.6)], "lanes": [(-0.9, 0.9)]},
    "gate_move": {"danger": [(-3.6, -1.0), (1.0, 3.6)], "lanes": [(-0.9, 0.9)]},
    "bar_low": {"danger": [(-3.6, 3.6)], "lanes": []},
    "bar_high": {"danger": [(-3.6, 3.6)], "lanes": []},
    "sweep": {"danger": [(-3.6, 3.6)], "lanes": []},
    "blade": {"danger": [(-1.8, 1.8)], "lanes": []},
    "blade_slide": {"danger": [(-3.6, 3.6)], "lanes": []},
    "sl": {"danger": [(-3.6, 0.0)], "lanes": [(0.15, 3.4)]},
    "sr": {"danger": [(0.0, 3.6)], "lanes": [(-3.4, -0.15)]},
    "sc": {"danger": [(-1.0, 1.0)], "lanes": [(-3.4, -1.15), (1.15, 3.4)]},
    "bl": {"danger": [(-3.6, -1.2)], "lanes": [(-1.1, 3.4)]},
    "br": {"danger": [(1.2, 3.6)], "lanes": [(-3.4, 1.1)]},
}


# Rows stand this far apart; the beacon posts and bar posts carry a tick at each row's height.
ROW = 1.7
BEACON_TOP = 12.0
# The heights an obstacle kills at, where that is not "everything from the ground up": bars and the sweeper's arm
# kill from their height upwards; spikes and blades only the bottom row.
KILL_HEIGHT = {"bar_low": (3.6, BEACON_TOP), "bar_high": (5.3, BEACON_TOP), "sweep": (5.3, BEACON_TOP),
               "blade": (0.0, 1.2), "blade_slide": (0.0, 1.2), "sl": (0.0, 1.2), "sr": (0.0, 1.2), "sc": (0.0, 1.2)}
# The beacon head's shape says the kind: a wide flat board for what kills from above (bars, the sweeper), a
# diamond for what kills at the feet (spikes, blades), a square for what kills at full height (pillars, blocks,
# gates).
BEACON_KIND = {"bar_low": "above", "bar_high": "above", "sweep": "above",
               "blade": "feet", "blade_slide": "feet", "sl": "feet", "sr": "feet", "sc": "feet"}
BEACON_HEAD = {"above": ([2.4, 0.6, 0.25], None), "feet": ([1.1, 1.1, 0.25], (0, 0, 45)),
               "block": ([1.3, 1.3, 0.25], None)}


def bar_visuals(mesh, height):
    """A fixed bar's drawn parts, relative to the bar (the ground is at -height). The part that kills (the bar and
    all above it) is striped red and dark; the gap below is left open with green ticks on the posts. The low bar
    carries a striped board above it, so it reads as a wall with a gap below; the high bar hangs on two rods from
    a frame over the track, so it reads as a thin bar high up."""
    span = 2 * TRACK_HALF + 0.6
    px = TRACK_HALF + 0.45
    low = height < 4.5
    top = 3.0 if low else 8.6 - height
    out = [mesh("Bar", "Cylinder", "obstacle", (0, 0.3, 0), [0.6, span / 2, 0.6], (0, 0, 90))]
    # Hazard rings along the bar.
    n = 9
    for i in range(n):
        out.append(mesh("Stripe", "Cylinder", "hazard_dark", (-span / 2 + (i + 0.5) * span / n, 0.3, 0),
                        [0.66, 0.2, 0.66], (0, 0, 90)))
    for s, sg in (("L", -1), ("R", 1)):
        out.append(mesh("Post" + s, "Cube", "post", (sg * px, (top - height) / 2, 0), [0.3, top + height, 0.3]))
        # Red on the post from the bar up: the heights that kill.
        out.append(mesh("PostDanger" + s, "Cube", "danger_mark", (sg * px, top / 2, 0), [0.36, top, 0.36]))
        # Green below: the heights that pass, with a white tick at each row's top.
        out.append(mesh("PostSafe" + s, "Cube", "safe_mark", (sg * px, -height / 2, 0), [0.36, height, 0.36]))
        for k in range(1, 6):
            y = k * ROW - height
            if y < top:
                out.append(mesh("Tick" + s, "Cube", "height_tick", (sg * px, y, -0.2), [0.8, 0.08, 0.06]))
    if low:
        # A striped board from the bar up: the low bar looks like a wall with the gap under it clear.
        w = span / 8
        for i in range(8):
            out.append(mesh("Board", "Cube", "danger_mark" if i % 2 == 0 else "hazard_dark",
                            (-span / 2 + (i + 0.5) * w, 0.6 + 1.1, 0), [w, 2.2, 0.12]))
    else:
        out.append(mesh("Frame", "Cube", "post", (0, top, 0), [span + 0.4, 0.35, 0.35]))
        for sx in (-1, 1):
            out.append(mesh("Hanger", "Cylinder", "post", (sx * span / 4, (0.6 + top) / 2, 0),
                            [0.1, (top - 0.6) / 2, 0.1]))
    return out


def shade(hex_colour, factor):
    """The colour with each channel scaled by factor (below 1 darker)."""
    v = [int(hex_colour[i:i + 2], 16) for i in (1, 3, 5)]
    return "#" + "".join(f"{min(255, round(c * factor)):02X}" for c in v)


def materials(lit, unlit, gradient):
    """The materials every look needs, by name: {name: data}."""
    out = {"danger_mark": unlit(DANGER), "lane_mark": unlit(LANE), "beacon_post": lit("#2B2F3A"),
           "spike_cone": lit("#E6EBF2"), "spike_base": unlit("#FFD21F"),
           "hazard_dark": unlit("#1E2230"), "height_tick": unlit("#FFFFFF"), "safe_mark": unlit("#37D67A")}
    for name, look in LOOKS.items():
        c = look["colors"]
        out[name + "_ground"] = lit(look["ground"])
        out[name + "_ground_band"] = lit(shade(look["ground"], 0.9))
        out[name + "_track"] = lit(look["track"])
        out[name + "_edge"] = lit(look["edge"])
        out[name + "_kerb_a"] = unlit(look["kerb"][0])
        out[name + "_kerb_b"] = unlit(look["kerb"][1])
        out[name + "_stripe"] = unlit(look["stripe"])
        out[name + "_arena"] = lit(look.get("arena", "#C7CCD8"))
        out[name + "_leaf"] = lit(c["leaf"]) if name != "set4" else unlit(c["leaf"])
        out[name + "_leaf_dark"] = lit(c["leaf_dark"])
        out[name + "_trunk"] = lit(c["trunk"])
        out[name + "_far"] = lit(c["far"])
    return out


# ---------------------------------------------------------------- scenery

def scenery_pieces(mesh):
    """Scenery prefabs, one a (set, kind): {name: (data, comment)}. Scenery has no colliders."""
    pieces = {}
    for s, look in LOOKS.items():
        def m(suffix):
            return s + "_" + suffix

        shapes = {
            "tree": [mesh("Trunk", "Cylinder", m("trunk"), (0, 0.8, 0), [0.4, 0.8, 0.4]),
                     mesh("Crown", "Sphere", m("leaf"), (0, 2.2, 0), [1.8, 1.8, 1.8])],
            "bush": [mesh("Bush", "Sphere", m("leaf_dark"), (0, 0.5, 0), [1.6, 1.0, 1.4])],
            "tree_big": [mesh("Trunk", "Cylinder", m("trunk"), (0, 1.6, 0), [0.8, 1.6, 0.8]),
                         mesh("Crown", "Sphere", m("leaf"), (0, 4.6, 0), [4.0, 3.6, 4.0]),
                         mesh("Crown2", "Sphere", m("leaf_dark"), (1.0, 3.6, 0.6), [2.6, 2.4, 2.6])],
            "hill": [mesh("Hill", "Sphere", m("far"), (0, 0, 0), [40, 16, 30])],
            "cactus": [mesh("Stem", "Capsule", m("leaf"), (0, 1.4, 0), [0.6, 1.4, 0.6]),
                       mesh("ArmL", "Capsule", m("leaf"), (-0.55, 1.7, 0), [0.35, 0.6, 0.35]),
                       mesh("ArmR", "Capsule", m("leaf_dark"), (0.55, 2.1, 0), [0.35, 0.5, 0.35])],
            "rock": [mesh("Rock", "Sphere", m("trunk"), (0, 0.35, 0), [1.4, 0.9, 1.1], (0, 30, 0))],
            "rock_big": [mesh("Rock", "Cube", m("trunk"), (0, 1.5, 0), [4, 3, 3.4], (0, 25, 8)),
                         mesh("Rock2", "Sphere", m("far"), (2, 1, 1), [3, 2.4, 2.6])],
            "mesa": [mesh("Mesa", "Cylinder", m("far"), (0, 8, 0), [34, 8, 22]),
                     mesh("Top", "Cylinder", m("trunk"), (0, 16.2, 0), [30, 0.4, 19])],
            "pine": [mesh("Trunk", "Cylinder", m("trunk"), (0, 0.5, 0), [0.35, 0.5, 0.35]),
                     mesh("Low", "Cone", m("leaf"), (0, 1.8, 0), [2.2, 2.4, 2.2]),
                     mesh("High", "Cone", m("leaf_dark"), (0, 3.2, 0), [1.5, 1.8, 1.5])],
            "snow_rock": [mesh("Rock", "Sphere", m("far"), (0, 0.3, 0), [1.6, 0.8, 1.2])],
            "pine_big": [mesh("Trunk", "Cylinder", m("trunk"), (0, 1, 0), [0.7, 1, 0.7]),
                         mesh("Low", "Cone", m("leaf"), (0, 4, 0), [5, 6, 5]),
                         mesh("High", "Cone", m("leaf_dark"), (0, 7.4, 0), [3.2, 4, 3.2])],
            "peak": [mesh("Peak", "Cone", m("far"), (0, 20, 0), [46, 40, 46]),
                     mesh("Snow", "Cone", m("kerb_a"), (0, 33.5, 0), [16.2, 13, 16.2])],
            "lamp": [mesh("Post", "Cylinder", m("trunk"), (0, 2.2, 0), [0.18, 2.2, 0.18]),
                     mesh("Light", "Sphere", m("leaf"), (0, 4.6, 0), [0.6, 0.6, 0.6])],
            "block": [mesh("Block", "Cube", m("leaf_dark"), (0, 1.2, 0), [2.4, 2.4, 2.4]),
                      mesh("Window", "Cube", m("leaf"), (0, 1.6, -1.21), [1.2, 0.6, 0.02])],
            "house": [mesh("House", "Cube", m("leaf_dark"), (0, 4, 0), [6, 8, 6]),
                      mesh("Window1", "Cube", m("leaf"), (-1.4, 5.5, -3.01), [1.2, 1.2, 0.02]),
                      mesh("Window2", "Cube", m("leaf"), (1.4, 2.5, -3.01), [1.2, 1.2, 0.02])],
            "tower": [mesh("Tower", "Cube", m("far"), (0, 22, 0), [14, 44, 14]),
                      mesh("Lights", "Cube", m("leaf"), (0, 30, -7.01), [10, 0.8, 0.02]),
                      mesh("Lights2", "Cube", m("leaf"), (0, 18, -7.01), [10, 0.8, 0.02])],
        }
        for kind in sum((list(k) for k in look["scenery"]), []):
            pieces["scenery_" + m(kind)] = ({"name": kind.title().replace("_", ""), "children": shapes[kind]},
                                            f"Scenery of the {look['title']} look (no colliders).")
    return pieces


class Random:
    """A small fixed-seed generator, so the levels come out the same on every run."""

    def __init__(self, seed):
        self.state = seed * 2654435761 % 2 ** 32 or 1

    def next(self):
        self.state = (1103515245 * self.state + 12345) % 2 ** 31
        return self.state / 2 ** 31

    def between(self, a, b):
        return a + (b - a) * self.next()


def scenery(set_name, number, start, end):
    """Scenery instances along a level: near props beside the track, bigger ones further out, and a far row."""
    near, mid, far = LOOKS[set_name]["scenery"]
    rnd = Random(number)
    out = []

    def place(kind, x, z, turn):
        out.append({"prefab": f"prefabs/track/scenery_{set_name}_{kind}.prefab.json",
                    "position": [round(x, 2), 0, round(z, 2)], "rotation": [0, round(turn), 0]})

    for band, (every, x0, x1, kinds) in enumerate(((9, 6.0, 9.5, near), (22, 13, 20, mid), (70, 45, 70, far))):
        z = start + rnd.between(0, every)
        side = 1 if number % 2 else -1
        while z < end + (60 if band == 2 else 20):
            place(kinds[int(rnd.next() * len(kinds))], side * rnd.between(x0, x1), z, rnd.between(0, 360))
            side = -side
            z += every * rnd.between(0.7, 1.3)
    return out


# ---------------------------------------------------------------- the track's own markings

def track_dressing(mesh, set_name, length, start, end):
    """Ground either side, kerb tiles along both edges and centre dashes close enough to stream past."""
    track_len = end - start
    cz = (start + end) / 2
    # Wide and long enough to reach the horizon at any window shape.
    out = [mesh("Ground", "Cube", set_name + "_ground", (0, -1.3, cz + 40), [3000, 1, track_len + 3000])]
    # Broad bands of a second ground tone across both sides, 6 m wide every 16 m: they stream past with the run
    # and keep the ground from reading as one flat colour.
    band_z = start - 40
    while band_z < end + 60:
        for sx in (-1, 1):
            out.append(mesh("GroundBand", "Cube", set_name + "_ground_band", (sx * (TRACK_HALF + 32.5), -0.79, band_z),
                            [64, 0.02, 6]))
        band_z += 16
    kerb = 2.0
    z = start
    i = 0
    while z < end:
        mat = set_name + ("_kerb_a" if i % 2 == 0 else "_kerb_b")
        for sx in (-1, 1):
            out.append(mesh("Kerb", "Cube", mat, (sx * (TRACK_HALF + 0.2), 0.26, z + kerb / 2), [0.42, 0.04, kerb]))
        z += kerb
        i += 1
    for z in range(4, int(length), 8):
        out.append(mesh("Dash", "Cube", set_name + "_stripe", (0, 0.005, z), [0.22, 0.01, 3]))
    return out


def marks(mesh, kind, z, x):
    """The warning bars before an obstacle, its lane bars and the beacon posts beside the track."""
    info = KIND_MARKS.get(kind)
    if not info:
        return []
    out = []
    for i, dz in enumerate((-7.5, -6.0, -4.5, -3.0)):
        for x0, x1 in info["danger"]:
            a, b = max(-TRACK_HALF, x + x0), min(TRACK_HALF, x + x1)
            if b - a > 0.1:
                out.append(mesh("Warn", "Cube", "danger_mark", ((a + b) / 2, 0.012, z + dz), [b - a, 0.01, 0.6]))
        for x0, x1 in info["lanes"]:
            a, b = max(-TRACK_HALF, x + x0), min(TRACK_HALF, x + x1)
            if b - a > 0.1 and i % 2 == 0:
                out.append(mesh("Lane", "Cube", "lane_mark", ((a + b) / 2, 0.012, z + dz - 0.75), [b - a, 0.01, 0.5]))
    kills_from, kills_to = KILL_HEIGHT.get(kind, (0.0, BEACON_TOP))
    head, turn = BEACON_HEAD[BEACON_KIND.get(kind, "block")]
    for sx in (-1, 1):
        bx = sx * (TRACK_HALF + 1.0)
        out.append(mesh("Beacon", "Cylinder", "beacon_post", (bx, BEACON_TOP / 2, z), [0.25, BEACON_TOP / 2, 0.25]))
        # The post is red over the heights the obstacle kills at, with a white tick at every row's height.
        out.append(mesh("BeaconDanger", "Cylinder", "danger_mark", (bx, (kills_from + kills_to) / 2, z),
                        [0.34, (kills_to - kills_from) / 2, 0.34]))
        for k in range(1, 7):
            out.append(mesh("BeaconTick", "Cube", "height_tick", (bx, k * ROW, z - 0.2), [0.7, 0.08, 0.05]))
        out.append(mesh("BeaconHead", "Cube", "obstacle", (bx, BEACON_TOP + 0.6, z), head, turn))
        rim = [head[0] + 0.3, head[1] + 0.3, 0.2]
        out.append(mesh("BeaconRim", "Cube", "hazard_dark", (bx, BEACON_TOP + 0.6, z + 0.05), rim, turn))
    return out


# ---------------------------------------------------------------- moving obstacles

def moving_pieces(mesh, kinematic, box, solid_body, layer_obstacle, layer_solid):
    pieces = {}
    span = 2 * TRACK_HALF + 0.6
    gantry = [mesh("PostL", "Cube", "post", (-(TRACK_HALF + 0.45), 4.2, 0), [0.35, 8.4, 0.35]),
              mesh("PostR", "Cube", "post", (TRACK_HALF + 0.45, 4.2, 0), [0.35, 8.4, 0.35]),
              mesh("Beam", "Cube", "post", (0, 8.4, 0), [span + 0.4, 0.35, 0.35]),
              mesh("Rod", "Cylinder", "post", (0, 6.95, 0), [0.15, 1.4, 0.15])]
    # The beam spans the track over the arm's reach: like a bar, it kills every row from the one it meets upwards,
    # so no row the arm missed runs through it.
    beam = {"name": "BeamVolume", "layer": layer_obstacle,
            "components": [kinematic(), {"type": "Obstacle", "triggerKill": True},
                           box((span + 0.4, 60.0, 0.35), (0, 8.4 - 0.175 + 30.0, 0), True)]}
    pieces["sweeper"] = ({
        "name": "Sweeper",
        "children": gantry + [beam, {
            "name": "Arm", "layer": layer_obstacle, "position": [0, 5.3, 0],
            # Like the fixed bars, the kill volume runs from the arm up past the tallest wall.
            "components": [kinematic(), {"type": "Obstacle", "triggerKill": True}, box((span, 60.0, 0.6), (0, 30.0, 0), True),
                           {"type": "ConstantRotator", "speed": 55, "rotateAxis": [0, 1, 0]}],
            "children": [mesh("Bar", "Cylinder", "obstacle", (0, 0.3, 0), [0.6, span / 2, 0.6], (0, 0, 90)),
                         mesh("TipL", "Cube", "hazard_dark", (-span / 2, 0.3, 0), [0.3, 0.7, 0.7]),
                         mesh("TipR", "Cube", "hazard_dark", (span / 2, 0.3, 0), [0.3, 0.7, 0.7]),
                         mesh("Hub", "Cylinder", "post", (0, 0.6, 0), [0.7, 0.2, 0.7])]}],
    }, "A bar at 5.3 turning about a rod from the gantry above the track: it sweeps every row above the third; the gantry's beam every row above the fifth.")

    pieces["blade_slide"] = ({
        "name": "SlidingBlade",
        "children": [
            mesh("Rail", "Cube", "hazard_dark", (0, 0.03, 0), [2 * TRACK_HALF, 0.06, 0.5]),
            mesh("StopL", "Cube", "post", (-TRACK_HALF - 0.3, 0.4, 0), [0.4, 0.8, 0.6]),
            mesh("StopR", "Cube", "post", (TRACK_HALF + 0.3, 0.4, 0), [0.4, 0.8, 0.6]),
            {"name": "Blade", "layer": layer_obstacle,
             "components": [kinematic(), {"type": "Obstacle", "triggerKill": True}, box((3.0, 0.5, 0.3), (0, 0.9, 0), True),
                            {"type": "ConstantRotator", "speed": 220, "rotateAxis": [0, 1, 0]},
                            {"type": "Oscillator", "offset": [2.2, 0, 0], "period": 3.2}],
             "children": [mesh("Hub", "Cylinder", "post", (0, 0.5, 0), [0.5, 0.5, 0.5]),
                          mesh("Mesh", "Cube", "obstacle", (0, 0.9, 0), [3.0, 0.3, 0.45]),
                          mesh("Sweep", "Cylinder", "hazard_dark", (0, 0.015, 0), [3.0, 0.01, 3.0])]}],
    }, "A spinning blade at knee height sliding from side to side across the track (2.2 either way, 3.2 s a swing).")

    closed_gap = 1.0
    travel = 0.6
    wall_w = TRACK_HALF + 0.3 - closed_gap
    doors = []
    for side, sign in (("L", -1), ("R", 1)):
        # The door's middle position is half-open; it swings from closed (gap 1.0 each side) to 1.2 wider.
        doors.append({"name": "Door" + side, "position": [sign * (closed_gap + travel + wall_w / 2), 0, 0],
                      "components": [{"type": "Oscillator", "offset": [sign * travel, 0, 0], "period": 4.0}],
                      "children": [{"name": "Wall" + side, "layer": layer_solid,
                                    "components": solid_body() + [box((wall_w, 9, 1.5), (0, 4.5, 0))],
                                    "children": [mesh("Mesh", "Cube", "obstacle", (0, 4.5, 0), [wall_w, 9, 1.5]),
                                                 mesh("Edge", "Cube", "hazard_dark", (-sign * (wall_w / 2 - 0.1), 4.5, -0.8), [0.2, 9, 0.1])]}]})
    pieces["gate_move"] = ({
        "name": "SwingGate", "layer": layer_obstacle,
        "components": [kinematic(), {"type": "Obstacle", "triggerKill": False}, box((2 * closed_gap, 14, 1.6), (0, 7, 0.55), True)],
        # Rows above the doors pass over them, so nothing spans the gap for them to pass through.
        "children": doors,
    }, "A narrow gate whose doors open and close (gap 2.0 closed, 4.4 open, 4 s a cycle): two columns always pass.")
    return pieces


def spikes(mesh, kill_obstacle, name, x0, x1):
    """A row of cones on a yellow plate: they kill the bottom row over [x0, x1]."""
    w = x1 - x0
    cx = (x0 + x1) / 2
    visuals = [mesh("Base", "Cube", "spike_base", (cx, 0.04, 0), [w, 0.08, 1.4])]
    n = max(3, int(round(w / 0.45)))
    for i in range(n):
        x = x0 + (i + 0.5) * w / n
        for z, h in ((-0.35, 1.1), (0.35, 0.9)):
            visuals.append(mesh("Spike", "Cone", "spike_cone", (x, 0.08 + h / 2, z), [0.5, h, 0.5]))
    return kill_obstacle(name, (w, 0.6, 1.2), (cx, 0.3, 0), visuals)
