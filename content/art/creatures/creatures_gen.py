#!/usr/bin/env python3
"""Writes the wild snow creatures' art recipes (creature_*.json next to this file) and their animator
controllers (content/animators/creatures/*.json). Run from anywhere:
python3 content/art/creatures/creatures_gen.py

Every frame is painted here pixel by pixel from a few shapes: bodies and heads are lit domes (light
from the upper left, stepped through a fur ramp with a 4 x 4 ordered dither), legs are thick strokes
from the hip to a foot planted on the ground. Each frame becomes one part grid; the sprite adds the
soft shadow and the ink outline. Side frames face left; the game mirrors them."""
import json, math, os, sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", ".."))

BAYER = [[0, 8, 2, 10], [12, 4, 14, 6], [3, 11, 1, 9], [15, 7, 13, 5]]
LIGHT = (-0.45, -0.62, 0.64)
_ln = math.sqrt(sum(c * c for c in LIGHT))
LIGHT = tuple(c / _ln for c in LIGHT)
FACINGS = ["side", "down", "up"]


class Grid:
    """Pixels by colour name in canvas coordinates (x right, y down)."""

    def __init__(self):
        self.px = {}

    def put(self, x, y, c):
        if c:
            self.px[(int(x), int(y))] = c
        return self

    def get(self, x, y):
        return self.px.get((int(x), int(y)))

    def rect(self, x0, y0, x1, y1, c):
        for y in range(y0, y1 + 1):
            for x in range(x0, x1 + 1):
                self.put(x, y, c)
        return self

    def line(self, x0, y0, x1, y1, c):
        x0, y0, x1, y1 = int(round(x0)), int(round(y0)), int(round(x1)), int(round(y1))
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

    def blob(self, cx, cy, rx, ry, ramp, bias=0.0, dither=0.55, under=False, flat=0.0):
        """A lit dome; under=True only fills pixels still clear (it goes behind what is drawn)."""
        n = len(ramp)
        for y in range(int(cy - ry) - 1, int(cy + ry) + 2):
            for x in range(int(cx - rx) - 1, int(cx + rx) + 2):
                nx, ny = (x + 0.5 - cx) / rx, (y + 0.5 - cy) / ry
                r2 = nx * nx + ny * ny
                if r2 > 1:
                    continue
                if under and (x, y) in self.px:
                    continue
                nz = math.sqrt(max(0.0, 1 - r2))
                d = nx * LIGHT[0] + ny * LIGHT[1] + nz * LIGHT[2]
                b = 0.18 + 0.82 * max(0.0, d) * (1 - flat) + flat * 0.6 + bias
                v = b * n + (BAYER[y % 4][x % 4] / 16 - 0.5) * dither
                self.put(x, y, ramp[max(0, min(n - 1, int(v)))])
        return self

    def leg(self, hx, hy, fx, fy, w, cols, paw=None):
        """A stroke w pixels wide from the hip (left pixel at hx) down to the foot (left pixel at fx)."""
        hx, hy, fx, fy = int(round(hx)), int(round(hy)), int(round(fx)), int(round(fy))
        for y in range(hy, fy + 1):
            t = 0 if fy == hy else (y - hy) / (fy - hy)
            x = int(round(hx + (fx - hx) * t))
            for k in range(w):
                c = cols[0] if k == 0 else (cols[-1] if k == w - 1 else cols[min(1, len(cols) - 1)])
                self.put(x + k, y, c)
            if paw and y == fy:
                for k in range(w):
                    self.put(x + k, y, paw)
        return self

    def shifted(self, dx, dy):
        g = Grid()
        g.px = {(x + dx, y + dy): c for (x, y), c in self.px.items()}
        return g

    def merged(self, other):
        g = Grid()
        g.px = dict(self.px)
        g.px.update(other.px)
        return g

    def recolored(self, m):
        g = Grid()
        g.px = {k: m.get(c, c) for k, c in self.px.items()}
        return g

    def cut(self, pred):
        g = Grid()
        g.px = {k: c for k, c in self.px.items() if pred(*k)}
        return g

    def bounds(self):
        xs = [p[0] for p in self.px]; ys = [p[1] for p in self.px]
        return min(xs), min(ys), max(xs), max(ys)


# ---------------------------------------------------------------- output

CHARS = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789#@$%&*+=-~"
parts, sprites = {}, {}
_part_of = {}


def as_part(prefix, g, size):
    """A part for the grid (trimmed to its box, clipped to the canvas) and the layer that places it."""
    w, h = size
    g = g.cut(lambda x, y: 1 <= x < w - 1 and 1 <= y < h - 1)   # the outline needs the margin
    x0, y0, x1, y1 = g.bounds()
    used = sorted(set(g.px.values()))
    legend = {CHARS[i]: c for i, c in enumerate(used)}
    ch = {c: k for k, c in legend.items()}
    rows = ["".join(ch.get(g.px.get((x, y)), ".") for x in range(x0, x1 + 1)) for y in range(y0, y1 + 1)]
    key = tuple(rows), tuple(sorted(legend.items()))
    name = _part_of.get(key)
    if name is None:
        name = f"{prefix}_{len([n for n in parts if n.startswith(prefix + '_')])}"
        parts[name] = {"legend": legend, "rows": rows}
        _part_of[key] = name
    return {"part": name, "offset": [x0, y0]}


class Kind:
    def __init__(self, name, size, ground, shadow_side, shadow_front, offset=(0, 0)):
        # ground: the row (from the top, in drawing coordinates) the feet stand on; the pivot is under it
        self.name, self.size, self.ground, self.offset = name, size, ground + offset[1], offset
        self.pivot = [size[0] / 2, size[1] - 1 - self.ground]
        self.shadow = {"side": shadow_side, "down": shadow_front, "up": shadow_front}

    def frame(self, facing, anim, i, g, shadow=True):
        n = f"{self.name}_snow_{facing}_{anim}_{i}"
        g = g.shifted(*self.offset)
        lays = []
        if shadow:
            (sx, sy), (rx, ry) = self.shadow[facing]
            lays.append({"generate": "ellipse", "center": [self.size[0] / 2 + sx, self.ground + 0.6 + sy], "radius": [rx, ry], "color": "shadow"})
        lays.append(as_part(f"creature_{self.name}", g, self.size))
        sprites[n] = {"size": self.size, "pivot": self.pivot, "outline": "ink", "layers": lays}
        return n

    def swim(self, facing, k, g, line, sink, ripple):
        """Head and back over the water: the standing frame above `line`, sunk by `sink` rows."""
        up = f"creature_{self.name}_{facing}_swimmer_{k}"
        top = g.cut(lambda x, y: y < line).shifted(self.offset[0], self.offset[1] + sink)
        ripple = ripple.shifted(*self.offset)
        sprites[up] = {"size": self.size, "outline": "ink", "layers": [as_part(f"creature_{self.name}", top, self.size)]}
        n = f"{self.name}_snow_{facing}_swim_{k}"
        sprites[n] = {"size": self.size, "pivot": self.pivot, "layers": [{"sprite": up}, as_part(f"creature_{self.name}_ripple", ripple, self.size)]}


def ripple(cx, y, half, k):
    """Foam round a swimmer at row y, its rings wider on the second stroke."""
    g = Grid()
    h = half + k
    g.put(cx - h, y, "water3").put(cx + h - 1, y, "water3")
    g.put(cx - h + 1, y, "foam").put(cx + h - 2, y, "foam")
    for x in range(cx - h + 2, cx + h - 2):
        if (x + k) % 3 != 0:
            g.put(x, y + 1, "foam")
    g.put(cx - h + 1, y + 1, "water3").put(cx + h - 2, y + 1, "water3")
    return g


def phase_dx(ph, amp):
    return [amp, 0, -amp, 0][ph % 4]


# ---------------------------------------------------------------- quadrupeds

class Quad:
    """A four-legged creature. Subclasses draw the head, tail and fur details."""
    fur = []            # ramp, darkest first
    far = {}            # recolour for the legs on the far side
    size = (24, 16)
    offset = (0, 0)     # where the drawing coordinates sit on the canvas
    ground = 13         # the row the feet stand on, in drawing coordinates
    hips = (7, 9, 15, 17)      # near front, far front, near back, far back: left pixel of each leg
    leg_top = 9
    leg_w = 2
    body = (12.5, 8, 6.5, 3.0)
    stride = 1

    def __init__(self, name):
        self.kind = Kind(name, list(self.size), self.ground, *self.shadows(), offset=self.offset)

    def shadows(self):
        cx = self.size[0] / 2
        return ((0, 0), (self.body[2] + 1.5, 1.3)), ((0, 0), (self.body[2] * 0.6 + 1, 1.3))

    # --- side
    def side(self, bx=0, by=0, legs=None, head=(0, 0), mouth=0, tail=0, body_tilt=0, eye=True, rear=0.0):
        g = self.side_grid(bx, by, legs, head, mouth, tail, body_tilt, eye, rear)
        return self.toes(g) if hasattr(self, "toes") else g

    def side_grid(self, bx=0, by=0, legs=None, head=(0, 0), mouth=0, tail=0, body_tilt=0, eye=True, rear=0.0):
        """legs: per leg (dx of the foot, lift); head: offset of the head from its rest; mouth 0 shut, 1 open;
        rear: how steeply the forequarters rise over the planted hind legs (a slope, 0 standing)."""
        g = Grid()
        legs = legs or [(0, 0)] * 4
        cx, cy, rx, ry = self.body
        ramp = self.fur
        farc = [self.far.get(c, c) for c in ramp]

        def leg(k, grid, cols, paw, top):
            hx = self.hips[k] + bx
            fdx, up = legs[k]
            grid.leg(hx, top + by, hx + fdx, self.ground - up, self.leg_w, cols, paw)

        hind_far, hind_near = Grid(), Grid()
        # far legs first, darker
        leg(1, g, self.leg_cols(farc), self.paw_far, self.leg_top)
        leg(3, hind_far if rear else g, self.leg_cols(farc), self.paw_far, self.leg_top)
        self.draw_tail(g, bx, by, tail)
        self.draw_body(g, cx + bx, cy + by, rx, ry, body_tilt)
        leg(0, g, self.leg_cols(ramp), self.paw, self.leg_top + 1)
        leg(2, hind_near if rear else g, self.leg_cols(ramp), self.paw, self.leg_top + 1)
        self.draw_head_side(g, bx + head[0], by + head[1], mouth, eye)
        if rear:
            hinge = self.hips[2] + bx
            up = Grid()
            for (x, y), c in g.px.items():
                up.put(x, y - int(round(max(0, hinge - x) * rear)), c)
            g = hind_far.merged(up).merged(hind_near)
        return g

    def mid(self):
        """The drawing column under the pivot."""
        return int(self.size[0] / 2 - self.offset[0])

    def leg_cols(self, ramp):
        return [ramp[-2], ramp[-3], ramp[1]] if self.leg_w > 2 else [ramp[-2], ramp[1]]

    paw = None
    paw_far = None

    def walk_legs(self, i):
        amp = self.stride
        out = []
        for k, ph in enumerate((0, 2, 2, 0)):      # trot: diagonal pairs together
            d = phase_dx(i + ph, amp)
            up = 1 if (i + ph) % 4 == 3 else 0      # the foot swinging forward is off the ground
            out.append((-d, up))
        return out

    def draw_body(self, g, cx, cy, rx, ry, tilt):
        g.blob(cx, cy, rx, ry, self.fur)

    def draw_tail(self, g, bx, by, wag):
        pass

    # --- frames
    def build(self):
        K = self.kind
        # side
        K.frame("side", "idle", 0, self.side())
        K.frame("side", "idle", 1, self.side(head=(0, 1), tail=1))
        for i in range(4):
            K.frame("side", "walk", i, self.side(by=(-1 if i % 2 else 0), legs=self.walk_legs(i), tail=i % 2))
        for i, g in enumerate(self.side_attack()):
            K.frame("side", "attack", i, g)
        for i, g in enumerate(self.side_die()):
            K.frame("side", "die", i, g, shadow=True)
        for f in ("down", "up"):
            K.frame(f, "idle", 0, self.front(f))
            K.frame(f, "idle", 1, self.front(f, breath=1))
            for i in range(4):
                K.frame(f, "walk", i, self.front(f, step=i))
            for i, g in enumerate(self.front_attack(f)):
                K.frame(f, "attack", i, g)
        line, sink, half = self.swim_cut()
        for f in FACINGS:
            for k in range(2):
                src = self.side(head=(0, k)) if f == "side" else self.front(f, breath=k)
                w = half if f != "side" else self.side_half
                K.swim(f, k, src, line, sink + k, ripple(self.mid() + (self.side_cx if f == "side" else 0), line + sink, w, k))


class Wolf(Quad):
    """A snow wolf: grey with a dark saddle, its light fur cream (the boulders it runs among are cold
    grey, and a cream chest and mask keep it apart from them)."""
    fur = ["stone0", "stone1", "stone2", "stone3", "parch2"]
    far = {"parch2": "stone2", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0"}
    size = (26, 18)
    offset = (2, 2)
    ground = 13
    hips = (7, 9, 15, 17)
    leg_top = 9
    body = (12.5, 7.6, 6.2, 2.5)
    side_half, side_cx = 7, -1

    def draw_body(self, g, cx, cy, rx, ry, tilt):
        g.blob(cx, cy, rx, ry, self.fur, bias=-0.06)
        g.blob(cx - rx + 2.2, cy - 0.4, 3.0, 3.2, self.fur, bias=0.1)      # the ruff at the shoulders
        # pale belly and chest: a snow wolf is lightest underneath
        for x in range(int(cx - rx) + 1, int(cx + rx)):
            for y in (int(cy + ry) - 1, int(cy + ry)):
                if g.get(x, y) and g.get(x, y + 1) is None:
                    g.put(x, y, "stone3")
        # a darker saddle along the back
        for x in range(int(cx - 1), int(cx + rx) - 1):
            y = int(cy - ry) + (1 if x > cx + rx - 3 else 0)
            if g.get(x, y) and x % 3 != 0:
                g.put(x, y, "stone1")

    def draw_tail(self, g, bx, by, wag):
        x0, y0 = 18 + bx, 7 + by
        pts = [(x, min(y, self.ground - 2)) for (x, y) in [(x0, y0), (x0 + 2, y0 + 1), (x0 + 3, y0 + 3 - wag), (x0 + 3, y0 + 5 - wag * 2)]]
        for (x, y) in pts:
            g.put(x, y, "stone2").put(x, y + 1, "stone1")
        g.put(pts[-1][0], pts[-1][1] + 1, "parch2").put(pts[-1][0] - 1, pts[-1][1], "stone3")

    def draw_head_side(self, g, bx, by, mouth, eye):
        hx, hy = 5 + bx, 5 + by
        g.blob(hx + 0.5, hy + 0.5, 2.7, 2.3, self.fur, bias=0.2)
        # ears, pricked
        g.put(hx + 1, hy - 2, "stone2").put(hx + 1, hy - 3, "stone1").put(hx + 2, hy - 2, "stone1").put(hx + 2, hy - 3, "stone0")
        g.put(hx, hy - 2, "stone3")
        # muzzle: upper jaw and nose, lower jaw dropping when it bites
        for x in range(hx - 5, hx - 1):
            g.put(x, hy + 1, "stone3")
            g.put(x, hy + 2, "parch2" if not mouth else None)
        g.put(hx - 3, hy, "stone3").put(hx - 4, hy, None)
        g.put(hx - 6, hy + 1, "ink")
        if mouth:
            g.put(hx - 4, hy + 2, "white")           # fang
            for x in range(hx - 3, hx - 1):
                g.put(x, hy + 2, "berry0")
            g.line(hx - 4, hy + 4, hx - 1, hy + 3, "stone3")
            g.put(hx - 3, hy + 3, "parch2")
        g.put(hx - 1, hy + 2, "parch2").put(hx, hy + 2, "parch2")   # white cheek
        if eye:
            g.put(hx - 1, hy, "gold2").put(hx, hy, "ink")
        else:
            g.put(hx - 1, hy, "stone1").put(hx, hy, "stone1")

    def side_attack(self):
        planted = [(1, 0), (1, 0), (0, 0), (0, 0)]
        return [
            self.side(bx=1, by=1, legs=[(-1, 0), (-1, 0), (-1, 0), (-1, 0)], head=(0, 1)),             # crouch
            self.side(bx=-2, by=-1, legs=[(-1, 1), (0, 0), (2, 0), (2, 0)], head=(-1, 0), mouth=1),     # the leap: jaws open
            self.side(bx=-2, by=0, legs=[(0, 0), (1, 0), (2, 0), (2, 0)], head=(-1, 1), mouth=0),       # jaws shut
            self.side(bx=-1, by=0, legs=planted, head=(0, 0), tail=1),
        ]

    def side_die(self):
        g0 = self.side(bx=1, by=0, legs=[(-1, 0), (-1, 0), (-1, 0), (-1, 0)], head=(1, -1), mouth=1)
        g1 = self.side(bx=1, by=2, legs=[(-2, 0), (-2, 0), (-1, 0), (-1, 0)], head=(1, 2), eye=False)
        # sinking: front legs folded, the body going over
        g2 = Grid()
        cx, cy, rx, ry = self.body
        g2.blob(cx + 1, 10, rx, 2.3, self.fur)
        g2.leg(8, 11, 6, 12, 2, ["stone2", "stone1"]).leg(16, 11, 18, 12, 2, ["stone2", "stone1"])
        self.draw_tail(g2, 1, 4, 1)
        self.draw_head_side(g2, 0, 6, 0, False)
        g3 = Grid()
        g3.blob(cx + 1, 11.2, rx + 0.5, 1.9, self.fur, bias=0.1)
        for x in range(int(cx - 3), int(cx + 5)):
            g3.put(x, 12, "stone3")
        g3.line(7, 12, 4, 12, "stone2").line(9, 12, 7, 13, "stone1").line(16, 12, 19, 12, "stone2").line(17, 12, 20, 13, "stone1")
        self.draw_tail(g3, 2, 5, 2)
        hx, hy = 5, 10
        g3.blob(hx + 0.5, hy + 1.0, 2.6, 1.8, self.fur, bias=0.15)
        for x in range(hx - 4, hx - 1):
            g3.put(x, hy + 1, "stone3").put(x, hy + 2, "parch2")
        g3.put(hx - 5, hy + 2, "ink").put(hx - 1, hy, "stone1").put(hx, hy, "stone1").put(hx + 2, hy - 1, "stone1")
        return [g0, g1, g2, g3]

    # --- towards and away from the viewer
    def front(self, f, step=None, breath=0, lunge=0, mouth=0):
        g = Grid()
        cx = self.mid()
        lift = [0, 0]
        spread = [0, 0]
        if step is not None:
            lift = [[1, 0], [0, 0], [0, 1], [0, 0]][step]
        bob = -1 if step in (1, 3) else 0
        gy = self.ground
        if f == "down":
            # back legs behind, short and dark
            g.leg(cx - 4, 9 + bob, cx - 4, gy - 1 - lift[1], 2, ["stone1", "stone0"])
            g.leg(cx + 2, 9 + bob, cx + 2, gy - 1 - lift[0], 2, ["stone1", "stone0"])
            g.blob(cx, 6.6 + bob, 3.8, 2.8, self.fur, bias=-0.05)       # the back, behind the head
            g.blob(cx, 9.6 + bob + lunge, 3.0, 2.2, self.fur, bias=0.15)    # the chest ruff
            for x in range(cx - 2, cx + 2):
                if g.get(x, 11 + bob + lunge):
                    g.put(x, 11 + bob + lunge, "parch2")
            g.leg(cx - 3, 10 + bob, cx - 3, gy - lift[0], 2, ["stone3", "stone2"])
            g.leg(cx + 1, 10 + bob, cx + 1, gy - lift[1], 2, ["stone3", "stone2"])
            hy = 4 + bob + breath + lunge
            g.blob(cx, hy + 1.6, 3.0, 2.2, self.fur, bias=0.25)
            # tall pointed ears
            g.put(cx - 3, hy, "stone2").put(cx - 3, hy - 1, "stone2").put(cx - 3, hy - 2, "stone1").put(cx - 2, hy - 1, "stone1")
            g.put(cx + 2, hy, "stone1").put(cx + 2, hy - 1, "stone1").put(cx + 2, hy - 2, "stone0").put(cx + 1, hy - 1, "stone1")
            # amber eyes in the grey mask round them
            g.put(cx - 2, hy, "stone1").put(cx + 1, hy, "stone1").put(cx - 3, hy + 1, "stone1").put(cx + 2, hy + 1, "stone1")
            g.put(cx - 2, hy + 1, "gold2").put(cx + 1, hy + 1, "gold2")
            g.put(cx - 3, hy + 2, "parch2").put(cx + 2, hy + 2, "stone3")
            # the muzzle reaching towards the viewer
            g.rect(cx - 1, hy + 2, cx, hy + 4, "parch2")
            g.put(cx, hy + 3, "stone3").put(cx, hy + 2, "stone3")
            g.put(cx - 1, hy + 4, "ink").put(cx, hy + 4, "ink")
            if mouth:
                g.rect(cx - 1, hy + 5, cx, hy + 5, "berry0").put(cx - 2, hy + 5, "white").put(cx + 1, hy + 5, "white")
                g.put(cx - 1, hy + 6, "stone3").put(cx, hy + 6, "stone3")
            else:
                g.put(cx - 1, hy + 5, "stone3").put(cx, hy + 5, "stone2")
        else:
            hy = 4 + bob + breath - lunge
            g.blob(cx, hy + 1.5, 2.6, 2.2, self.fur, bias=0.1)
            g.put(cx - 3, hy - 1, "stone2").put(cx - 3, hy - 2, "stone1").put(cx - 2, hy - 1, "stone2")
            g.put(cx + 2, hy - 1, "stone1").put(cx + 2, hy - 2, "stone0").put(cx + 1, hy - 1, "stone1")
            g.leg(cx - 4, 9 + bob, cx - 4, gy - 1 - lift[0], 2, ["stone1", "stone0"])
            g.leg(cx + 2, 9 + bob, cx + 2, gy - 1 - lift[1], 2, ["stone1", "stone0"])
            g.blob(cx, 7.8 + bob - lunge * 0.5, 3.9, 3.3, self.fur, bias=-0.08)
            g.leg(cx - 3, 10 + bob, cx - 3, gy - lift[1], 2, ["stone2", "stone1"])
            g.leg(cx + 1, 10 + bob, cx + 1, gy - lift[0], 2, ["stone2", "stone1"])
            # the tail hangs over the rump, swinging with the stride
            t = 0 if step is None else [0, 1, 0, -1][step]
            for y in range(8 + bob, 12 + bob):
                g.put(cx - 1 + (t if y > 9 + bob else 0), y, "stone2").put(cx + (t if y > 9 + bob else 0), y, "stone1")
            g.put(cx - 1 + t, 12 + bob, "parch2").put(cx + t, 12 + bob, "stone3")
        return g

    def front_attack(self, f):
        return [self.front(f, breath=-1), self.front(f, lunge=2, mouth=1), self.front(f, lunge=1), self.front(f, breath=0, step=1)]

    def swim_cut(self):
        return 9, 2, 5


class Bear(Quad):
    """A big white snow bear: cream fur warming to tan at the muzzle, a hump over the shoulders."""
    fur = ["stone1", "stone2", "stone3", "parch1", "parch2"]
    far = {"parch2": "stone3", "parch1": "stone2", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0"}
    size = (30, 22)
    offset = (2, 3)
    ground = 16
    hips = (6, 9, 17, 20)
    leg_top = 11
    leg_w = 3
    body = (14, 9.5, 8.2, 4.2)
    paw = "stone1"
    paw_far = "stone0"
    side_half, side_cx = 8, -1

    def draw_body(self, g, cx, cy, rx, ry, tilt):
        g.blob(cx, cy, rx, ry, self.fur, bias=0.05)
        g.blob(cx - rx + 4, cy - 1.3 - tilt, 4.2, 4.0, self.fur, bias=0.12)     # the shoulder hump
        for x in range(int(cx - rx) + 2, int(cx + rx) - 1):
            y = int(cy + ry)
            if g.get(x, y) and x % 2 == 0:
                g.put(x, y + 1, "stone2")                                      # shaggy belly fringe

    def draw_tail(self, g, bx, by, wag):
        g.put(22 + bx, 7 + by + wag, "parch1").put(23 + bx, 8 + by + wag, "stone3")

    def draw_head_side(self, g, bx, by, mouth, eye):
        hx, hy = 5 + bx, 8 + by
        g.blob(hx + 0.5, hy + 0.5, 3.2, 2.7, self.fur, bias=0.2)
        g.put(hx + 1, hy - 3, "parch1").put(hx + 2, hy - 3, "stone2").put(hx + 1, hy - 2, "stone2")   # round ear
        # the muzzle, tan, and the black nose
        for x in range(hx - 5, hx - 1):
            g.put(x, hy, "parch1" if x > hx - 4 else None)
            g.put(x, hy + 1, "parch0")
            g.put(x, hy + 2, "parch0" if not mouth else None)
        g.put(hx - 5, hy, "ink").put(hx - 5, hy + 1, "ink")
        if mouth:
            g.put(hx - 4, hy + 2, "parch2").put(hx - 3, hy + 2, "berry0").put(hx - 2, hy + 2, "berry0")
            g.line(hx - 4, hy + 4, hx - 1, hy + 3, "parch0")
            g.put(hx - 4, hy + 3, "parch2")
        if eye:
            g.put(hx - 1, hy - 1, "ink")
        else:
            g.put(hx - 1, hy - 1, "stone1").put(hx, hy - 1, "stone1")

    def side_attack(self):
        return [
            # up on the hind legs, the forepaws lifted, roaring
            self.side(bx=1, by=0, legs=[(-2, 1), (-1, 1), (-1, 0), (-1, 0)], head=(0, -1), mouth=1, rear=0.3),
            # the swipe: a forepaw raking down and forward
            self.side(bx=-2, by=0, legs=[(-4, 2), (0, 0), (2, 0), (2, 0)], head=(-1, 1), mouth=1),
            self.side(bx=-2, by=1, legs=[(-1, 0), (0, 0), (2, 0), (2, 0)], head=(-1, 1)),
            self.side(bx=-1, by=0, legs=[(0, 0), (1, 0), (1, 0), (1, 0)]),
        ]

    def side_die(self):
        cx, cy, rx, ry = self.body
        g0 = self.side(bx=1, by=-1, legs=[(-1, 1), (-1, 0), (-1, 0), (-1, 0)], head=(1, -2), mouth=1)
        g1 = self.side(bx=1, by=3, legs=[(-2, 0), (-2, 0), (-1, 0), (-1, 0)], head=(1, 4), eye=False)
        g2 = Grid()
        g2.blob(cx + 1, 12.5, rx, 3.0, self.fur)
        g2.leg(7, 14, 5, 15, 3, ["stone2", "stone1", "stone1"], "stone0").leg(18, 14, 20, 15, 3, ["stone2", "stone1", "stone1"], "stone0")
        self.draw_head_side(g2, 0, 5, 0, False)
        g3 = Grid()
        g3.blob(cx + 1, 14, rx + 0.6, 2.3, self.fur, bias=0.1)
        g3.line(7, 15, 3, 15, "stone2").line(9, 15, 6, 16, "stone1").line(19, 15, 23, 15, "stone2").line(20, 15, 24, 16, "stone1")
        hx, hy = 5, 14
        g3.blob(hx + 0.5, hy + 0.8, 3.0, 1.8, self.fur, bias=0.15)
        for x in range(hx - 5, hx - 1):
            g3.put(x, hy + 1, "parch0")
        g3.put(hx - 5, hy + 1, "ink").put(hx - 1, hy, "stone1").put(hx, hy, "stone1").put(hx + 2, hy - 1, "stone2")
        return [g0, g1, g2, g3]

    def front(self, f, step=None, breath=0, lunge=0, mouth=0, paws=0):
        g = Grid()
        cx = self.mid()
        gy = self.ground
        lift = [[1, 0], [0, 0], [0, 1], [0, 0]][step] if step is not None else [0, 0]
        bob = -1 if step in (1, 3) else 0
        farc = ["stone2", "stone1", "stone1"]
        nearc = ["parch1", "stone3", "stone2"]
        if f == "down":
            # reared up, the hind feet are all it stands on
            g.leg(cx - 6, 12 + bob, cx - 6, gy - 1 - lift[1] + paws, 3, farc, "stone0")
            g.leg(cx + 3, 12 + bob, cx + 3, gy - 1 - lift[0] + paws, 3, farc, "stone0")
            g.blob(cx, 8.5 + bob, 6.0, 4.2, self.fur, bias=0.05)          # the back and the hump
            g.blob(cx, 11.5 + bob + lunge * 0.5, 4.6, 3.4, self.fur, bias=0.12)
            g.leg(cx - 5, 12 + bob - paws * 3, cx - 5 - paws, gy - lift[0] - paws * 4, 3, nearc, "stone1")
            g.leg(cx + 2, 12 + bob - paws * 3, cx + 2 + paws, gy - lift[1] - paws * 4, 3, nearc, "stone1")
            hy = 8 + bob + breath + lunge
            g.blob(cx, hy + 2.1, 3.9, 3.2, ["stone1", "stone2"], bias=0.1)     # the shade the head casts on the chest
            g.blob(cx, hy + 1.5, 3.4, 2.8, self.fur, bias=0.25)
            for ex in (cx - 4, cx + 3):
                g.put(ex, hy - 1, "parch1").put(ex + 1, hy - 1, "stone2").put(ex, hy - 2, "stone2")
            g.put(cx - 2, hy + 1, "ink").put(cx + 1, hy + 1, "ink")
            g.rect(cx - 1, hy + 2, cx, hy + 3, "parch0")
            g.put(cx - 2, hy + 3, "parch1").put(cx + 1, hy + 3, "parch0")
            g.put(cx - 1, hy + 2, "ink").put(cx, hy + 2, "ink")
            if mouth:
                g.rect(cx - 1, hy + 4, cx, hy + 4, "berry0").put(cx - 2, hy + 4, "parch2").put(cx + 1, hy + 4, "parch2")
        else:
            hy = 5 + bob + breath - lunge
            g.blob(cx, hy + 1.5, 3.2, 2.5, self.fur, bias=0.1)
            for ex in (cx - 4, cx + 3):
                g.put(ex, hy - 1, "parch1").put(ex + 1, hy - 1, "stone2").put(ex, hy - 2, "stone2")
            if paws:
                g.leg(cx - 6, 6 + bob, cx - 7, 1 + bob, 3, nearc, "stone1").leg(cx + 4, 6 + bob, cx + 5, 1 + bob, 3, nearc, "stone1")
            g.leg(cx - 6, 12 + bob, cx - 6, gy - 1 - lift[0], 3, farc, "stone0")
            g.leg(cx + 3, 12 + bob, cx + 3, gy - 1 - lift[1], 3, farc, "stone0")
            g.blob(cx, 10 + bob - lunge * 0.5, 6.2, 4.6, self.fur, bias=0.0)
            g.leg(cx - 5, 13 + bob, cx - 5, gy - lift[1], 3, nearc, "stone1")
            g.leg(cx + 2, 13 + bob, cx + 2, gy - lift[0], 3, nearc, "stone1")
            g.put(cx - 1, 12 + bob, "parch1").put(cx, 12 + bob, "stone2")     # the stubby tail
        return g

    def front_attack(self, f):
        return [self.front(f, paws=1, breath=-1, mouth=1), self.front(f, lunge=2, mouth=1), self.front(f, lunge=1), self.front(f, step=1)]

    def swim_cut(self):
        return 12, 3, 7


class Mammoth(Quad):
    """A woolly mammoth: a high domed head, a hump, a long brown fleece with snow on its back, and tusks."""
    fur = ["bark0", "bark1", "bark2", "bark3", "wood3"]
    far = {"wood3": "bark2", "bark3": "bark2", "bark2": "bark1", "bark1": "bark0"}
    size = (40, 32)
    offset = (1, 2)
    ground = 27
    hips = (10, 15, 25, 30)
    leg_top = 19
    leg_w = 5
    stride = 1
    body = (22, 14.5, 12, 7.5)
    paw = "bark0"
    paw_far = "ink"
    side_half, side_cx = 14, 0

    @staticmethod
    def toes(g):
        """Pale toenails along the front of every foot (a foot is the run of its paw colour on the ground row)."""
        for (x, y), c in list(g.px.items()):
            if c in ("bark0", "ink") and y == Mammoth.ground and x % 2 == 0 and g.get(x - 1, y) in ("bark0", "ink"):
                g.put(x, y, "parch0")
        return g

    def leg_cols(self, ramp):
        return [ramp[-2], ramp[-3], ramp[-3], ramp[1], ramp[0]]

    def draw_body(self, g, cx, cy, rx, ry, tilt, hump=True):
        body = Grid()
        body.blob(cx, cy, rx, ry, self.fur, bias=0.02)
        if hump:
            body.blob(cx - rx + 6, cy - 4 - tilt, 6, 4.2, self.fur, bias=0.1)   # the hump over the shoulders
        cols = {}
        for (x, y) in body.px:
            cols.setdefault(x, []).append(y)
        g.px.update(body.px)
        # the fleece hangs in locks below the belly, and the last snowfall lies on the back
        for x in range(int(cx - rx) + 2, int(cx + rx) - 1):
            if x not in cols:
                continue
            bottom, top = max(cols[x]), min(cols[x])
            for d in range(1, 2 + (x * 7 % 3 == 0)):
                g.put(x, bottom + d, "bark1" if d == 1 else "bark0")
            if x % 3 != 1:
                g.put(x, top, "white" if x % 3 == 0 else "stone4")
        for x, y in ((cx - 3, cy - 1), (cx + 4, cy + 1), (cx - 6, cy + 3), (cx + 7, cy - 2), (cx + 1, cy + 4)):
            g.put(x, y, "bark1").put(x + 1, y + 1, "bark1")                   # locks in the wool

    def draw_tail(self, g, bx, by, wag):
        x0, y0 = 33 + bx, 12 + by
        g.line(x0, y0, x0 + 1 + wag, y0 + 5, "bark1")
        g.put(x0 + 1 + wag, y0 + 6, "bark0").put(x0 + wag, y0 + 6, "bark0")

    def tusk(self, g, pts):
        for k, (x, y) in enumerate(pts):
            g.put(x, y, "parch2" if k < len(pts) - 2 else "parch1")
            g.put(x, y + 1, "parch0")

    def draw_head_side(self, g, bx, by, mouth, eye):
        hx, hy = 10 + bx, 12 + by
        g.blob(hx, hy, 5.8, 6.2, self.fur, bias=0.15)
        g.blob(hx + 1, hy - 4, 4.2, 3.2, self.fur, bias=0.22)                 # the domed crown
        for x in range(hx - 2, hx + 4, 2):
            g.put(x, hy - 7, "white")
        g.blob(hx + 4, hy + 0.5, 1.6, 2.2, ["bark0", "bark1"])                 # the small ear
        # the trunk: hanging and swinging, or raised to trumpet
        if mouth:
            pts = [(hx - 4, hy + 2), (hx - 6, hy), (hx - 7, hy - 3), (hx - 7, hy - 6), (hx - 6, hy - 8)]
        else:
            sw = -1 if eye == "swing" else 0
            pts = [(hx - 4, hy + 2), (hx - 5, hy + 5), (hx - 5 + sw, hy + 8), (hx - 5 + sw, hy + 11), (hx - 6 + sw, hy + 13)]
        pts = [(x, min(y, self.ground - 2)) for (x, y) in pts]   # a lowered trunk curls on the ground, not under it
        for a, b in zip(pts, pts[1:]):
            for w in range(3):
                g.line(a[0] + w, a[1], b[0] + w, b[1], ["bark2", "bark1", "bark0"][w])
        tip = pts[-1]
        g.put(tip[0] - 1, tip[1], "bark1").put(tip[0], tip[1] + (1 if not mouth else -1), "bark0")
        self.tusk(g, [(hx - 1, hy + 5), (hx - 3, hy + 6), (hx - 5, hy + 7), (hx - 7, hy + 7), (hx - 8, hy + 6), (hx - 9, hy + 5)])
        if eye:
            g.put(hx - 1, hy - 1, "ink").put(hx, hy - 1, "bark0")
        else:
            g.put(hx - 1, hy - 1, "bark0").put(hx, hy - 1, "bark0")

    def build(self):
        super().build()
        # the idle breath also swings the trunk
        self.kind.frame("side", "idle", 1, self.side(head=(0, 1), tail=1, eye="swing"))

    def side_attack(self):
        return [
            # rearing, the trunk up
            self.side(bx=2, by=0, legs=[(-2, 1), (-1, 1), (-2, 0), (-2, 0)], head=(0, -1), mouth=1, rear=0.16),
            # down on the forefeet: the stamp, the tusks swept forward
            self.side(bx=-2, by=1, legs=[(0, 0), (1, 0), (2, 0), (2, 0)], head=(-1, 2)),
            self.side(bx=-2, by=0, legs=[(0, 0), (1, 0), (2, 0), (2, 0)], head=(-1, 1)),
            self.side(bx=-1, by=0, legs=[(1, 0), (1, 0), (1, 0), (1, 0)], tail=1),
        ]

    def side_die(self):
        cx, cy, rx, ry = self.body
        g0 = self.side(bx=1, by=-1, legs=[(-1, 2), (-1, 1), (-1, 0), (-1, 0)], head=(1, -2), mouth=1)
        g1 = self.side(bx=1, by=4, legs=[(-3, 0), (-3, 0), (-1, 0), (-1, 0)], head=(1, 5), eye=False)
        g2 = Grid()
        self.draw_body(g2, cx + 1, 20, rx, 5.5, 0)
        for hx in (9, 26):
            g2.leg(hx, 24, hx + (-3 if hx < 20 else 3), 26, 5, self.leg_cols(self.fur), "bark0")
        self.draw_head_side(g2, 0, 9, 0, False)
        g3 = Grid()
        self.draw_body(g3, cx + 1, 22.5, rx + 1, 4.0, 0, hump=False)
        for (a, b, c, d) in ((8, 25, 2, 26), (12, 25, 7, 27), (27, 25, 34, 25), (30, 25, 37, 26)):
            for w in range(3):
                g3.line(a, b + w - 1, c, d + w - 1, ["bark2", "bark1", "bark0"][w])
        hx, hy = 8, 21
        g3.blob(hx, hy + 1, 5.5, 3.6, self.fur, bias=0.12)
        g3.put(hx - 1, hy, "bark0").put(hx, hy, "bark0")
        for w in range(3):
            g3.line(hx - 4, hy + 2 + w - 1, hx - 10, hy + 3 + w - 1, ["bark2", "bark1", "bark0"][w])
        self.tusk(g3, [(hx - 2, hy + 3), (hx - 4, hy + 4), (hx - 6, hy + 4), (hx - 7, hy + 3)])
        return [g0, g1, g2, g3]

    def front(self, f, step=None, breath=0, lunge=0, mouth=0, trunk_up=False):
        g = Grid()
        cx = self.mid()
        gy = self.ground
        lift = [[1, 0], [0, 0], [0, 1], [0, 0]][step] if step is not None else [0, 0]
        bob = -1 if step in (1, 3) else 0
        near = self.leg_cols(self.fur)
        farc = self.leg_cols([self.far.get(c, c) for c in self.fur])
        mir = lambda pts: [(2 * cx - 1 - x, y) for (x, y) in pts]
        if f == "down":
            g.leg(cx - 11, 17 + bob, cx - 11, gy - 1 - lift[1], 5, farc, "ink")
            g.leg(cx + 6, 17 + bob, cx + 6, gy - 1 - lift[0], 5, farc, "ink")
            self.draw_body(g, cx, 11 + bob, 12, 7, 0)
            g.leg(cx - 9, 18 + bob, cx - 9, gy - lift[0], 5, near, "bark0")
            g.leg(cx + 4, 18 + bob, cx + 4, gy - lift[1], 5, near, "bark0")
            hy = 12 + bob + breath + lunge
            for s in (-1, 1):
                g.blob(cx + s * 6.5, hy + 1, 2.6, 3.6, ["bark0", "bark1", "bark2"], bias=0.05)   # the ears
            g.blob(cx, hy, 6.2, 6.4, self.fur, bias=0.18)
            g.blob(cx, hy - 4, 4.4, 3.0, self.fur, bias=0.25)
            for x in range(cx - 3, cx + 3, 2):
                g.put(x, hy - 7, "white")
            g.put(cx - 3, hy - 1, "ink").put(cx + 2, hy - 1, "ink")
            if trunk_up:
                for y in range(hy - 2, hy + 4):
                    g.put(cx - 1, y, "bark2").put(cx, y, "bark1")
                g.rect(cx - 2, hy - 4, cx + 1, hy - 3, "bark1").put(cx - 1, hy - 4, "bark0").put(cx, hy - 4, "bark0")
            else:
                end = min(hy + 14, gy - 1)     # lowered in the lunge, the trunk's tip rests on the ground
                for y in range(hy + 1, end):
                    w = 2 if y > hy + 9 else 3
                    for k in range(w):
                        g.put(cx - (2 if w == 3 else 1) + k, y, ["bark2", "bark1", "bark0"][k])
                g.put(cx - 1, end, "bark0").put(cx, end, "bark0")
            t = [(cx - 3, hy + 5), (cx - 4, hy + 6), (cx - 5, hy + 7), (cx - 6, hy + 8), (cx - 6, hy + 9), (cx - 5, hy + 10), (cx - 4, hy + 10)]
            self.tusk(g, t)
            self.tusk(g, mir(t))
        else:
            hy = 7 + bob + breath - lunge
            g.blob(cx, hy, 5.0, 4.0, self.fur, bias=0.2)
            for x in range(cx - 3, cx + 3, 2):
                g.put(x, hy - 3, "white")
            g.leg(cx - 7, 17 + bob, cx - 7, gy - 1 - lift[0], 5, farc, "ink")
            g.leg(cx + 2, 17 + bob, cx + 2, gy - 1 - lift[1], 5, farc, "ink")
            self.draw_body(g, cx, 13 + bob - lunge * 0.5, 12, 8, 0)
            g.leg(cx - 10, 19 + bob, cx - 10, gy - lift[1], 5, near, "bark0")
            g.leg(cx + 5, 19 + bob, cx + 5, gy - lift[0], 5, near, "bark0")
            t = 0 if step is None else [0, 1, 0, -1][step]
            g.line(cx - 1, 14 + bob, cx - 1 + t, 19 + bob, "bark1")
            g.put(cx - 1 + t, 20 + bob, "bark0").put(cx + t, 20 + bob, "bark0")
            return g     # from behind the toes do not show
        return self.toes(g)

    def front_attack(self, f):
        return [self.front(f, breath=-2, trunk_up=True), self.front(f, lunge=2), self.front(f, lunge=1), self.front(f, step=1)]

    def swim_cut(self):
        return 19, 4, 14


class Raptor(Quad):
    """A feathered snow raptor: a quick biped hunter, white and grey plumage striped on the back, an
    orange crest and wing tips, long yellow shanks with a sickle claw."""
    fur = ["stone1", "stone2", "stone3", "stone4", "white"]
    size = (26, 22)
    offset = (1, 1)
    ground = 18
    body = (12.5, 10.5, 4.5, 3.0)
    side_half, side_cx = 7, -1

    def shadows(self):
        return ((0, 0), (5.5, 1.3)), ((0, 0), (3.4, 1.2))

    def legs_of(self, g, bx, by, feet, far):
        shank = ["gold0", "sand0"] if far else ["sand1", "gold0"]
        for k, (fx, up) in enumerate(feet):
            if (k == 1) != far:
                continue
            hx, hy = 13 + bx - (1 if far else 0), 12 + by
            kx, ky = hx + 1, 14 + by
            ax, ay = 14 + fx, self.ground - 2 - up
            g.line(hx, hy, kx, ky, shank[1]).line(hx + 1, hy, kx + 1, ky, shank[1])
            g.line(kx, ky, ax, ay, shank[0]).line(kx + 1, ky, ax + 1, ay, shank[1])
            g.line(ax, ay, ax - 1, ay + 2, shank[0])
            fy = ay + 2
            g.put(ax - 3, fy, "ink").put(ax - 2, fy, shank[0]).put(ax - 1, fy, shank[0]).put(ax, fy, shank[1])
            g.put(ax - 1, fy - 1, "stone4" if not far else None)   # the raised sickle claw
            g.put(ax - 2, fy - 1, None)

    def side(self, bx=0, by=0, legs=None, head=(0, 0), mouth=0, tail=0, body_tilt=0, eye=True, lift=None):
        g = Grid()
        feet = legs or [(0, 0), (0, 0)]
        self.legs_of(g, bx, by, feet, True)
        # the tail: long and stiff, feathered, the plume at its tip
        tx, ty = 16 + bx, 9 + by
        ex, ey = 24 + bx, 6 + by - tail
        g.line(tx, ty, ex, ey, "stone2").line(tx, ty + 1, ex - 1, ey + 1, "stone3").line(tx, ty + 2, ex - 3, ey + 2, "stone2")
        for k in range(tx + 1, ex, 2):
            y = ty + (ey - ty) * (k - tx) / (ex - tx)
            g.put(k, int(y), "stone1")
        g.put(ex, ey, "autumn3").put(ex - 1, ey, "autumn2").put(ex, ey + 1, "autumn2")
        cx, cy, rx, ry = self.body
        g.blob(cx + bx, cy + by, rx, ry, self.fur, bias=0.1)
        for x in range(int(cx + bx) - 2, int(cx + bx + rx), 2):
            g.put(x, int(cy + by - ry) + 1, "stone1")                  # stripes down the back
        hx, hy = 6 + bx + head[0], 4 + by + head[1]
        # the neck joins body and head
        for k in range(4):
            nx = int(round(hx + 2 + (cx + bx - 3 - hx - 2) * k / 3))
            ny = int(round(hy + 1 + (cy + by - 1 - hy - 1) * k / 3))
            g.put(nx, ny, "stone3").put(nx + 1, ny, "stone2").put(nx, ny + 1, "stone4").put(nx + 1, ny + 1, "stone3")
        g.blob(hx + 0.5, hy + 0.5, 2.6, 1.8, self.fur, bias=0.2)
        g.put(hx + 2, hy - 2, "autumn3").put(hx + 3, hy - 1, "autumn2").put(hx + 4, hy - 1, "autumn1").put(hx + 3, hy - 2, "autumn2")   # the crest
        for x in range(hx - 4, hx - 1):
            g.put(x, hy + 1, "stone3")
            g.put(x, hy + 2, "stone4" if not mouth else None)
        g.put(hx - 4, hy, None).put(hx - 4, hy + 1, "stone2")
        if mouth:
            g.put(hx - 3, hy + 2, "berry0").put(hx - 2, hy + 2, "berry0").put(hx - 4, hy + 2, "stone4")
            g.line(hx - 4, hy + 4, hx - 1, hy + 3, "stone3")
        g.put(hx - 1, hy, "gold2" if eye else "stone1").put(hx, hy, "ink" if eye else "stone1")
        # the small feathered arm, claws forward
        ax, ay = 9 + bx, 11 + by
        g.put(ax, ay, "stone2").put(ax - 1, ay + 1, "stone2").put(ax, ay + 1, "autumn2").put(ax - 1, ay + 2, "ink")
        self.legs_of(g, bx, by, feet, False)
        return g

    def walk_legs(self, i):
        d = [(-2, 0), (0, 1), (2, 0), (0, 0)]
        a = d[i]; b = d[(i + 2) % 4]
        return [(a[0], a[1]), (b[0], b[1])]

    def side_attack(self):
        return [
            self.side(bx=1, by=0, legs=[(-1, 0), (1, 0)], head=(1, -1), tail=1),
            self.side(bx=-2, by=1, legs=[(-3, 0), (1, 0)], head=(-2, 3), mouth=1, tail=-1),
            self.side(bx=-2, by=1, legs=[(-3, 0), (1, 0)], head=(-2, 3), tail=-1),
            self.side(bx=-1, by=0, legs=[(-1, 0), (1, 0)], head=(0, 1)),
        ]

    def side_die(self):
        g0 = self.side(bx=1, by=-1, legs=[(-1, 0), (1, 0)], head=(1, -2), mouth=1, tail=1)
        g1 = self.side(bx=1, by=3, legs=[(-2, 0), (0, 0)], head=(0, 6), eye=False, tail=-2)
        g1 = g1.cut(lambda x, y: y <= self.ground)
        g2 = Grid()
        g2.blob(13, 14.5, 4.6, 2.6, self.fur, bias=0.1)
        g2.line(17, 14, 24, 15, "stone2").line(17, 15, 23, 16, "stone3").put(24, 15, "autumn3")
        g2.blob(6, 15, 2.6, 1.8, self.fur, bias=0.15)
        g2.rect(2, 16, 4, 16, "stone3").put(6, 15, "stone1").put(8, 13, "autumn3")
        g2.line(14, 17, 17, 18, "gold0").line(11, 17, 10, 18, "sand0")
        g3 = Grid()
        g3.blob(13, 16.5, 5.0, 1.9, self.fur, bias=0.1)
        g3.line(17, 16, 25, 17, "stone2").line(17, 17, 24, 18, "stone3").put(25, 17, "autumn3")
        g3.blob(6, 17, 2.6, 1.4, self.fur, bias=0.15)
        g3.rect(2, 17, 4, 17, "stone3").put(5, 16, "stone1").put(6, 16, "stone1").put(8, 16, "autumn3")
        g3.line(12, 15, 15, 13, "gold0").line(15, 13, 16, 13, "ink").line(14, 15, 18, 14, "sand0")
        return [g0, g1, g2, g3]

    def front(self, f, step=None, breath=0, lunge=0, mouth=0):
        g = Grid()
        cx = self.mid()
        gy = self.ground
        lift = [[1, 0], [0, 0], [0, 1], [0, 0]][step] if step is not None else [0, 0]
        bob = -1 if step in (1, 3) else 0
        def leg(x, up, far):
            # a feathered thigh, then a thin scaly shank to a splayed foot
            c = ["gold0", "sand0"] if far else ["sand1", "gold0"]
            for y in range(15 + bob - up, gy - up):
                g.put(x + (1 if far else 0), y, c[0]).put(x + (0 if far else 1), y, c[1]) if y < 16 + bob - up else g.put(x + (1 if x > cx - 2 else 0), y, c[0])
            g.put(x - 1, gy - up, "ink").put(x, gy - up, c[0]).put(x + 1, gy - up, c[1]).put(x + 2, gy - up, "ink")
            g.blob(x + 1, 13.5 + bob - up, 1.8, 2.0, self.fur if not far else ["stone1", "stone2", "stone3"], bias=0.05)
        if f == "down":
            # the tail rises behind the body, its plume showing over the back
            t = 0 if step is None else [0, 1, 0, -1][step]
            tx, ty = cx + 5, 4 + bob + t
            g.blob(cx + 2.5, 7.5 + bob, 2.4, 1.8, self.fur, bias=0.1)
            g.line(cx + 3, 7 + bob, tx, ty, "stone3").line(cx + 4, 7 + bob, tx + 1, ty + 1, "stone2").put(tx - 1, ty + 1, "stone1")
            g.put(tx, ty - 1, "autumn3").put(tx + 1, ty, "autumn2")
            g.blob(cx, 10.2 + bob, 4.2, 3.0, self.fur, bias=0.05)
            for y in range(8 + bob, 12 + bob, 2):
                g.put(cx - 3, y, "stone1").put(cx + 2, y, "stone1")
            leg(cx - 3, lift[0], False); leg(cx + 1, lift[1], False)
            # the head in front of the body, the snout towards the viewer
            hy = 6 + bob + breath + lunge
            g.blob(cx, hy + 2.2, 3.1, 2.6, ["stone1", "stone2"], bias=0.1)     # the shade under the jaw
            g.blob(cx, hy + 1.5, 2.6, 2.2, self.fur, bias=0.25)
            g.put(cx - 1, hy - 1, "autumn3").put(cx, hy - 1, "autumn2").put(cx, hy - 2, "autumn2")
            g.put(cx - 2, hy + 1, "gold2").put(cx + 1, hy + 1, "gold2")
            g.rect(cx - 1, hy + 2, cx, hy + 3, "stone4")
            if mouth:
                g.put(cx - 1, hy + 4, "berry0").put(cx, hy + 4, "berry0").put(cx - 2, hy + 4, "stone4").put(cx + 1, hy + 4, "stone4")
            for s in (-1, 1):
                ax = cx - 4 if s < 0 else cx + 3
                g.put(ax, 10 + bob, "stone2").put(ax, 11 + bob, "autumn2").put(ax, 12 + bob, "ink")
        else:
            hy = 3 + bob + breath - lunge
            g.blob(cx, hy + 1.5, 2.4, 2.0, self.fur, bias=0.1)
            g.put(cx - 1, hy - 1, "autumn3").put(cx, hy - 1, "autumn2").put(cx, hy - 2, "autumn1").put(cx - 1, hy + 1, "autumn2")
            for k in range(3):
                g.put(cx - 1, hy + 3 + k, "stone2").put(cx, hy + 3 + k, "stone1")
            leg(cx - 3, lift[1], True); leg(cx + 1, lift[0], True)
            g.blob(cx, 9.8 + bob - lunge * 0.5, 4.2, 3.4, self.fur, bias=0.0)
            for y in range(int(7 + bob), int(11 + bob)):
                if y % 2:
                    g.put(cx - 2, y, "stone1").put(cx + 1, y, "stone1")
            # the tail reaching towards the viewer, swinging with the stride
            t = 0 if step is None else [0, 1, 0, -1][step]
            for y in range(11 + bob, gy):
                sx = t if y > 14 + bob else 0
                g.put(cx - 1 + sx, y, "stone3").put(cx + sx, y, "stone2")
            g.put(cx - 1 + t, gy, "autumn3").put(cx + t, gy, "autumn2")
        return g

    def front_attack(self, f):
        return [self.front(f, breath=-1), self.front(f, lunge=2, mouth=1), self.front(f, lunge=1), self.front(f, step=1)]

    def swim_cut(self):
        return 12, 3, 5


# ---------------------------------------------------------------- animator controllers

# The controllers' shape is the army's: one table of states and transitions for every fighter.
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "army"))
from army_gen import FACE, DIR_IS, ON, OFF, fighter_transitions, fighter_state_order, sprite_track, write_controller_file, write_json  # noqa: E402

# Per kind: the walk cycle, the attack clip, its frame start times and the moment the blow lands
# (the wolf's and the raptor's snap, the bear's rake, the mammoth's stamp), and the dying clip.
TIMING = {
    "wolf": {"walk": 0.4, "attack": 0.8, "frames": [0, 0.25, 0.4, 0.6], "hit": 0.25, "die": 1.2},
    "raptor": {"walk": 0.36, "attack": 0.8, "frames": [0, 0.2, 0.35, 0.55], "hit": 0.2, "die": 1.2},
    "bear": {"walk": 0.6, "attack": 1.0, "frames": [0, 0.35, 0.5, 0.75], "hit": 0.35, "die": 1.3},
    "mammoth": {"walk": 0.8, "attack": 1.2, "frames": [0, 0.45, 0.65, 0.9], "hit": 0.45, "die": 1.6},
}
CONTROLLER_NAMES = {"wolf": "Wolf", "raptor": "Raptor", "mammoth": "Mammoth", "bear": "Bear"}


def controller(kind):
    t = TIMING[kind]
    name = CONTROLLER_NAMES[kind]
    pre = f"{kind}_snow"
    clips = {}

    def living(layer, swim):
        st = {}
        for f in FACINGS:
            F = FACE[f]
            if swim:
                cn = f"{layer}_Swim_{F}"
                clips[cn] = {"length": 0.8, "tracks": [sprite_track([[0, f"{pre}_{f}_swim_0"], [0.4, f"{pre}_{f}_swim_1"]])],
                             "events": [{"time": 0, "name": "PlaySplash"}]}
                st[f"Idle_{F}"] = {"clip": cn}
                st[f"Walk_{F}"] = {"clip": cn, "speed": 1.5}
                st[f"Attack_{F}"] = {"clip": cn}
                continue
            cn = f"{layer}_Idle_{F}"
            clips[cn] = {"length": 1.2, "tracks": [sprite_track([[0, f"{pre}_{f}_idle_0"], [0.6, f"{pre}_{f}_idle_1"]])]}
            st[f"Idle_{F}"] = {"clip": cn}
            cn = f"{layer}_Walk_{F}"
            step = t["walk"] / 4
            clips[cn] = {"length": t["walk"], "tracks": [sprite_track([[round(i * step, 4), f"{pre}_{f}_walk_{i}"] for i in range(4)])]}
            st[f"Walk_{F}"] = {"clip": cn}
            cn = f"{layer}_Attack_{F}"
            clips[cn] = {"length": t["attack"], "tracks": [sprite_track([[s, f"{pre}_{f}_attack_{i}"] for i, s in enumerate(t["frames"])])],
                         "events": [{"time": t["hit"], "name": "Hit"}]}
            st[f"Attack_{F}"] = {"clip": cn}
        return st

    def die_clip(layer):
        cn = f"{layer}_Die"
        d = t["die"]
        keys = [[round(d * k / 6, 4), f"{pre}_side_die_{k}"] for k in range(4)]
        clips[cn] = {"length": d, "tracks": [sprite_track(keys)]}
        if layer == "Base":
            clips[cn]["events"] = [{"time": keys[3][0], "name": "SpawnBlood"}, {"time": d, "name": "FadeOut"}]
        return cn

    layers = []
    st = living("Base", False)
    st["Die"] = {"clip": die_clip("Base"), "loop": False}
    layers.append({"name": "Base", "entry": "Idle_Side", "states": fighter_state_order(st), "transitions": fighter_transitions()})
    st = living("Swim", True)
    st["Die"] = {"clip": die_clip("Swim"), "loop": False}
    layers.append({"name": "Swim", "weight": 0, "entry": "Idle_Side", "states": fighter_state_order(st), "transitions": fighter_transitions()})
    return name, {"parameters": {"walk": "bool", "attack": "bool", "die": "trigger", "direction": {"type": "int", "default": 0}},
                  "clips": clips, "layers": layers}


def write_controller(kind):
    name, c = controller(kind)
    t = TIMING[kind]
    head = [
        f"The snow {kind}'s animator. Written by content/art/creatures/creatures_gen.py; change that and run it again.",
        "The game sets walk (moving), attack (fighting), the trigger die, and direction (0 left, 1 right: both",
        "the side frames, which face left and are mirrored by the game; 2 down, 3 up).",
        "Idle_<facing>, Walk_<facing> and Attack_<facing> for Side, Down and Up: attack on enters the attack of the",
        "current direction from any living state (attack beats walk), off returns to walking or standing that way;",
        "a direction change turns the creature within its state; die goes to Die, which has no way out and does not loop.",
        f"The base alone carries the events: Hit at {t['hit']} s of each {t['attack']} s attack, when the blow lands;",
        f"SpawnBlood as the body hits the ground and FadeOut at the end of the {t['die']} s of dying.",
        "The Swim layer, at weight 1 on water, shows the swim frames and calls PlaySplash. A trigger is used up by",
        "the first layer that takes it: the game follows SetTrigger(\"die\") with Play(\"Die\", <the layer at weight 1>).",
    ]
    write_controller_file(os.path.join(ROOT, "content", "animators", "creatures", f"{name}.json"), head, name, c)


# ---------------------------------------------------------------- the files

KINDS = [("wolf", Wolf), ("raptor", Raptor), ("mammoth", Mammoth), ("bear", Bear)]


def main():
    for name, cls in KINDS:
        before_p, before_s = set(parts), set(sprites)
        cls(name).build()
        own_p = {n: parts[n] for n in parts if n not in before_p}
        own_s = {n: sprites[n] for n in sprites if n not in before_s}
        write_json(os.path.join(HERE, f"creature_{name}.json"), [
            f"The snow {name}: every facing, animation and frame, painted by creatures_gen.py; change that and run",
            "it again rather than editing here. Names: <kind>_snow_<facing>_<anim>_<frame>; side frames face left",
            "(the game mirrors them); the feet stand on the canvas's pivot row.",
        ], {"parts": own_p, "sprites": own_s})
        write_controller(name)


if __name__ == "__main__":
    main()
