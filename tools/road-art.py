"""Draws the road tiles: their pictures (content/art/buildings/road.json), their look animators
(content/animators/roads) and their templates (content/templates/roads). Run: python3 tools/road-art.py"""
import json, os
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
# Shapes: which sides of the tile the road leaves by.
SHAPES = {"H": "WE", "V": "NS", "NE": "NE", "NW": "NW", "SE": "SE", "SW": "SW", "Square": "NSWE"}
AGES = ["WoodAge", "RockAge", "MetalAge", "ModernAge"]
GROUNDS = ["", "Swim", "Climb"]

def band(sides, lo=1, hi=6):
    """Road pixels: the middle band (lo..hi) reaching to each connected side."""
    m = set()
    for y in range(8):
        for x in range(8):
            inx, iny = lo <= x <= hi, lo <= y <= hi
            if inx and iny: m.add((x, y))
            if iny and (("W" in sides and x < lo) or ("E" in sides and x > hi)): m.add((x, y))
            if inx and (("N" in sides and y < lo) or ("S" in sides and y > hi)): m.add((x, y))
    return m

def surface_mask(shape, ground):
    """The way itself; a bridge's deck is wider than a road, a junction is a small square."""
    if shape == "Square":
        return {(x, y) for x in range(1, 7) for y in range(1, 7)} - {(1, 1), (6, 1), (1, 6), (6, 6)}
    return band(SHAPES[shape], 1, 6) if ground == "Swim" else band(SHAPES[shape], 2, 5)

def border_mask(shape, ground):
    """The kerb or rail round the way: the way grown by a pixel, kept on the tile."""
    m = surface_mask(shape, ground)
    grown = set(m)
    for (x, y) in m:
        for dx in (-1, 0, 1):
            for dy in (-1, 0, 1):
                if 0 <= x + dx < 8 and 0 <= y + dy < 8: grown.add((x + dx, y + dy))
    return grown - m

# Surfaces: a colour per pixel of the inner road, tileable across 8 x 8.
def dirt(x, y):
    h = (x * 7 + y * 13 + (x * y) % 5) % 11
    # Trodden earth, browner than the beach so the track shows on sand too.
    return "bark3" if h in (0, 5) else "sand1" if h in (3, 7) else "sand0"

def cobble(x, y):
    course = (y // 2) % 2
    if (x + 2 * course) % 4 == 3: return "stone1"
    return "stone3" if y % 2 == 0 else "stone2"

def brick(x, y):
    course = y // 2
    if y % 2 == 1 and False: return "sand0"
    if (x + 2 * (course % 2)) % 4 == 3: return "cloth0"
    return "cloth2" if y % 2 == 0 else "cloth1"

def asphalt(x, y):
    h = (x * 5 + y * 3 + (x * y) % 7) % 9
    return "stone2" if h == 0 else "stone1" if h in (2, 5) else "stone0"

def planks(shape):
    # Boards run across the way: vertical lines on a horizontal deck, horizontal on a vertical one.
    def f(x, y):
        across = x if shape in ("H",) else y if shape == "V" else (x + y)
        return "wood1" if across % 3 == 2 else "wood3" if across % 3 == 0 else "wood2"
    return f

def stone_deck(x, y):
    return "stone2" if (x + y) % 4 == 0 else "stone3"

def iron_deck(shape):
    def f(x, y):
        t = x if shape == "H" else y if shape == "V" else x + y
        return "stone1" if t % 4 == 0 else "stone2"
    return f

def concrete(x, y):
    return "stone2" if (x * 3 + y) % 7 == 0 else "stone3"

def steps(base, dark, shape):
    # On a slope: a darker step line every three pixels along the way.
    def f(x, y):
        along = y if shape in ("V",) else x if shape == "H" else x + y
        return dark if along % 3 == 0 else base(x, y)
    return f

STYLE = {
    # age: (surface, kerb light, kerb dark)
    ("WoodAge", ""): (lambda s: dirt, "sand1", "bark2"),
    ("RockAge", ""): (lambda s: cobble, "stone3", "stone1"),
    ("MetalAge", ""): (lambda s: brick, "stone3", "stone1"),
    ("ModernAge", ""): (lambda s: asphalt, "stone3", "stone2"),
    ("WoodAge", "Swim"): (planks, "wood2", "wood0"),
    ("RockAge", "Swim"): (lambda s: stone_deck, "stone4", "stone1"),
    ("MetalAge", "Swim"): (iron_deck, "stone2", "stone0"),
    ("ModernAge", "Swim"): (lambda s: concrete, "stone4", "stone1"),
    ("WoodAge", "Climb"): (lambda s: steps(dirt, "bark1", s), "stone2", "stone0"),
    ("RockAge", "Climb"): (lambda s: steps(cobble, "stone0", s), "stone4", "stone0"),
    ("MetalAge", "Climb"): (lambda s: steps(brick, "cloth0", s), "stone4", "stone0"),
    ("ModernAge", "Climb"): (lambda s: asphalt, "white", "stone1"),
}

def pixels(age, ground, shape):
    """The way's picture and its border's picture. Borders are drawn under every way, so where
    two pieces overlap (a junction on a straight piece, two shapes on one spot) the ways join
    and no kerb crosses them."""
    way, rim = surface_mask(shape, ground), border_mask(shape, ground)
    surf_f, light, dark = STYLE[(age, ground)]
    surf = surf_f(shape)
    top = {(x, y): surf(x, y) for (x, y) in way}
    under = {}
    for (x, y) in rim:
        # Light from the upper left: a kerb above or left of the way is lit.
        lit = (x, y + 1) in way or (x + 1, y) in way or (x + 1, y + 1) in way
        under[(x, y)] = light if lit and not ((x, y - 1) in way or (x - 1, y) in way) else dark
    if ground == "Swim":
        # Rails with posts standing out over the water.
        for (x, y) in rim:
            post = (x + y) % 3 == 0
            under[(x, y)] = ("wood0" if post else "wood1") if age == "WoodAge" else \
                            ("stone1" if post else "stone3") if age == "RockAge" else \
                            ("ink" if post else "stone1") if age == "MetalAge" else \
                            ("stone1" if post else "white")
    if age == "ModernAge" and ground != "Swim":
        # A dashed middle line.
        for (x, y) in way:
            if shape == "H" and y == 3 and x % 4 in (1, 2): top[(x, y)] = "gold2"
            if shape == "V" and x == 3 and y % 4 in (1, 2): top[(x, y)] = "gold2"
    return top, under

def part(img):
    colors = sorted(set(img.values()))
    chars = "abcdefghijklmnopqrstuvwxyz"
    legend = {chars[i]: c for i, c in enumerate(colors)}
    rev = {c: k for k, c in legend.items()}
    rows = ["".join(rev[img[(x, y)]] if (x, y) in img else "." for x in range(8)) for y in range(8)]
    return {"legend": legend, "rows": rows}

parts, sprites = {}, {}
for age in AGES:
    for ground in GROUNDS:
        for shape in SHAPES:
            name = f"road_{shape}_{age}{ground}"
            top, under = pixels(age, ground, shape)
            pivot = [4, 0] if shape == "Square" else [4, 4]
            for n, img in ((name, top), (name + "_border", under)):
                parts[n] = part(img)
                sprites[n] = {"size": [8, 8], "pivot": pivot, "layers": [{"part": n}]}

out = {"palette": "isola", "parts": parts, "sprites": sprites}
header = """// Road tiles (8 x 8, one per world unit), one picture per shape, age and ground, each in two
// parts: the way, and its kerb (or a bridge's rails) drawn under every way. A straight piece
// sits on its position's middle; a junction sits half a unit lower, on its bottom edge. Pieces
// leave their tile by the same middle pixels of each side they join, and overlapping pieces
// join as one road, so any shapes, ages and grounds meet without a seam: a bridge's deck is a
// little wider, with rails over the water; a mountain path has steps. Ground-flat like the
// tiles: no outline, no shadow.
// Drawn by tools/road-art.py; edit it, not the grids here.
"""
def dump(o, depth=0, flat=2):
    """Indented to the given depth, one line per entry below it."""
    pad = "  " * (depth + 1)
    if depth >= flat or not isinstance(o, (dict, list)) or not o:
        return json.dumps(o, separators=(", ", ": "))
    if isinstance(o, dict):
        items = [f"{pad}{json.dumps(k)}: {dump(v, depth + 1, flat)}" for k, v in o.items()]
        return "{\n" + ",\n".join(items) + "\n" + "  " * depth + "}"
    items = [f"{pad}{dump(v, depth + 1, flat)}" for v in o]
    return "[\n" + ",\n".join(items) + "\n" + "  " * depth + "]"
open(ROOT + "/content/art/buildings/road.json", "w").write(header + dump(out, flat=2) + "\n")
print(f"road art: {len(sprites)} pictures, {len(SHAPES)} animators and templates")

import os
anim_dir = ROOT + "/content/animators/roads"
tpl_dir = ROOT + "/content/templates/roads"
os.makedirs(anim_dir, exist_ok=True)
os.makedirs(tpl_dir, exist_ok=True)
for shape in SHAPES:
    clips, layers = {}, [{"name": "Base", "states": {"Idle": {}}}]
    for age in AGES:
        for ground in GROUNDS:
            look = age + ground
            clips[look] = {"tracks": [{"property": "sprite", "keys": [[0, f"road_{shape}_{look}"]]},
                                      {"target": "Border", "property": "sprite", "keys": [[0, f"road_{shape}_{look}_border"]]}]}
            layers.append({"name": look, "weight": 0, "states": {"Look": {"clip": look}}})
    ctl = {"name": f"Road_{shape}", "clips": clips, "layers": layers}
    text = (f"// Road_{shape}: the tile's looks, one layer per age and ground (\"WoodAge\", \"WoodAgeSwim\",\n"
            "// \"WoodAgeClimb\", ...); the game gives weight 1 to the one the tile stands in. Drawn by\n"
            "// tools/road-art.py.\n") + dump(ctl) + "\n"
    open(f"{anim_dir}/Road_{shape}.json", "w").write(text)

SMOKE = {
    "type": "ParticleSystem", "duration": 2, "looping": True, "playOnAwake": False,
    "startLifetime": 1.2, "startLifetimeMax": 2, "startSpeed": 0.3, "startSpeedMax": 0.6,
    "startSize": 0.25, "startSizeMax": 0.375, "startColor": "#d8d8d0", "startColor2": "#bcbcb6", "startColor2Chance": 0.4,
    "gravity": [0.1, 0.4], "drag": 0.8, "emissionRate": 3, "maxParticles": 10,
    "shape": {"kind": "Circle", "radius": 0.4}, "colorMode": "Fixed",
    "colorOverLifetime": [{"time": 0, "color": "#ffffffcc"}, {"time": 0.5, "color": "#cccccc88"}, {"time": 0.85, "color": "#a0a0a433"}],
    "sizeOverLifetime": [{"time": 0, "value": 0.6}, {"time": 1, "value": 1.6}], "sortingOrder": 200,
}
smoke = {"name": "RoadSmoke", "behaviours": [SMOKE]}
open(f"{tpl_dir}/RoadSmoke.json", "w").write("// The dust over a road tile while a villager builds it.\n" + dump(smoke, flat=3) + "\n")
for shape in SHAPES:
    lift = 0.5 if shape == "Square" else 0
    t = {
        "name": f"Road_{shape}", "tag": "Road", "layer": "Buildings",
        "behaviours": [
            {"type": "SpriteRenderer", "sprite": f"road_{shape}_WoodAge"},
            {"type": "Animator", "controller": f"Road_{shape}"},
            {"type": "BoxArea", "size": [1, 1], "offset": [0, lift]},
            {"behaviour": "Road", "type": "Road", "roadType": shape, "upgradable": True, "sight": 0,
             "tileTypes": ["Plain", "Mountain", "Water"], "renderer": {"ref": ""},
             "buildSmokeTemplate": "RoadSmoke", "buildSmokeOffset": [0, lift],
             "props": [{"age": a, "villagers": 0, "wood": 0, "rock": 0, "metal": 0, "duration": 3} for a in AGES]},
        ],
        "children": [
            {"name": "Border", "behaviours": [{"type": "SpriteRenderer", "sprite": f"road_{shape}_WoodAge_border"}]},
        ],
    }
    text = (f"// A road tile ({shape}): laid by the road planner, put up by a villager for free in a few seconds.\n")
    open(f"{tpl_dir}/Road_{shape}.json", "w").write(text + dump(t, flat=3) + "\n")
