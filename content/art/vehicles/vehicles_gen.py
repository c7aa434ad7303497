#!/usr/bin/env python3
"""Writes the vehicles' art recipes (vehicles.json next to this file) and animator controllers
(content/animators/vehicles/*.json). Run from anywhere: python3 content/art/vehicles/vehicles_gen.py

The tank and the helicopter are drawn in three looks each, side (facing left; the game mirrors
it), down (towards the viewer) and up (away), in the army's dark green with stone tracks and
glass. Guns and rotors are separate sprites so the game can turn and spin them."""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", ".."))

GL = {
    "P": "pine2", "Q": "pine3", "p": "pine1", "h": "pine4", "o": "pine0",
    "X": "stone0", "x": "stone1", "w": "stone2", "W": "stone3", "y": "stone4",
    "g": "water3", "G": "foam", "b": "water1",
    "e": "gold2", "E": "gold1",
    "r": "cloth2",
}

parts, sprites = {}, {}


def part(name, rows):
    for r in rows:
        assert len(r) == len(rows[0]), (name, r)
    used = sorted({c for r in rows for c in r if c not in ". "})
    parts[name] = {"legend": {c: GL[c] for c in used}, "rows": list(rows)}
    return rows


def sprite(name, rows, pivot=None, shadow=None, outline=True, recolor=None, extra_below=0):
    """A sprite of one part with a one-pixel margin; the pivot defaults to the bottom middle."""
    w, h = len(rows[0]) + 2, len(rows) + 2 + extra_below
    layers = []
    if shadow:
        cx, cy, rx, ry = shadow
        layers.append({"generate": "ellipse", "center": [cx + 1, cy + 1], "radius": [rx, ry], "color": "shadow"})
    layer = {"part": name if name in parts else name.rsplit("_", 1)[0], "offset": [1, 1]}
    if recolor:
        layer["recolor"] = recolor
    layers.append(layer)
    s = {"size": [w, h], "pivot": pivot or [w / 2, 1 + extra_below], "layers": layers}
    if outline:
        s["outline"] = "ink"
    sprites[name] = s


WRECK = {"pine": "stone"}

# ----- tank -----

TANK_SIDE = part("tank_side", [
    "...........QQQQQQQ........",
    "..........QPPPhPPPp.......",
    "..........QPPPPPPPp.......",
    "..........ppppppppp.......",
    "...QQQQQQQQQQQQQQQQQQQQQ..",
    "..QPPPPPPPPPPPPPPPPPPPPPp.",
    ".QPPPPPPPPPPPyPPPPPPPPPPp.",
    ".pppppppppppppppppppppppp.",
    "..XXXXXXXXXXXXXXXXXXXXXX..",
    ".XwWwXwWwXwWwXwWwXwWwXwWX.",
    ".XwwwXwwwXwwwXwwwXwwwXwwX.",
    "..XXXXXXXXXXXXXXXXXXXXXX..",
])
TANK_DOWN = part("tank_down", [
    "......QQQQQQQQ......",
    ".....QPPPPhPPPp.....",
    ".....QPPPPPPPPp.....",
    ".....pppppppppp.....",
    "XXX.QQQQQQQQQQQQ.XXX",
    "XwXQPPPPPPPPPPPPpXwX",
    "XWXQQQQQQQQQQQQQpXWX",
    "XwXQyPPPPPPPPPPyPXwX",
    "XWXppppppppppppppXWX",
    "XwXooooooooooooooXwX",
    "XXX..............XXX",
])
TANK_UP = part("tank_up", [
    "......QQQQQQQQ......",
    ".....QPPPPPPPPp.....",
    ".....QPPhhPPPPp.....",
    ".....pppppppppp.....",
    "XXX.QQQQQQQQQQQQ.XXX",
    "XwXQPxPxPxPxPxPPpXwX",
    "XWXQPxPxPxPxPxPPpXWX",
    "XwXQPPPPPPPPPPPPpXwX",
    "XWXppppppppppppppXWX",
    "XwXpXXppppppppXXpXwX",
    "XXX..............XXX",
])
part("tank_barrel_side", [
    "XWWWWWWWWWQ",
    "Xxxxxxxxxxp",
])
part("tank_barrel_short", [
    "XWWWWQ",
    "Xxxxxp",
])
for look, rows in (("side", TANK_SIDE), ("down", TANK_DOWN), ("up", TANK_UP)):
    w, h = len(rows[0]), len(rows)
    sprite(f"tank_{look}", rows, shadow=(w / 2, h - 1, w / 2 + 1, 2))
    # Rolling: the track's light and dark links trade places, so the tracks crawl while it drives.
    rolled = [r.translate(str.maketrans("wW", "Ww")) for r in rows]
    part(f"tank_{look}_roll", rolled)
    sprite(f"tank_{look}_roll", rolled, shadow=(w / 2, h - 1, w / 2 + 1, 2))
    sprite(f"tank_{look}_wreck", rows, recolor=WRECK, shadow=(w / 2, h - 1, w / 2 + 1, 2))
    # Afloat: the tracks are under water, so only the hull and turret show, sitting on the surface.
    part(f"tank_{look}_swim", rows[:-4])
    sprite(f"tank_{look}_swim", rows[:-4])
sprites["tank_barrel_side"] = {"size": [13, 4], "pivot": [12, 2], "layers": [{"part": "tank_barrel_side", "offset": [1, 1]}], "outline": "ink"}
sprites["tank_barrel_short"] = {"size": [8, 4], "pivot": [7, 2], "layers": [{"part": "tank_barrel_short", "offset": [1, 1]}], "outline": "ink"}

# ----- helicopter -----

HELI_SIDE = part("heli_side", [
    "..........QQQQQQQ.............",
    ".....ggQQQPPPPPPPQ...........Q",
    "...gGgbPPPPPPPPPPPPQQQQQQQQQQP",
    "..gggbbPPPPPPyPPPPPpppppppppPp",
    "..ggbbPPPPPPPPPPPPPp.......pP.",
    "...bPPPPPPPPPPPPPPp........p..",
    "....pppppppppppppp............",
    "......X.......X...............",
    "....XXXXXXXXXXXXXX............",
])
HELI_DOWN = part("heli_down", [
    ".....QQQQQQ.....",
    "...QQPPPPPPQQ...",
    "..QPgGggggbbPp..",
    ".QPgGgggggbbbPp.",
    ".QPggggggbbbbPp.",
    ".QPPbbbbbbbbPPp.",
    "..pPPPPPPPPPPp..",
    "...pppppppppp...",
    "...X........X...",
    ".XXXXX....XXXXX.",
])
HELI_UP = part("heli_up", [
    ".......QQ.......",
    ".......Pp.......",
    ".......Pp.......",
    ".....QQPpQQ.....",
    "...QQPPPPPPQQ...",
    "..QPPPPPPPPPPp..",
    ".QPPPyPPPPyPPPp.",
    ".QPPPPPPPPPPPPp.",
    ".QPPPPPPPPPPPPp.",
    "..pPPPPPPPPPPp..",
    "...pppppppppp...",
    "...X........X...",
    ".XXXXX....XXXXX.",
])
part("heli_rotor_long", ["xxWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWxx"])
part("heli_rotor_short", ["........xxWWWWWWWWWWWWWWWWxx......"])
part("heli_rotor_hub", ["xWx"])
part("heli_gun", ["XWWWx"])
for look, rows in (("side", HELI_SIDE), ("down", HELI_DOWN), ("up", HELI_UP)):
    sprite(f"heli_{look}", rows)
    sprite(f"heli_{look}_wreck", rows, recolor=WRECK)
for name in ("heli_rotor_long", "heli_rotor_short"):
    sprites[name] = {"size": [36, 3], "pivot": [18, 1], "layers": [{"part": name, "offset": [1, 1]}, {"part": "heli_rotor_hub", "offset": [16, 1]}]}
sprites["heli_gun"] = {"size": [7, 3], "pivot": [6, 1], "layers": [{"part": "heli_gun", "offset": [1, 1]}], "outline": "ink"}
sprites["heli_shadow"] = {"size": [28, 6], "pivot": [14, 3], "layers": [{"generate": "ellipse", "center": [14, 3], "radius": [12, 2], "color": "shadow"}]}

# ----- recruit icons -----

part("ui_icon_recruit_Tank", [
    "..............",
    "..............",
    ".......QQQQ...",
    "XWWWWWWQPPPp..",
    "......pppppp..",
    "..QQQQQQQQQQQ.",
    ".QPPPPPPPPPPPp",
    ".pppppppppppp.",
    ".XXXXXXXXXXXX.",
    "XwWXwWXwWXwWwX",
    "XwwXwwXwwXwwwX",
    ".XXXXXXXXXXXX.",
    "..............",
    "..............",
])
part("ui_icon_recruit_Helicopter", [
    "..............",
    "xWWWWWWWWWWWWx",
    "......x.......",
    ".....QQQ......",
    "..ggQPPPQ....Q",
    ".gGgbPPPPQQQQP",
    ".ggbPPPPPppppp",
    "..bPPPPPp.....",
    "...ppppp......",
    "...X...X......",
    "..XXXXXXX.....",
    "..............",
    "..............",
    "..............",
])
# ----- the pilot: the soldier's modern kit in a sand flight suit and a grey helmet -----

PILOT = {"tunic2": "sand2", "tunic1": "sand1", "tunic0": "sand0", "water2": "stone3", "water1": "stone2", "water0": "stone1"}
for anim, frames in (("idle", 2), ("walk", 4)):
    for i in range(frames):
        sprites[f"pilot_side_{anim}_{i}"] = {"from": f"soldier_modern_side_{anim}_{i}", "recolor": PILOT}

for u in ("Tank", "Helicopter"):
    sprites[f"icon_recruit_{u}"] = {"size": [14, 14], "pivot": [7, 7], "layers": [{"part": f"ui_icon_recruit_{u}"}], "outline": "ink"}

with open(os.path.join(HERE, "vehicles.json"), "w") as f:
    f.write("// Written by content/art/vehicles/vehicles_gen.py; change that and run it again.\n")
    json.dump({"palette": "isola", "parts": parts, "sprites": sprites}, f, indent=1)
    f.write("\n")

# ----- animators -----

def write(name, doc, comment):
    with open(os.path.join(ROOT, "content", "animators", "vehicles", name + ".json"), "w") as f:
        f.write("".join("// " + line + "\n" for line in comment.strip().splitlines()))
        json.dump(doc, f, indent=1)
        f.write("\n")


clips = {}
tank_layers = [{
    "name": "Base", "entry": "Idle",
    "states": {"Idle": {"clip": "Tank_Idle"}, "Attack": {"clip": "Tank_Attack"}, "Die": {"clip": "Tank_Die", "loop": False}},
    "transitions": [
        {"from": "any", "to": "Die", "conditions": [{"parameter": "die"}]},
        {"from": "Idle", "to": "Attack", "conditions": [{"parameter": "attack"}]},
        {"from": "Attack", "to": "Idle", "conditions": [{"parameter": "attack", "mode": "false"}]},
    ]}]
clips["Tank_Idle"] = {"length": 1, "tracks": [{"target": "Smoke", "property": "active", "keys": [[0, False]]}]}
clips["Tank_Attack"] = {"length": 2.0, "tracks": [{"target": "Smoke", "property": "active", "keys": [[0, False]]}], "events": [{"time": 0.6, "name": "Fire"}]}
clips["Tank_Die"] = {"length": 2.0, "tracks": [{"target": "Smoke", "property": "active", "keys": [[0, True]]}], "events": [{"time": 2.0, "name": "FadeOut"}]}
for swim in ("", "Swim"):
    for d, look in (("Horz", "side"), ("D", "down"), ("U", "up")):
        lname = f"ModernAge{swim}{d}"
        sfx = "_swim" if swim else ""
        body = f"tank_{look}{sfx}"
        clips[f"{lname}_Look"] = {"length": 1, "tracks": [{"target": "", "property": "sprite", "keys": [[0, body]]}]}
        # Afloat the tracks are under water: nothing rolls.
        roll = body if swim else f"tank_{look}_roll"
        clips[f"{lname}_Drive"] = {"length": 0.3, "tracks": [{"target": "", "property": "sprite", "keys": [[0, body], [0.15, roll]]}]}
        clips[f"{lname}_Wreck"] = {"length": 1, "tracks": [{"target": "", "property": "sprite", "keys": [[0, f"tank_{look}_wreck"]]}]}
        tank_layers.append({"name": lname, "weight": 0, "entry": "Look",
            "states": {"Look": {"clip": f"{lname}_Look"}, "Drive": {"clip": f"{lname}_Drive"}, "Wreck": {"clip": f"{lname}_Wreck", "loop": False}},
            "transitions": [
                {"from": "any", "to": "Wreck", "conditions": [{"parameter": "dead"}]},
                {"from": "Look", "to": "Drive", "conditions": [{"parameter": "walk"}]},
                {"from": "Drive", "to": "Look", "conditions": [{"parameter": "walk", "mode": "false"}]}]})
write("Tank", {"name": "Tank", "parameters": {"walk": "bool", "attack": "bool", "die": "trigger", "dead": "bool", "direction": {"type": "int", "default": 0}},
               "clips": clips, "layers": tank_layers}, """
The tank's animator. Written by content/art/vehicles/vehicles_gen.py; change that and run it again.
The game sets walk (the tracks roll), attack, the trigger die (and the bool dead with it), and
direction. The base carries the events: Fire at 0.6 s of each 2 s attack, FadeOut at the end of
dying, while the wreck smokes. The game puts one of the six look layers at weight 1: ModernAge,
then Swim while afloat, then Horz (side frames face left and are mirrored by the game), D or U.
The guns are separate objects the game shows and turns.
""")

def heli(name, entry_flying):
    clips = {}
    base_states = {
        "Landed": {"clip": "Heli_Landed"},
        "TakeOff": {"clip": "Heli_TakeOff", "loop": False},
        "Fly": {"clip": "Heli_Fly"},
        "Attack": {"clip": "Heli_Attack"},
        "Die": {"clip": "Heli_Die", "loop": False},
    }
    trans = [
        {"from": "any", "to": "Die", "conditions": [{"parameter": "die"}]},
        {"from": "Landed", "to": "TakeOff", "conditions": [{"parameter": "takeOff"}]},
        {"from": "TakeOff", "to": "Fly", "conditions": [{"parameter": "takeOff", "mode": "false"}]},
        {"from": "Fly", "to": "Attack", "conditions": [{"parameter": "attack"}]},
        {"from": "Attack", "to": "Fly", "conditions": [{"parameter": "attack", "mode": "false"}]},
    ]
    up = 4.0
    def body_y(keys):
        return {"target": "Body", "property": "position.y", "keys": keys}
    clips["Heli_Landed"] = {"length": 1, "tracks": [body_y([[0, 0]]), {"target": "Shadow", "property": "scale", "keys": [[0, [1, 1]]]}]}
    clips["Heli_TakeOff"] = {"length": 2.0, "tracks": [body_y([[0, 0], [0.6, 0.1], [2.0, up]]),
        {"target": "Shadow", "property": "scale", "keys": [[0, [1, 1]], [2.0, [0.7, 0.7]]]}],
        "events": [{"time": 2.0, "name": "CompleteTakeOff"}]}
    hover = [[0, up], [0.6, up + 0.12], [1.2, up]]
    clips["Heli_Fly"] = {"length": 1.2, "tracks": [body_y(hover), {"target": "Shadow", "property": "scale", "keys": [[0, [0.7, 0.7]]]}]}
    clips["Heli_Attack"] = {"length": 1.2, "tracks": [body_y(hover), {"target": "Shadow", "property": "scale", "keys": [[0, [0.7, 0.7]]]}],
        "events": [{"time": 0.2, "name": "Fire", "argument": 1}, {"time": 0.6, "name": "Fire", "argument": -1}]}
    clips["Heli_Die"] = {"length": 2.2, "tracks": [body_y([[0, up], [0.7, 0.3]]), {"target": "Shadow", "property": "scale", "keys": [[0, [0.7, 0.7]], [0.7, [1, 1]]]},
        {"target": "Smoke", "property": "active", "keys": [[0, False], [0.7, True]]}],
        "events": [{"time": 0.7, "name": "Explode"}, {"time": 2.2, "name": "FadeOut"}]}
    for k in ("Heli_Landed", "Heli_TakeOff", "Heli_Fly", "Heli_Attack"):
        clips[k]["tracks"].append({"target": "Smoke", "property": "active", "keys": [[0, False]]})
    layers = [{"name": "Base", "entry": "Fly" if entry_flying else "Landed", "states": base_states, "transitions": trans}]
    for d, look, rotor in (("Horz", "side", "heli_rotor_long"), ("D", "down", "heli_rotor_long"), ("U", "up", "heli_rotor_long")):
        lname = f"ModernAge{d}"
        clips[f"{lname}_Look"] = {"length": 0.16, "tracks": [
            {"target": "Body", "property": "sprite", "keys": [[0, f"heli_{look}"]]},
            {"target": "Body/Rotor", "property": "sprite", "keys": [[0, "heli_rotor_long"], [0.08, "heli_rotor_short"]]}]}
        clips[f"{lname}_Wreck"] = {"length": 1, "tracks": [
            {"target": "Body", "property": "sprite", "keys": [[0, f"heli_{look}_wreck"]]},
            {"target": "Body/Rotor", "property": "sprite", "keys": [[0, "heli_rotor_short"]]}]}
        layers.append({"name": lname, "weight": 0, "entry": "Look",
            "states": {"Look": {"clip": f"{lname}_Look"}, "Wreck": {"clip": f"{lname}_Wreck", "loop": False}},
            "transitions": [{"from": "Look", "to": "Wreck", "conditions": [{"parameter": "dead"}]}]})
    write(name, {"name": name, "parameters": {"walk": "bool", "attack": "bool", "die": "trigger", "dead": "bool", "takeOff": "bool", "direction": {"type": "int", "default": 0}},
                 "clips": clips, "layers": layers}, f"""
The helicopter's animator{' for one already in the air when it comes into the game' if entry_flying else ''}. Written by
content/art/vehicles/vehicles_gen.py; change that and run it again. The body (child "Body", the
raised part) sits on the ground until "takeOff", which lifts it four units in two seconds and
calls CompleteTakeOff; then it hovers. "attack" fires the two guns in turn (Fire(1), Fire(-1));
a side facing has one gun, which fires at each. Dying, it comes down, calls Explode and fades.
One of three look layers (ModernAge then Horz, D or U) draws the body and spins the rotor.
""")

heli("Helicopter", False)
heli("HelicopterFlying", True)

# The pilot walks from the heliport to his machine.
pclips = {
    "Idle": {"length": 1.2, "tracks": [{"target": "", "property": "sprite", "keys": [[0, "pilot_side_idle_0"], [0.6, "pilot_side_idle_1"]]}]},
    "Walk": {"length": 0.5, "tracks": [{"target": "", "property": "sprite", "keys": [[0, "pilot_side_walk_0"], [0.125, "pilot_side_walk_1"], [0.25, "pilot_side_walk_2"], [0.375, "pilot_side_walk_3"]]}]},
}
write("Pilot", {"name": "Pilot", "parameters": {"walk": "bool", "direction": {"type": "int", "default": 0}}, "clips": pclips,
                "layers": [{"name": "Base", "entry": "Idle", "states": {"Idle": {"clip": "Idle"}, "Walk": {"clip": "Walk"}},
                            "transitions": [{"from": "Idle", "to": "Walk", "conditions": [{"parameter": "walk"}]},
                                            {"from": "Walk", "to": "Idle", "conditions": [{"parameter": "walk", "mode": "false"}]}]}]},
      """
The pilot's animator. Written by content/art/vehicles/vehicles_gen.py; change that and run it again.
He only walks, from the heliport to his helicopter, in a flight suit (the soldier's modern side
frames recoloured, mirrored by the game).
""")
