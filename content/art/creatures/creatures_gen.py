#!/usr/bin/env python3
"""Writes the wild snow creatures' art recipes (creature_*.json next to this file) and their animator
controllers (content/animators/creatures/*.json). Run from anywhere:
python3 content/art/creatures/creatures_gen.py

Every frame is painted here pixel by pixel from a few shapes: bodies and heads are lit domes (light
from the upper left, stepped through a fur ramp with a 4 x 4 ordered dither), legs are thick strokes
from the hip to a foot planted on the ground. Each frame becomes one part grid; the sprite adds the
soft shadow and the ink outline. Side frames face left; the game mirrors them."""
import json, math, os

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
        self.name, self.size, self.ground, self.offset = name, size, ground + offset[1], offset
        self.pivot = [size[0] / 2, size[1] - 1 - ground]   # ground: the row (from the top) the feet stand on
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
    def side(self, bx=0, by=0, legs=None, head=(0, 0), mouth=0, tail=0, body_tilt=0, eye=True, lift=None):
        """legs: per leg (dx of the foot, lift); head: offset of the head from its rest; mouth 0 shut, 1 open."""
        g = Grid()
        legs = legs or [(0, 0)] * 4
        cx, cy, rx, ry = self.body
        ramp = self.fur
        farc = [self.far.get(c, c) for c in ramp]
        # far legs first, darker
        for k in (1, 3):
            hx = self.hips[k] + bx
            fdx, up = legs[k]
            g.leg(hx, self.leg_top + by, hx + fdx, self.ground - up, self.leg_w, self.leg_cols(farc), self.paw_far)
        self.draw_tail(g, bx, by, tail)
        self.draw_body(g, cx + bx, cy + by, rx, ry, body_tilt)
        for k in (0, 2):
            hx = self.hips[k] + bx
            fdx, up = legs[k]
            g.leg(hx, self.leg_top + by + 1, hx + fdx, self.ground - up, self.leg_w, self.leg_cols(ramp), self.paw)
        self.draw_head_side(g, bx + head[0], by + head[1], mouth, eye)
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
    fur = ["stone0", "stone1", "stone2", "stone3", "stone4"]
    far = {"stone4": "stone2", "stone3": "stone2", "stone2": "stone1", "stone1": "stone0"}
    size = (26, 18)
    offset = (2, 2)
    ground = 13
    hips = (7, 9, 15, 17)
    leg_top = 9
    body = (12.5, 7.6, 6.2, 2.5)
    side_half, side_cx = 7, -1

    def draw_body(self, g, cx, cy, rx, ry, tilt):
        g.blob(cx, cy, rx, ry, self.fur, bias=0.05)
        g.blob(cx - rx + 2.2, cy - 0.4, 3.0, 3.2, self.fur, bias=0.15)      # the ruff at the shoulders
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
        pts = [(x0, y0), (x0 + 2, y0 + 1), (x0 + 3, y0 + 3 - wag), (x0 + 3, y0 + 5 - wag * 2)]
        for (x, y) in pts:
            g.put(x, y, "stone2").put(x, y + 1, "stone1")
        g.put(pts[-1][0], pts[-1][1] + 1, "stone4").put(pts[-1][0] - 1, pts[-1][1], "stone3")

    def draw_head_side(self, g, bx, by, mouth, eye):
        hx, hy = 5 + bx, 5 + by
        g.blob(hx + 0.5, hy + 0.5, 2.7, 2.3, self.fur, bias=0.2)
        # ears, pricked
        g.put(hx + 1, hy - 2, "stone2").put(hx + 1, hy - 3, "stone1").put(hx + 2, hy - 2, "stone1").put(hx + 2, hy - 3, "stone0")
        g.put(hx, hy - 2, "stone3")
        # muzzle: upper jaw and nose, lower jaw dropping when it bites
        for x in range(hx - 5, hx - 1):
            g.put(x, hy + 1, "stone3")
            g.put(x, hy + 2, "stone4" if not mouth else None)
        g.put(hx - 3, hy, "stone3").put(hx - 4, hy, None)
        g.put(hx - 6, hy + 1, "ink")
        if mouth:
            g.put(hx - 4, hy + 2, "stone4")          # fang
            for x in range(hx - 3, hx - 1):
                g.put(x, hy + 2, "berry0")
            g.line(hx - 4, hy + 4, hx - 1, hy + 3, "stone3")
            g.put(hx - 3, hy + 3, "stone4")
        g.put(hx - 1, hy + 2, "stone4").put(hx, hy + 2, "stone4")   # white cheek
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
            g3.put(x, hy + 1, "stone3").put(x, hy + 2, "stone4")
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
            g.blob(cx, 6.6 + bob, 3.8, 2.8, self.fur, bias=0.05)       # the back, behind the head
            g.blob(cx, 9.6 + bob + lunge, 3.0, 2.2, self.fur, bias=0.15)    # the chest ruff
            for x in range(cx - 2, cx + 2):
                if g.get(x, 11 + bob + lunge):
                    g.put(x, 11 + bob + lunge, "stone4")
            g.leg(cx - 3, 10 + bob, cx - 3, gy - lift[0], 2, ["stone3", "stone2"])
            g.leg(cx + 1, 10 + bob, cx + 1, gy - lift[1], 2, ["stone3", "stone2"])
            hy = 4 + bob + breath + lunge
            g.blob(cx, hy + 1.6, 3.0, 2.2, self.fur, bias=0.25)
            # tall pointed ears
            g.put(cx - 3, hy, "stone2").put(cx - 3, hy - 1, "stone2").put(cx - 3, hy - 2, "stone1").put(cx - 2, hy - 1, "stone1")
            g.put(cx + 2, hy, "stone1").put(cx + 2, hy - 1, "stone1").put(cx + 2, hy - 2, "stone0").put(cx + 1, hy - 1, "stone1")
            g.put(cx - 2, hy + 1, "gold2").put(cx + 1, hy + 1, "gold2")
            g.put(cx - 3, hy + 2, "stone4").put(cx + 2, hy + 2, "stone3")
            # the muzzle reaching towards the viewer
            g.rect(cx - 1, hy + 2, cx, hy + 4, "stone4")
            g.put(cx, hy + 3, "stone3").put(cx, hy + 2, "stone3")
            g.put(cx - 1, hy + 4, "ink").put(cx, hy + 4, "ink")
            if mouth:
                g.rect(cx - 1, hy + 5, cx, hy + 5, "berry0").put(cx - 2, hy + 5, "stone4").put(cx + 1, hy + 5, "stone4")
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
            g.blob(cx, 7.8 + bob - lunge * 0.5, 3.9, 3.3, self.fur, bias=0.0)
            g.leg(cx - 3, 10 + bob, cx - 3, gy - lift[1], 2, ["stone2", "stone1"])
            g.leg(cx + 1, 10 + bob, cx + 1, gy - lift[0], 2, ["stone2", "stone1"])
            # the tail hangs over the rump, swinging with the stride
            t = 0 if step is None else [0, 1, 0, -1][step]
            for y in range(8 + bob, 12 + bob):
                g.put(cx - 1 + (t if y > 9 + bob else 0), y, "stone2").put(cx + (t if y > 9 + bob else 0), y, "stone1")
            g.put(cx - 1 + t, 12 + bob, "stone4").put(cx + t, 12 + bob, "stone3")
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
            self.side(bx=1, by=-2, legs=[(-1, 3), (0, 3), (-1, 0), (-1, 0)], head=(0, -2), mouth=1, body_tilt=1),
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
            g.leg(cx - 6, 12 + bob, cx - 6, gy - 1 - lift[1], 3, farc, "stone0")
            g.leg(cx + 3, 12 + bob, cx + 3, gy - 1 - lift[0], 3, farc, "stone0")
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


# ---------------------------------------------------------------- writers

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


KINDS = [("wolf", Wolf), ("bear", Bear)]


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


if __name__ == "__main__":
    main()
