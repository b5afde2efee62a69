"""Effect rigs (EffectTable Path, 74000, 78001...): each plays its "Idle" once and ends
with every part at alpha 0, so it can vanish before it goes back to the pool. The three
looping button effects (74000, 78003, 78006) start and end invisible, so their loop
pulses.

Board effects are placed at a figure's feet, so their centre sits 75 px above the origin;
panel effects are centred on the origin; the two screen effects cover 1080 x 1920."""

import math
import random

import core
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect, hexc
from rig import RigBuilder

BODY = -75   # the middle of a figure standing at the origin


class FX:
    def __init__(self, eid, dur, canvas=(520, 520), origin=None):
        self.rb = RigBuilder(str(eid), canvas=canvas, origin=origin or (canvas[0] / 2, canvas[1] / 2))
        self.a = self.rb.anim("Idle", dur)
        self.dur = dur
        self.n = 0

    def part(self, draw, pivot, parent="", name=None):
        self.n += 1
        name = name or f"p{self.n}"
        self.rb.part(name, draw, pivot, parent=parent)
        return name

    def pop(self, part, t0, t1, s0=0.3, s1=1.2, fade_at=0.5, a=1.0, curve="out", sy=None):
        """Appear at t0 and grow from s0 to s1 until t1, fading out from fade_at (a fraction
        of the span)."""
        tf = t0 + (t1 - t0) * fade_at
        self.a.track(part, "alpha", [(0, 0), (t0, 0), (t0 + 0.001, a), (tf, a, "in"), (t1, 0)])
        self.a.track(part, "scaleX", [(0, s0), (t0, s0, curve), (t1, s1)])
        self.a.track(part, "scaleY", [(0, sy[0] if sy else s0), (t0, sy[0] if sy else s0, curve),
                                      (t1, sy[1] if sy else s1)])

    def move(self, part, t0, t1, dx, dy, curve="out"):
        self.a.track(part, "x", [(0, 0), (t0, 0, curve), (t1, dx)])
        self.a.track(part, "y", [(0, 0), (t0, 0, curve), (t1, dy)])

    def spin(self, part, t0, t1, deg, curve="linear"):
        self.a.track(part, "rotation", [(0, 0), (t0, 0, curve), (t1, deg)])

    def build(self):
        # the animation lasts until its last key, so it really ends invisible
        last = max((k[0] for _, _, keys in self.a.tracks for k in keys), default=self.dur)
        self.a.duration = max(self.dur, round(last, 3))
        return self.rb.build()


# ----------------------------------------------------------------------------- primitives

def flash_disk(x, y, r, color, a=0.9):
    def d(ctx):
        core.glow(ctx, x, y, r, color, a)
        core.glow(ctx, x, y, r * 0.45, P["white"], a)
    return d


def ring(x, y, r, color, w=10):
    def d(ctx):
        ctx.save()
        for k, aa in ((2.6, 0.25), (1.6, 0.5), (1.0, 1.0)):
            ctx.set_line_width(w * k)
            core.set_src(ctx, core.with_alpha(color, aa))
            ctx.new_path()
            ctx.arc(x, y, r, 0, 2 * math.pi)
            ctx.stroke()
        ctx.set_line_width(w * 0.4)
        core.set_src(ctx, core.with_alpha(P["white"], 0.9))
        ctx.new_path()
        ctx.arc(x, y, r, 0, 2 * math.pi)
        ctx.stroke()
        ctx.restore()
    return d


def spark(x, y, r, color, n=4, rot=0.0):
    def d(ctx):
        core.glow(ctx, x, y, r * 1.6, color, 0.55)
        flat(ctx, core.rounded_star(x, y, r, r * 0.28, n, rot=rot - math.pi / 2, round_=0.1), core.lighten(color, 0.5))
        flat(ctx, circle(x, y, r * 0.22), P["white"])
    return d


def crescent(x, y, r, width, a0, a1, color, core_color=None):
    """A slash: a crescent swept from angle a0 to a1, thick in the middle."""
    def d(ctx):
        steps = 24
        outer, inner = [], []
        for i in range(steps + 1):
            t = i / steps
            a = a0 + (a1 - a0) * t
            w = width * math.sin(math.pi * t) ** 0.8
            outer.append((x + math.cos(a) * (r + w / 2), y + math.sin(a) * (r + w / 2)))
            inner.append((x + math.cos(a) * (r - w / 2), y + math.sin(a) * (r - w / 2)))
        pts = outer + inner[::-1]
        ctx.save()
        ctx.set_line_width(width * 0.9)
        core.set_src(ctx, core.with_alpha(color, 0.35))
        poly(pts)(ctx)
        ctx.stroke()
        flat(ctx, poly(pts), color)
        # the white core
        outer2, inner2 = [], []
        for i in range(steps + 1):
            t = i / steps
            a = a0 + (a1 - a0) * t
            w = width * 0.4 * math.sin(math.pi * t) ** 0.8
            outer2.append((x + math.cos(a) * (r + width * 0.1 + w / 2), y + math.sin(a) * (r + width * 0.1 + w / 2)))
            inner2.append((x + math.cos(a) * (r + width * 0.1 - w / 2), y + math.sin(a) * (r + width * 0.1 - w / 2)))
        flat(ctx, poly(outer2 + inner2[::-1]), core_color or P["white"])
        ctx.restore()
    return d


def line_slash(x0, y0, x1, y1, width, color):
    ang = math.atan2(y1 - y0, x1 - x0)
    L = math.hypot(x1 - x0, y1 - y0)
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2

    def d(ctx):
        ctx.save()
        ctx.translate(cx, cy)
        ctx.rotate(ang)
        pts = [(-L / 2, 0), (0, -width / 2), (L / 2, 0), (0, width / 2)]
        core.glow(ctx, 0, 0, L * 0.35, color, 0.35)
        flat(ctx, poly(pts, smooth=0.1), color)
        flat(ctx, poly([(-L * 0.45, 0), (0, -width * 0.18), (L * 0.45, 0), (0, width * 0.18)]), P["white"])
        ctx.restore()
    return d


def rays(x, y, r0, r1, n, color, width=10, rot=0.0, a=0.8):
    def d(ctx):
        for i in range(n):
            ang = rot + 2 * math.pi * i / n
            ca, sa = math.cos(ang), math.sin(ang)
            p = [(x + ca * r0 - sa * width / 2, y + sa * r0 + ca * width / 2),
                 (x + ca * r1, y + sa * r1),
                 (x + ca * r0 + sa * width / 2, y + sa * r0 - ca * width / 2)]
            flat(ctx, poly(p), core.with_alpha(color, a))
    return d


def plus(x, y, s, color):
    def d(ctx):
        core.glow(ctx, x, y, s * 1.5, color, 0.5)
        shape(ctx, union_plus(x, y, s), core.lighten(color, 0.3), highlight=0.5, shade=0, lw=core.line_px(ctx, 4))
    return d


def union_plus(x, y, s):
    w = s * 0.38
    return poly([(x - w, y - s), (x + w, y - s), (x + w, y - w), (x + s, y - w), (x + s, y + w), (x + w, y + w),
                 (x + w, y + s), (x - w, y + s), (x - w, y + w), (x - s, y + w), (x - s, y - w), (x - w, y - w)])


def flame(x, y, h, color, inner=None):
    def d(ctx):
        core.glow(ctx, x, y - h * 0.35, h * 0.8, color, 0.55)
        shape(ctx, poly([(x - h * 0.34, y), (x - h * 0.38, y - h * 0.4), (x - h * 0.1, y - h * 0.62),
                         (x - h * 0.02, y - h), (x + h * 0.2, y - h * 0.6), (x + h * 0.36, y - h * 0.42),
                         (x + h * 0.32, y), (x, y + h * 0.08)], smooth=0.45), color, highlight=0.4, shade=0,
              lw=core.line_px(ctx, 4))
        flat(ctx, poly([(x - h * 0.16, y - h * 0.02), (x - h * 0.18, y - h * 0.3), (x, y - h * 0.56),
                        (x + h * 0.16, y - h * 0.3), (x + h * 0.14, y - h * 0.02)], smooth=0.5), inner or P["cream"])
    return d


def bolt(x0, y0, x1, y1, width, color, seed=1, kinks=7):
    rnd = random.Random(seed)
    pts = [(x0, y0)]
    for i in range(1, kinks):
        t = i / kinks
        pts.append((x0 + (x1 - x0) * t + rnd.uniform(-1, 1) * width * 2.2, y0 + (y1 - y0) * t))
    pts.append((x1, y1))

    def d(ctx):
        for w, c in ((width * 3.2, core.with_alpha(color, 0.25)), (width * 1.6, core.with_alpha(color, 0.7)),
                     (width * 0.9, core.lighten(color, 0.4)), (width * 0.35, P["white"])):
            ctx.save()
            ctx.set_line_width(w)
            core.set_src(ctx, c)
            ctx.new_path()
            ctx.move_to(*pts[0])
            for p in pts[1:]:
                ctx.line_to(*p)
            ctx.stroke()
            ctx.restore()
    return d


def bubble(x, y, r, color):
    def d(ctx):
        shape(ctx, circle(x, y, r), core.with_alpha(color, 0.85), highlight=0.8, shade=0, lw=core.line_px(ctx, 4),
              ink=core.darken(color, 0.5))
    return d


def coin(x, y, r):
    def d(ctx):
        shape(ctx, circle(x, y, r), P["gold"], highlight=0.6)
        flat(ctx, rrect(x - r * 0.2, y - r * 0.55, r * 0.4, r * 1.1, r * 0.2), P["gold2"])
    return d


def hex_shield(x, y, r, color):
    def d(ctx):
        pts = [(x + r * math.cos(math.pi / 6 + i * math.pi / 3), y + r * math.sin(math.pi / 6 + i * math.pi / 3))
               for i in range(6)]
        flat(ctx, poly(pts, smooth=0.15), core.with_alpha(color, 0.28))
        ctx.save()
        for w, aa in ((16, 0.3), (8, 0.8)):
            ctx.set_line_width(w)
            core.set_src(ctx, core.with_alpha(color, aa))
            poly(pts, smooth=0.15)(ctx)
            ctx.stroke()
        ctx.set_line_width(3)
        core.set_src(ctx, core.with_alpha(P["white"], 0.9))
        poly(pts, smooth=0.15)(ctx)
        ctx.stroke()
        ctx.restore()
        flat(ctx, ellipse(x - r * 0.35, y - r * 0.45, r * 0.28, r * 0.12, -0.5), core.with_alpha(P["white"], 0.7))
    return d


def rune_circle(x, y, r, color, n=6):
    def d(ctx):
        ctx.save()
        core.glow(ctx, x, y, r * 1.2, color, 0.3)
        for rr, w in ((r, 6), (r * 0.72, 3)):
            ctx.set_line_width(w)
            core.set_src(ctx, core.with_alpha(core.lighten(color, 0.3), 0.9))
            ctx.new_path()
            ctx.arc(x, y, rr, 0, 2 * math.pi)
            ctx.stroke()
        pts = [(x + r * 0.72 * math.cos(-math.pi / 2 + i * 4 * math.pi / 5),
                y + r * 0.72 * math.sin(-math.pi / 2 + i * 4 * math.pi / 5)) for i in range(5)]
        ctx.set_line_width(3)
        poly(pts)(ctx)
        ctx.stroke()
        for i in range(n):
            a = 2 * math.pi * i / n
            flat(ctx, circle(x + math.cos(a) * r * 0.86, y + math.sin(a) * r * 0.86, 5), core.lighten(color, 0.5))
        ctx.restore()
    return d


def star_shape(x, y, r, color, glow_=True):
    def d(ctx):
        if glow_:
            core.glow(ctx, x, y, r * 1.8, color, 0.55)
        shape(ctx, core.rounded_star(x, y, r, r * 0.46, 5), color, highlight=0.6, lw=core.line_px(ctx, 4))
    return d


def meteor(x, y, r, ang, length, color):
    def d(ctx):
        ctx.save()
        ctx.translate(x, y)
        ctx.rotate(ang)
        g = __import__("cairo").LinearGradient(-length, 0, 0, 0)
        g.add_color_stop_rgba(0, *color[:3], 0)
        g.add_color_stop_rgba(1, *color[:3], 0.85)
        ctx.set_source(g)
        poly([(-length, 0), (0, -r), (0, r)])(ctx)
        ctx.fill()
        ctx.restore()
        core.glow(ctx, x, y, r * 2.2, color, 0.7)
        shape(ctx, circle(x, y, r), core.lighten(color, 0.3), highlight=0.6, lw=core.line_px(ctx, 4))
    return d


def square(s, color):
    def d(ctx):
        flat(ctx, lambda c: c.rectangle(-s / 2, -s / 2, s, s), color)
    return d


# ----------------------------------------------------------------------------- effects

def fx_slash(eid, color, arcs, sparks=5, dur=0.45, seed=0):
    """A strike on a monster: one or more sweeping slashes, a flash and flying sparks."""
    f = FX(eid, dur)
    fl = f.part(flash_disk(0, BODY, 70, color, 0.8), (0, BODY))
    f.pop(fl, 0.06, 0.3, 0.5, 1.3, 0.3)
    for i, (r, a0, a1, w) in enumerate(arcs):
        p = f.part(crescent(0, BODY, r, w, a0, a1, color), (0, BODY))
        t0 = 0.02 + i * 0.07
        f.a.track(p, "alpha", [(0, 0), (t0, 0), (t0 + 0.001, 1), (t0 + 0.14, 1, "in"), (t0 + 0.3, 0)])
        f.a.track(p, "rotation", [(0, 0), (t0, 35, "out"), (t0 + 0.3, -25)])
        f.a.track(p, "scaleX", [(0, 0.8), (t0, 0.8, "out"), (t0 + 0.3, 1.15)])
        f.a.track(p, "scaleY", [(0, 0.8), (t0, 0.8, "out"), (t0 + 0.3, 1.15)])
    rnd = random.Random(eid + seed)
    for i in range(sparks):
        ang = rnd.uniform(0, 2 * math.pi)
        s = f.part(spark(0, BODY, rnd.uniform(9, 14), color, rot=rnd.uniform(0, 1)), (0, BODY))
        t0 = 0.08 + rnd.uniform(0, 0.06)
        dist = rnd.uniform(60, 95)
        f.move(s, t0, t0 + 0.3, math.cos(ang) * dist, -math.sin(ang) * dist)
        f.pop(s, t0, t0 + 0.32, 1.0, 0.4, 0.5)
    return f.build()


def fx_78004(eid):
    """The knight's shield bash: a shield-shaped shock and a ring."""
    f = FX(eid, 0.5)
    fl = f.part(flash_disk(0, BODY, 80, P["sky"], 0.8), (0, BODY))
    f.pop(fl, 0.04, 0.3, 0.4, 1.3, 0.3)
    rg = f.part(ring(0, BODY, 52, P["sky"], 8), (0, BODY))
    f.pop(rg, 0.06, 0.42, 0.4, 1.5, 0.4)

    def sh(ctx):
        core.glow(ctx, 0, BODY, 60, P["sky"], 0.5)
        shape(ctx, core.shield_path(0, BODY, 70, 84), core.with_alpha(P["silver"], 0.95), highlight=0.6,
              lw=core.line_px(ctx, 5))
        flat(ctx, core.rounded_star(0, BODY - 4, 16, 7, 4), P["gold"], outline=True, lw=core.line_px(ctx, 3))
    s = f.part(sh, (0, BODY))
    f.pop(s, 0.0, 0.4, 1.5, 0.9, 0.55, curve="out")
    for i, ang in enumerate((0.3, 1.5, 2.7, 3.9, 5.1)):
        sp = f.part(spark(0, BODY, 12, P["gold"]), (0, BODY))
        f.move(sp, 0.1, 0.42, math.cos(ang) * 90, math.sin(ang) * 90)
        f.pop(sp, 0.1, 0.42, 1.0, 0.4, 0.5)
    return f.build()


def fx_78009(eid):
    """The wizard's star-dust bolt: a star flies in from above, bursts into glitter."""
    f = FX(eid, 0.6, canvas=(520, 640), origin=(260, 420))
    st = f.part(star_shape(0, BODY, 24, P["gold"]), (0, BODY))
    f.a.track(st, "y", [(0, 160), (0.22, 0, "in")])
    f.a.track(st, "x", [(0, -110), (0.22, 0, "in")])
    f.a.track(st, "rotation", [(0, 0), (0.22, -300)])
    f.a.track(st, "alpha", [(0, 0), (0.02, 1), (0.22, 1), (0.26, 0)])
    fl = f.part(flash_disk(0, BODY, 90, P["lilac"], 0.9), (0, BODY))
    f.pop(fl, 0.22, 0.5, 0.3, 1.3, 0.3)
    rg = f.part(ring(0, BODY, 50, P["gold"], 7), (0, BODY))
    f.pop(rg, 0.22, 0.55, 0.3, 1.6, 0.4)
    for i in range(7):
        ang = i * 2 * math.pi / 7 + 0.3
        sp = f.part(star_shape(0, BODY, 10, P["cream"] if i % 2 else P["gold"]), (0, BODY))
        f.move(sp, 0.22, 0.58, math.cos(ang) * 95, math.sin(ang) * 95)
        f.pop(sp, 0.22, 0.58, 1.0, 0.3, 0.5)
    return f.build()


def fx_on_hero(eid, kind):
    """Effects that wrap the hero: heal, shield, power, poison, curse."""
    dur = 1.0
    f = FX(eid, dur, canvas=(520, 560), origin=(260, 430))
    if kind == "heal":
        col = P["mint"]
        g = f.part(flash_disk(0, BODY, 100, col, 0.6), (0, BODY))
        f.pop(g, 0.0, 0.8, 0.6, 1.2, 0.5)
        rg = f.part(ring(0, -10, 60, col, 8), (0, -10))
        f.pop(rg, 0.0, 0.6, 0.5, 1.4, 0.4, sy=(0.18, 0.45))
        rnd = random.Random(eid)
        for i in range(6):
            x = rnd.uniform(-60, 60)
            p = f.part(plus(x, -20, rnd.uniform(12, 18), P["green"]), (x, -20))
            t0 = 0.05 + i * 0.09
            f.a.track(p, "y", [(0, 0), (t0, 0, "out"), (t0 + 0.55, rnd.uniform(110, 160))])
            f.pop(p, t0, t0 + 0.55, 0.5, 1.0, 0.6, curve="out")
    elif kind == "shield":
        col = P["sky"]
        s = f.part(hex_shield(0, BODY, 86, col), (0, BODY))
        f.pop(s, 0.0, 0.95, 0.5, 1.05, 0.7, curve="back")
        fl = f.part(flash_disk(0, BODY, 110, col, 0.6), (0, BODY))
        f.pop(fl, 0.1, 0.5, 0.4, 1.2, 0.3)
        for i, (x, y) in enumerate(((-50, -130), (56, -96), (-30, -30))):
            sp = f.part(spark(x, y, 14, P["white"]), (x, y))
            f.pop(sp, 0.2 + i * 0.12, 0.5 + i * 0.12, 0.3, 1.2, 0.5)
    elif kind == "power":
        col = P["terra"]
        g = f.part(flash_disk(0, BODY, 100, P["honey"], 0.55), (0, BODY))
        f.pop(g, 0.0, 0.9, 0.7, 1.15, 0.55)
        rg = f.part(ring(0, -10, 64, P["honey"], 9), (0, -10))
        f.pop(rg, 0.0, 0.5, 0.4, 1.5, 0.4, sy=(0.15, 0.5))
        rnd = random.Random(eid)
        for i in range(5):
            x = -64 + i * 32
            def arrow(ctx, x=x):
                core.glow(ctx, x, -60, 36, P["honey"], 0.5)
                shape(ctx, poly([(x - 9, -30), (x - 9, -62), (x - 20, -62), (x, -90), (x + 20, -62), (x + 9, -62),
                                 (x + 9, -30)]), P["honey"], highlight=0.5, shade=0, lw=core.line_px(ctx, 4))
            p = f.part(arrow, (x, -60))
            t0 = 0.05 + rnd.uniform(0, 0.25)
            f.a.track(p, "y", [(0, -10), (t0, -10, "out"), (t0 + 0.55, 110)])
            f.pop(p, t0, t0 + 0.55, 0.8, 1.0, 0.6)
    elif kind == "poison":
        col = hexc("#9ccf4a")
        rnd = random.Random(eid)
        cl = f.part(lambda ctx: [core.glow(ctx, x, y, r, hexc("#7fb83a"), 0.5) for x, y, r in
                                 ((-40, -60, 70), (40, -80, 70), (0, -120, 70), (0, -40, 80))], (0, BODY))
        f.pop(cl, 0.0, 0.95, 0.6, 1.25, 0.55)
        for i in range(8):
            x, y = rnd.uniform(-60, 60), rnd.uniform(-60, -10)
            b = f.part(bubble(x, y, rnd.uniform(8, 15), col), (x, y))
            t0 = rnd.uniform(0, 0.4)
            f.a.track(b, "y", [(0, 0), (t0, 0, "out"), (t0 + 0.5, rnd.uniform(70, 130))])
            f.pop(b, t0, t0 + 0.5, 0.4, 1.1, 0.7)
        sk = f.part(skull(0, -140, 22, P["plum2"]), (0, -140))
        f.pop(sk, 0.15, 0.9, 0.5, 1.1, 0.6, curve="back")
    elif kind == "curse":
        col = P["plum"]
        # the ring lies on the ground: a flattened holder turns a round child
        ground = f.part(None, (0, -8), name="ground")
        f.a.track(ground, "scaleY", [(0, 0.32)])
        f.a.track(ground, "scaleX", [(0, 0.2), (0.3, 1.0, "out")])
        rc = f.part(rune_circle(0, -8, 70, col), (0, -8), parent=ground)
        f.a.track(rc, "alpha", [(0, 0), (0.05, 1), (0.6, 1, "in"), (0.95, 0)])
        f.a.track(rc, "rotation", [(0, 0), (0.95, 70)])
        sw = f.part(lambda ctx: [core.glow(ctx, 0, -80, 100, P["plum2"], 0.6)], (0, -80))
        f.pop(sw, 0.1, 0.9, 0.5, 1.1, 0.5)
        rnd = random.Random(eid)
        for i in range(5):
            x = rnd.uniform(-60, 60)
            w = f.part(lambda ctx, x=x: [core.glow(ctx, x, -40, 22, P["lilac"], 0.8),
                                         flat(ctx, circle(x, -40, 6), P["white"])], (x, -40))
            t0 = 0.1 + i * 0.1
            f.a.track(w, "y", [(0, 0), (t0, 0, "out"), (t0 + 0.5, 130)])
            f.pop(w, t0, t0 + 0.5, 1.0, 0.6, 0.5)
        sk = f.part(skull(0, -150, 26, P["plum2"]), (0, -150))
        f.pop(sk, 0.2, 0.95, 0.4, 1.1, 0.6, curve="back")
    return f.build()


def skull(x, y, r, color):
    def d(ctx):
        core.glow(ctx, x, y, r * 2.2, core.lighten(color, 0.3), 0.5)
        shape(ctx, union_skull(x, y, r), P["cream"], highlight=0.4, lw=core.line_px(ctx, 5))
        for s in (-1, 1):
            flat(ctx, ellipse(x + s * r * 0.38, y - r * 0.05, r * 0.24, r * 0.28), color)
        flat(ctx, poly([(x - r * 0.1, y + r * 0.35), (x + r * 0.1, y + r * 0.35), (x, y + r * 0.15)]), color)
    return d


def union_skull(x, y, r):
    def b(ctx):
        ctx.arc(x, y - r * 0.1, r, math.pi * 0.85, math.pi * 2.15)
        ctx.line_to(x + r * 0.55, y + r * 0.9)
        ctx.line_to(x - r * 0.55, y + r * 0.9)
        ctx.close_path()
    return b


def fx_78013(eid):
    """A burst of fire on a monster."""
    f = FX(eid, 0.7, canvas=(520, 560), origin=(260, 400))
    fl = f.part(flash_disk(0, BODY, 100, P["lava"], 0.9), (0, BODY))
    f.pop(fl, 0.0, 0.45, 0.4, 1.3, 0.3)
    rnd = random.Random(eid)
    for i in range(7):
        x = -70 + i * 23 + rnd.uniform(-6, 6)
        h = rnd.uniform(70, 120) * (1.2 if 2 <= i <= 4 else 0.85)
        p = f.part(flame(x, -10, h, P["lava"] if i % 2 else P["honey"], inner=P["cream"]), (x, -10))
        t0 = 0.02 + abs(i - 3) * 0.04
        f.a.track(p, "alpha", [(0, 0), (t0, 0), (t0 + 0.001, 1), (0.45, 1, "in"), (0.7, 0)])
        f.a.track(p, "scaleY", [(0, 0.2), (t0, 0.2, "out"), (t0 + 0.2, 1.15, "smooth"), (0.7, 0.6)])
        f.a.track(p, "scaleX", [(0, 0.6), (t0, 0.6, "out"), (t0 + 0.2, 1.0), (0.7, 0.7)])
    for i in range(5):
        sp = f.part(spark(0, BODY, 8, P["honey"]), (0, BODY))
        ang = rnd.uniform(math.pi * 0.1, math.pi * 0.9)
        f.move(sp, 0.1, 0.6, math.cos(ang) * 100, math.sin(ang) * 130)
        f.pop(sp, 0.1, 0.6, 1.0, 0.4, 0.5)
    return f.build()


def fx_78016(eid):
    """Gold shine on creams and coins: a coin pops, glitter bursts."""
    f = FX(eid, 0.7, canvas=(480, 480), origin=(240, 300))
    fl = f.part(flash_disk(0, -60, 80, P["gold"], 0.8), (0, -60))
    f.pop(fl, 0.0, 0.5, 0.4, 1.2, 0.3)
    rg = f.part(rays(0, -60, 40, 110, 10, P["gold"], 14, a=0.6), (0, -60))
    f.pop(rg, 0.0, 0.6, 0.4, 1.1, 0.5)
    f.spin(rg, 0.0, 0.6, 40)
    rnd = random.Random(eid)
    for i in range(6):
        c = f.part(coin(0, -50, 13), (0, -50))
        ang = math.pi * (0.15 + 0.7 * i / 5)
        f.a.track(c, "x", [(0, 0), (0.05, 0, "out"), (0.55, math.cos(ang) * 110)])
        f.a.track(c, "y", [(0, 0), (0.05, 0, "out"), (0.3, 90 + rnd.uniform(0, 30), "in"), (0.6, 20)])
        f.pop(c, 0.05, 0.65, 0.6, 1.0, 0.7)
    for i in range(4):
        x, y = rnd.uniform(-70, 70), rnd.uniform(-120, -20)
        sp = f.part(spark(x, y, 14, P["cream"]), (x, y))
        f.pop(sp, 0.1 + i * 0.1, 0.4 + i * 0.1, 0.2, 1.2, 0.5)
    return f.build()


def fx_78018(eid):
    """Soul heal on a monster: pale wisps rise around it."""
    f = FX(eid, 0.9, canvas=(480, 520), origin=(240, 400))
    g = f.part(flash_disk(0, BODY, 90, P["mint"], 0.5), (0, BODY))
    f.pop(g, 0.0, 0.8, 0.6, 1.2, 0.5)
    rnd = random.Random(eid)
    for i in range(6):
        x = rnd.uniform(-55, 55)

        def wisp(ctx, x=x):
            core.glow(ctx, x, -30, 26, P["mint"], 0.7)
            shape(ctx, poly([(x - 9, -30), (x, -52), (x + 9, -30), (x, -20)], smooth=0.6), P["ghost"], highlight=0.5,
                  shade=0, lw=core.line_px(ctx, 3), ink=P["teal"])
        p = f.part(wisp, (x, -30))
        t0 = i * 0.08
        f.a.track(p, "y", [(0, 0), (t0, 0, "out"), (t0 + 0.55, 130)])
        f.pop(p, t0, t0 + 0.55, 0.6, 1.0, 0.6)
    pl = f.part(plus(0, -150, 18, P["mint"]), (0, -150))
    f.pop(pl, 0.2, 0.85, 0.3, 1.1, 0.6, curve="back")
    return f.build()


def fx_78014(eid):
    """Thunder over the whole screen: the sky flashes, three bolts strike."""
    f = FX(eid, 0.8, canvas=(1200, 2000), origin=(600, 1000))
    sq = f.part(square(16, core.hexc("#dfe8ff")), (0, 0))
    f.a.track(sq, "scaleX", [(0, 70)])
    f.a.track(sq, "scaleY", [(0, 125)])
    f.a.track(sq, "alpha", [(0, 0), (0.04, 0.55), (0.12, 0.1), (0.18, 0.45), (0.5, 0)])
    for i, (x, seed) in enumerate(((-300, 1), (40, 2), (320, 3))):
        b = f.part(bolt(x, -960, x + (i - 1) * 60, 520, 16, P["sky"], seed=seed, kinks=9), (x, 0))
        t0 = 0.02 + i * 0.09
        f.a.track(b, "alpha", [(0, 0), (t0, 0), (t0 + 0.001, 1), (t0 + 0.08, 0.3), (t0 + 0.12, 1), (t0 + 0.36, 0)])
        fl = f.part(flash_disk(x + (i - 1) * 60, 520, 160, P["sky"], 0.9), (x + (i - 1) * 60, 520))
        f.pop(fl, t0 + 0.02, t0 + 0.4, 0.4, 1.4, 0.3)
    return f.build()


def fx_78019(eid):
    """Meteor rain over the screen: meteors streak down and burst over the board."""
    f = FX(eid, 1.35, canvas=(1400, 2100), origin=(700, 1050))
    rnd = random.Random(eid)
    sq = f.part(square(16, core.hexc("#ffd9a0")), (0, 0))
    f.a.track(sq, "scaleX", [(0, 70)])
    f.a.track(sq, "scaleY", [(0, 125)])
    f.a.track(sq, "alpha", [(0, 0), (0.3, 0.0), (0.4, 0.3), (0.9, 0.15), (1.3, 0)])
    for i in range(7):
        ex, ey = -380 + i * 125 + rnd.uniform(-30, 30), rnd.uniform(-350, 350)
        m = f.part(meteor(ex, ey, 40, math.radians(60), 300, P["lava"]), (ex, ey))
        t0 = 0.05 + i * 0.1
        f.a.track(m, "x", [(0, -420), (t0, -420, "in"), (t0 + 0.28, 0)])
        f.a.track(m, "y", [(0, 727), (t0, 727, "in"), (t0 + 0.28, 0)])
        f.a.track(m, "alpha", [(0, 0), (t0, 0), (t0 + 0.001, 1), (t0 + 0.28, 1), (t0 + 0.3, 0)])
        fl = f.part(flash_disk(ex, ey, 130, P["honey"], 0.9), (ex, ey))
        f.pop(fl, t0 + 0.28, t0 + 0.62, 0.3, 1.3, 0.3)
    return f.build()


def fx_78002(eid):
    """Star sparkle on the settlement stars (panel): a bright star pop with rays and glitter."""
    f = FX(eid, 0.9, canvas=(600, 600))
    rg = f.part(rays(0, 0, 50, 220, 12, P["gold"], 22, a=0.55), (0, 0))
    f.pop(rg, 0.0, 0.85, 0.4, 1.2, 0.55)
    f.spin(rg, 0.0, 0.85, 30)
    fl = f.part(flash_disk(0, 0, 150, P["gold"], 0.85), (0, 0))
    f.pop(fl, 0.0, 0.6, 0.3, 1.2, 0.4)
    rnd = random.Random(eid)
    for i in range(9):
        ang = i * 2 * math.pi / 9
        sp = f.part(star_shape(0, 0, 16 if i % 2 else 22, P["gold"] if i % 3 else P["cream"]), (0, 0))
        d = rnd.uniform(150, 220)
        f.move(sp, 0.05, 0.8, math.cos(ang) * d, math.sin(ang) * d)
        f.pop(sp, 0.05, 0.85, 0.4, 0.9, 0.6)
        f.spin(sp, 0.05, 0.85, 180)
    return f.build()


def fx_loop_ring(eid, color, dur=2.0, r=86):
    """A button's looping halo (panel): rises, turns, fades, and starts again from nothing."""
    f = FX(eid, dur, canvas=(440, 440))
    g = f.part(flash_disk(0, 0, r * 1.3, color, 0.45), (0, 0))
    f.a.track(g, "alpha", [(0, 0), (dur * 0.3, 1, "smooth"), (dur * 0.7, 1, "smooth"), (dur, 0)])
    rg = f.part(ring(0, 0, r, color, 7), (0, 0))
    f.a.track(rg, "alpha", [(0, 0), (dur * 0.25, 0.9, "smooth"), (dur * 0.75, 0.9, "smooth"), (dur, 0)])
    f.a.track(rg, "scaleX", [(0, 0.9, "smooth"), (dur / 2, 1.06, "smooth"), (dur, 0.9)])
    f.a.track(rg, "scaleY", [(0, 0.9, "smooth"), (dur / 2, 1.06, "smooth"), (dur, 0.9)])
    for i in range(4):
        ang = i * math.pi / 2

        def dot(ctx, ang=ang):
            x, y = math.cos(ang) * r, math.sin(ang) * r
            spark(x, y, 14, P["cream"])(ctx)
        sp = f.part(dot, (0, 0))
        f.spin(sp, 0, dur, -180)
        f.a.track(sp, "alpha", [(0, 0), (dur * 0.25, 1, "smooth"), (dur * 0.75, 1, "smooth"), (dur, 0)])
    return f.build()


def fx_74000(eid):
    """The chest button's looping glow: slow golden rays behind the chest."""
    dur = 2.4
    f = FX(eid, dur, canvas=(480, 480))
    rg = f.part(rays(0, 0, 40, 200, 12, P["gold"], 30, a=0.55), (0, 0))
    f.spin(rg, 0, dur, -60)
    f.a.track(rg, "alpha", [(0, 0), (dur * 0.3, 1, "smooth"), (dur * 0.7, 1, "smooth"), (dur, 0)])
    g = f.part(flash_disk(0, 0, 130, P["honey"], 0.6), (0, 0))
    f.a.track(g, "alpha", [(0, 0), (dur * 0.4, 1, "smooth"), (dur * 0.6, 1, "smooth"), (dur, 0)])
    for i, (x, y) in enumerate(((-70, -60), (80, -30), (-40, 70), (60, 70))):
        sp = f.part(spark(x, y, 16, P["cream"]), (x, y))
        t0 = 0.2 + i * 0.45
        f.pop(sp, t0, t0 + 0.6, 0.2, 1.1, 0.5)
    return f.build()


def fx_78006(eid):
    """The festival gift button's loop: ribbons of sparkles twinkle around it."""
    dur = 1.8
    f = FX(eid, dur, canvas=(440, 440))
    g = f.part(flash_disk(0, 0, 120, P["rose"], 0.45), (0, 0))
    f.a.track(g, "alpha", [(0, 0), (dur * 0.4, 1, "smooth"), (dur * 0.6, 1, "smooth"), (dur, 0)])
    rnd = random.Random(eid)
    for i in range(7):
        ang = i * 2 * math.pi / 7
        x, y = math.cos(ang) * 86, math.sin(ang) * 86
        sp = f.part(spark(x, y, rnd.uniform(11, 17), P["gold"] if i % 2 else P["pink"]), (x, y))
        t0 = (i * 0.21) % (dur - 0.6)
        f.pop(sp, t0, t0 + 0.6, 0.2, 1.1, 0.5)
    return f.build()


def fx_78005(eid):
    """The skill-cast flash behind a skill icon (panel): a burst, a ring, a blink of rays."""
    f = FX(eid, 0.5, canvas=(400, 400))
    fl = f.part(flash_disk(0, 0, 110, P["honey"], 0.9), (0, 0))
    f.pop(fl, 0.0, 0.4, 0.4, 1.2, 0.3)
    rg = f.part(ring(0, 0, 70, P["gold"], 8), (0, 0))
    f.pop(rg, 0.0, 0.45, 0.5, 1.55, 0.35)
    ry = f.part(rays(0, 0, 40, 150, 8, P["cream"], 16, a=0.8), (0, 0))
    f.pop(ry, 0.02, 0.35, 0.5, 1.15, 0.4)
    return f.build()


def fx_levelup(eid):
    """Level up (extra): a column of light, a ring on the ground, a star rising."""
    f = FX(eid, 1.0, canvas=(480, 600), origin=(240, 460))

    def col(ctx):
        g = __import__("cairo").LinearGradient(-60, 0, 60, 0)
        for t, a in ((0, 0), (0.5, 0.75), (1, 0)):
            g.add_color_stop_rgba(t, *P["honey"][:3], a)
        ctx.set_source(g)
        ctx.rectangle(-60, -300, 120, 300)
        ctx.fill()
    c = f.part(col, (0, 0))
    f.a.track(c, "alpha", [(0, 0), (0.08, 1), (0.6, 1, "in"), (1.0, 0)])
    f.a.track(c, "scaleX", [(0, 0.2), (0.15, 1.0, "out"), (1.0, 0.6)])
    rg = f.part(ring(0, -8, 70, P["gold"], 8), (0, -8))
    f.pop(rg, 0.0, 0.7, 0.3, 1.4, 0.5, sy=(0.1, 0.45))
    st = f.part(star_shape(0, -160, 30, P["gold"]), (0, -160))
    f.a.track(st, "y", [(0, -80), (0.1, -80, "out"), (0.6, 30)])
    f.pop(st, 0.1, 0.95, 0.3, 1.1, 0.7, curve="back")
    for i in range(5):
        x = -60 + i * 30
        sp = f.part(spark(x, -40, 10, P["cream"]), (x, -40))
        t0 = 0.1 + i * 0.08
        f.a.track(sp, "y", [(0, 0), (t0, 0, "out"), (t0 + 0.5, 200)])
        f.pop(sp, t0, t0 + 0.5, 1.0, 0.5, 0.6)
    return f.build()


def fx_select(eid):
    """Selection pulse (extra): a rounded-square ring that swells once over a square."""
    f = FX(eid, 0.6, canvas=(360, 360))

    def rr(ctx):
        ctx.save()
        for w, a in ((22, 0.25), (12, 0.6), (5, 1.0)):
            ctx.set_line_width(w)
            core.set_src(ctx, core.with_alpha(P["cream"] if w == 5 else P["honey"], a))
            rrect(-88, -88, 176, 176, 30)(ctx)
            ctx.stroke()
        ctx.restore()
    p = f.part(rr, (0, 0))
    f.pop(p, 0.0, 0.6, 0.85, 1.12, 0.4)
    return f.build()


EFFECTS = {
    74000: fx_74000,
    78001: lambda e: fx_slash(e, P["honey"], [(52, math.radians(-150), math.radians(10), 26)]),
    78002: fx_78002,
    78003: lambda e: fx_loop_ring(e, P["honey"]),
    78004: fx_78004,
    78005: fx_78005,
    78006: fx_78006,
    78007: lambda e: fx_slash(e, hexc("#9fe8e0"), [(56, math.radians(-160), math.radians(20), 22),
                                                  (46, math.radians(30), math.radians(200), 20)]),
    78008: lambda e: fx_slash(e, P["lilac"], [(50, math.radians(-135), math.radians(-45), 24),
                                             (50, math.radians(-45), math.radians(45), 24)], sparks=4),
    78009: fx_78009,
    78010: lambda e: fx_on_hero(e, "heal"),
    78011: lambda e: fx_on_hero(e, "shield"),
    78012: lambda e: fx_on_hero(e, "power"),
    78013: fx_78013,
    78014: fx_78014,
    78015: lambda e: fx_on_hero(e, "poison"),
    78016: fx_78016,
    78017: lambda e: fx_on_hero(e, "curse"),
    78018: fx_78018,
    78019: fx_78019,
    78020: lambda e: fx_slash(e, P["cream"], [(54, math.radians(-170), math.radians(0), 20),
                                             (40, math.radians(-150), math.radians(-10), 14)], sparks=3),
    78021: fx_levelup,
    78022: fx_select,
}


def effect_ids():
    rows = core.load_table("EffectTable", "EffectArray") or []
    ids = {int(r["Path"]) for r in rows if r.get("Path")}
    return sorted(ids | set(EFFECTS))


def build(eid):
    fn = EFFECTS.get(eid)
    if fn is None:
        print(f"effect {eid} has no design of its own; drawn as a generic sparkle burst")
        fn = lambda e: fx_slash(e, P["gold"], [], sparks=8)  # noqa: E731
    return fn(eid)
