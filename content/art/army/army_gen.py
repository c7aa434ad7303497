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
               "up": ["yxxXz", "xxXXz", "xxXXz", "xXXXz", "tTTdd"]},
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


def bow_v(g, s, gx, gy, hand=None, back=None):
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
            bow_v(fr, None, 5, 14); arm(fr, (9, 11), (8, 12), (7, 13), (6, 14))
        elif f == "down":
            bow_v(fr, None, 5, 13); arm(fr, (7, 11), (7, 12), (6, 13))
        else:
            bow_v(fr, None, 13, 13); arm(fr, (13, 11), (13, 12), (13, 13))
        return {"back": b, "front": fr}
    if anim == "attack":
        if f == "side":
            if i == 0:
                bow_v(fr, None, 5, 11); arrow(fr, (7, 11), (3, 11)); arm(fr, (9, 11), (8, 11), (7, 11), (6, 11), (5, 11))
            elif i == 1:
                bow_v(fr, None, 5, 11, hand=(11, 11)); arrow(fr, (11, 11), (3, 11))
                arm(fr, (9, 11), (8, 11), (7, 11), (6, 11), (5, 11)); arm(fr, (12, 10), (11, 11))
            elif i == 2:
                bow_v(fr, None, 5, 11); arm(fr, (9, 11), (8, 11), (7, 11), (6, 11), (5, 11)); arm(fr, (12, 10), (12, 11))
            else:
                bow_v(fr, None, 5, 13); arm(fr, (9, 11), (8, 12), (7, 12), (6, 13))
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
        bow_v(fr, None, 6, 13); b.rows(14, 9, QUIVER["side"][2])
    elif i == 1:
        bow_v(fr, None, 5, 14); b.rows(14, 11, QUIVER["side"][2])
    elif i == 2:
        bow_h(b, 5, 16, True); b.rows(15, 13, QUIVER["side"][2])
    else:
        bow_h(fr, 12, 18, False)
    return {"back": b, "front": fr}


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

    def transitions():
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

    def order(st):
        names = [f"{k}_{FACE[f]}" for k in ("Idle", "Walk", "Attack") for f in FACINGS] + ["Die"]
        return {n: st[n] for n in names}

    first = list(looks)[0]
    st = living(first, "Base", False)
    st["Die"] = {"clip": die_clip(first, "Base"), "loop": False}
    layers.append({"name": "Base", "entry": "Idle_Side", "states": order(st), "transitions": transitions()})
    if len(looks) == 1:
        st = living(first, "Swim", True)
        st["Die"] = {"clip": die_clip(first, "Swim"), "loop": False}
        layers.append({"name": "Swim", "weight": 0, "entry": "Idle_Side", "states": order(st), "transitions": transitions()})
    else:
        for age, look in zip(AGE_LAYERS, AGES):
            st = living(look, age, False)
            st["Die"] = {"clip": die_clip(look, age), "loop": False}
            layers.append({"name": age, "weight": 0, "entry": "Idle_Side", "states": order(st), "transitions": transitions()})
        for age, look in zip(AGE_LAYERS, AGES):
            st = living(look, age + "Swim", True)
            st["Die"] = {"clip": f"{age}_Die", "loop": False}
            layers.append({"name": age + "Swim", "weight": 0, "entry": "Idle_Side", "states": order(st), "transitions": transitions()})
    return {"name": name, "parameters": {"walk": "bool", "attack": "bool", "die": "trigger", "direction": {"type": "int", "default": 0}},
            "clips": clips, "layers": layers}


CONTROLLER_NAMES = {"lancer": "Lancer", "archer": "Archer", "swordsman": "Swordsman", "armoredswordsman": "ArmoredSwordsman",
                    "knight": "Knight", "armoredknight": "ArmoredKnight", "soldier": "Soldier", "axewarrior": "AxeWarrior"}


def write_controller(kind, looks, rider):
    name = CONTROLLER_NAMES[kind]
    c = controller(kind, name, looks, rider)
    length, _, (event, at) = TIMING[kind]
    player = len(looks) > 1
    head = [
        f"The {kind}'s animator. Written by content/art/army/army_gen.py; change that and run it again.",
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
    path = os.path.join(ROOT, "content", "animators", "army", f"{name}.json")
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
            fh.write("    {" + f'"name": {json.dumps(L["name"])}, ' + (f'"weight": 0, ' if "weight" in L else "") + f'"entry": "Idle_Side",\n')
            fh.write(f'      "states": {json.dumps(L["states"])},\n')
            fh.write('      "transitions": [\n')
            for k, t in enumerate(L["transitions"]):
                fh.write("        " + json.dumps(t) + ("," if k < len(L["transitions"]) - 1 else "") + "\n")
            fh.write("      ]}" + ("," if j < len(c["layers"]) - 1 else "") + "\n")
        fh.write("  ]\n}\n")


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
        foot_kind(kind, looks, weapon)
        by_kind[kind] = {n: sprites[n] for n in sprites if n not in before}
        write_controller(kind, looks, kind in ("knight", "armoredknight"))
    for kind, sp in by_kind.items():
        write_json(os.path.join(HERE, f"army_{kind}.json"), [
            f"The {kind}: every look, facing, animation and frame, from army_parts.json and the villagers' legs",
            "and heads. Written by army_gen.py; change that and run it again rather than editing here.",
            "Names: <kind>_<look>_<facing>_<anim>_<frame>; side frames face left (the game mirrors them).",
        ], {"sprites": sp})
    write_json(os.path.join(HERE, "army_parts.json"), [
        "Army part grids: torsos, head gear, bodies on the ground and the weapon-and-arm poses of every",
        "kind, in neutral colours (garment tunic, accent cloth, leather bark, metal stone) that each look",
        "recolours. Written by army_gen.py.",
    ], {"parts": parts})


if __name__ == "__main__":
    main()
