"""The bestiary: one board rig per monster view (MonsterTable Path, 12001...).

Cute but menacing figures about 150 px tall, feet at the origin. Each design adds its
parts to a Monster, which then writes the four animations the game plays (Idle, Attack,
Hit, End) from the parts' roles."""

import math
import random

import anims
import core
import gear
import kit
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect, hexc
from rig import RigBuilder


class Monster:
    def __init__(self, mid, motion="squash", dur=1.4, breath=0.05, shadow=(58, 14), poof_y=-60, poof_r=58):
        self.mid = mid
        self.rb = RigBuilder(str(mid), canvas=(460, 460), origin=(230, 350))
        self.motion, self.dur, self.breath = motion, dur, breath
        self.roles = {}
        self.poof_y, self.poof_r = poof_y, poof_r
        self.rb.part("shadow", kit.ground_shadow(*shadow), (0, 0))
        self.rb.part("root", None, (0, 0))
        self.lift = 0
        self.scale = 1.0
        self.rb.part("body", None, (0, 0), parent="root")
        self.visible = []

    def add(self, name, draw, pivot, parent="body", role=None, alts=None):
        self.rb.part(name, draw, pivot, parent=parent, alts=alts)
        self.visible.append(name)
        if role:
            self.roles.setdefault(role, []).append(name)
        return name

    def build(self):
        rb = self.rb
        if self.scale != 1.0:
            k = self.scale
            for p in rb.parts:
                if p.name in ("shadow", "root"):
                    continue
                p.pivot = (p.pivot[0] * k, p.pivot[1] * k)
                p.draw = _scaled(p.draw, k)
                p.alts = {n: _scaled(v, k) for n, v in p.alts.items()}
        if self.motion in ("float", "fly"):
            # fliers hover above their shadow
            lift = -16
            for p in rb.parts:
                if p.name in ("shadow", "root"):
                    continue
                p.pivot = (p.pivot[0], p.pivot[1] + lift)
                p.draw = _lifted(p.draw, lift)
                p.alts = {k: _lifted(v, lift) for k, v in p.alts.items()}
        rb.part("poof", None, (0, self.poof_y), parent="", empty_own=True, alts={"poof": kit.poof(self.poof_r)})
        rnd = random.Random(self.mid)
        dur = self.dur
        a = rb.anim("Idle", dur)
        if self.motion == "squash":
            anims.breathe(a, "body", dur, self.breath, widen=0.7)
        elif self.motion == "stiff":
            anims.breathe(a, "body", dur, self.breath * 0.5, widen=0.3)
            a.track("body", "rotation", anims.loop_wave(dur, 1.5))
        else:
            anims.bob(a, "root", dur, 12 if self.motion == "float" else 9, shadow="shadow")
            anims.breathe(a, "body", dur, self.breath * 0.6, widen=0.4)
        flap_n = 4 if self.motion == "fly" else 2
        for w in self.roles.get("wing_l", []):
            a.track(w, "rotation", _flap(dur, flap_n, 24))
        for w in self.roles.get("wing_r", []):
            a.track(w, "rotation", _flap(dur, flap_n, -24))
        for p in self.roles.get("sway", []):
            anims.sway(a, p, dur, 4 + rnd.random() * 3, phase=rnd.random() * 6)
        for p in self.roles.get("tail", []):
            anims.sway(a, p, dur, 10, phase=1.2)
        for p in self.roles.get("arm_l", []) + self.roles.get("arm_r", []):
            anims.sway(a, p, dur, 5, phase=0.8)
        for p in self.roles.get("ear", []):
            a.track(p, "rotation", [(0, 0), (dur * 0.55, 0), (dur * 0.6, 12, "out"), (dur * 0.7, 0, "smooth"), (dur, 0)])
        for p in self.roles.get("flame", []):
            a.track(p, "scaleY", anims.loop_wave(dur, 0.1, base=1.0, n=6))
            a.track(p, "scaleX", anims.loop_wave(dur, -0.06, base=1.0, n=6))
        for p in self.roles.get("glow", []):
            a.track(p, "alpha", anims.loop_wave(dur, 0.25, base=0.75, n=4))
        for p in self.roles.get("orbit", []):
            a.track(p, "y", anims.loop_wave(dur, 8, phase=rnd.random() * 6))
        eyes = self.roles.get("eyes", [])
        if eyes:
            at = dur * (0.55 + 0.3 * rnd.random())
            for e in eyes:
                anims.blink(a, e, "eyes_closed", at)
        mouth = self.roles.get("mouth", [None])[0]

        def extra(at):
            for p in self.roles.get("arm_r", []) + self.roles.get("weapon", []):
                at.track(p, "rotation", [(0, 0), (0.14, 40, "out"), (0.26, -50, "out"), (0.5, 0, "smooth")])
            for p in self.roles.get("arm_l", []):
                at.track(p, "rotation", [(0, 0), (0.14, -40, "out"), (0.26, 50, "out"), (0.5, 0, "smooth")])
            for w in self.roles.get("wing_l", []):
                at.track(w, "rotation", [(0, 0), (0.14, 30, "out"), (0.26, -20), (0.5, 0, "smooth")])
            for w in self.roles.get("wing_r", []):
                at.track(w, "rotation", [(0, 0), (0.14, -30, "out"), (0.26, 20), (0.5, 0, "smooth")])
        anims.lunge_monster(rb, "root", "body", 0.5, mouth=mouth, mouth_region="mouth_open" if mouth else None,
                            extra=extra)
        h = anims.hit(rb, "root", "body", self.visible)
        for e in eyes:
            h.track(e, "region", [(0, "eyes_closed"), (0.26, "")])
        anims.die(rb, "root", self.visible, "shadow", "poof", 0.7)
        return rb.build()


def _scaled(draw, k):
    if draw is None:
        return None

    def d(ctx):
        ctx.save()
        ctx.scale(k, k)
        draw(ctx)
        ctx.restore()
    return d


def _lifted(draw, dy):
    if draw is None:
        return None

    def d(ctx):
        ctx.save()
        ctx.translate(0, dy)
        draw(ctx)
        ctx.restore()
    return d


def _flap(dur, n, amp):
    keys = []
    steps = n * 2
    for i in range(steps + 1):
        t = dur * i / steps
        keys.append((t, 0 if i % 2 == 0 else amp, "smooth"))
    return keys


# ----------------------------------------------------------------------------- helpers

def face(m, x, y, gap=44, r=8, kind="cute", color=None, mouth=(0, 22, 30, 9), mouth_kind="fangs", parent="head",
         white=False):
    """Eyes (with a closed variant) and mouth (with an open variant) on `parent`."""
    if kind == "glow":
        d_open = kit.glow_eyes(x, y, gap, r, color or P["gold"])
        d_closed = kit.eyes_closed(x, y, gap, r, smile=False)
    elif white:
        d_open = kit.eyes_white(x, y, gap, r, color=color)
        d_closed = kit.eyes_closed(x, y, gap, r, smile=False)
    else:
        d_open = kit.eyes(x, y, gap, r, color=color)
        d_closed = kit.eyes_closed(x, y, gap, r, smile=False)
    if kind == "angry":
        base = d_open

        def d_open(ctx):
            base(ctx)
            kit.angry_brows(x, y - r * 1.9, gap + 6, r * 2.0, tilt=0.45, px=5)(ctx)
    m.add("eyes", d_open, (x, y), parent=parent, role="eyes", alts={"eyes_closed": d_closed})
    if mouth:
        mx, my, mw, mh = mouth
        if mouth_kind == "fangs":
            m.add("mouth", kit.mouth_fangs(x + mx, y + my, mw, mh), (x + mx, y + my), parent=parent, role="mouth",
                  alts={"mouth_open": kit.mouth_fangs(x + mx, y + my, mw, mh, open_=True)})
        else:
            def closed(ctx, X=x + mx, Y=y + my, W=mw):
                kit.smile(ctx, X, Y, W * 0.5)

            def opened(ctx, X=x + mx, Y=y + my, W=mw, H=mh):
                flat(ctx, ellipse(X, Y + H * 0.4, W * 0.35, H), hexc("#5a2a2a"), outline=True, lw=core.line_px(ctx, 4))
            m.add("mouth", closed, (x + mx, y + my), parent=parent, role="mouth", alts={"mouth_open": opened})


def blob_path(cx, base, w, h, top_peak=0.0):
    return poly([(cx - w * 0.5, base - 6), (cx - w * 0.52, base - h * 0.42), (cx - w * 0.3, base - h * 0.9),
                 (cx + top_peak, base - h), (cx + w * 0.3, base - h * 0.9), (cx + w * 0.52, base - h * 0.42),
                 (cx + w * 0.5, base - 6), (cx, base + 1)], smooth=0.55)


def feet(color, xs=(-24, 24), y=-8, rx=15, ry=9):
    def d(ctx):
        for x in xs:
            shape(ctx, ellipse(x, y, rx, ry), color, highlight=0.25)
    return d


def bat_wing(side, color, membrane=None, span=70, y=-80, x=30):
    s = side

    def d(ctx):
        pts = [(x * s, y - 10), (x * s + s * span * 0.5, y - 42), (x * s + s * span, y - 30),
               (x * s + s * span * 0.92, y + 8), (x * s + s * span * 0.66, y - 2), (x * s + s * span * 0.45, y + 16),
               (x * s + s * span * 0.25, y + 4), (x * s, y + 18)]
        shape(ctx, poly(pts, smooth=0.2), color, hl=(0.4, 0.25, 0.4, 0.2))
        if membrane:
            for f in (0.45, 0.66, 0.92):
                stroke(ctx, lambda c, f=f: (c.move_to(x * s + s * span * 0.5, y - 38),
                                            c.line_to(x * s + s * span * f, y + (8 if f > 0.9 else 10))),
                       color=membrane, px=3)
    return d


def feather_wing(side, color, y=-70, x=34, span=44):
    s = side

    def d(ctx):
        pts = [(x * s, y - 14), (x * s + s * span, y - 26), (x * s + s * span * 1.05, y - 4),
               (x * s + s * span * 0.7, y + 6), (x * s + s * span * 0.8, y + 18), (x * s + s * span * 0.3, y + 16),
               (x * s, y + 12)]
        shape(ctx, poly(pts, smooth=0.35), color)
    return d


def horns(color, x=0, y=-120, gap=52, h=26, curve=0.4):
    def d(ctx):
        for s in (-1, 1):
            bx = x + s * gap / 2
            shape(ctx, poly([(bx - s * 10, y + 8), (bx + s * 8, y + 6), (bx + s * 14, y - h), ], smooth=curve), color,
                  highlight=0.3)
    return d


def spots(ctx, pts, color):
    for x, y, r in pts:
        flat(ctx, circle(x, y, r), color, outline=True, lw=core.line_px(ctx, 3))


# ----------------------------------------------------------------------------- designs

def slime(m, color, extra=None, crust=None, top=None, white=False):
    def body(ctx):
        shape(ctx, blob_path(0, 0, 150, 118, top_peak=6), color, hl=(0.32, 0.28, 0.28, 0.22))
        if crust:
            for x, y, r in ((-44, -24, 9), (46, -30, 7), (34, -88, 6), (-30, -96, 7)):
                flat(ctx, circle(x, y, r), crust, outline=True, lw=core.line_px(ctx, 3))
        if top:
            top(ctx)
        # the inner gleam of a jelly
        flat(ctx, ellipse(28, -30, 14, 8, -0.5), core.with_alpha(P["white"], 0.35))
    m.add("head", body, (0, 0), role=None)
    face(m, 4, -58, gap=50, r=14 if white else 10, white=white, mouth=(0, 24, 30, 8))
    if extra:
        extra(m)


def d_12001(m):
    def leaf(ctx):
        shape(ctx, ellipse(10, -124, 16, 8, -0.6), P["leaf"], highlight=0.4)
        stroke(ctx, lambda c: (c.move_to(0, -116), c.line_to(4, -124)), px=4)
    m.breath = 0.08
    slime(m, P["rose"], top=leaf)


def d_12020(m):
    m.breath = 0.07
    slime(m, P["lava"], crust=hexc("#c8452a"), white=True)
    m.add("steam", lambda ctx: core.glow(ctx, 0, -60, 90, P["honey"], 0.35), (0, -60), parent="body", role="glow")
    m.rb.parts.insert(3, m.rb.parts.pop())  # glow behind the slime


def mushroom(m, cap, dots, stem=None, angry=False, bubbles=None):
    stem = stem or P["cream"]

    def st(ctx):
        shape(ctx, poly([(-36, -6), (-40, -60), (-30, -74), (30, -74), (40, -60), (36, -6), (0, 2)], smooth=0.45), stem)
    m.add("feet", feet(core.darken(stem, 0.2), xs=(-20, 20), y=-6, rx=14, ry=8), (0, -6))
    m.add("head", st, (0, -4))

    def cp(ctx):
        shape(ctx, poly([(-78, -70), (-66, -112), (-30, -140), (0, -146), (30, -140), (66, -112), (78, -70),
                         (0, -60)], smooth=0.4), cap, hl=(0.3, 0.25, 0.35, 0.22))
        spots(ctx, dots, P["cream"] if not angry else hexc("#c6f27a"))
    face(m, 0, -44, gap=34, r=7, kind="angry" if angry else "cute", mouth=(0, 16, 22, 7),
         mouth_kind="fangs" if angry else "smile")
    m.add("cap", cp, (0, -72), role="sway")
    if bubbles:
        for i, (x, y, r) in enumerate(bubbles):
            m.add(f"bubble{i}", lambda ctx, x=x, y=y, r=r: shape(ctx, circle(x, y, r), hexc("#a7e06a", 0.9),
                                                                 highlight=0.7, shade=0, lw=core.line_px(ctx, 4)),
                  (x, y), role="orbit")


def d_12002(m):
    mushroom(m, P["terra"], [(-40, -104, 11), (6, -128, 9), (44, -100, 12), (-8, -96, 7)])


def d_12005(m):
    mushroom(m, P["plum"], [(-42, -102, 10), (10, -128, 8), (46, -98, 11)], stem=hexc("#d6e6b0"), angry=True,
             bubbles=[(-70, -150, 9), (76, -140, 7), (-84, -96, 6)])


def d_12003(m):
    def back(ctx):
        pts = []
        for i in range(15):
            a = math.pi * (1.05 + i / 14 * 0.95)
            r = 74 if i % 2 == 0 else 56
            pts.append((math.cos(a) * r - 6, -54 + math.sin(a) * r))
        pts += [(58, -30), (40, -4), (-50, -4)]
        shape(ctx, poly(pts, smooth=0.25), P["bark"], hl=(0.3, 0.25, 0.3, 0.2))
        for x, y in ((-40, -80), (-10, -100), (20, -92), (-30, -50), (0, -68)):
            flat(ctx, poly([(x - 10, y + 6), (x, y - 8), (x + 10, y + 6)], smooth=0.3), P["bark2"], outline=True,
                 lw=core.line_px(ctx, 3))
    m.add("feet", feet(P["bark2"], xs=(-26, 24)), (0, -8))
    m.add("back", back, (0, -40), role=None)

    def snout(ctx):
        shape(ctx, poly([(4, -70), (52, -74), (78, -44), (66, -18), (20, -10), (0, -40)], smooth=0.4), P["cream2"])
        shape(ctx, circle(80, -46, 8), P["ink"], highlight=0.5, shade=0)
    m.add("head", snout, (30, -40))
    face(m, 40, -52, gap=26, r=6, kind="angry", mouth=(14, 18, 18, 6))


def animal(m, fur, belly, ear_in, tail=None, snow=False, wolf=False):
    if tail:
        m.add("tail", tail, (-44, -34), role="tail")
    m.add("feet", feet(core.darken(fur, 0.15), xs=(-26, 26), rx=16), (0, -8))

    def bd(ctx):
        shape(ctx, poly([(-40, -8), (-44, -52), (-24, -70), (24, -70), (44, -52), (40, -8), (0, 0)], smooth=0.45), fur)
        shape(ctx, ellipse(0, -32, 24, 26), belly, highlight=0.2, shade=0)
    m.add("torso", bd, (0, -30))
    for s, nm in ((-1, "ear_l"), (1, "ear_r")):
        def ear(ctx, s=s):
            shape(ctx, poly([(s * 22, -140), (s * 46, -186 if wolf else -176), (s * 58, -126)], smooth=0.2), fur,
                  highlight=0.2)
            flat(ctx, poly([(s * 30, -140), (s * 45, -170 if wolf else -162), (s * 50, -134)], smooth=0.2), ear_in)
        m.add(nm, ear, (s * 38, -138), role="ear")

    def hd(ctx):
        shape(ctx, ellipse(0, -112, 60, 46), fur, hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, poly([(-30, -104), (30, -104), (20, -78), (0, -72), (-20, -78)], smooth=0.5), belly,
              highlight=0, shade=0)
        shape(ctx, ellipse(0, -96, 9, 6.5), P["ink"], highlight=0.5, shade=0)
    m.add("head", hd, (0, -72))
    face(m, 0, -116, gap=50, r=7.5, kind="angry", mouth=(0, 30, 26, 7))


def d_12004(m):
    def tail(ctx):
        shape(ctx, poly([(-30, -20), (-80, -60), (-96, -110), (-70, -96), (-50, -60), (-22, -40)], smooth=0.5),
              P["terra"])
        shape(ctx, poly([(-96, -110), (-86, -84), (-74, -94)], smooth=0.5), P["cream"], highlight=0)
    animal(m, hexc("#e98a42"), P["cream"], P["rose"], tail=tail)


def d_12015(m):
    def tail(ctx):
        shape(ctx, poly([(-30, -20), (-84, -40), (-100, -80), (-74, -70), (-50, -46), (-24, -40)], smooth=0.5),
              hexc("#b9c3d6"))
    animal(m, hexc("#c7d0e0"), P["white"], P["lilac"], tail=tail, wolf=True)


def d_12006(m):
    def trunk(ctx):
        shape(ctx, poly([(-40, -4), (-34, -100), (-16, -120), (20, -120), (36, -100), (44, -4), (0, 2)], smooth=0.3),
              P["bark"], hl=(0.3, 0.3, 0.25, 0.3))
        for x0 in (-20, 14):
            stroke(ctx, lambda c, x0=x0: (c.move_to(x0, -30), c.curve_to(x0 + 6, -50, x0 - 4, -70, x0 + 2, -94)),
                   color=P["bark2"], px=4)
        flat(ctx, ellipse(-12, -4, 20, 6), P["bark2"])
    m.add("roots", feet(P["bark2"], xs=(-34, 0, 34), y=-6, rx=14, ry=8), (0, -6))
    m.add("arm_l", lambda ctx: (kit.limb(ctx, -30, -80, -70, -104, 14, P["bark"]),
                                shape(ctx, ellipse(-76, -114, 16, 12), P["leaf"], highlight=0.4)),
          (-30, -80), role="arm_l")
    m.add("head", trunk, (0, -4))
    face(m, 2, -70, gap=36, r=7, kind="angry", mouth=(0, 22, 26, 7))

    def crown(ctx):
        for x, y, r, c in ((-44, -132, 34, P["moss2"]), (40, -134, 34, P["moss2"]), (0, -160, 44, P["moss"]),
                           (-30, -150, 28, P["leaf"]), (28, -152, 26, P["moss"])):
            shape(ctx, circle(x, y, r), c, highlight=0.3)
        shape(ctx, circle(-10, -150, 8), P["rose"], highlight=0.5)
    m.add("crown", crown, (0, -120), role="sway")
    m.add("arm_r", lambda ctx: (kit.limb(ctx, 32, -80, 72, -96, 14, P["bark"]),
                                shape(ctx, ellipse(80, -106, 16, 12), P["leaf"], highlight=0.4)),
          (32, -80), role="arm_r")


def bat(m, fur, wing, membrane, ear_in, icy=False):
    m.motion = "fly"
    m.add("wing_l", bat_wing(-1, wing, membrane, span=76, y=-92, x=28), (-30, -88), role="wing_l")
    m.add("wing_r", bat_wing(1, wing, membrane, span=76, y=-92, x=28), (30, -88), role="wing_r")

    def bd(ctx):
        for s in (-1, 1):
            shape(ctx, poly([(s * 18, -120), (s * 40, -160), (s * 50, -110)], smooth=0.2), fur, highlight=0.2)
            flat(ctx, poly([(s * 26, -122), (s * 39, -148), (s * 44, -116)], smooth=0.2), ear_in)
        shape(ctx, ellipse(0, -84, 54, 50), fur, hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, ellipse(0, -64, 28, 22), core.lighten(fur, 0.25), highlight=0, shade=0)
        if icy:
            for x, y in ((-20, -124), (18, -128)):
                flat(ctx, poly([(x - 6, y + 4), (x, y - 14), (x + 6, y + 4)]), P["ice"], outline=True,
                     lw=core.line_px(ctx, 3))
    m.add("head", bd, (0, -40))
    face(m, 0, -92, gap=40, r=8, kind="angry" if not icy else "glow", color=P["sky"] if icy else None,
         mouth=(0, 24, 26, 7))
    m.add("feet", feet(core.darken(fur, 0.2), xs=(-14, 14), y=-36, rx=8, ry=6), (0, -36))


def d_12007(m):
    bat(m, P["plum"], P["plum2"], P["lilac"], P["rose"])


def d_12014(m):
    bat(m, hexc("#9ccbe6"), hexc("#6aa3cc"), P["white"], P["white"], icy=True)


def d_12008(m):
    def rocks(ctx):
        shape(ctx, poly([(-60, -6), (-66, -60), (-44, -104), (0, -118), (46, -100), (66, -56), (60, -6), (0, 2)],
                        smooth=0.3), P["stone"], hl=(0.3, 0.22, 0.3, 0.2))
        for pts in (((-40, -30), (-20, -40), (-10, -20)), ((20, -90), (40, -80), (30, -66)), ((20, -24), (44, -34))):
            stroke(ctx, lambda c, pts=pts: (c.move_to(*pts[0]), [c.line_to(*p) for p in pts[1:]]), color=P["stone2"],
                   px=4)
        shape(ctx, ellipse(-34, -98, 16, 8, -0.3), P["moss"], highlight=0.3)
    m.add("arm_l", lambda ctx: shape(ctx, poly([(-56, -70), (-96, -58), (-100, -24), (-70, -22), (-56, -44)],
                                               smooth=0.3), P["stone2"]), (-58, -60), role="arm_l")
    m.add("head", rocks, (0, -4))
    face(m, 0, -64, gap=44, r=8, kind="glow", color=P["honey"], mouth=(0, 24, 34, 8))
    m.add("arm_r", lambda ctx: shape(ctx, poly([(56, -70), (96, -58), (100, -24), (70, -22), (56, -44)], smooth=0.3),
                                     P["stone2"]), (58, -60), role="arm_r")


def d_12009(m):
    def tail(ctx):
        stroke(ctx, lambda c: (c.move_to(-30, -20), c.curve_to(-80, -10, -90, -60, -70, -80)), color=P["pink"], px=9)
    m.add("tail", lambda ctx: (stroke(ctx, lambda c: (c.move_to(-30, -20), c.curve_to(-80, -10, -90, -60, -70, -80)),
                                      color=P["ink"], px=15), tail(ctx)), (-30, -20), role="tail")
    m.add("feet", feet(P["pink"], xs=(-22, 22)), (0, -8))

    def bd(ctx):
        shape(ctx, ellipse(0, -58, 56, 56), P["stone"], hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, ellipse(0, -44, 34, 34), P["cream2"], highlight=0, shade=0)
        for s in (-1, 1):
            shape(ctx, circle(s * 44, -118, 24), P["stone"], highlight=0.2)
            flat(ctx, circle(s * 44, -118, 14), P["pink"])
        shape(ctx, ellipse(0, -110, 50, 40), P["stone"])
        shape(ctx, ellipse(0, -90, 26, 16), core.lighten(P["stone"], 0.3), highlight=0.3, shade=0)
        kit.blush(ctx, -30, -98, 9, 6)
        kit.blush(ctx, 30, -98, 9, 6)
        shape(ctx, ellipse(0, -98, 8, 6), P["rose"], highlight=0.5, shade=0)
        for s in (-1, 1):
            for k in (0, 1):
                stroke(ctx, lambda c, s=s, k=k: (c.move_to(s * 46, -92 + k * 7), c.line_to(s * 64, -94 + k * 12)),
                       px=3)
    m.add("head", bd, (0, -8))
    face(m, 0, -118, gap=36, r=7, kind="angry", mouth=(0, 28, 18, 6))
    m.add("coin", lambda ctx: (shape(ctx, circle(42, -46, 20), P["gold"], highlight=0.5),
                               flat(ctx, rrect(38, -56, 8, 20, 3), P["gold2"])), (42, -46), role="arm_r")


def goblin(m, skin, cloth, helmet=True, weapon="pick"):
    m.add("feet", feet(P["bark2"], xs=(-20, 22), rx=16), (0, -8))
    m.add("arm_l", lambda ctx: kit.limb(ctx, -30, -66, -48, -36, 14, skin, hand=skin, hand_r=10), (-30, -66),
          role="arm_l")

    def bd(ctx):
        shape(ctx, poly([(-34, -10), (-30, -70), (30, -70), (34, -10), (0, -4)], smooth=0.4), cloth)
        shape(ctx, rrect(-34, -36, 68, 10, 4), P["bark2"], highlight=0.2)
    m.add("torso", bd, (0, -40))

    def hd(ctx):
        for s in (-1, 1):
            shape(ctx, poly([(s * 36, -112), (s * 80, -126), (s * 44, -92)], smooth=0.3), skin, highlight=0.2)
        shape(ctx, ellipse(0, -108, 46, 42), skin, hl=(0.3, 0.25, 0.3, 0.2))
        shape(ctx, ellipse(4, -96, 10, 8), core.darken(skin, 0.15), highlight=0.4, shade=0)
        if helmet:
            shape(ctx, poly([(-48, -118), (-40, -150), (0, -160), (40, -150), (48, -118)], smooth=0.4), P["honey2"])
            shape(ctx, circle(0, -144, 11), P["cream"], highlight=0.7)
            core.glow(ctx, 0, -144, 26, P["gold"], 0.5)
    m.add("head", hd, (0, -70))
    face(m, 0, -106, gap=40, r=7, kind="angry", mouth=(2, 26, 30, 8))

    def wp(ctx):
        if weapon == "pick":
            ctx.save()
            ctx.translate(44, -44)
            ctx.rotate(-1.2)
            shape(ctx, rrect(-10, -5, 90, 10, 5), P["bark"], highlight=0.3)
            shape(ctx, poly([(66, -6), (90, -40), (96, -36), (82, 0), (96, 36), (90, 40), (66, 6)], smooth=0.2),
                  P["steel"])
            ctx.restore()
        kit.limb(ctx, 30, -66, 44, -44, 14, skin, hand=skin, hand_r=10)
    m.add("arm_r", wp, (30, -66), role="arm_r")


def d_12010(m):
    goblin(m, hexc("#8fbf5a"), P["bark"])


def d_12011(m):
    for i, (s, ang) in enumerate([(-1, 0.2), (-1, -0.2), (-1, -0.6), (1, 0.2), (1, -0.2), (1, -0.6)]):
        def leg(ctx, s=s, ang=ang):
            x0, y0 = s * 30, -44
            x1, y1 = s * 70, -60 - ang * 40
            x2, y2 = s * 86, -4
            stroke(ctx, lambda c: (c.move_to(x0, y0), c.line_to(x1, y1), c.line_to(x2, y2)), px=16)
            stroke(ctx, lambda c: (c.move_to(x0, y0), c.line_to(x1, y1), c.line_to(x2, y2)), color=P["night"], px=8)
        m.add(f"leg{i}", leg, (s * 30, -44), role="sway")

    def bd(ctx):
        shape(ctx, ellipse(-4, -74, 50, 44), P["night"], hl=(0.3, 0.22, 0.3, 0.2))
        core.glow(ctx, -8, -82, 44, P["mint"], 0.7)
        flat(ctx, ellipse(-8, -84, 20, 16), core.lighten(P["mint"], 0.3))
        shape(ctx, ellipse(0, -38, 44, 32), hexc("#3d4270"), hl=(0.3, 0.22, 0.3, 0.2))
    m.add("head", bd, (0, -40))

    def eyes_open(ctx):
        for x, y, r in ((-16, -44, 7), (16, -44, 7), (-30, -56, 4.5), (30, -56, 4.5)):
            core.glow(ctx, x, y, r * 2.4, P["mint"], 0.6)
            flat(ctx, circle(x, y, r), P["cream"])
    m.add("eyes", eyes_open, (0, -46), parent="head", role="eyes",
          alts={"eyes_closed": kit.eyes_closed(0, -44, 32, 7, smile=False)})
    m.add("mouth", kit.mouth_fangs(0, -26, 24, 7), (0, -26), parent="head", role="mouth",
          alts={"mouth_open": kit.mouth_fangs(0, -26, 24, 7, True)})


def d_12012(m):
    def bd(ctx):
        shape(ctx, poly([(-76, -4), (-70, -22), (40, -26), (58, -70), (82, -76), (90, -50), (76, -4), (0, 2)],
                        smooth=0.35), hexc("#a8d8c8"))
        for s in (0, 1):
            stroke(ctx, lambda c, s=s: (c.move_to(70 + s * 10, -74), c.line_to(66 + s * 18, -104)), px=5)
            shape(ctx, circle(66 + s * 18, -106, 7), P["mint"], highlight=0.5)
    m.add("head", bd, (0, -10))

    def shell(ctx):
        shape(ctx, circle(-10, -70, 56), P["lilac"], hl=(0.3, 0.22, 0.3, 0.2))
        stroke(ctx, lambda c: (c.arc(-10, -70, 32, 0, math.pi * 1.6)), color=P["plum"], px=5)
        for x, y, h, rot in ((-30, -118, 40, -0.3), (4, -126, 46, 0.1), (30, -112, 34, 0.4), (-56, -100, 26, -0.7)):
            ctx.save()
            ctx.translate(x, y)
            ctx.rotate(rot)
            shape(ctx, poly([(-10, 10), (-8, -h * 0.7), (0, -h), (8, -h * 0.7), (10, 10)]), hexc("#d6c8f4"),
                  hl=(0.3, 0.3, 0.3, 0.4))
            ctx.restore()
    m.add("shell", shell, (-10, -40), role="sway")
    face(m, 74, -62, gap=22, r=5, kind="angry", mouth=(0, 18, 14, 5), parent="head")


def d_12013(m):
    m.add("arm_l", lambda ctx: (stroke(ctx, lambda c: (c.move_to(-40, -60), c.line_to(-78, -84), c.move_to(-66, -77),
                                                       c.line_to(-72, -96)), px=9),
                                stroke(ctx, lambda c: (c.move_to(-40, -60), c.line_to(-78, -84), c.move_to(-66, -77),
                                                       c.line_to(-72, -96)), color=P["bark"], px=4)),
          (-40, -60), role="arm_l")

    def bd(ctx):
        shape(ctx, circle(0, -62, 60), P["white"], hl=(0.3, 0.22, 0.3, 0.2))
        for x, y in ((-30, -20), (28, -30), (-10, -110)):
            flat(ctx, circle(x, y, 5), hexc("#dbe8f2"))
        shape(ctx, poly([(-50, -52), (50, -52), (46, -36), (-46, -36)], smooth=0.3), P["terra"], highlight=0.3)
        shape(ctx, rrect(24, -44, 16, 40, 6), P["terra"], highlight=0.2)
        shape(ctx, poly([(-4, -74), (22, -70), (-4, -64)], smooth=0.2), P["honey2"], highlight=0.3)
    m.add("head", bd, (0, -4))
    face(m, -2, -86, gap=40, r=7, kind="angry", mouth=None)
    m.add("arm_r", lambda ctx: (stroke(ctx, lambda c: (c.move_to(40, -60), c.line_to(80, -80), c.move_to(68, -74),
                                                       c.line_to(78, -58)), px=9),
                                stroke(ctx, lambda c: (c.move_to(40, -60), c.line_to(80, -80), c.move_to(68, -74),
                                                       c.line_to(78, -58)), color=P["bark"], px=4)),
          (40, -60), role="arm_r")


def d_12016(m):
    m.scale = 0.84
    m.motion = "float"

    def robe(ctx):
        shape(ctx, poly([(-50, 0), (-36, -80), (-20, -96), (20, -96), (36, -80), (50, 0), (24, -10), (0, 2),
                         (-24, -10)], smooth=0.3), hexc("#7fa6d6"))
        for x, y in ((-20, -40), (18, -60), (10, -24)):
            flat(ctx, core.rounded_star(x, y, 7, 3, 6), P["white"])
    m.add("torso", robe, (0, -40))

    def hd(ctx):
        shape(ctx, poly([(-46, -110), (46, -110), (40, -70), (-40, -70)], smooth=0.5), P["white"], highlight=0.2)
        shape(ctx, circle(0, -118, 36), hexc("#dff1f8"), hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, ellipse(0, -146, 64, 14), hexc("#4d6fa8"), highlight=0.2)
        shape(ctx, poly([(-34, -150), (10, -216), (20, -206), (34, -150)], smooth=0.3), hexc("#5f86c0"))
        flat(ctx, core.rounded_star(14, -206, 9, 4, 6), P["white"], outline=True, lw=core.line_px(ctx, 3))
    m.add("head", hd, (0, -90))
    face(m, 0, -116, gap=30, r=6, kind="angry", color=hexc("#2f4f8f"), mouth=(0, 20, 18, 6), mouth_kind="smile")

    def staff(ctx):
        gear.staff(ctx, 50, -20, -math.pi * 0.46, length=140, gem=P["ice"], crescent=False)
        kit.limb(ctx, 30, -80, 48, -56, 13, hexc("#7fa6d6"), hand=hexc("#dff1f8"), hand_r=9)
    m.add("arm_r", staff, (30, -80), role="arm_r")


def d_12017(m):
    m.scale = 0.92
    m.add("feet", feet(P["honey2"], xs=(-22, 22), rx=18, ry=8), (0, -8))
    m.add("arm_l", lambda ctx: gear.shield_kite(ctx, -54, -58, 44, 58, face=P["terra"]), (-50, -60), role="arm_l")

    def bd(ctx):
        shape(ctx, ellipse(0, -74, 54, 70), hexc("#3b4260"), hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, ellipse(0, -62, 38, 52), P["white"], highlight=0.2, shade=0)
        shape(ctx, poly([(-46, -126), (-40, -150), (0, -158), (40, -150), (46, -126), (0, -116)], smooth=0.4),
              P["steel"])
        shape(ctx, poly([(0, -158), (4, -186), (24, -190), (12, -156)], smooth=0.5), P["terra"], highlight=0.3)
        shape(ctx, poly([(-10, -94), (10, -94), (0, -80)], smooth=0.2), P["honey"], highlight=0.3)
    m.add("head", bd, (0, -8))
    face(m, 0, -108, gap=36, r=6.5, kind="angry", mouth=None)

    def sw(ctx):
        gear.sword(ctx, 54, -50, -math.pi * 0.42, 64, 11)
        shape(ctx, ellipse(50, -56, 14, 22, 0.4), hexc("#3b4260"), highlight=0.2)
    m.add("arm_r", sw, (44, -80), role="arm_r")


def d_12018(m):
    m.scale = 0.9
    m.motion = "stiff"
    fur = hexc("#eef4f8")
    m.add("feet", feet(hexc("#b8c8d8"), xs=(-34, 34), rx=22, ry=10), (0, -8))
    m.add("arm_l", lambda ctx: kit.limb(ctx, -56, -110, -86, -40, 30, fur, hand=hexc("#9fb8d0"), hand_r=17),
          (-56, -110), role="arm_l")

    def bd(ctx):
        pts = []
        for i in range(22):
            a = 2 * math.pi * i / 22
            r = 74 if i % 2 == 0 else 66
            pts.append((math.cos(a) * r * 0.95, -90 + math.sin(a) * r * 1.12))
        shape(ctx, poly(pts, smooth=0.3), fur, hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, ellipse(0, -118, 40, 32), hexc("#9fb8d0"), highlight=0.2, shade=0)
        for s in (-1, 1):
            shape(ctx, poly([(s * 30, -164), (s * 50, -196), (s * 60, -152)], smooth=0.3), hexc("#c9d6e6"))
    m.add("head", bd, (0, -10))
    face(m, 0, -124, gap=36, r=7, kind="angry", mouth=(0, 24, 34, 9))
    m.add("arm_r", lambda ctx: kit.limb(ctx, 56, -110, 86, -40, 30, fur, hand=hexc("#9fb8d0"), hand_r=17),
          (56, -110), role="arm_r")


def d_12019(m):
    def tail(ctx):
        shape(ctx, poly([(-30, -20), (-70, -16), (-96, -40), (-80, -44), (-64, -34), (-28, -40)], smooth=0.4),
              P["terra"])
    m.add("tail", tail, (-30, -28), role="tail")
    m.add("tailfire", lambda ctx: (core.glow(ctx, -100, -56, 30, P["honey"], 0.8),
                                   shape(ctx, poly([(-110, -44), (-104, -80), (-96, -62), (-88, -86), (-84, -44)],
                                                   smooth=0.4), P["honey"], highlight=0.5)),
          (-96, -44), parent="tail", role="flame")
    m.add("feet", feet(P["terra2"], xs=(-30, 4, 36), rx=13, ry=8), (0, -8))

    def bd(ctx):
        shape(ctx, ellipse(0, -38, 50, 32), P["terra"], hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, ellipse(0, -28, 32, 16), P["honey"], highlight=0, shade=0)
        shape(ctx, ellipse(40, -78, 42, 34), P["terra"], hl=(0.3, 0.2, 0.3, 0.2))
        for x in (-20, 0, 20):
            flat(ctx, poly([(x - 8, -66), (x, -82), (x + 8, -66)], smooth=0.2), P["honey2"], outline=True,
                 lw=core.line_px(ctx, 3))
    m.add("head", bd, (0, -20))
    face(m, 44, -84, gap=34, r=6.5, kind="angry", mouth=(4, 22, 26, 7))


def d_12021(m):
    m.motion = "float"
    m.add("wing_l", bat_wing(-1, P["terra2"], P["terra"], span=52, y=-96, x=28), (-28, -92), role="wing_l")
    m.add("wing_r", bat_wing(1, P["terra2"], P["terra"], span=52, y=-96, x=28), (28, -92), role="wing_r")
    m.add("flame", lambda ctx: (core.glow(ctx, 0, -150, 46, P["honey"], 0.7),
                                shape(ctx, poly([(-26, -128), (-20, -168), (-6, -152), (2, -190), (14, -150),
                                                 (24, -170), (26, -128)], smooth=0.4), P["honey"], highlight=0.5)),
          (0, -128), role="flame")

    def bd(ctx):
        shape(ctx, poly([(-10, -30), (-26, -10), (-18, -2), (0, -16), (18, -2), (26, -10), (10, -30)], smooth=0.3),
              P["red"])
        shape(ctx, circle(0, -84, 52), P["red"], hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, ellipse(0, -62, 26, 16), P["honey"], highlight=0, shade=0)
    m.add("head", bd, (0, -40))
    m.add("horns", horns(P["cream2"], y=-124, gap=60, h=30), (0, -124), parent="head")
    face(m, 0, -92, gap=40, r=8, kind="angry", color=hexc("#5a1a10"), mouth=(0, 26, 30, 8))


def golem(m, stone, crack, eye_color):
    m.motion = "stiff"
    m.add("feet", feet(core.darken(stone, 0.2), xs=(-36, 36), rx=24, ry=11), (0, -10))

    def arm(side):
        def d(ctx):
            s = side
            shape(ctx, poly([(s * 52, -124), (s * 96, -110), (s * 104, -64), (s * 84, -28), (s * 60, -40),
                             (s * 62, -90)], smooth=0.25), stone)
            stroke(ctx, lambda c: (c.move_to(s * 84, -100), c.line_to(s * 90, -70), c.line_to(s * 80, -50)),
                   color=crack, px=4)
        return d
    m.add("arm_l", arm(-1), (-60, -116), role="arm_l")

    def bd(ctx):
        shape(ctx, poly([(-58, -20), (-66, -110), (-40, -160), (40, -160), (66, -110), (58, -20), (0, -10)],
                        smooth=0.2), stone, hl=(0.3, 0.2, 0.3, 0.2))
        core.glow(ctx, 0, -74, 38, crack, 0.6)
        for pts in (((-30, -60), (-10, -80), (4, -66), (20, -90)), ((-40, -120), (-20, -130)),
                    ((28, -40), (40, -60), (30, -76))):
            stroke(ctx, lambda c, pts=pts: (c.move_to(*pts[0]), [c.line_to(*p) for p in pts[1:]]), color=crack, px=5)
        flat(ctx, core.rounded_star(0, -76, 14, 7, 4), core.lighten(crack, 0.3), outline=True,
             lw=core.line_px(ctx, 3))
    m.add("head", bd, (0, -10))
    face(m, 0, -132, gap=44, r=8, kind="glow", color=eye_color, mouth=None)
    m.add("arm_r", arm(1), (60, -116), role="arm_r")


def d_12022(m):
    golem(m, hexc("#4a3f5c"), P["lava"], P["honey"])


def d_12023(m):
    m.add("feet", feet(P["honey2"], xs=(-18, 18), rx=12, ry=7), (0, -7))
    m.add("wing_l", feather_wing(-1, P["terra"], y=-64, x=40, span=40), (-40, -64), role="wing_l")
    m.add("wing_r", feather_wing(1, P["terra"], y=-64, x=40, span=40), (40, -64), role="wing_r")
    m.add("crest", lambda ctx: (core.glow(ctx, 0, -140, 40, P["honey"], 0.7),
                                shape(ctx, poly([(-18, -112), (-24, -148), (-6, -136), (0, -170), (10, -136),
                                                 (26, -150), (18, -112)], smooth=0.4), P["honey"], highlight=0.5)),
          (0, -114), role="flame")

    def bd(ctx):
        shape(ctx, ellipse(0, -62, 56, 60), hexc("#f49a3c"), hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, ellipse(0, -44, 34, 32), P["cream"], highlight=0, shade=0)
    m.add("head", bd, (0, -8))
    face(m, 0, -80, gap=40, r=7, kind="angry", mouth=None)
    m.add("beak", lambda ctx: shape(ctx, poly([(-12, -66), (12, -66), (0, -50)], smooth=0.3), P["honey2"],
                                    highlight=0.4), (0, -60), parent="head", role=None)


def ghost_body(color, tail=True):
    def d(ctx):
        shape(ctx, poly([(-52, -70), (-40, -130), (0, -148), (40, -130), (52, -70), (50, -20), (34, -6), (20, -22),
                         (4, -4), (-12, -22), (-30, -6), (-50, -22)], smooth=0.4), color, hl=(0.3, 0.2, 0.3, 0.2))
    return d


def d_12024(m):
    m.motion = "float"
    m.add("head", ghost_body(P["ghost"]), (0, -20))

    def suit(ctx):
        shape(ctx, poly([(-14, -62), (0, -54), (14, -62), (14, -50), (0, -58), (-14, -50)], smooth=0.1), P["night"],
              highlight=0.2)
        shape(ctx, circle(0, -57, 4), P["red"], highlight=0.5, shade=0)
        stroke(ctx, lambda c: c.arc(18, -96, 11, 0, 2 * math.pi), color=P["gold2"], px=4)
        stroke(ctx, lambda c: (c.move_to(28, -92), c.curve_to(34, -80, 30, -70, 26, -60)), color=P["gold2"], px=2.5)
    m.add("suit", suit, (0, -60), parent="head")
    face(m, 0, -98, gap=36, r=7, color=hexc("#3a4a6a"), mouth=(0, 22, 18, 6), mouth_kind="smile")

    def tray(ctx):
        kit.limb(ctx, 40, -80, 58, -92, 13, P["ghost"], hand=P["white"], hand_r=10)
        shape(ctx, ellipse(64, -100, 26, 7), P["silver"], highlight=0.4)
        shape(ctx, poly([(50, -104), (52, -122), (76, -122), (78, -104)], smooth=0.6), P["silver"],
              hl=(0.3, 0.3, 0.3, 0.3))
    m.add("arm_r", tray, (40, -80), role="arm_r")
    m.rb.part("wisp", lambda ctx: core.glow(ctx, 0, -80, 80, P["mint"], 0.3), (0, -80), parent="body")
    m.visible.append("wisp")
    m.roles.setdefault("glow", []).append("wisp")
    m.rb.parts.insert(3, m.rb.parts.pop())


def d_12025(m):
    m.scale = 0.82
    m.motion = "stiff"
    m.add("feet", feet(P["slate"], xs=(-24, 24), rx=18, ry=9), (0, -9))

    def bd(ctx):
        shape(ctx, poly([(-44, -20), (-48, -90), (-30, -106), (30, -106), (48, -90), (44, -20), (0, -14)],
                        smooth=0.3), P["steel"], hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, rrect(-40, -46, 80, 12, 4), P["bark2"], highlight=0.2)
        for s in (-1, 1):
            shape(ctx, ellipse(s * 48, -96, 22, 16), P["silver"], highlight=0.4)
        shape(ctx, poly([(-38, -104), (-40, -150), (0, -170), (40, -150), (38, -104)], smooth=0.3), P["silver"],
              hl=(0.3, 0.2, 0.3, 0.2))
        flat(ctx, rrect(-30, -142, 60, 18, 7), P["night"], outline=True, lw=core.line_px(ctx, 4))
        shape(ctx, poly([(0, -170), (8, -200), (28, -198), (12, -166)], smooth=0.5), P["plum"], highlight=0.3)
    m.add("head", bd, (0, -14))
    face(m, 0, -133, gap=30, r=5.5, kind="glow", color=P["sky"], mouth=None)

    def halberd(ctx):
        ctx.save()
        ctx.translate(60, 0)
        shape(ctx, rrect(-5, -176, 10, 182, 5), P["bark"], highlight=0.3)
        shape(ctx, poly([(4, -166), (36, -156), (40, -132), (4, -132)], smooth=0.25), P["steel"])
        shape(ctx, poly([(-4, -172), (0, -198), (4, -172)], smooth=0.1), P["steel"], highlight=0.3)
        ctx.restore()
        kit.limb(ctx, 40, -90, 58, -70, 15, P["steel"], hand=P["slate"], hand_r=11)
    m.add("arm_r", halberd, (40, -90), role="arm_r")


def d_12026(m):
    m.motion = "float"
    m.add("wing_l", bat_wing(-1, P["night"], P["plum"], span=66, y=-100, x=30), (-30, -96), role="wing_l")
    m.add("wing_r", bat_wing(1, P["night"], P["plum"], span=66, y=-100, x=30), (30, -96), role="wing_r")

    def bd(ctx):
        shape(ctx, poly([(-50, 0), (-40, -70), (-20, -86), (20, -86), (40, -70), (50, 0), (0, -10)], smooth=0.3),
              P["night"], hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, poly([(-46, -4), (-30, -70), (30, -70), (46, -4), (0, -20)], smooth=0.3), P["red"], highlight=0.2)
        shape(ctx, poly([(-18, -86), (18, -86), (10, -40), (0, -34), (-10, -40)], smooth=0.3), P["white"],
              highlight=0.2, shade=0)
        shape(ctx, poly([(-40, -90), (-56, -118), (-26, -100), (26, -100), (56, -118), (40, -90)], smooth=0.2),
              P["red"], highlight=0.3)
    m.add("torso", bd, (0, -40))

    def hd(ctx):
        shape(ctx, circle(0, -124, 38), hexc("#e8e0f0"), hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, poly([(-40, -130), (-34, -160), (0, -170), (34, -160), (40, -130), (20, -150), (0, -136),
                         (-20, -150)], smooth=0.3), P["night"], highlight=0.25)
    m.add("head", hd, (0, -90))
    face(m, 0, -120, gap=32, r=6.5, kind="glow", color=P["red"], mouth=(0, 22, 22, 6))


def d_12027(m):
    m.motion = "fly"

    def page(side):
        def d(ctx):
            s = side
            shape(ctx, poly([(0, -60), (s * 70, -78), (s * 80, -20), (0, -8)], smooth=0.15), P["cream"],
                  hl=(0.4, 0.3, 0.4, 0.2))
            for k in range(4):
                stroke(ctx, lambda c, k=k: (c.move_to(s * 14, -56 + k * 11), c.line_to(s * 62, -68 + k * 12)),
                       color=core.with_alpha(P["stone2"], 0.7), px=3)
        return d

    def cover(ctx):
        shape(ctx, poly([(-88, -86), (0, -68), (88, -86), (92, -14), (0, 0), (-92, -14)], smooth=0.1), P["plum2"],
              hl=(0.3, 0.2, 0.3, 0.2))
    m.add("cover", cover, (0, -40))
    m.add("wing_l", page(-1), (0, -40), role="wing_l")
    m.add("wing_r", page(1), (0, -40), role="wing_r")

    def eye_(ctx):
        shape(ctx, ellipse(0, -110, 30, 24), P["white"], highlight=0.3, shade=0)
        kit.eye(ctx, 2, -108, 12, color=P["plum2"])
        kit.angry_brows(0, -136, 44, 16, tilt=0.4)(ctx)
    m.add("eyes", eye_, (0, -110), role="eyes", alts={"eyes_closed": lambda ctx: (
        shape(ctx, ellipse(0, -110, 30, 24), P["lilac"], highlight=0.2, shade=0),
        stroke(ctx, lambda c: (c.move_to(-26, -110), c.curve_to(-10, -100, 10, -100, 26, -110)), px=5))})
    m.add("rune", lambda ctx: (core.glow(ctx, 0, -110, 70, P["lilac"], 0.35)), (0, -110), role="glow")
    m.rb.parts.insert(3, m.rb.parts.pop())


def d_12028(m):
    m.add("feet", feet(P["night"], xs=(-22, 22), rx=16, ry=9), (0, -9))

    def bd(ctx):
        shape(ctx, poly([(-36, -14), (-40, -70), (40, -70), (36, -14), (0, -8)], smooth=0.3), P["slate"])
        shape(ctx, poly([(-44, -74), (44, -74), (30, -56), (-30, -56)], smooth=0.3), P["plum"], highlight=0.3)
    m.add("torso", bd, (0, -40))

    def hd(ctx):
        for x, r in ((-30, 34), (30, 34), (0, 42)):
            shape(ctx, ellipse(x, -116, r, 44), hexc("#f08a2c"), hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, poly([(-6, -158), (-2, -180), (14, -184), (8, -158)], smooth=0.3), P["moss2"])
        shape(ctx, ellipse(20, -176, 14, 7, -0.3), P["leaf"], highlight=0.3)
    m.add("head", hd, (0, -70))

    def lantern(ctx, open_=False):
        for s in (-1, 1):
            core.glow(ctx, s * 22, -122, 20, P["honey"], 0.8)
            flat(ctx, poly([(s * 22 - 12, -114), (s * 22 + (6 if s < 0 else -6), -134), (s * 22 + 12, -112)]),
                 P["honey"], outline=True, lw=core.line_px(ctx, 4))
    m.add("eyes", lantern, (0, -122), parent="head", role="eyes",
          alts={"eyes_closed": kit.eyes_closed(0, -120, 44, 10, smile=False)})

    def grin(open_):
        def d(ctx):
            h = 18 if open_ else 10
            core.glow(ctx, 0, -92, 26, P["honey"], 0.6)
            flat(ctx, poly([(-30, -96), (-18, -94 + h * 0.2), (-10, -96 + h), (0, -92 + h * 0.3), (10, -96 + h),
                            (18, -94 + h * 0.2), (30, -96), (0, -88)], smooth=0.05), P["honey"], outline=True,
                 lw=core.line_px(ctx, 4))
        return d
    m.add("mouth", grin(False), (0, -92), parent="head", role="mouth", alts={"mouth_open": grin(True)})

    def lance(ctx):
        gear.spear(ctx, 40, -40, -math.pi * 0.38, 140, tip=P["steel"], shaft=P["night"])
        kit.limb(ctx, 30, -66, 44, -46, 14, P["slate"], hand=P["night"], hand_r=10)
    m.add("arm_r", lance, (30, -66), role="arm_r")


def d_12029(m):
    m.scale = 0.78
    m.motion = "stiff"

    def cape(ctx):
        shape(ctx, poly([(-40, -130), (40, -130), (80, -4), (0, -14), (-80, -4)], smooth=0.25), P["red"],
              hl=(0.3, 0.2, 0.3, 0.2))
    m.add("cape", cape, (0, -120), role="sway")
    m.add("feet", feet(P["night"], xs=(-22, 22), rx=17, ry=9), (0, -9))

    def bd(ctx):
        shape(ctx, poly([(-40, -14), (-44, -96), (-26, -120), (26, -120), (44, -96), (40, -14), (0, -8)],
                        smooth=0.3), P["night"], hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, poly([(-30, -120), (30, -120), (22, -96), (-22, -96)], smooth=0.3), P["gold"], highlight=0.3)
        shape(ctx, rrect(-40, -54, 80, 12, 4), P["gold2"], highlight=0.3)
        shape(ctx, circle(0, -48, 8), P["red"], highlight=0.5)
    m.add("torso", bd, (0, -60))

    def hd(ctx):
        shape(ctx, circle(0, -154, 38), hexc("#b9a8d6"), hl=(0.3, 0.22, 0.3, 0.2))
        shape(ctx, poly([(-34, -178), (-38, -214), (-18, -196), (0, -222), (18, -196), (38, -214), (34, -178)],
                        smooth=0.05), P["gold"], hl=(0.3, 0.3, 0.4, 0.3))
        for x in (-18, 0, 18):
            flat(ctx, circle(x, -190, 4), P["red"])
    m.add("head", hd, (0, -120))
    m.add("horns", horns(P["cream2"], y=-166, gap=82, h=22), (0, -166), parent="head")
    face(m, 0, -150, gap=30, r=6.5, kind="glow", color=P["honey"], mouth=(0, 20, 22, 6))

    def scepter(ctx):
        gear.staff(ctx, 52, -40, -math.pi * 0.45, length=120, gem=P["red"], crescent=True)
        kit.limb(ctx, 38, -110, 52, -72, 16, P["night"], hand=hexc("#b9a8d6"), hand_r=10)
    m.add("arm_r", scepter, (38, -110), role="arm_r")


def d_12030(m):
    m.motion = "fly"
    dark = hexc("#4b3a6e")
    m.add("wing_l", bat_wing(-1, dark, P["lilac"], span=80, y=-110, x=34), (-34, -106), role="wing_l")
    m.add("wing_r", bat_wing(1, dark, P["lilac"], span=80, y=-110, x=34), (34, -106), role="wing_r")

    def tail(ctx):
        shape(ctx, poly([(-20, -30), (-70, -30), (-100, -62), (-84, -62), (-66, -44), (-20, -48)], smooth=0.4), dark)
        flat(ctx, poly([(-100, -62), (-112, -78), (-90, -72)]), P["lilac"], outline=True, lw=core.line_px(ctx, 3))
    m.add("tail", tail, (-20, -40), role="tail")

    def bd(ctx):
        shape(ctx, ellipse(0, -62, 48, 46), dark, hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, ellipse(0, -50, 28, 30), P["lilac"], highlight=0.2, shade=0)
        for k in range(3):
            stroke(ctx, lambda c, k=k: (c.move_to(-20, -64 + k * 14), c.line_to(20, -64 + k * 14)),
                   color=P["plum"], px=3)
        shape(ctx, ellipse(0, -128, 50, 42), dark, hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, ellipse(6, -108, 30, 18), core.lighten(dark, 0.2), highlight=0.2, shade=0)
        for s in (-6, 18):
            flat(ctx, circle(s, -110, 3), P["ink"])
    m.add("head", bd, (0, -30))
    m.add("horns", horns(P["cream2"], y=-160, gap=60, h=30), (0, -160), parent="head")
    face(m, 0, -134, gap=44, r=7.5, kind="glow", color=P["lilac"], mouth=(6, 32, 30, 7))
    m.add("feet", feet(dark, xs=(-22, 22), y=-20, rx=13, ry=8), (0, -20))


DESIGNS = {
    12001: d_12001, 12002: d_12002, 12003: d_12003, 12004: d_12004, 12005: d_12005, 12006: d_12006,
    12007: d_12007, 12008: d_12008, 12009: d_12009, 12010: d_12010, 12011: d_12011, 12012: d_12012,
    12013: d_12013, 12014: d_12014, 12015: d_12015, 12016: d_12016, 12017: d_12017, 12018: d_12018,
    12019: d_12019, 12020: d_12020, 12021: d_12021, 12022: d_12022, 12023: d_12023, 12024: d_12024,
    12025: d_12025, 12026: d_12026, 12027: d_12027, 12028: d_12028, 12029: d_12029, 12030: d_12030,
}

# a view the table names without a design gets the design of the first matching word
KEYWORDS = [("史莱姆", d_12001), ("蘑菇", d_12002), ("刺猬", d_12003), ("狐", d_12004), ("树", d_12006),
            ("蝠", d_12007), ("石", d_12008), ("鼠", d_12009), ("哥布林", d_12010), ("蛛", d_12011),
            ("蜗", d_12012), ("雪", d_12013), ("狼", d_12015), ("巫", d_12016), ("企鹅", d_12017),
            ("蜥", d_12019), ("鬼", d_12021), ("魔像", d_12022), ("凤", d_12023), ("幽灵", d_12024),
            ("盔甲", d_12025), ("伯爵", d_12026), ("书", d_12027), ("南瓜", d_12028), ("领主", d_12029),
            ("龙", d_12030)]


def view_ids():
    rows = core.load_table("MonsterTable", "MonsterArray")
    ids = sorted({int(r["Path"]) for r in rows if r.get("Path")}) if rows else []
    return ids or list(range(12001, 12025))


def _names():
    rows = core.load_table("MonsterTable", "MonsterArray") or []
    return {int(r["Path"]): r.get("Name", "") for r in rows if r.get("Path")}


def build(mid):
    design = DESIGNS.get(mid)
    if design is None:
        name = _names().get(mid, "")
        design = next((d for k, d in KEYWORDS if k in name), None)
        if design is None:
            keys = sorted(DESIGNS)
            design = DESIGNS[keys[mid % len(keys)]]
        print(f"monster view {mid} ({name}) has no design of its own; drawn as {design.__name__}")
    m = Monster(mid)
    design(m)
    return m.build()
