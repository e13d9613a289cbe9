"""Count gates for tools/make_content.py: the table kinds gate_add, gate_mul, gate_sub and gate_div, their bounds,
the gate object a level holds (a trigger zone with the CountGate component, and its frame: two posts, a board with
the operation written large on it, and a floor band in the same colour), and the look of the fifth set.

A gate that adds (+N, xN) is blue, one that removes (-N, /N) is red; the sign's shape differs as well, so the two
read apart without colour too. The label is built of bars (seven-segment digits, +, -, x and /), so it stays sharp
at any distance and window shape.
"""

TRACK_HALF = 3.6

# table kind -> (the component's operation, smallest value, largest value); the game checks the same bounds.
KINDS = {
    "gate_add": ("Add", 1, 500),
    "gate_mul": ("Multiply", 2, 10),
    "gate_sub": ("Subtract", 1, 500),
    "gate_div": ("Divide", 2, 10),
}
SIGN = {"gate_add": "+", "gate_mul": "x", "gate_sub": "-", "gate_div": "/"}
GOOD = {"gate_add", "gate_mul"}
MIN_WIDTH = 1.0
DEPTH = 0.6
# The zone reaches over the tallest wall the crowd's cap allows, so every row counts.
ZONE_HEIGHT = 1800.0
BOARD_Y = 5.2
BOARD_H = 2.4

# The fifth set's look, merged into track_looks.LOOKS by make_content.py.
LOOKS = {
    "set5": {
        "title": "harbour",
        "schemes": [("#F2C230", "#E0402F", "#7EC8F0", "#EAF7FF"), ("#F5B82E", "#D9352A", "#86CFF2", "#F0FAFF")],
        "ground": "#6FA8C8", "track": "#C9CED6", "edge": "#3C4A5C", "kerb": ("#FFFFFF", "#2C5AA0"),
        "stripe": "#FFFFFF",
        "scenery": (("rock", "bush"), ("house",), ("hill",)),
        "colors": {"leaf": "#F2E6C8", "leaf_dark": "#C25B4A", "trunk": "#6B5A4C", "far": "#4F86A8"},
    },
}


def materials(lit, unlit):
    return {"gate_good": lit("#2E8BFF"), "gate_bad": lit("#FF3B3B"),
            "gate_good_floor": unlit("#6FB4FF"), "gate_bad_floor": unlit("#FF8A8A"),
            "gate_label": unlit("#FFFFFF"), "gate_frame": lit("#F4F6FA"), "gate_divider": lit("#2B2F3A")}


def check(kind, value, x, width, fail):
    """The gate's value and span, or fail(problem) naming the bounds."""
    op, lo, hi = KINDS[kind]
    if not isinstance(value, int) or not lo <= value <= hi:
        fail(f"{kind} value {value} must be a whole number from {lo} to {hi}")
    if not MIN_WIDTH <= width <= 2 * TRACK_HALF:
        fail(f"{kind} width {width} must be {MIN_WIDTH} to {2 * TRACK_HALF:g}")
    if x - width / 2 < -TRACK_HALF - 1e-6 or x + width / 2 > TRACK_HALF + 1e-6:
        fail(f"{kind} at x {x} with width {width} reaches past the track's edges (x -{TRACK_HALF:g} to {TRACK_HALF:g})")


# Seven segments: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.
DIGITS = {"0": "abcdef", "1": "bc", "2": "abdeg", "3": "abcdg", "4": "bcfg", "5": "acdfg", "6": "acdefg",
          "7": "abc", "8": "abcdefg", "9": "abcdfg"}


def glyph(mesh, ch, cx, cy, z, h):
    """Bars of one character of height h centred at (cx, cy)."""
    w, t = 0.55 * h, 0.17 * h
    half = h / 2
    bars = []
    if ch in DIGITS:
        seg = {"a": (cx, cy + half - t / 2, w, t), "d": (cx, cy - half + t / 2, w, t), "g": (cx, cy, w, t),
               "f": (cx - w / 2 + t / 2, cy + half / 2, t, half), "b": (cx + w / 2 - t / 2, cy + half / 2, t, half),
               "e": (cx - w / 2 + t / 2, cy - half / 2, t, half), "c": (cx + w / 2 - t / 2, cy - half / 2, t, half)}
        for s in DIGITS[ch]:
            x, y, sx, sy = seg[s]
            bars.append(mesh("Bar", "Cube", "gate_label", (x, y, z), [sx, sy, 0.06]))
    elif ch in "+-":
        bars.append(mesh("Bar", "Cube", "gate_label", (cx, cy, z), [w, t, 0.06]))
        if ch == "+":
            bars.append(mesh("Bar", "Cube", "gate_label", (cx, cy, z), [t, w, 0.06]))
    elif ch == "x":
        for a in (45, -45):
            bars.append(mesh("Bar", "Cube", "gate_label", (cx, cy - 0.1 * h, z), [t, 0.8 * h, 0.06], (0, 0, a)))
    elif ch == "/":
        bars.append(mesh("Bar", "Cube", "gate_label", (cx, cy, z), [t, 1.05 * h, 0.06], (0, 0, -22)))
    return bars


def label(mesh, text, y, z, width):
    """The text centred at x 0, as large as the board allows."""
    h = min(BOARD_H - 0.5, (width - 0.5) / (0.8 * len(text) * 0.9))
    advance = 0.8 * h
    x0 = -advance * (len(text) - 1) / 2
    out = []
    for i, ch in enumerate(text):
        out += glyph(mesh, ch, x0 + i * advance, y, z, h)
    return out


def gate(mesh, box, kinematic, layer, kind, value, z, x, width):
    """One count gate: the zone with its CountGate and the frame around the span."""
    op = KINDS[kind][0]
    good = kind in GOOD
    colour = "gate_good" if good else "gate_bad"
    text = SIGN[kind] + str(value)
    half = width / 2
    board_z = -0.05
    children = [
        mesh("Floor", "Cube", colour + "_floor", (0, 0.015, 0), [width - 0.1, 0.01, 1.4]),
        mesh("PostL", "Cube", "gate_frame", (-half + 0.1, BOARD_Y / 2, 0), [0.2, BOARD_Y + BOARD_H / 2, 0.2]),
        mesh("PostR", "Cube", "gate_frame", (half - 0.1, BOARD_Y / 2, 0), [0.2, BOARD_Y + BOARD_H / 2, 0.2]),
        mesh("Board", "Cube", colour, (0, BOARD_Y, 0.05), [width - 0.3, BOARD_H, 0.12]),
    ]
    children += label(mesh, text, BOARD_Y, board_z - 0.04, width - 0.3)
    return {"name": "Gate " + text, "layer": layer, "position": [x, 0, z],
            "components": [kinematic(), {"type": "CountGate", "operation": op, "value": value, "width": width,
                                         "depth": DEPTH},
                           box((width, ZONE_HEIGHT, DEPTH), (0, ZONE_HEIGHT / 2, 0), True)],
            "children": children}


def dividers(mesh, gates):
    """A dark post where two gates of the same row meet: (z, x) of each shared edge."""
    out = []
    seen = set()
    for i, (z, a0, a1) in enumerate(gates):
        for j, (z2, b0, b1) in enumerate(gates):
            if i < j and abs(z - z2) < 0.01:
                for edge in ((a1, b0), (b0, a1), (a0, b1), (b1, a0)):
                    if abs(edge[0] - edge[1]) < 0.01 and (z, round(edge[0], 2)) not in seen:
                        seen.add((z, round(edge[0], 2)))
                        out.append(mesh("Divider", "Cube", "gate_divider", (edge[0], (BOARD_Y + BOARD_H / 2) / 2, z),
                                        [0.16, BOARD_Y + BOARD_H / 2 + 0.1, 0.3]))
    return out
