#!/usr/bin/env python3
"""Writes the army's art recipes (army_*.json next to this file) and animator controllers
(content/animators/army/*.json). Run from anywhere: python3 content/art/army/army_gen.py

Foot soldiers share the villagers' legs and heads (villager_parts.json) on a 20 x 20 canvas,
feet on row 17; weapons and arms are drawn here with a few line primitives per pose. Riders sit
on a horse on a 30 x 24 canvas. Side frames face left; the game mirrors them."""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", ".."))

# One legend for every grid written here.
GL = {
    "#": "ink", "h": "hair1", "H": "hair0",
    "s": "skin2", "S": "skin1", "k": "skin0",
    "t": "tunic2", "T": "tunic1", "d": "tunic0",
    "a": "cloth2", "A": "cloth1", "c": "cloth0",
    "q": "water3", "Q": "water2", "O": "water1", "u": "foam",
    "v": "wood3", "w": "wood2", "W": "wood1", "V": "wood0",
    "m": "bark3", "b": "bark2", "B": "bark1", "n": "bark0",
    "y": "stone4", "x": "stone3", "X": "stone2", "z": "stone1", "Z": "stone0",
    "g": "gold2", "G": "gold1", "o": "gold0",
    "l": "autumn3", "r": "autumn2", "R": "autumn1", "L": "autumn4", "N": "autumn0",
    "j": "sand3", "J": "sand2", "K": "sand1",
    "E": "berry1", "F": "berry0", "e": "white",
    "p": "parch1", "P": "parch0",
}

parts = {}      # name -> recipe
sprites = {}    # name -> recipe
_grid_names = {}  # grid content -> part name (identical overlays share a part)


def part(name, rows):
    used = sorted({c for r in rows for c in r if c not in ". "})
    for r in rows:
        assert len(r) == len(rows[0]), (name, rows)
    parts[name] = {"legend": {c: GL[c] for c in used}, "rows": list(rows)}
    return name


class Grid:
    """Sparse pixels in canvas coordinates (x right, y down)."""

    def __init__(self):
        self.px = {}

    def put(self, x, y, c):
        if c not in ". ":
            self.px[(x, y)] = c
        return self

    def line(self, x0, y0, x1, y1, c):
        dx, dy = abs(x1 - x0), -abs(y1 - y0)
        sx, sy = (1 if x0 < x1 else -1), (1 if y0 < y1 else -1)
        err = dx + dy
        while True:
            self.put(x0, y0, c)
            if x0 == x1 and y0 == y1:
                break
            e2 = 2 * err
            if e2 >= dy:
                err += dy; x0 += sx
            if e2 <= dx:
                err += dx; y0 += sy
        return self

    def rows(self, x, y, rows):
        for j, r in enumerate(rows):
            for i, c in enumerate(r):
                self.put(x + i, y + j, c)
        return self

    def shifted(self, dx, dy):
        g = Grid()
        g.px = {(x + dx, y + dy): c for (x, y), c in self.px.items()}
        return g

    def mirrored(self, axis_x2):
        """Mirrored about x = axis_x2 / 2."""
        g = Grid()
        g.px = {(axis_x2 - x, y): c for (x, y), c in self.px.items()}
        return g

    def merged(self, other):
        g = Grid()
        g.px = dict(self.px)
        g.px.update(other.px)
        return g

    def layer(self, prefix, recolor=None):
        """A part layer for these pixels, trimmed to their box; None when empty."""
        if not self.px:
            return None
        xs = [p[0] for p in self.px]; ys = [p[1] for p in self.px]
        x0, y0 = min(xs), min(ys)
        w, h = max(xs) - x0 + 1, max(ys) - y0 + 1
        rows = ["".join(self.px.get((x0 + i, y0 + j), ".") for i in range(w)) for j in range(h)]
        key = tuple(rows)
        name = _grid_names.get(key)
        if name is None:
            name = f"{prefix}_{len([n for n in parts if n.startswith(prefix + '_')])}"
            part(name, rows)
            _grid_names[key] = name
        lay = {"part": name, "offset": [x0, y0]}
        if recolor:
            lay["recolor"] = recolor
        return lay


def P(name, recolor=None, off=(0, 0)):
    lay = {"part": name, "offset": [off[0], off[1]]}
    if recolor:
        lay["recolor"] = dict(recolor)
    return lay


def only(recolor, keys):
    """The part of a recolour map that touches the colours a layer uses."""
    return {k: v for k, v in recolor.items() if k in keys} or None


def used_colours(name):
    return set(parts[name]["legend"].values()) if name in parts else None


# ---------------------------------------------------------------- foot soldiers: shared body

FOOT_SIZE, FOOT_PIVOT = [20, 20], [10.5, 2]
SHADOW = {"generate": "ellipse", "center": [10.5, 17.6], "radius": [3.6, 1.3], "color": "shadow"}
HEAD_AT, TORSO_AT = (8, 5), (8, 10)
FACINGS = ["side", "down", "up"]
HEADS = {f: f"vil_head_m_{f}" for f in FACINGS}
LEGS_STAND = {"side": "vil_legs_side_stand", "down": "vil_legs_front_stand", "up": "vil_legs_front_stand"}

# Torsos, 5 x 5, drawn in neutral colours: garment tunic, accent cloth, leather bark, metal stone.
TORSOS = {
    "tunic": {"side": [".tTT.", "tTTTd", "aaaAA", "tTTTd", "tTTdd"],
              "down": ["tTTTd", "tTTTd", "aaaAA", "tTTTd", "tTTdd"],
              "up": ["tTTTd", "tTTTd", "aaaAA", "tTTTd", "tTTdd"]},
    "leather": {"side": [".bBB.", "tbBBd", "nnGnn", "tTTTd", "tTTdd"],
                "down": ["tbBBd", "tbBBd", "nnGnn", "tTaTd", "tTaTd"],
                "up": ["tBBBd", "tBBBd", "nnnnn", "tTTTd", "tTTdd"]},
    "armour": {"side": [".yxX.", "yxxXz", "aaaAA", "xxXXz", "tTTdd"],
               "down": ["yxxXz", "yaaAz", "xaAXz", "xxXXz", "tTTdd"],
               "up": ["yxxXz", "taaAd", "tTTTd", "tTTTd", "tTTdd"]},
    "uniform": {"side": [".tTT.", "tTnTd", "nnGnn", "tTTTd", "tTTdd"],
                "down": ["tnTTd", "tTnTd", "nnGnn", "tTTnd", "tTTdd"],
                "up": ["tTTTd", "tnTnd", "nnnnn", "tTTTd", "tTTdd"]},
    "fur": {"side": [".mbB.", "sSbBk", "nnnnn", "AaAAc", "A.A.c"],
            "down": ["mbSSk", "sbbSk", "nnnnn", "AaAAc", "A.a.c"],
            "up": ["mbBBk", "SbBSk", "nnnnn", "AaAAc", "A.a.c"]},
}
for tname, byf in TORSOS.items():
    for f, rows in byf.items():
        part(f"army_torso_{tname}_{f}", rows)

# Head gear, placed relative to the head (5 x 5 at HEAD_AT).
GEAR = {
    "band": ({"side": ["aaaaA"], "down": ["aaaaA"], "up": ["aaaaA"]}, (0, 1)),
    "cap": ({"side": [".mbB.", "mbbBn"], "down": [".mbB.", "mbbBn"], "up": [".bBB.", "bbBBn"]}, (0, -1)),
    "helmet": ({"side": ["..yxX..", ".yxxxX.", "zxxxxXZ", "z......"], "down": ["..yxX..", ".yxxxX.", "zxxxxXZ", "z.....Z"],
                "up": ["..yxX..", ".yxxxX.", "zxxxxXZ", "zxxxxXZ"]}, (-1, -1)),
    "pot": ({"side": ["..xxX..", ".xxxxXz", "xxxxxXz"], "down": ["..xxX..", ".xxxxXz", "xxxxxXz"], "up": ["..xxX..", ".xxxxXz", "xxxxxXz"]}, (-1, -1)),
    "plume": ({"side": ["..aA", ".aA."], "down": ["aA", "aA"], "up": ["aA", "aA"]}, (1, -3)),
    "kepi": ({"side": ["tTTd.", "nnnnn", "..nnn"], "down": [".tTd.", "tTTTd", "nnnnn"], "up": [".tTd.", "tTTTd", "nnnnn"]}, (0, -1)),
    "horns": ({f: ["j.......j", ".j.....j.", "..zxxxX.."] for f in FACINGS}, (-2, -2)),
}
for gname, (byf, _) in GEAR.items():
    for f, rows in byf.items():
        part(f"army_gear_{gname}_{f}", rows)

# The barbarian's wild red hair and beard.
part("army_head_barbarian_side", [".RrR.", "RrrrR", "s#rrR", "ssSrR", "rrRk.", ".rR.."])
part("army_head_barbarian_down", [".RrR.", "RrrrR", "r#s#r", "rsSkR", "rrrRR", ".rRR."])
part("army_head_barbarian_up", [".RrR.", "RrrrR", "RrrRR", "RrRRR", "RrRRR", ".RR.."])

# Bodies lying on the ground (last dying frame), in the same neutral colours.
part("army_lying_body", ["......s#.", "tTTTdsShH", "tTTTdkhhH", "ddddd.HH."])
part("army_lying_barbarian", ["......s#.", "sSSSksSrR", "AaAAcrrrR", "nnnnn.RR."])


class Look:
    """How one kind looks in one age: torso, head gear, and the recolours of its layers."""

    def __init__(self, torso, gear=(), body=None, legs=None, head="vil_head_m", gear_rc=None):
        self.torso, self.gear, self.head = torso, list(gear), head
        self.body = dict(body or {})      # torso, arms, weapons
        self.legs = dict(legs or {})      # legs (skin for bare legs, bark for shoes)
        self.gear_rc = dict(gear_rc or self.body)

    def head_part(self, f):
        return f"army_head_barbarian_{f}" if self.head == "barbarian" else f"vil_head_m_{f}"


def rc_for(name, rc):
    u = used_colours(name)
    if u is None:   # a villager part: recolour what it may hold
        return dict(rc) or None
    return only(rc, u)


def body_layers(look, f, legs, legs_at, torso_at, head_at, back=None, front=None, under=None):
    """Shadow, legs, back overlay, torso, head, gear, front overlay; overlays are Grids."""
    lays = [SHADOW]
    if under is not None:
        l = under.layer("army_w", None)
        if l: lays.append(l)
    lays.append(P(legs, rc_for(legs, look.legs), legs_at))
    if back is not None:
        l = back.layer("army_w")
        if l:
            r = rc_for(l["part"], look.body)
            if r: l["recolor"] = r
            lays.append(l)
    tname = f"army_torso_{look.torso}_{f}"
    lays.append(P(tname, rc_for(tname, look.body), torso_at))
    hp = look.head_part(f)
    lays.append(P(hp, None, head_at))
    for g in look.gear:
        gp = f"army_gear_{g}_{f}"
        d = GEAR[g][1]
        lays.append(P(gp, rc_for(gp, look.gear_rc), (head_at[0] + d[0], head_at[1] + d[1])))
    if front is not None:
        l = front.layer("army_w")
        if l:
            r = rc_for(l["part"], look.body)
            if r: l["recolor"] = r
            lays.append(l)
    return lays


def foot_sprite(name, layers):
    sprites[name] = {"size": FOOT_SIZE, "pivot": FOOT_PIVOT, "outline": "ink", "layers": layers}


# Poses of the body (no weapon): legs part and offsets of legs, torso and head per frame.
def std_pose(f, anim, i):
    """(legs part, legs_at, body dy, head extra dy) for idle and walk frames."""
    if anim == "idle":
        return LEGS_STAND[f], (8, 13), 0, (1 if i == 1 else 0)
    if f == "side":
        legs = ["vil_legs_side_stride", "vil_legs_side_pass", "vil_legs_side_stride2", "vil_legs_side_pass2"][i]
        at = (7, 13) if i % 2 == 0 else (8, 13)
    else:
        legs = ["vil_legs_front_stepl", "vil_legs_front_stand", "vil_legs_front_stepr", "vil_legs_front_stand"][i]
        at = (8, 13)
    return legs, at, (-1 if i % 2 == 1 else 0), 0


def foot_kind(kind, looks, weapon):
    """Every frame of a foot soldier kind. weapon(f, anim, i) -> dict with optional keys
    back, front, under (Grids, canvas coordinates for the unbobbed body), legs, legs_at, dx, dy."""
    for lname, look in looks.items():
        pre = f"{kind}_{lname}"
        for f in FACINGS:
            for anim, n in (("idle", 2), ("walk", 4)):
                for i in range(n):
                    legs, legs_at, bdy, hdy = std_pose(f, anim, i)
                    w = weapon(f, "hold", i if anim == "walk" else 0)
                    back = w.get("back", Grid()).shifted(0, bdy)
                    front = w.get("front", Grid()).shifted(0, bdy)
                    foot_sprite(f"{pre}_{f}_{anim}_{i}", body_layers(
                        look, f, legs, legs_at, (TORSO_AT[0], TORSO_AT[1] + bdy), (HEAD_AT[0], HEAD_AT[1] + bdy + hdy), back, front))
            for i in range(4):
                w = weapon(f, "attack", i)
                dx, dy = w.get("dx", 0), w.get("dy", 0)
                legs = w.get("legs", LEGS_STAND[f]); legs_at = w.get("legs_at", (8, 13))
                foot_sprite(f"{pre}_{f}_attack_{i}", body_layers(
                    look, f, legs, legs_at, (TORSO_AT[0] + dx, TORSO_AT[1] + dy), (HEAD_AT[0] + dx, HEAD_AT[1] + dy + w.get("hdy", 0)),
                    w.get("back"), w.get("front"), w.get("under")))
            # Swimming: head and shoulders over a ripple, the weapon left out of the water.
            up = f"army_{pre}_{f}_upper"
            lays = [P(f"army_torso_{look.torso}_{f}", rc_for(f"army_torso_{look.torso}_{f}", look.body), TORSO_AT),
                    P(look.head_part(f), None, HEAD_AT)]
            for g in look.gear:
                gp = f"army_gear_{g}_{f}"; d = GEAR[g][1]
                lays.append(P(gp, rc_for(gp, look.gear_rc), (HEAD_AT[0] + d[0], HEAD_AT[1] + d[1])))
            sprites[up] = {"size": [20, 12], "outline": "ink", "layers": lays}
            sprites[f"{pre}_{f}_swim_0"] = {"size": FOOT_SIZE, "pivot": FOOT_PIVOT, "layers": [
                {"sprite": up, "offset": [0, 5]}, P("vil_ripple0", None, (6, 16))]}
            sprites[f"{pre}_{f}_swim_1"] = {"size": FOOT_SIZE, "pivot": FOOT_PIVOT, "layers": [
                {"sprite": up, "offset": [0, 6]}, P("vil_ripple1", None, (4, 16))]}
        # Dying, from the side: struck, knees, sitting, lying with the weapon beside.
        dies = [("vil_legs_side_stand", (8, 13), (9, 10), (9, 5), "vil_arm_die0", (12, 8)),
                ("vil_legs_side_crouch", (7, 15), (9, 12), (9, 7), "vil_arm_die1", (12, 13)),
                ("vil_legs_side_sit", (4, 15), (10, 14), (10, 9), "vil_arm_die2", (13, 14))]
        for i, (legs, la, ta, ha, arm, aa) in enumerate(dies):
            w = weapon("side", "die", i)
            lays = body_layers(look, "side", legs, la, ta, ha, w.get("back"), w.get("front"))
            lays.append(P(arm, rc_for(arm, look.body), aa))
            foot_sprite(f"{pre}_side_die_{i}", lays)
        w = weapon("side", "die", 3)
        lying = "army_lying_barbarian" if look.head == "barbarian" else "army_lying_body"
        lays = [SHADOW]
        if w.get("back") is not None:
            l = w["back"].layer("army_w")
            if l:
                r = rc_for(l["part"], look.body)
                if r: l["recolor"] = r
                lays.append(l)
        lays += [P("vil_lying_legs", rc_for("vil_lying_legs", look.legs), (3, 15)),
                 P(lying, rc_for(lying, look.body), (9, 14))]
        if w.get("front") is not None:
            l = w["front"].layer("army_w")
            if l:
                r = rc_for(l["part"], look.body)
                if r: l["recolor"] = r
                lays.append(l)
        foot_sprite(f"{pre}_side_die_3", lays)


# ---------------------------------------------------------------- weapons

def pts(x0, y0, x1, y1):
    g = Grid(); out = []
    dx, dy = abs(x1 - x0), -abs(y1 - y0)
    sx, sy = (1 if x0 < x1 else -1), (1 if y0 < y1 else -1)
    err = dx + dy
    while True:
        out.append((x0, y0))
        if x0 == x1 and y0 == y1:
            return out
        e2 = 2 * err
        if e2 >= dy:
            err += dy; x0 += sx
        if e2 <= dx:
            err += dx; y0 += sy


def pole(g, butt, tip, shaft="w", head="xy"):
    """A shaft from butt to tip, its last pixels in the head colours (tip last)."""
    p = pts(*butt, *tip)
    for k, (x, y) in enumerate(p):
        from_tip = len(p) - 1 - k
        g.put(x, y, head[len(head) - 1 - from_tip] if from_tip < len(head) else shaft)
    return p


def arm(g, *xy, hand="s", sleeve="d"):
    """Sleeve pixels then the hand on the last point."""
    for (x, y) in xy[:-1]:
        g.put(x, y, sleeve)
    g.put(*xy[-1], hand)


SHIELD_FACE = [".wW.", "wTTW", "wTaW", "wTTW", ".WV."]
SHIELD_BACK = [".WW.", "WwwV", "WnnV", "WwwV", ".VV."]


def lancer(f, anim, i):
    b, fr = Grid(), Grid()
    if anim == "hold":
        if f == "side":
            pole(fr, (7, 17), (7, 1)); arm(fr, (9, 11), (8, 12), (7, 12))
            fr.rows(10, 10, SHIELD_FACE)
        elif f == "down":
            pole(fr, (6, 17), (6, 3)); arm(fr, (7, 11), (7, 12), (6, 13))
            fr.rows(12, 11, SHIELD_FACE)
        else:
            b.rows(5, 11, SHIELD_BACK)
            pole(fr, (14, 17), (14, 3)); arm(fr, (13, 11), (13, 12), (14, 13))
        return {"back": b, "front": fr}
    if anim == "attack":
        w = {}
        if f == "side":
            if i == 0:
                pole(b, (16, 11), (5, 11)); arm(fr, (9, 11), (8, 11)); fr.rows(10, 10, SHIELD_FACE)
            elif i == 1:
                pole(b, (12, 11), (1, 11)); arm(fr, (8, 11), (7, 11), (6, 11)); fr.rows(9, 10, SHIELD_FACE)
                w = {"dx": -1, "legs": "vil_legs_side_stride", "legs_at": (6, 13)}
            elif i == 2:
                pole(b, (14, 11), (3, 11)); arm(fr, (9, 11), (8, 11), (7, 11)); fr.rows(10, 10, SHIELD_FACE)
            else:
                p = pole(b, (11, 17), (5, 3)); hand = next(q for q in p if q[1] == 12)
                arm(fr, (9, 11), (hand[0] + 1, 12), hand); fr.rows(10, 10, SHIELD_FACE)
        elif f == "down":
            if i == 0:
                pole(fr, (6, 14), (6, 1)); arm(fr, (7, 11), (6, 10))
            elif i == 1:
                pole(fr, (6, 7), (6, 18)); arm(fr, (7, 11), (7, 12), (6, 13)); w = {"dy": 1}
            elif i == 2:
                pole(fr, (6, 6), (6, 17)); arm(fr, (7, 11), (6, 12))
            else:
                pole(fr, (6, 17), (6, 3)); arm(fr, (7, 11), (7, 12), (6, 13))
            fr.rows(12, 11 + w.get("dy", 0), SHIELD_FACE)
        else:
            if i == 0:
                pole(fr, (14, 18), (14, 6)); arm(fr, (13, 12), (13, 13), (14, 14))
            elif i == 1:
                pole(fr, (14, 11), (14, 1)); arm(fr, (13, 10), (14, 9)); w = {"dy": -1}
            elif i == 2:
                pole(fr, (14, 13), (14, 2)); arm(fr, (13, 11), (14, 10))
            else:
                pole(fr, (14, 17), (14, 3)); arm(fr, (13, 11), (13, 12), (14, 13))
            b.rows(5, 11 + w.get("dy", 0), SHIELD_BACK)
        w.update(back=b, front=fr)
        return w
    # dying: the spear slips and falls; the shield stays on the arm
    if i == 0:
        pole(b, (6, 17), (2, 4)); fr.rows(11, 10, SHIELD_FACE)
    elif i == 1:
        pole(b, (6, 17), (1, 9)); fr.rows(11, 12, SHIELD_FACE)
    elif i == 2:
        pole(b, (13, 18), (1, 16)); fr.rows(12, 14, SHIELD_FACE)
    else:
        pole(b, (16, 18), (1, 18)); b.rows(14, 14, [".wW.", "wTTW", "wTaW"])
    return {"back": b, "front": fr}


def bow_v(g, gx, gy, hand=None, back=None):
    """A bow standing up, belly to the left, grip at (gx, gy); string to hand (drawn) or straight."""
    for k, (dx, c) in enumerate([(0, "w"), (0, "w"), (1, "w"), (2, "W")]):
        g.put(gx + dx, gy - k, c); g.put(gx + dx, gy + k, c)
    s = back if back is not None else g
    if hand is None:
        for y in range(gy - 2, gy + 3):
            s.put(gx + 2, y, "J")
    else:
        for y0 in (gy - 3, gy + 3):
            for (x, y) in pts(gx + 2, y0, *hand)[1:-1]:
                s.put(x, y, "J")


def bow_h(g, cx, gy, up, pull=None, back=None):
    """A bow lying across, nine wide, belly toward the viewer (up=False) or away (up=True)."""
    sgn = -1 if up else 1
    for k, (dy, c) in enumerate([(0, "w"), (0, "w"), (0, "w"), (-1, "w"), (-2, "W")]):
        g.put(cx - k, gy + sgn * dy, c); g.put(cx + k, gy + sgn * dy, c)
    s = back if back is not None else g
    ty = gy - 2 * sgn
    if pull is None:
        for x in range(cx - 3, cx + 4):
            s.put(x, ty, "J")
    else:
        for x0 in (cx - 4, cx + 4):
            for (x, y) in pts(x0, ty, cx, ty - pull * sgn)[1:]:
                s.put(x, y, "J")


def arrow(g, tail, head):
    pole(g, tail, head, shaft="W", head="x")


QUIVER = {"side": (13, 9, ["j", "B", "B", "n"]), "up": (9, 9, ["jj.", ".Bb", ".bB", "..B"])}


def archer(f, anim, i):
    b, fr = Grid(), Grid()
    if anim != "die" and f in QUIVER:
        x, y, rows = QUIVER[f]
        (b if f == "side" else fr).rows(x, y, rows)
    if anim == "hold":
        if f == "side":
            bow_v(fr, 5, 14); arm(fr, (9, 11), (8, 12), (7, 13), (6, 14))
        elif f == "down":
            bow_v(fr, 5, 13); arm(fr, (7, 11), (7, 12), (6, 13))
        else:
            bow_v(fr, 13, 13); arm(fr, (13, 11), (13, 12), (13, 13))
        return {"back": b, "front": fr}
    if anim == "attack":
        if f == "side":
            if i == 0:
                bow_v(fr, 5, 11); arrow(fr, (7, 11), (3, 11)); arm(fr, (9, 11), (8, 11), (7, 11), (6, 11), (5, 11))
            elif i == 1:
                bow_v(fr, 5, 11, hand=(11, 11)); arrow(fr, (11, 11), (3, 11))
                arm(fr, (9, 11), (8, 11), (7, 11), (6, 11), (5, 11)); arm(fr, (12, 10), (11, 11))
            elif i == 2:
                bow_v(fr, 5, 11); arm(fr, (9, 11), (8, 11), (7, 11), (6, 11), (5, 11)); arm(fr, (12, 10), (12, 11))
            else:
                bow_v(fr, 5, 13); arm(fr, (9, 11), (8, 12), (7, 12), (6, 13))
            return {"back": b, "front": fr, **({"legs": "vil_legs_side_stride", "legs_at": (7, 13)} if i in (1, 2) else {})}
        if f == "down":
            # the bow held across the chest, the arrow pointing at the viewer
            if i == 0:
                bow_h(fr, 10, 14, False); arrow(fr, (10, 12), (10, 16)); arm(fr, (7, 11), (7, 12), (7, 13)); arm(fr, (13, 11), (12, 12), (11, 12))
            elif i == 1:
                bow_h(fr, 10, 14, False, pull=3); arrow(fr, (10, 9), (10, 16)); arm(fr, (7, 11), (7, 12), (7, 13)); arm(fr, (13, 10), (12, 9), (11, 9))
            elif i == 2:
                bow_h(fr, 10, 14, False); arm(fr, (7, 11), (7, 12), (7, 13)); arm(fr, (13, 10), (13, 9), (14, 9))
            else:
                bow_h(fr, 10, 15, False); arm(fr, (7, 11), (7, 12), (7, 14)); arm(fr, (13, 11), (13, 12), (13, 13))
            return {"back": b, "front": fr}
        # up: the bow raised high over the head, drawn down behind it
        if i == 0:
            bow_h(fr, 10, 2, True, back=b); arrow(fr, (10, 4), (10, 1)); arm(fr, (7, 10), (7, 8), (6, 6), (6, 5)); arm(fr, (13, 10), (13, 8), (14, 6), (14, 5))
        elif i == 1:
            bow_h(fr, 10, 2, True, pull=4, back=b); arrow(fr, (10, 4), (10, 1)); arm(fr, (7, 10), (7, 8), (6, 6), (6, 5)); arm(fr, (13, 10), (13, 8), (14, 6), (14, 5))
        elif i == 2:
            bow_h(fr, 10, 2, True, back=b); arm(fr, (7, 10), (7, 8), (6, 6), (6, 5)); arm(fr, (13, 10), (13, 8), (14, 6), (14, 5))
        else:
            bow_h(fr, 10, 4, True, back=b); arm(fr, (7, 11), (7, 9), (6, 7)); arm(fr, (13, 11), (13, 9), (14, 7))
        return {"back": b, "front": fr}
    # dying: the bow drops
    if i == 0:
        bow_v(fr, 6, 13); b.rows(14, 9, QUIVER["side"][2])
    elif i == 1:
        bow_v(fr, 5, 14); b.rows(14, 11, QUIVER["side"][2])
    elif i == 2:
        bow_h(b, 5, 16, True); b.rows(15, 13, QUIVER["side"][2])
    else:
        bow_h(fr, 12, 18, False)
    return {"back": b, "front": fr}



def perp(p0, p1):
    """A unit step at right angles to p0 -> p1 (in the 8 directions)."""
    dx, dy = p1[0] - p0[0], p1[1] - p0[1]
    sx = (dx > 0) - (dx < 0); sy = (dy > 0) - (dy < 0)
    return (-sy, sx)


def sword(g, hand, tip, grip="s"):
    """Grip in the hand, a cross guard, the blade to the tip."""
    p = pts(*hand, *tip)
    for k, (x, y) in enumerate(p[1:], 1):
        g.put(x, y, "y" if k == len(p) - 1 else "x")
    if len(p) > 1:
        ox, oy = perp(hand, tip)
        bx, by = p[1]
        g.put(bx + ox, by + oy, "G"); g.put(bx - ox, by - oy, "o")
    g.put(*hand, grip)


def axe(g, hand, end, flip=False, grip="s"):
    """A haft from the hand to the end, the blade on one side of the end."""
    p = pts(*hand, *end)
    for (x, y) in p[1:]:
        g.put(x, y, "w")
    ox, oy = perp(hand, end)
    if flip:
        ox, oy = -ox, -oy
    ex, ey = p[-1]
    px_, py_ = p[-2] if len(p) > 1 else p[-1]
    for (x, y), c in (((ex + ox, ey + oy), "y"), ((ex + 2 * ox, ey + 2 * oy), "x"), ((px_ + ox, py_ + oy), "X"), ((px_ + 2 * ox, py_ + 2 * oy), "z")):
        g.put(x, y, c)
    g.put(ex, ey, "X")
    g.put(*hand, grip)


def rifle(g, stock, muzzle, flash=False):
    p = pts(*stock, *muzzle)
    n = len(p)
    for k, (x, y) in enumerate(p):
        g.put(x, y, "W" if k < n * 0.45 else ("z" if k == n - 1 else "Z"))
    if flash:
        (x1, y1), (x0, y0) = p[-1], p[-2]
        dx, dy = x1 - x0, y1 - y0
        g.put(x1 + dx, y1 + dy, "e"); g.put(x1 + 2 * dx, y1 + 2 * dy, "g")
        ox, oy = perp(p[-2], p[-1])
        g.put(x1 + dx + ox, y1 + dy + oy, "g"); g.put(x1 + dx - ox, y1 + dy - oy, "g")
    return p


def on_line(p, y=None, x=None):
    return next(q for q in p if (y is None or q[1] == y) and (x is None or q[0] == x))


LUNGE = {"dx": -1, "legs": "vil_legs_side_stride", "legs_at": (6, 13)}


def swordsman(f, anim, i, shield=None):
    b, fr = Grid(), Grid()
    w = {}
    if anim == "hold":
        if f == "side":
            arm(fr, (9, 11), (8, 12), (7, 13)); sword(fr, (7, 13), (7, 8))
        elif f == "down":
            arm(fr, (7, 11), (7, 12), (6, 13)); sword(fr, (6, 13), (6, 8))
        else:
            arm(fr, (13, 11), (13, 12), (14, 13)); sword(fr, (14, 13), (14, 8))
    elif anim == "attack":
        if f == "side":
            if i == 0:
                arm(fr, (10, 10), (10, 9), (11, 8)); sword(fr, (11, 8), (15, 4))
            elif i == 1:
                arm(fr, (8, 10), (7, 9), (6, 9)); sword(fr, (6, 9), (2, 5)); w = dict(LUNGE)
            elif i == 2:
                arm(fr, (8, 11), (7, 12), (6, 12)); sword(fr, (6, 12), (2, 16)); w = dict(LUNGE)
            else:
                arm(fr, (9, 11), (8, 12), (7, 12)); sword(fr, (7, 12), (4, 9))
        elif f == "down":
            if i == 0:
                arm(fr, (7, 10), (7, 8), (7, 7)); sword(fr, (7, 7), (8, 2))
            elif i == 1:
                arm(fr, (7, 11), (8, 12), (9, 13)); sword(fr, (9, 13), (9, 18)); w = {"dy": 1}
            elif i == 2:
                arm(fr, (7, 11), (7, 12), (7, 13)); sword(fr, (7, 13), (4, 17))
            else:
                arm(fr, (7, 11), (7, 12), (6, 13)); sword(fr, (6, 13), (5, 8))
        else:
            if i == 0:
                arm(fr, (13, 11), (14, 12), (14, 13)); sword(fr, (14, 13), (16, 17))
            elif i == 1:
                arm(fr, (13, 10), (13, 9), (13, 8)); sword(fr, (13, 8), (13, 2)); w = {"dy": -1}
            elif i == 2:
                arm(fr, (13, 10), (12, 9), (12, 8)); sword(fr, (12, 8), (8, 3))
            else:
                arm(fr, (13, 11), (13, 12), (14, 13)); sword(fr, (14, 13), (15, 8))
    else:
        if i == 0:
            sword(b, (5, 12), (3, 16), grip="n")
        elif i == 1:
            sword(b, (4, 15), (1, 17), grip="n")
        else:
            sword(b, (8, 18), (2, 18), grip="n")
    if shield is not None:
        shield(f, anim, i, w, b, fr)
    w.update(back=b, front=fr)
    return w


KITE = ["xXXz", "xTaz", "xaaz", "xTaz", ".xz."]
KITE_BACK = [".WW.", "WwwV", "WnnV", "WwwV", ".VV."]


def kite(f, anim, i, w, b, fr):
    dx, dy = w.get("dx", 0), w.get("dy", 0)
    if anim == "die":
        if i < 3:
            fr.rows([11, 11, 12][i], [10, 12, 14][i], KITE)
        else:
            b.rows(13, 15, ["xXXXz", "xTaTz", ".xxz."])
        return
    if f == "side":
        fr.rows(10 + dx, 10 + dy, KITE)
    elif f == "down":
        fr.rows(12, 11 + dy, KITE)
    else:
        b.rows(5, 11 + dy, KITE_BACK)


def armoredswordsman(f, anim, i):
    return swordsman(f, anim, i, shield=kite)


def axewarrior(f, anim, i):
    b, fr = Grid(), Grid()
    w = {}
    if anim == "hold":
        if f == "side":
            arm(fr, (9, 11), (8, 12), (7, 13)); axe(fr, (7, 13), (7, 8), flip=True)
        elif f == "down":
            arm(fr, (7, 11), (7, 12), (6, 13)); axe(fr, (6, 13), (6, 8), flip=True)
        else:
            arm(fr, (13, 11), (13, 12), (14, 13)); axe(fr, (14, 13), (14, 8))
    elif anim == "attack":
        if f == "side":
            if i == 0:
                arm(fr, (10, 10), (10, 9), (10, 8)); axe(fr, (10, 8), (13, 4), flip=True)
            elif i == 1:
                arm(fr, (8, 10), (7, 9), (7, 8)); axe(fr, (7, 8), (3, 6)); w = dict(LUNGE)
            elif i == 2:
                arm(fr, (8, 11), (7, 12), (6, 13)); axe(fr, (6, 13), (3, 16), flip=True); w = dict(LUNGE, hdy=1)
            else:
                arm(fr, (9, 11), (8, 11), (8, 10)); axe(fr, (8, 10), (9, 5), flip=True)
        elif f == "down":
            if i == 0:
                arm(fr, (7, 10), (7, 8), (7, 7)); axe(fr, (7, 7), (8, 2))
            elif i == 1:
                arm(fr, (7, 11), (8, 12), (9, 13)); axe(fr, (9, 13), (9, 18)); w = {"dy": 1}
            elif i == 2:
                arm(fr, (7, 11), (7, 12), (8, 13)); axe(fr, (8, 13), (6, 17))
            else:
                arm(fr, (7, 11), (7, 12), (6, 13)); axe(fr, (6, 13), (6, 8), flip=True)
        else:
            if i == 0:
                arm(fr, (13, 11), (14, 12), (14, 13)); axe(fr, (14, 13), (16, 17))
            elif i == 1:
                arm(fr, (13, 10), (13, 9), (13, 8)); axe(fr, (13, 8), (13, 2), flip=True); w = {"dy": -1}
            elif i == 2:
                arm(fr, (13, 10), (12, 9), (12, 8)); axe(fr, (12, 8), (9, 4))
            else:
                arm(fr, (13, 11), (13, 12), (14, 13)); axe(fr, (14, 13), (14, 8))
    else:
        if i == 0:
            axe(b, (5, 12), (3, 16), grip="n")
        elif i == 1:
            axe(b, (4, 16), (1, 17), grip="n")
        else:
            axe(b, (8, 18), (2, 18), flip=True, grip="n")
    w.update(back=b, front=fr)
    return w


def soldier(f, anim, i):
    b, fr = Grid(), Grid()
    w = {}
    if anim == "hold":
        if f == "side":
            p = rifle(fr, (11, 15), (7, 7)); arm(fr, (9, 11), on_line(p, y=12)); arm(fr, (10, 13), on_line(p, y=14))
        elif f == "down":
            p = rifle(fr, (12, 15), (7, 8)); arm(fr, (7, 11), on_line(p, y=11)); arm(fr, (13, 12), on_line(p, y=14))
        else:
            p = rifle(fr, (13, 16), (14, 6)); arm(fr, (13, 11), on_line(p, y=12))
    elif anim == "attack":
        if f == "side":
            if i in (0, 1, 3):
                p = rifle(fr, (11, 10), (3, 10), flash=(i == 1))
                arm(fr, (9, 11), (8, 11), (7, 10)); arm(fr, (11, 11), (10, 10))
                if i == 1:
                    w = {"dx": 0}
            else:
                p = rifle(fr, (12, 11), (4, 9)); arm(fr, (10, 11), (9, 11), (8, 10)); arm(fr, (12, 12), (11, 11)); w = {"dx": 1}
        elif f == "down":
            # aimed at the viewer: the barrel pokes out of the body's outline down to the left
            if i in (0, 1, 3):
                p = rifle(fr, (12, 9), (6, 14), flash=(i == 1)); arm(fr, (7, 11), (8, 12), on_line(p, y=12)); arm(fr, (13, 10), on_line(p, y=10))
            else:
                p = rifle(fr, (12, 8), (7, 12)); arm(fr, (7, 11), (8, 11), on_line(p, y=11)); arm(fr, (13, 9), on_line(p, y=9)); w = {"dy": -1}
        else:
            if i in (0, 1, 3):
                p = rifle(fr, (13, 12), (13, 4), flash=(i == 1)); arm(fr, (13, 11), (13, 10)); arm(fr, (7, 10), (8, 9), (9, 8), (12, 7))
            else:
                p = rifle(fr, (13, 13), (13, 5)); arm(fr, (13, 12), (13, 11)); arm(fr, (7, 10), (8, 9), (9, 9), (12, 8)); w = {"dy": 1}
    else:
        if i == 0:
            rifle(b, (8, 16), (3, 9))
        elif i == 1:
            rifle(b, (7, 17), (1, 13))
        else:
            rifle(b, (10, 18), (1, 18))
    w.update(back=b, front=fr)
    return w


# ---------------------------------------------------------------- looks

TEAM = {"cloth2": "water3", "cloth1": "water2", "cloth0": "water1"}
TRIM = {"cloth2": "gold2", "cloth1": "gold1", "cloth0": "gold0"}
FLINT = {"stone4": "stone3", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0"}
BRONZE = {"stone4": "gold2", "stone3": "gold1", "stone2": "gold0", "stone1": "bark1", "stone0": "bark0"}
STEEL = {"stone1": "stone2", "stone2": "stone3", "stone3": "stone4", "stone4": "white"}
LEGS_BARE = {"bark1": "bark2", "bark0": "bark1"}
LEGS_WRAPPED = {"skin2": "bark3", "skin1": "bark2", "skin0": "bark1", "bark1": "bark0", "bark0": "hair0"}
LEGS_TROUSERS = {"skin2": "tunic1", "skin1": "tunic0", "skin0": "tunic0", "bark1": "bark0", "bark0": "hair0"}
LEGS_MODERN = {"skin2": "tunic2", "skin1": "tunic1", "skin0": "tunic0", "bark1": "hair0", "bark0": "ink"}


def merge(*ds):
    out = {}
    for d in ds:
        out.update(d)
    return out


AGES = ["wood", "rock", "metal", "modern"]
KINDS = {}   # kind -> (looks, weapon, size) for the sheets and the controllers

KINDS["lancer"] = ({
    "wood": Look("tunic", ["band"], merge(TEAM, FLINT), LEGS_BARE),
    "rock": Look("tunic", ["cap"], merge(TEAM, BRONZE), LEGS_WRAPPED),
    "metal": Look("tunic", ["helmet"], TEAM, LEGS_TROUSERS),
    "modern": Look("tunic", ["pot", "plume"], merge(TRIM, STEEL), LEGS_MODERN, gear_rc=merge(TEAM, STEEL)),
}, lancer)
KINDS["archer"] = ({
    "wood": Look("tunic", ["band"], merge(TEAM, FLINT), LEGS_BARE),
    "rock": Look("leather", ["band"], merge(TEAM, BRONZE), LEGS_WRAPPED),
    "metal": Look("leather", ["cap"], TEAM, LEGS_TROUSERS),
    "modern": Look("uniform", ["kepi"], merge(TRIM, STEEL), LEGS_MODERN),
}, archer)



# ---------------------------------------------------------------- riders

RIDER_SIZE, RIDER_PIVOT = [30, 24], [15, 2]
RIDER_SHADOW = {"generate": "ellipse", "center": [15.5, 21.6], "radius": [9.5, 1.6], "color": "shadow"}
RIDER_SHADOW_FRONT = {"generate": "ellipse", "center": [15.5, 21.6], "radius": [4.6, 1.4], "color": "shadow"}

# The horse from the side, facing left, without its legs; block coordinates, hips on row 11.
HORSE_SIDE = [
    "..h......................",
    ".hwh.....................",
    ".wwwh....................",
    "v#wwhh...................",
    "vwwwwhh..................",
    ".VV.wwhh.................",
    "....vwwhh................",
    ".....vwwwwwwwwwwwwwwwW...",
    ".....vwwwwwwwwwwwwwwWWh..",
    ".....wwwwwwwwwwwwwwwWWWhh",
    ".....WwwwwwwwwwwwwwwWWV.h",
    "......WWWWWWWWWWWWWWWVV.h",
]
HORSE_HIPS = [(6, "W", 1), (9, "V", -1), (17, "W", -1), (21, "V", 1)]   # x, colour, walk phase
HORSE_DOWN = [
    "...h...h...",
    "...hwvWh...",
    "...#wvW#...",
    "....wvW....",
    ".vwwwvWWWV.",
    "vwwwVnVWWWV",
    "vwwwwwWWWWV",
    "vwwwwWWWWWV",
    ".vwwWWWWWV.",
]
HORSE_FACE_ROWS = 4     # rows of HORSE_DOWN drawn again over the rider (the head is nearer than his body)
HORSE_UP = [
    ".vwwwwwwWV.",
    "vwwwwwwWWWV",
    "vwwwwhwWWWV",
    "vwwwwhWWWWV",
    ".vwwwhWWWV.",
    ".....h.....",
]
# Barding of the armoured horse, drawn over the coat: a cloth caparison trimmed in the accent, an iron chanfron.
BARD_SIDE = [
    "..........................",
    "..........................",
    ".xX.......................",
    "xX........................",
    "..........................",
    "..........................",
    "..........................",
    "......aAAAAAAAAAAAAAAAA...",
    ".....aTTTTTTTTTTTTTTTTd...",
    ".....tTTTTTTTTTTTTTTTdd...",
    ".....tTTTTTTTTTTTTTTTdd...",
    "......TTdTTdTTdTTdTTdd....",
    "......a.A.a..A..a.A.A.....",
]
BARD_DOWN = ["...........", "....xyX....", "....xyX....", "....zXz....", ".aTT...TTA.", "aTTt...TTdA", "aTTT...TTdA", "aTTTTTTTTdA", ".AaAaAaAaA."]
BARD_UP = [".aAAAAAAAA.", "aTTTTTTTTdA", "aTTTThTTTdA", "aTTTThTTTdA", ".AaAahAaAA.", "..........."]


def horse_side(g, x0, y0, phase=None, bob=0, pose="stand"):
    """The horse at block origin (x0, y0); phase 0..3 walks, None stands."""
    body = Grid().rows(0, 0, HORSE_SIDE)
    legs = Grid()
    for hx, c, ph in HORSE_HIPS:
        d = 0 if phase is None else [ph, 0, -ph, 0][phase]
        lift = 1 if phase in (1, 3) and c == "W" and hx == (6 if phase == 1 else 17) else 0
        if pose == "rear" and hx < 12:
            legs.line(hx, 11, hx - 2, 13, c); continue
        if pose == "kneel":
            legs.line(hx, 11, hx - 2 if hx < 12 else hx + 1, 13, c); legs.put(hx - 2 if hx < 12 else hx + 1, 13, "n"); continue
        legs.line(hx, 11, hx + d, 14 - lift, c); legs.put(hx + d, 15 - lift, "n")
    whole = body.merged(legs)
    if pose == "rear":
        tilted = Grid()
        for (x, y), c in whole.px.items():
            tilted.put(x, y - round(max(0, 14 - x) * 0.3), c)
        whole = tilted
    if pose == "kneel":
        whole = whole.shifted(0, 2)
    for (x, y), c in whole.px.items():
        g.put(x0 + x, y0 + y + bob, c)


def horse_lying(g, x0, y0, fallen):
    """Tipping over (fallen=False: head dropping, legs folding) or flat on its side on the ground."""
    body = Grid().rows(0, 0, HORSE_SIDE[7:])
    if not fallen:
        body = body.shifted(0, 7); head = Grid().rows(0, 0, HORSE_SIDE[:7]).shifted(1, 6)
        legs = [(6, 12, 4, 14), (9, 12, 8, 14), (17, 12, 19, 14), (21, 12, 23, 13)]
    else:
        body = body.shifted(0, 9); head = Grid().rows(0, 0, [".hh..", "hwwwW", "#wwWh", "VVwWh"]).shifted(1, 10)
        legs = [(7, 14, 9, 15), (10, 14, 12, 15), (17, 14, 19, 15), (20, 14, 23, 15)]
    for (x, y), c in head.merged(body).px.items():
        g.put(x0 + x, y0 + y, c)
    for (a, b_, c_, d) in legs:
        g.line(x0 + a, y0 + b_, x0 + c_, y0 + d, "W"); g.put(x0 + c_, y0 + d, "n")


def horse_front(g, rows, x0, y0, legs_at, phase=None, bob=0):
    for (x, y), c in Grid().rows(0, 0, rows).px.items():
        g.put(x0 + x, y0 + y + bob, c)
    ly = y0 + len(rows)
    xs = legs_at
    for k, x in enumerate(xs):
        c = "W" if 0 < k < len(xs) - 1 else ("w" if k == 0 else "V")
        up = 1 if phase is not None and phase in (0, 2) and k == (1 if phase == 0 else 2) else 0
        for y in range(ly + bob, ly + 3 - up):
            g.put(x0 + x, y, c)
        g.put(x0 + x, ly + 3 - up, "n")


RIDER_LEG = {"side": ["dd", ".d", ".n"], "down": ["d.....d", "d.....d", "n.....n"]}
for f, rows in RIDER_LEG.items():
    part(f"army_rider_leg_{f}", rows)


def rider_frame(name, look, f, horse, lance_b, lance_f, torso_at, head_at, leg_at, bard=None, shadow=None, rider=True):
    lays = [shadow or (RIDER_SHADOW if f == "side" else RIDER_SHADOW_FRONT)]
    l = lance_b.layer("army_w") if lance_b is not None else None
    if l:
        r = rc_for(l["part"], look.body)
        if r: l["recolor"] = r
        lays.append(l)
    lays.append(horse.layer("army_horse"))
    if bard is not None:
        l = bard.layer("army_bard")
        if l:
            r = rc_for(l["part"], look.body)
            if r: l["recolor"] = r
            lays.append(l)
    if rider:
        lays.append(P(f"army_rider_leg_{f}", rc_for(f"army_rider_leg_{f}", look.legs), leg_at))
        tname = f"army_torso_{look.torso}_{f}"
        lays.append(P(tname, rc_for(tname, look.body), torso_at))
        lays.append(P(look.head_part(f), None, head_at))
        for gname in look.gear:
            gp = f"army_gear_{gname}_{f}"; d = GEAR[gname][1]
            lays.append(P(gp, rc_for(gp, look.gear_rc), (head_at[0] + d[0], head_at[1] + d[1])))
    l = lance_f.layer("army_w") if lance_f is not None else None
    if l:
        r = rc_for(l["part"], look.body)
        if r: l["recolor"] = r
        lays.append(l)
    sprites[name] = {"size": RIDER_SIZE, "pivot": RIDER_PIVOT, "outline": "ink", "layers": lays}


def lance(g, butt, tip):
    """The rider's lance: pale ash, so it shows against the horse's brown coat."""
    return pole(g, butt, tip, shaft="K")


def rider_kind(kind, looks, armoured):
    HX, HY = 2, 6          # side horse block origin: hooves on row 21
    for lname, look in looks.items():
        pre = f"{kind}_{lname}"

        def bard_side(dx=0, dy=0):
            return Grid().rows(HX + dx, HY + dy, BARD_SIDE) if armoured else None

        # ---- side
        for anim, n in (("idle", 2), ("walk", 4)):
            for i in range(n):
                bob = -1 if anim == "walk" and i % 2 == 1 else 0
                hdy = 1 if anim == "idle" and i == 1 else 0
                h = Grid(); horse_side(h, HX, HY, phase=(i if anim == "walk" else None), bob=bob)
                fr = Grid(); p = lance(fr, (16, 17 + bob), (11, 1 + bob)); arm(fr, (15, 11 + bob), on_line(p, y=12 + bob))
                rider_frame(f"{pre}_side_{anim}_{i}", look, "side", h, None, fr, (13, 9 + bob), (13, 4 + bob + hdy), (15, 14 + bob), bard_side(0, bob))
        for i in range(4):
            h = Grid(); b = Grid(); fr = Grid(); dx = 0
            horse_side(h, HX, HY, phase=(0 if i in (1, 2) else None))
            if i == 0:
                lance(b, (25, 11), (8, 11)); arm(fr, (15, 11), (14, 11), (13, 11))
            elif i == 1:
                lance(b, (19, 11), (1, 11)); arm(fr, (14, 11), (13, 11), (12, 11), (11, 11)); dx = -1
            elif i == 2:
                lance(b, (21, 11), (3, 11)); arm(fr, (15, 11), (14, 11), (13, 11), (12, 11))
            else:
                p = lance(fr, (18, 16), (9, 2)); arm(fr, (15, 11), on_line(p, y=12))
            rider_frame(f"{pre}_side_attack_{i}", look, "side", h, b, fr, (13 + dx, 9), (13 + dx, 4), (15, 14), bard_side())
        # ---- down and up
        for f in ("down", "up"):
            rows = HORSE_DOWN if f == "down" else HORSE_UP
            y0 = 21 - len(rows) - 3
            legs_at = [2, 4, 6, 8]
            bard_rows = BARD_DOWN if f == "down" else BARD_UP
            for anim, n in (("idle", 2), ("walk", 4), ("attack", 4)):
                for i in range(n):
                    bob = -1 if anim == "walk" and i % 2 == 1 else 0
                    hdy = 1 if anim == "idle" and i == 1 else 0
                    h = Grid(); horse_front(h, rows, 10, y0, legs_at, phase=(i if anim == "walk" else None), bob=bob)
                    bard = Grid().rows(10, y0 + bob, bard_rows) if armoured else None
                    fr = Grid(); dy = 0
                    lx, ax = (11, 12) if f == "down" else (19, 18)
                    if anim != "attack" or i == 3:
                        lance(fr, (lx, 20 + bob), (lx, 2 + bob)); arm(fr, (ax, 9 + bob), (ax, 10 + bob), (lx, 11 + bob))
                    elif f == "down":
                        if i == 0:
                            lance(fr, (lx, 14), (lx, 1)); arm(fr, (ax, 9), (lx, 8))
                        elif i == 1:
                            lance(fr, (lx, 8), (lx, 22)); arm(fr, (ax, 9), (ax, 10), (lx, 11)); dy = 1
                        else:
                            lance(fr, (lx, 6), (lx, 21)); arm(fr, (ax, 9), (lx, 10))
                    else:
                        if i == 0:
                            lance(fr, (lx, 22), (lx, 7)); arm(fr, (ax, 10), (ax, 11), (lx, 12))
                        elif i == 1:
                            lance(fr, (lx, 13), (lx, 1)); arm(fr, (ax, 8), (lx, 7)); dy = -1
                        else:
                            lance(fr, (lx, 15), (lx, 2)); arm(fr, (ax, 9), (lx, 8))
                    ta, ha = (13, 7 + bob + dy), (13, 2 + bob + hdy + dy)
                    lays = [RIDER_SHADOW_FRONT]

                    def add(grid, prefix):
                        if grid is None:
                            return
                        l = grid.layer(prefix)
                        if l:
                            r = rc_for(l["part"], look.body)
                            if r: l["recolor"] = r
                            lays.append(l)

                    def rider():
                        tname = f"army_torso_{look.torso}_{f}"
                        lays.append(P(tname, rc_for(tname, look.body), ta))
                        lays.append(P(look.head_part(f), None, ha))
                        for gname in look.gear:
                            gp = f"army_gear_{gname}_{f}"; d = GEAR[gname][1]
                            lays.append(P(gp, rc_for(gp, look.gear_rc), (ha[0] + d[0], ha[1] + d[1])))

                    if f == "down":
                        # the horse's head is nearer than the rider's body, his legs hang over its flanks
                        add(h, "army_horse"); add(bard, "army_bard")
                        lays.append(P("army_rider_leg_down", rc_for("army_rider_leg_down", look.legs), (12, 12 + bob)))
                        rider()
                        face = Grid(); face.px = {(x, y): c for (x, y), c in h.px.items() if y < y0 + bob + HORSE_FACE_ROWS}
                        add(face, "army_horse")
                        if bard is not None:
                            bface = Grid(); bface.px = {(x, y): c for (x, y), c in bard.px.items() if y < y0 + bob + HORSE_FACE_ROWS}
                            add(bface, "army_bard")
                    else:
                        # from behind, the rump is nearest and hides the rider's legs
                        rider(); add(h, "army_horse"); add(bard, "army_bard")
                    add(fr, "army_w")
                    sprites[f"{pre}_{f}_{anim}_{i}"] = {"size": RIDER_SIZE, "pivot": RIDER_PIVOT, "outline": "ink", "layers": lays}
        # ---- swimming: the horse's head and the rider's upper body over a wide ripple
        for f in FACINGS:
            up = f"army_{pre}_{f}_upper"
            lays = [P(f"army_torso_{look.torso}_{f}", rc_for(f"army_torso_{look.torso}_{f}", look.body), (13, 9)),
                    P(look.head_part(f), None, (13, 4))]
            for gname in look.gear:
                gp = f"army_gear_{gname}_{f}"; d = GEAR[gname][1]
                lays.append(P(gp, rc_for(gp, look.gear_rc), (13 + d[0], 4 + d[1])))
            hh = Grid()
            if f == "side":
                hh.rows(HX + 3, 5, HORSE_SIDE[:7])
            elif f == "down":
                hh.rows(10, 10, HORSE_DOWN[:4])
            lays.append(hh.layer("army_horse") if hh.px else None)
            lays = [l for l in lays if l is not None]
            sprites[up] = {"size": [30, 16], "outline": "ink", "layers": lays}
            for k in range(2):
                sprites[f"{pre}_{f}_swim_{k}"] = {"size": RIDER_SIZE, "pivot": RIDER_PIVOT, "layers": [
                    {"sprite": up, "offset": [0, 5 + k]}, P("vil_ripple1", None, (6 - k, 19)), P("vil_ripple0", None, (16 + k, 19))]}
        # ---- dying: the horse rears, goes down on its knees, tips over and lies; the rider falls off
        steps = [("rear", (14, 8), (14, 3), "vil_arm_die0", (17, 6)),
                 ("kneel", (12, 12), (11, 8), "vil_arm_die1", (15, 13)),
                 ("over", (13, 14), (12, 10), "vil_arm_die2", (16, 15)),
                 ("flat", None, None, None, None)]
        for i, (pose, ta, ha, darm, aa) in enumerate(steps):
            h = Grid(); b = Grid()
            if pose in ("rear", "kneel"):
                horse_side(h, HX, HY, pose=pose)
            else:
                horse_lying(h, HX, HY, fallen=(pose == "flat"))
            bard = None
            if armoured:
                bard = Grid()
                src = Grid().rows(0, 0, BARD_SIDE)
                for (x, y), c in src.px.items():
                    if pose == "rear":
                        y = y - round(max(0, 14 - x) * 0.3)
                    elif pose == "kneel":
                        y += 2
                    elif y < 7:
                        continue
                    else:
                        y += 0 if pose == "over" else 2
                    if pose in ("over", "flat") and y + HY > 22:
                        continue
                    bard.put(HX + x, HY + y, c)
            if i == 0:
                lance(b, (22, 17), (14, 0))
            elif i == 1:
                lance(b, (27, 17), (17, 3))
            else:
                lance(b, (27, 20), (3, 20)) if i == 2 else lance(b, (28, 21), (2, 21))
            lays = [RIDER_SHADOW]
            l = b.layer("army_w")
            r = rc_for(l["part"], look.body)
            if r: l["recolor"] = r
            lays.append(l)
            lays.append(h.layer("army_horse"))
            if bard is not None and bard.px:
                bl = bard.layer("army_bard"); r = rc_for(bl["part"], look.body)
                if r: bl["recolor"] = r
                lays.append(bl)
            if ta is not None:
                tname = f"army_torso_{look.torso}_side"
                lays.append(P(f"army_rider_leg_side", rc_for("army_rider_leg_side", look.legs), (ta[0] + 2, ta[1] + 5)))
                lays.append(P(tname, rc_for(tname, look.body), ta))
                lays.append(P(look.head_part("side"), None, ha))
                for gname in look.gear:
                    gp = f"army_gear_{gname}_side"; d = GEAR[gname][1]
                    lays.append(P(gp, rc_for(gp, look.gear_rc), (ha[0] + d[0], ha[1] + d[1])))
                lays.append(P(darm, rc_for(darm, look.body), aa))
            sprites[f"{pre}_side_die_{i}"] = {"size": RIDER_SIZE, "pivot": RIDER_PIVOT, "outline": "ink", "layers": lays}
        # ---- the rider lying on the ground beside the dead horse (the Horse/DeadKnight child shows it)
        lays = [{"generate": "ellipse", "center": [10, 6.6], "radius": [6, 1.2], "color": "shadow"},
                P("vil_lying_legs", rc_for("vil_lying_legs", look.legs), (3, 4)),
                P("army_lying_body", rc_for("army_lying_body", look.body), (9, 3))]
        sprites[f"{pre}_fallen"] = {"size": [20, 9], "pivot": [10, 2], "outline": "ink", "layers": lays}


# ---------------------------------------------------------------- animator controllers

AGE_LAYERS = ["WoodAge", "RockAge", "MetalAge", "ModernAge"]
FACE = {"side": "Side", "down": "Down", "up": "Up"}
DIR_IS = {
    "side": [{"parameter": "direction", "mode": "notEquals", "value": 2}, {"parameter": "direction", "mode": "notEquals", "value": 3}],
    "down": [{"parameter": "direction", "mode": "equals", "value": 2}],
    "up": [{"parameter": "direction", "mode": "equals", "value": 3}],
}
ON = lambda p: {"parameter": p}
OFF = lambda p: {"parameter": p, "mode": "false"}


def fighter_transitions():
    """The transitions every fighter's layer shares: attack, walk and idle by direction, and death."""
    # Every move lands on the state of the current direction, so no frame shows the old facing.
    tr = [{"from": "any", "to": "Die", "conditions": [ON("die")]}]
    for f in FACINGS:
        F = FACE[f]
        for src in (f"Idle_{F}", f"Walk_{F}"):
            for g in FACINGS:   # attack beats walking
                tr.append({"from": src, "to": f"Attack_{FACE[g]}", "conditions": [ON("attack")] + DIR_IS[g]})
        for g in FACINGS:
            tr.append({"from": f"Idle_{F}", "to": f"Walk_{FACE[g]}", "conditions": [ON("walk")] + DIR_IS[g]})
            tr.append({"from": f"Walk_{F}", "to": f"Idle_{FACE[g]}", "conditions": [OFF("walk")] + DIR_IS[g]})
            tr.append({"from": f"Attack_{F}", "to": f"Walk_{FACE[g]}", "conditions": [OFF("attack"), ON("walk")] + DIR_IS[g]})
            tr.append({"from": f"Attack_{F}", "to": f"Idle_{FACE[g]}", "conditions": [OFF("attack"), OFF("walk")] + DIR_IS[g]})
        for g in FACINGS:
            if g != f:
                for st in ("Idle", "Walk", "Attack"):
                    tr.append({"from": f"{st}_{F}", "to": f"{st}_{FACE[g]}", "conditions": DIR_IS[g]})
    return tr

def fighter_state_order(st):
    """The states of a layer in the order the controllers list them."""
    names = [f"{k}_{FACE[f]}" for k in ("Idle", "Walk", "Attack") for f in FACINGS] + ["Die"]
    return {n: st[n] for n in names}

# Per kind: attack clip length, the frame start times, and the event fired at the strike.
TIMING = {
    "lancer": (1.0, [0, 0.3, 0.5, 0.75], ("Hit", 0.3)),
    "swordsman": (0.9, [0, 0.25, 0.45, 0.65], ("Hit", 0.25)),
    "armoredswordsman": (1.0, [0, 0.3, 0.5, 0.75], ("Hit", 0.3)),
    "axewarrior": (1.0, [0, 0.35, 0.5, 0.75], ("Hit", 0.35)),
    "archer": (1.1, [0, 0.3, 0.65, 0.85], ("Fire", 0.65)),
    "soldier": (1.0, [0, 0.4, 0.5, 0.7], ("Fire", 0.4)),
    "knight": (1.2, [0, 0.35, 0.6, 0.85], ("Hit", 0.35)),
    "armoredknight": (1.3, [0, 0.4, 0.65, 0.9], ("Hit", 0.4)),
}
DIE_LEN, DIE_FRAMES, DIE_FALL = 1.2, [0, 0.2, 0.4, 0.6], 0.6
RIDER_CHILD = "Horse/DeadKnight"


def sprite_track(keys):
    return {"target": "", "property": "sprite", "keys": keys}


def controller(kind, name, looks, rider=False):
    length, starts, (event, at) = TIMING[kind]
    clips, layers = {}, []
    hidden = [{"target": RIDER_CHILD, "property": "active", "keys": [[0, False]]}] if rider else []

    def living(look, layer, swim):
        st = {}
        for f in FACINGS:
            F = FACE[f]
            if swim:
                cn = f"{layer}_Swim_{F}"
                clips[cn] = {"length": 0.8, "tracks": [sprite_track([[0, f"{kind}_{look}_{f}_swim_0"], [0.4, f"{kind}_{look}_{f}_swim_1"]])] + hidden,
                             "events": [{"time": 0, "name": "PlaySplash"}]}
                st[f"Idle_{F}"] = {"clip": cn}
                st[f"Walk_{F}"] = {"clip": cn, "speed": 1.5}
                st[f"Attack_{F}"] = {"clip": cn}
                continue
            cn = f"{layer}_Idle_{F}"
            clips[cn] = {"length": 1.2, "tracks": [sprite_track([[0, f"{kind}_{look}_{f}_idle_0"], [0.6, f"{kind}_{look}_{f}_idle_1"]])] + hidden}
            st[f"Idle_{F}"] = {"clip": cn}
            cn = f"{layer}_Walk_{F}"
            clips[cn] = {"length": 0.5, "tracks": [sprite_track([[i * 0.125, f"{kind}_{look}_{f}_walk_{i}"] for i in range(4)])] + hidden}
            st[f"Walk_{F}"] = {"clip": cn}
            cn = f"{layer}_Attack_{F}"
            clips[cn] = {"length": length, "tracks": [sprite_track([[t, f"{kind}_{look}_{f}_attack_{i}"] for i, t in enumerate(starts)])] + hidden}
            if layer == "Base":
                clips[cn]["events"] = [{"time": at, "name": event}]
            st[f"Attack_{F}"] = {"clip": cn}
        return st

    def die_clip(look, layer):
        cn = f"{layer}_Die"
        tracks = [sprite_track([[t, f"{kind}_{look}_side_die_{i}"] for i, t in enumerate(DIE_FRAMES)])]
        if rider:
            tracks.append({"target": RIDER_CHILD, "property": "sprite", "keys": [[0, f"{kind}_{look}_fallen"]]})
            tracks.append({"target": RIDER_CHILD, "property": "active", "keys": [[0, False], [DIE_FALL, True]]})
        clips[cn] = {"length": DIE_LEN, "tracks": tracks}
        if layer == "Base":
            clips[cn]["events"] = [{"time": DIE_FALL, "name": "SpawnBlood"}, {"time": DIE_LEN, "name": "FadeOut"}]
        return cn

    first = list(looks)[0]
    st = living(first, "Base", False)
    st["Die"] = {"clip": die_clip(first, "Base"), "loop": False}
    layers.append({"name": "Base", "entry": "Idle_Side", "states": fighter_state_order(st), "transitions": fighter_transitions()})
    if len(looks) == 1:
        st = living(first, "Swim", True)
        st["Die"] = {"clip": die_clip(first, "Swim"), "loop": False}
        layers.append({"name": "Swim", "weight": 0, "entry": "Idle_Side", "states": fighter_state_order(st), "transitions": fighter_transitions()})
    else:
        for age, look in zip(AGE_LAYERS, AGES):
            st = living(look, age, False)
            st["Die"] = {"clip": die_clip(look, age), "loop": False}
            layers.append({"name": age, "weight": 0, "entry": "Idle_Side", "states": fighter_state_order(st), "transitions": fighter_transitions()})
        for age, look in zip(AGE_LAYERS, AGES):
            st = living(look, age + "Swim", True)
            st["Die"] = {"clip": f"{age}_Die", "loop": False}
            layers.append({"name": age + "Swim", "weight": 0, "entry": "Idle_Side", "states": fighter_state_order(st), "transitions": fighter_transitions()})
    return {"name": name, "parameters": {"walk": "bool", "attack": "bool", "die": "trigger", "direction": {"type": "int", "default": 0}},
            "clips": clips, "layers": layers}


CONTROLLER_NAMES = {"lancer": "Lancer", "archer": "Archer", "swordsman": "Swordsman", "armoredswordsman": "ArmoredSwordsman",
                    "knight": "Knight", "armoredknight": "ArmoredKnight", "soldier": "Soldier", "axewarrior": "AxeWarrior"}


def write_controller_file(path, head, name, c):
    """One controller file: a comment header, then its parameters, clips and layers, a clip or transition a line."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as fh:
        for line in head:
            fh.write("// " + line + "\n")
        fh.write("{\n")
        fh.write(f'  "name": {json.dumps(name)},\n')
        fh.write(f'  "parameters": {json.dumps(c["parameters"])},\n')
        fh.write('  "clips": {\n')
        items = list(c["clips"].items())
        for j, (n, v) in enumerate(items):
            fh.write(f"    {json.dumps(n)}: {json.dumps(v)}" + ("," if j < len(items) - 1 else "") + "\n")
        fh.write("  },\n  \"layers\": [\n")
        for j, L in enumerate(c["layers"]):
            fh.write("    {" + f'"name": {json.dumps(L["name"])}, ' + ('"weight": 0, ' if "weight" in L else "") + '"entry": "Idle_Side",\n')
            fh.write(f'      "states": {json.dumps(L["states"])},\n')
            fh.write('      "transitions": [\n')
            for k, t in enumerate(L["transitions"]):
                fh.write("        " + json.dumps(t) + ("," if k < len(L["transitions"]) - 1 else "") + "\n")
            fh.write("      ]}" + ("," if j < len(c["layers"]) - 1 else "") + "\n")
        fh.write("  ]\n}\n")


def write_controller(kind, looks, rider, folder="army", script="content/art/army/army_gen.py"):
    name = CONTROLLER_NAMES[kind]
    c = controller(kind, name, looks, rider)
    length, _, (event, at) = TIMING[kind]
    player = len(looks) > 1
    head = [
        f"The {kind}'s animator. Written by {script}; change that and run it again.",
        "The game sets walk (moving), attack (fighting), the trigger die, and direction (0 left, 1 right: both",
        "the side frames, which face left and are mirrored by the game; 2 down, 3 up).",
        "Idle_<facing>, Walk_<facing> and Attack_<facing> for Side, Down and Up: attack on enters the attack of the",
        "current direction from any living state (attack beats walk), off returns to walking or standing that way;",
        "a direction change turns the unit within its state; die goes to Die, which has no way out and does not loop.",
        f"The base keys the {'wood-age look' if player else 'look'} and alone carries the events: {event} at {at} s of each {length} s",
        "attack, SpawnBlood when the body falls and FadeOut at the end of dying, so they fire once whatever",
    ]
    if player:
        head.append("layer is on. The game puts exactly one of the eight age layers at weight 1; a Swim layer shows the swim")
        head.append("frames (and calls PlaySplash) for idle, walk and attack, since a swimmer shows only head and shoulders.")
    else:
        head.append("layer is on. The Swim layer, at weight 1 on water, shows the swim frames and calls PlaySplash.")
    if rider:
        head.append(f"Riders: every living clip keys {RIDER_CHILD} inactive; dying keys it to the fallen rider and shows it")
        head.append("as the horse hits the ground, so the rider lies beside the dead horse.")
    head.append("A trigger is used up by the first layer that takes it: the game follows SetTrigger(\"die\") with")
    head.append("Play(\"Die\", <the layer at weight 1>).")
    write_controller_file(os.path.join(ROOT, "content", "animators", folder, f"{name}.json"), head, name, c)


ARMOUR_FLINT = {"stone4": "stone3", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0", "stone0": "ink"}
GREAVES = {"skin2": "stone3", "skin1": "stone2", "skin0": "stone1", "bark1": "stone0", "bark0": "ink"}


def tint(base, metal):
    """A recolour map with its stone targets moved on through the look's metal."""
    return {k: metal.get(v, v) for k, v in base.items()}


KINDS["swordsman"] = ({
    "wood": Look("leather", ["band"], merge(TEAM, FLINT), LEGS_BARE),
    "rock": Look("leather", ["cap"], merge(TEAM, BRONZE), LEGS_WRAPPED),
    "metal": Look("leather", ["helmet"], TEAM, LEGS_TROUSERS),
    "modern": Look("leather", ["pot"], merge(TEAM, STEEL), LEGS_MODERN),
}, swordsman)
KINDS["armoredswordsman"] = ({
    "wood": Look("armour", ["helmet"], merge(TEAM, ARMOUR_FLINT), tint(GREAVES, ARMOUR_FLINT)),
    "rock": Look("armour", ["helmet"], merge(TEAM, BRONZE), tint(GREAVES, BRONZE)),
    "metal": Look("armour", ["helmet", "plume"], TEAM, GREAVES),
    "modern": Look("armour", ["pot", "plume"], merge(TRIM, STEEL), tint(GREAVES, STEEL), gear_rc=merge(TEAM, STEEL)),
}, armoredswordsman)
KINDS["soldier"] = ({
    "wood": Look("uniform", ["kepi"], merge(TEAM, FLINT), LEGS_TROUSERS),
    "rock": Look("uniform", ["kepi"], merge(TRIM, BRONZE), LEGS_TROUSERS, gear_rc={"tunic2": "bark3", "tunic1": "bark2", "tunic0": "bark1"}),
    "metal": Look("uniform", ["helmet"], TEAM, LEGS_MODERN),
    "modern": Look("uniform", ["pot"], merge(TEAM, STEEL), LEGS_MODERN,
                   gear_rc={"stone3": "water2", "stone2": "water1", "stone1": "water0", "stone4": "water3"}),
}, soldier)
# The opponent's barbarian: one look, red and brown, bare arms and a horned iron cap.
KINDS["axewarrior"] = ({
    "barbarian": Look("fur", ["horns"], {"tunic0": "skin0", "tunic1": "skin1", "tunic2": "skin2",
                                        "stone4": "stone3", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0"},
                      {"bark1": "hair1", "bark0": "hair0"}, head="barbarian"),
}, axewarrior)


KINDS["knight"] = ({
    "wood": Look("tunic", ["band"], merge(TEAM, FLINT), LEGS_TROUSERS),
    "rock": Look("leather", ["cap"], merge(TEAM, BRONZE), LEGS_WRAPPED),
    "metal": Look("armour", ["helmet"], TEAM, GREAVES),
    "modern": Look("armour", ["helmet", "plume"], merge(TEAM, STEEL), tint(GREAVES, STEEL)),
}, None)
KINDS["armoredknight"] = ({
    "wood": Look("armour", ["helmet"], merge(TEAM, ARMOUR_FLINT), tint(GREAVES, ARMOUR_FLINT)),
    "rock": Look("armour", ["helmet"], merge(TEAM, BRONZE), tint(GREAVES, BRONZE)),
    "metal": Look("armour", ["helmet", "plume"], TEAM, GREAVES),
    "modern": Look("armour", ["pot", "plume"], merge(TRIM, STEEL), tint(GREAVES, STEEL), gear_rc=merge(TEAM, STEEL)),
}, None)



# ---------------------------------------------------------------- recruit icons, 14 x 14

ICON_HEAD = [".hhH.", "hhhhH", "h#s#k", "sssSk", ".sSk."]
ICON_TORSO = [".tTTTTTd.", "tTTTTTTTd", "tTTTaTTTd", "tTTTaTTTd", "tTTTTTTTd", "ddddddddd"]
ICON_HORSE = [
    "....h.h.....",
    "...hwhwh....",
    "..hwwwwhh...",
    ".vw#wwwhhh..",
    "vwwwwwWWhhh.",
    "vwwwwWWWWhh.",
    ".VV.vwWWWWh.",
    ".....vwWWWh.",
    ".....vwwWWW.",
    "....vwwwWWW.",
    "....wwwwWWWV",
]
ICONS = {}


def bust(head=ICON_HEAD, torso=ICON_TORSO, rc=None):
    g = Grid().rows(3, 7, torso).rows(4, 2, head)
    if rc:
        g.px = {k: rc.get(v, v) for k, v in g.px.items()}
    return g


def icon(kind, g, comment):
    ICONS[kind] = (g, comment)


def build_icons():
    L = {v: k for k, v in GL.items()}   # colour -> char, to recolour grids by colour name
    def rc(m):
        return {L[k]: L[v] for k, v in m.items() if k in L and v in L}
    team = rc(TEAM)
    # Lancer: headband, spear at his side, round shield.
    g = bust(rc=team).rows(4, 3, ["qqqqQ"])
    pole(g, (2, 12), (2, 1)); g.put(2, 9, "s")
    g.rows(9, 8, [".wW.", "wTqW", "wTTW", ".WV."])
    icon("Lancer", g, "A spearman in the village blue: headband, spear and round shield.")
    # Archer: bow drawn at his side, quiver over the shoulder.
    g = bust(rc=team).rows(4, 3, ["qqqqQ"]).rows(2, 4, ["j.", "jB", ".B"])
    for y, x in ((2, 11), (3, 11), (4, 12), (5, 12), (6, 12), (7, 12), (8, 12), (9, 11), (10, 11)):
        g.put(x, y, "w")
    for y in range(3, 10):
        g.put(10, y, "J")
    g.put(10, 6, "s")
    icon("Archer", g, "A bowman: the bow at his side, a quiver over his shoulder.")
    # Swordsman: leather vest and cap, the sword raised before him.
    vest = [".tBBBBBd.", "tBBBBBBBd", "tbBBGBBBd", "nnnnGnnnn", "tTTTTTTTd", "ddddddddd"]
    g = bust(torso=vest, rc=team).rows(4, 1, [".mbB.", "mbbBn"])
    sword(g, (10, 11), (10, 2))
    icon("Swordsman", g, "A swordsman in a leather vest and cap, his blade raised.")
    # Armoured swordsman: iron from head to waist, kite shield with the village cross.
    plate = [".yxxxxxz.", "yxxxxxxXz", "yxxaaxxXz", "xxxaaxxXz", "xXXXXXXXz", "zzzzzzzzz"]
    g = bust(torso=plate, rc=team).rows(3, 1, ["..qQ...", ".yxxxX.", "zxxxxXZ"])
    sword(g, (11, 11), (11, 2))
    g.rows(1, 6, ["xXXXz", "xTqTz", "xqqqz", "xTqTz", ".xTz.", "..z.."])
    g.px = {k: team.get(v, v) for k, v in g.px.items()}
    icon("ArmoredSwordsman", g, "A knight on foot in iron, sword and kite shield with the village cross.")
    # Knight: a horse's head with a blue bridle, a lance with a pennant across it.
    g = Grid().rows(1, 2, ICON_HORSE)
    g.rows(4, 5, ["qQqQ"]).put(3, 6, "q")
    pole(g, (4, 12), (12, 1), shaft="j", head="xy"); g.rows(9, 1, ["qq", "Q."])
    icon("Knight", g, "A rider's horse in a blue bridle and his lance with a village pennant.")
    # Armoured knight: the same horse under an iron chanfron and a blue caparison.
    g = Grid().rows(1, 2, ICON_HORSE)
    g.rows(2, 4, ["xyX", "yxX", ".zX"]).rows(5, 10, ["aTTTTTTd", "aqaqaqaq"])
    pole(g, (4, 12), (12, 1), shaft="j", head="xy"); g.rows(9, 1, ["qq", "Q."])
    g.px = {k: team.get(v, v) for k, v in g.px.items()}
    icon("ArmoredKnight", g, "The armoured rider's horse: iron chanfron, blue caparison, lance and pennant.")
    # Soldier: helmet and rifle across the chest, a flash at the muzzle.
    uni = [".tTTTTTd.", "tTTnTTTTd", "tTTTnTTTd", "nnnnGnnnn", "tTTTTTTTd", "ddddddddd"]
    g = bust(torso=uni, rc=team).rows(3, 1, ["..QQO..", ".QqQQQO", "QQQQQQO"])
    p = rifle(g, (3, 12), (11, 4)); g.put(12, 3, "g"); g.put(7, 8, "s")
    icon("Soldier", g, "A rifleman in a teal helmet, his rifle across his chest.")
    # Axe warrior: the barbarian, red beard, horned cap, fur and an axe: clearly not one of ours.
    fur = [".mbBmbBn.", "mbBSSSmbn", "sSSSSSSSk", "nnnnnnnnn", "AaAAAAAAc", "cccccccAc"]
    head = [".RrR.", "RrrrR", "r#s#r", "rsSkR", "rrrRR"]
    g = bust(head=head, torso=fur).rows(2, 1, [".j.....j.", "..zxxxX.."])
    axe(g, (11, 12), (11, 3), flip=True)
    g.rows(3, 11, ["RrR"])
    icon("AxeWarrior", g, "The barbarian: red beard, horned cap, fur and an axe, in the enemy's red and brown.")


def write_icons():
    build_icons()
    path = os.path.join(ROOT, "content", "art", "interface", "units.json")
    with open(path, "w") as fh:
        fh.write("// The recruit buttons' and unit counters' icons, named icon_recruit_<Kind>: each fighter as a bust\n")
        fh.write("// (or, for riders, his horse), 14 x 14 with an ink outline round it; pivots in the middle. Our own\n")
        fh.write("// wear the village blue and teal, the barbarian red and brown. Written by content/art/army/army_gen.py.\n")
        fh.write('{\n  "palette": "isola",\n  "parts": {\n')
        items = list(ICONS.items())
        for j, (kind, (g, comment)) in enumerate(items):
            rows = ["".join(g.px.get((x, y), ".") for x in range(14)) for y in range(14)]
            assert not any(k for k in g.px if not (1 <= k[0] <= 12 and 1 <= k[1] <= 12)), kind
            used = sorted({c for r in rows for c in r if c != "."})
            fh.write(f"    // {comment}\n")
            fh.write(f'    "ui_icon_recruit_{kind}": {{\n      "legend": {json.dumps({c: GL[c] for c in used})},\n      "rows": [\n')
            fh.write(",\n".join(f'        "{r}"' for r in rows))
            fh.write("\n      ]\n    }" + ("," if j < len(items) - 1 else "") + "\n")
        fh.write('  },\n  "sprites": {\n')
        for j, (kind, _) in enumerate(items):
            fh.write(f'    "icon_recruit_{kind}": {{ "size": [14, 14], "pivot": [7, 7], "layers": [ {{ "part": "ui_icon_recruit_{kind}" }} ], "outline": "ink" }}'
                     + ("," if j < len(items) - 1 else "") + "\n")
        fh.write("  }\n}\n")


def write_json(path, header, obj):
    with open(path, "w") as fh:
        for line in header:
            fh.write("// " + line + "\n")
        fh.write("{\n  \"palette\": \"isola\",\n")
        keys = list(obj)
        for ki, key in enumerate(keys):
            fh.write(f"  \"{key}\": {{\n")
            items = list(obj[key].items())
            for j, (n, v) in enumerate(items):
                fh.write(f"    \"{n}\": " + json.dumps(v, separators=(", ", ": ")) + ("," if j < len(items) - 1 else "") + "\n")
            fh.write("  }" + ("," if ki < len(keys) - 1 else "") + "\n")
        fh.write("}\n")


def main():
    by_kind = {}
    for kind, (looks, weapon) in KINDS.items():
        before = set(sprites)
        if kind in ("knight", "armoredknight"):
            rider_kind(kind, looks, kind == "armoredknight")
        else:
            foot_kind(kind, looks, weapon)
        by_kind[kind] = {n: sprites[n] for n in sprites if n not in before}
        write_controller(kind, looks, kind in ("knight", "armoredknight"))
    for kind, sp in by_kind.items():
        write_json(os.path.join(HERE, f"army_{kind}.json"), [
            f"The {kind}: every look, facing, animation and frame, from army_parts.json and the villagers' legs",
            "and heads. Written by army_gen.py; change that and run it again rather than editing here.",
            "Names: <kind>_<look>_<facing>_<anim>_<frame>; side frames face left (the game mirrors them).",
        ], {"sprites": sp})
    write_icons()
    write_json(os.path.join(HERE, "army_parts.json"), [
        "Army part grids: torsos, head gear, bodies on the ground and the weapon-and-arm poses of every",
        "kind, in neutral colours (garment tunic, accent cloth, leather bark, metal stone) that each look",
        "recolours. Written by army_gen.py.",
    ], {"parts": parts})


if __name__ == "__main__":
    main()
