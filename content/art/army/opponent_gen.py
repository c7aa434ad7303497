#!/usr/bin/env python3
"""Writes the opponent's warriors: art recipes (opponent_*.json next to this file) and animator
controllers (content/animators/opponent/*.json). Run from anywhere:
python3 content/art/army/opponent_gen.py

They are drawn from the army's own bodies, poses and weapons (army_gen.py, imported here), in the
opponent's colours: the barbarians in the axe warrior's red hair, bare skin and brown furs, the later
foreign army in crimson and black with dark iron and spiked helmets, on a black horse for the rider.
Neither carries the village's blue and teal. Only the parts made here go to opponent_parts.json; the
torsos, heads and head gear they share come from army_parts.json, so run army_gen.py first when it
changes what those look like."""
import os, sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import army_gen as ag  # noqa: E402
from army_gen import Look, merge, tint  # noqa: E402

SCRIPT = "content/art/army/opponent_gen.py"
SHARED = set(ag.parts)   # written by army_gen.py into army_parts.json

# Overlay parts made here get their own prefix, so they never share a name with the army's.
_army_layer = ag.Grid.layer
ag.Grid.layer = lambda self, prefix, recolor=None: _army_layer(self, prefix.replace("army_", "opp_", 1), recolor)
ag._grid_names.clear()

# The foreign army's spiked helmet (its silhouette is not one of ours), placed like the others.
ag.GEAR["spike"] = ({
    "side": ["...y...", "..yxX..", ".yxxxX.", "zxxxxXZ", "z......"],
    "down": ["...y...", "..yxX..", ".yxxxX.", "zxxxxXZ", "z.....Z"],
    "up": ["...y...", "..yxX..", ".yxxxX.", "zxxxxXZ", "zxxxxXZ"],
}, (-1, -2))
for f, rows in ag.GEAR["spike"][0].items():
    ag.part(f"army_gear_spike_{f}", rows)

# ---------------------------------------------------------------- colours

# The barbarian, as the axe warrior: bare arms (the garment is skin), flint, furs.
BARBARIAN_BODY = {"tunic0": "skin0", "tunic1": "skin1", "tunic2": "skin2",
                  "stone4": "stone3", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0"}
BARBARIAN_LEGS = {"bark1": "hair1", "bark0": "hair0"}

CRIMSON = {"tunic2": "berry1", "tunic1": "berry0", "tunic0": "cloth0"}            # the garment
DEEP_CRIMSON = {"tunic2": "berry0", "tunic1": "cloth0", "tunic0": "autumn0"}      # the rifleman's coat
CRIMSON_ACCENT = {"cloth2": "berry1", "cloth1": "berry0", "cloth0": "cloth0"}
BLACK_ACCENT = {"cloth2": "stone0", "cloth1": "hair0", "cloth0": "ink"}
BLACK_LEATHER = {"bark3": "stone1", "bark2": "stone0", "bark1": "hair0", "bark0": "ink"}
DARK_IRON = {"stone4": "stone3", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0", "stone0": "ink"}
BLACK_IRON = {"stone4": "stone2", "stone3": "stone1", "stone2": "stone0", "stone1": "hair0", "stone0": "ink"}   # the helmets
BLACK_TROUSERS = {"skin2": "stone0", "skin1": "hair0", "skin0": "ink", "bark1": "ink", "bark0": "ink", "tunic0": "ink"}
IRON_GREAVES = merge(tint(ag.GREAVES, DARK_IRON), {"tunic0": "ink"})
# A black horse (ours are brown): coat, mane and hooves.
DARK_HORSE = {"wood3": "stone1", "wood2": "stone0", "wood1": "hair0", "wood0": "ink", "hair1": "ink", "hair0": "ink", "bark0": "ink"}

# ---------------------------------------------------------------- weapons

# The barbarian's shield: brown hide on a wooden rim, a red daub on it.
HIDE_FACE = [".wW.", "wbBW", "wbaW", "wbBW", ".WV."]


def barbarian_lancer(f, anim, i):
    face = ag.SHIELD_FACE
    ag.SHIELD_FACE = HIDE_FACE
    try:
        w = ag.lancer(f, anim, i)
    finally:
        ag.SHIELD_FACE = face
    # The shield dropped in the last dying frame is drawn in place; its garment field is hide too.
    for key in ("back", "front"):
        if key in w:
            w[key].px = {k: ("b" if c == "T" else c) for k, c in w[key].px.items()}
    return w


# The foreign kite shield: a crimson field, a black cross (bark0 goes to black), an iron rim.
ENEMY_KITE = ["xXXz", "xanz", "xnnz", "xanz", ".xz."]


def enemy_armoredswordsman(f, anim, i):
    kite = ag.KITE
    ag.KITE = ENEMY_KITE
    try:
        return ag.armoredswordsman(f, anim, i)
    finally:
        ag.KITE = kite


def short_bow_v(g, gx, gy, hand=None, back=None):
    """The barbarian's short bow standing up: two pixels shorter each way than the army's."""
    for k, (dx, c) in enumerate([(0, "w"), (1, "w"), (2, "W")]):
        g.put(gx + dx, gy - k, c); g.put(gx + dx, gy + k, c)
    s = back if back is not None else g
    if hand is None:
        for y in range(gy - 1, gy + 2):
            s.put(gx + 2, y, "J")
    else:
        for y0 in (gy - 2, gy + 2):
            for (x, y) in ag.pts(gx + 2, y0, *hand)[1:-1]:
                s.put(x, y, "J")


def short_bow_h(g, cx, gy, up, pull=None, back=None):
    """The short bow lying across, seven wide."""
    sgn = -1 if up else 1
    for k, (dy, c) in enumerate([(0, "w"), (0, "w"), (-1, "w"), (-2, "W")]):
        g.put(cx - k, gy + sgn * dy, c); g.put(cx + k, gy + sgn * dy, c)
    s = back if back is not None else g
    ty = gy - 2 * sgn
    if pull is None:
        for x in range(cx - 2, cx + 3):
            s.put(x, ty, "J")
    else:
        for x0 in (cx - 3, cx + 3):
            for (x, y) in ag.pts(x0, ty, cx, ty - pull * sgn)[1:]:
                s.put(x, y, "J")


def barbarian_archer(f, anim, i):
    v, h = ag.bow_v, ag.bow_h
    ag.bow_v, ag.bow_h = short_bow_v, short_bow_h
    try:
        return ag.archer(f, anim, i)
    finally:
        ag.bow_v, ag.bow_h = v, h


def pennant_lance(g, butt, tip):
    """The foreign rider's lance, with a crimson pennant under its head, flying on the side away from
    the rider (the middle of the canvas) or, on a lance held level, above it."""
    p = ag.pole(g, butt, tip, shaft="K")
    if len(p) > 6:
        ox, oy = ag.perp(butt, tip)
        x, y = p[-4]
        if (ox != 0 and (ox > 0) == (x < 15)) or (ox == 0 and oy > 0):
            ox, oy = -ox, -oy
        for k, c in ((3, "a"), (4, "A"), (5, "a")):
            x, y = p[-k]
            g.put(x + ox, y + oy, c)
        x, y = p[-4]
        g.put(x + 2 * ox, y + 2 * oy, "A")
    return p


def enemy_rider(kind, looks):
    lance = ag.lance
    ag.lance = pennant_lance
    try:
        ag.rider_kind(kind, looks, False)
    finally:
        ag.lance = lance


# ---------------------------------------------------------------- kinds

def barbarian():
    return {"barbarian": Look("fur", ["horns"], BARBARIAN_BODY, BARBARIAN_LEGS, head="barbarian")}


# kind -> (controller, looks, weapon or None for a rider, the army kind whose timing it keeps)
KINDS = {
    "barbarianlancer": ("BarbarianLancer", barbarian(), barbarian_lancer, "lancer"),
    "barbarianarcher": ("BarbarianArcher", barbarian(), barbarian_archer, "archer"),
    "enemyswordsman": ("EnemySwordsman", {
        "enemy": Look("leather", ["spike"], merge(CRIMSON, BLACK_ACCENT, BLACK_LEATHER, DARK_IRON), BLACK_TROUSERS, gear_rc=BLACK_IRON),
    }, ag.swordsman, "swordsman"),
    "enemyarmoredswordsman": ("EnemyArmoredSwordsman", {
        "enemy": Look("armour", ["spike", "plume"], merge(CRIMSON, CRIMSON_ACCENT, BLACK_LEATHER, DARK_IRON), IRON_GREAVES,
                      gear_rc=merge(CRIMSON_ACCENT, BLACK_IRON)),
    }, enemy_armoredswordsman, "armoredswordsman"),
    "enemyknight": ("EnemyKnight", {
        "enemy": Look("armour", ["spike", "plume"], merge(CRIMSON, CRIMSON_ACCENT, DARK_IRON), IRON_GREAVES,
                      gear_rc=merge(CRIMSON_ACCENT, BLACK_IRON)),
    }, None, "knight"),
    "enemysoldier": ("EnemySoldier", {
        "enemy": Look("uniform", ["spike"], merge(DEEP_CRIMSON, BLACK_ACCENT, {"bark0": "ink"}, DARK_IRON), BLACK_TROUSERS, gear_rc=BLACK_IRON),
    }, ag.soldier, "soldier"),
}


def darken_horses(names):
    """Recolour the horse layers of these sprites to the black coat."""
    for n in names:
        for lay in ag.sprites[n]["layers"]:
            p = lay.get("part", "")
            if p.startswith("opp_horse_"):
                rc = ag.only(DARK_HORSE, ag.used_colours(p))
                if rc:
                    lay["recolor"] = merge(rc, lay.get("recolor", {}))


def main():
    by_kind = {}
    for kind, (controller, looks, weapon, like) in KINDS.items():
        ag.CONTROLLER_NAMES[kind] = controller
        ag.TIMING[kind] = ag.TIMING[like]
        before = set(ag.sprites)
        if weapon is None:
            enemy_rider(kind, looks)
        else:
            ag.foot_kind(kind, looks, weapon)
        made = [n for n in ag.sprites if n not in before]
        if weapon is None:
            darken_horses(made)
        by_kind[kind] = {n: ag.sprites[n] for n in made}
        ag.write_controller(kind, looks, weapon is None, folder="opponent", script=SCRIPT)
    for kind, sp in by_kind.items():
        ag.write_json(os.path.join(HERE, f"opponent_{kind}.json"), [
            f"The opponent's {kind}: every facing, animation and frame, from opponent_parts.json, army_parts.json",
            "and the villagers' legs and heads. Written by opponent_gen.py; change that and run it again.",
            "Names: <kind>_<look>_<facing>_<anim>_<frame>; side frames face left (the game mirrors them).",
        ], {"sprites": sp})
    ag.write_json(os.path.join(HERE, "opponent_parts.json"), [
        "The opponent's own part grids: the spiked helmet and the weapon-and-arm poses of its kinds, in the",
        "army's neutral colours that each look recolours. Written by opponent_gen.py.",
    ], {"parts": {n: p for n, p in ag.parts.items() if n not in SHARED}})


if __name__ == "__main__":
    main()
