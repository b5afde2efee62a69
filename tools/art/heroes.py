"""The five heroes: board rigs 11001-11005 and their portraits for the Role atlas.

Chibi figures about 180 px tall, feet at the origin, facing the viewer and a little to
the right (the strike lunges right; the game may mirror the view)."""

import math

import anims
import core
import gear
import kit
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect
from rig import RigBuilder

HEAD = (3, -122)      # head centre
HEAD_R = 45
NECK = (0, -82)
SHOULDER_F = (22, -72)
SHOULDER_B = (-22, -72)

CLASSES = {
    11001: dict(name="adventurer", tunic=P["moss"], trim=P["honey"], hair=core.hexc("#8a5a36"),
                boots=P["bark2"], pants=P["bark"]),
    11002: dict(name="knight", tunic=P["steel"], trim=P["dusk"], hair=core.hexc("#e9b15a"),
                boots=P["slate"], pants=P["dusk2"]),
    11003: dict(name="swordsman", tunic=P["teal"], trim=P["cream"], hair=core.hexc("#3c3650"),
                boots=P["night"], pants=core.hexc("#2f5f66")),
    11004: dict(name="assassin", tunic=P["plum2"], trim=P["plum"], hair=core.hexc("#2d2440"),
                boots=P["night"], pants=P["night"]),
    11005: dict(name="wizard", tunic=P["dusk"], trim=P["gold"], hair=core.hexc("#f0d9a8"),
                boots=P["plum2"], pants=P["dusk2"]),
}


def _feet(cfg, side):
    x = -17 if side < 0 else 17

    def d(ctx):
        shape(ctx, rrect(x - 7, -30, 14, 24, 6), cfg["pants"], highlight=0.2)
        shape(ctx, ellipse(x + 3, -8, 17, 10.5), cfg["boots"], hl=(0.35, 0.25, 0.4, 0.3))
    return d


def _torso(cfg, kind):
    def d(ctx):
        body = poly([(-24, -82), (24, -82), (33, -24), (27, -12), (-27, -12), (-33, -24)], smooth=0.35)
        shape(ctx, body, cfg["tunic"], hl=(0.3, 0.25, 0.3, 0.3))
        # belt
        shape(ctx, rrect(-30, -40, 60, 11, 4), cfg["trim"] if kind != "knight" else P["bark2"], highlight=0.3)
        shape(ctx, rrect(-6, -42, 12, 15, 3), P["gold"], highlight=0.4)
        if kind == "adventurer":
            # scarf
            shape(ctx, poly([(-22, -84), (22, -84), (18, -70), (-18, -70)], smooth=0.4), P["honey"])
            shape(ctx, poly([(-16, -76), (-6, -74), (-12, -52), (-22, -54)], smooth=0.3), P["honey2"])
        elif kind == "knight":
            shape(ctx, poly([(-22, -80), (22, -80), (16, -58), (0, -52), (-16, -58)], smooth=0.3), P["silver"])
            flat(ctx, core.rounded_star(0, -66, 8, 3.5, 4), P["dusk"], outline=True, lw=core.line_px(ctx, 3))
        elif kind == "swordsman":
            stroke(ctx, lambda c: (c.move_to(-14, -82), c.line_to(12, -44)), color=P["cream"], px=7)
            stroke(ctx, lambda c: (c.move_to(-14, -82), c.line_to(12, -44)), color=P["ink"], px=1.5)
        elif kind == "assassin":
            shape(ctx, poly([(-24, -84), (24, -84), (20, -64), (0, -60), (-20, -64)], smooth=0.3), P["plum"])
            # the silent bell
            shape(ctx, circle(16, -27, 7), P["gold"], highlight=0.5)
            flat(ctx, rrect(13, -26, 6, 2.5, 1), P["ink"])
        elif kind == "wizard":
            shape(ctx, poly([(-24, -82), (24, -82), (38, -14), (0, -8), (-38, -14)], smooth=0.3), cfg["tunic"])
            for sx, sy in ((-18, -28), (14, -50), (20, -22)):
                flat(ctx, core.rounded_star(sx, sy, 5, 2, 4), P["gold"])
            shape(ctx, rrect(-31, -40, 62, 10, 4), P["gold2"], highlight=0.3)
    return d


def _back_gear(cfg, kind):
    def d(ctx):
        if kind == "adventurer":
            shape(ctx, rrect(-44, -86, 36, 48, 12), P["bark"], hl=(0.3, 0.2, 0.4, 0.2))
            shape(ctx, rrect(-46, -70, 40, 14, 6), P["bark2"], highlight=0.2)
            # a loaf peeking out of the pack
            shape(ctx, ellipse(-30, -90, 12, 8, -0.4), P["honey"], highlight=0.5)
        elif kind == "knight":
            shape(ctx, poly([(-26, -84), (26, -84), (40, -8), (-40, -8)], smooth=0.2), P["dusk"])
        elif kind == "assassin":
            shape(ctx, poly([(-26, -86), (26, -86), (34, -18), (0, -26), (-34, -18)], smooth=0.25), P["plum"])
        elif kind == "swordsman":
            # the sheath on the back
            ctx.save()
            ctx.translate(-6, -60)
            ctx.rotate(-0.9)
            shape(ctx, rrect(-46, -6, 92, 12, 6), P["night"], highlight=0.2)
            ctx.restore()
        elif kind == "wizard":
            shape(ctx, poly([(-24, -84), (24, -84), (36, -10), (-36, -10)], smooth=0.25), P["plum2"])
    return d


def _head(cfg, kind):
    hx, hy = HEAD
    hair = cfg["hair"]

    def d(ctx):
        # hair behind the head
        if kind in ("knight", "wizard", "assassin"):
            shape(ctx, poly([(hx - 46, hy - 10), (hx + 46, hy - 10), (hx + 40, hy + 40), (hx - 42, hy + 42)],
                            smooth=0.5), hair, highlight=0.2)
        shape(ctx, circle(hx, hy, HEAD_R), P["skin"], hl=(0.32, 0.22, 0.3, 0.2))
        # ears
        shape(ctx, ellipse(hx - HEAD_R + 2, hy + 6, 8, 10), P["skin"], highlight=0)
        # cheeks and mouth
        kit.blush(ctx, hx - 14, hy + 18)
        kit.blush(ctx, hx + 30, hy + 18)
        if kind == "assassin":
            # the mask over the mouth
            shape(ctx, poly([(hx - 40, hy + 12), (hx + 42, hy + 10), (hx + 34, hy + 38), (hx, hy + 46),
                             (hx - 32, hy + 38)], smooth=0.35), P["plum"], highlight=0.25)
        else:
            kit.smile(ctx, hx + 8, hy + 24, 14)
        # hair / headgear in front
        if kind == "adventurer":
            fringe = poly([(hx - 47, hy - 2), (hx - 40, hy - 36), (hx - 8, hy - 52), (hx + 30, hy - 46),
                           (hx + 48, hy - 14), (hx + 40, hy - 8), (hx + 30, hy - 22), (hx + 16, hy - 12),
                           (hx + 4, hy - 24), (hx - 14, hy - 12), (hx - 26, hy - 22), (hx - 38, hy - 6)], smooth=0.35)
            shape(ctx, fringe, hair, hl=(0.35, 0.2, 0.35, 0.2))
            # a feather-tipped cap
            shape(ctx, poly([(hx - 40, hy - 30), (hx + 6, hy - 60), (hx + 44, hy - 36), (hx + 6, hy - 40)],
                            smooth=0.3), P["moss2"])
            shape(ctx, ellipse(hx + 44, hy - 54, 8, 20, 0.6), P["terra"], highlight=0.4)
        elif kind == "knight":
            helm = poly([(hx - 48, hy + 4), (hx - 44, hy - 34), (hx, hy - 52), (hx + 44, hy - 34), (hx + 48, hy + 4),
                         (hx + 36, hy + 2), (hx + 32, hy - 16), (hx - 30, hy - 16), (hx - 36, hy + 2)], smooth=0.3)
            shape(ctx, helm, P["silver"], hl=(0.3, 0.2, 0.35, 0.25))
            shape(ctx, rrect(hx - 5, hy - 56, 10, 42, 5), P["gold"], highlight=0.3)
            shape(ctx, poly([(hx - 4, hy - 52), (hx + 8, hy - 80), (hx + 30, hy - 78), (hx + 12, hy - 50)],
                            smooth=0.5), P["terra"])
            # golden braids below the helm
            shape(ctx, ellipse(hx - 42, hy + 16, 9, 16), cfg["hair"], highlight=0.3)
        elif kind == "swordsman":
            fringe = poly([(hx - 47, hy), (hx - 42, hy - 36), (hx - 6, hy - 54), (hx + 34, hy - 44),
                           (hx + 48, hy - 8), (hx + 36, hy - 14), (hx + 28, hy - 26), (hx + 12, hy - 14),
                           (hx + 2, hy - 28), (hx - 18, hy - 14), (hx - 30, hy - 28), (hx - 38, hy - 4)], smooth=0.3)
            shape(ctx, fringe, hair, hl=(0.35, 0.2, 0.35, 0.2))
            shape(ctx, poly([(hx - 46, hy - 20), (hx + 46, hy - 24), (hx + 46, hy - 14), (hx - 46, hy - 10)],
                            smooth=0.1), P["terra"], highlight=0.3)
            shape(ctx, poly([(hx - 46, hy - 18), (hx - 70, hy - 6), (hx - 66, hy + 4), (hx - 44, hy - 10)],
                            smooth=0.3), P["terra"], highlight=0)
        elif kind == "assassin":
            hood = poly([(hx - 52, hy + 16), (hx - 50, hy - 30), (hx - 10, hy - 58), (hx + 34, hy - 50),
                         (hx + 52, hy - 14), (hx + 50, hy + 16), (hx + 38, hy + 4), (hx + 34, hy - 22),
                         (hx - 32, hy - 22), (hx - 40, hy + 4)], smooth=0.3)
            shape(ctx, hood, P["plum2"], hl=(0.35, 0.18, 0.35, 0.2))
            # cat-ear tips on the hood
            shape(ctx, poly([(hx - 38, hy - 40), (hx - 44, hy - 70), (hx - 18, hy - 52)], smooth=0.15), P["plum2"],
                  highlight=0)
            shape(ctx, poly([(hx + 22, hy - 52), (hx + 40, hy - 70), (hx + 42, hy - 38)], smooth=0.15), P["plum2"],
                  highlight=0)
        elif kind == "wizard":
            fringe = poly([(hx - 46, hy + 4), (hx - 38, hy - 30), (hx + 30, hy - 38), (hx + 48, hy + 2),
                           (hx + 34, hy - 14), (hx + 12, hy - 6), (hx - 6, hy - 18), (hx - 26, hy - 8)], smooth=0.35)
            shape(ctx, fringe, hair, hl=(0.35, 0.2, 0.35, 0.2))
            brim = ellipse(hx, hy - 32, 62, 15, -0.08)
            cone = poly([(hx - 40, hy - 36), (hx - 8, hy - 100), (hx + 24, hy - 118), (hx + 14, hy - 96),
                         (hx + 40, hy - 36)], smooth=0.3)
            shape(ctx, cone, P["dusk"], hl=(0.35, 0.35, 0.25, 0.3))
            shape(ctx, brim, P["dusk2"], highlight=0.2)
            shape(ctx, rrect(hx - 36, hy - 50, 72, 12, 5), P["gold"], highlight=0.3)
            flat(ctx, core.rounded_star(hx + 6, hy - 72, 10, 4, 5), P["gold"], outline=True, lw=core.line_px(ctx, 3))
    return d


EYE = (HEAD[0] + 8, HEAD[1] + 4)
EYE_GAP = 34


def _eyes(kind, closed=False):
    if closed:
        return kit.eyes_closed(EYE[0], EYE[1], EYE_GAP, 7)
    if kind == "assassin":
        def d(ctx):
            kit.eyes(EYE[0], EYE[1], EYE_GAP, 6, color=P["plum2"], ry=6.5)(ctx)
            kit.angry_brows(EYE[0], EYE[1] - 13, EYE_GAP + 4, 12, tilt=0.25, px=4)(ctx)
        return d
    if kind == "swordsman":
        def d(ctx):
            kit.eyes(EYE[0], EYE[1], EYE_GAP, 6.5, ry=7.5)(ctx)
            kit.angry_brows(EYE[0], EYE[1] - 15, EYE_GAP + 4, 12, tilt=0.2, px=4)(ctx)
        return d
    color = {"wizard": P["dusk2"], "knight": core.hexc("#3f5a8a")}.get(kind)
    return kit.eyes(EYE[0], EYE[1], EYE_GAP, 7, color=color)


def _back_arm(cfg, kind):
    def d(ctx):
        kit.limb(ctx, SHOULDER_B[0], SHOULDER_B[1], -34, -44, 15, cfg["tunic"], hand=P["skin"], hand_r=9)
        if kind == "assassin":
            gear.dagger(ctx, -34, -44, math.pi * 0.62, 44)
    return d


HAND_F = (38, -46)


def _front_arm(cfg, kind):
    def d(ctx):
        kit.limb(ctx, SHOULDER_F[0], SHOULDER_F[1], HAND_F[0], HAND_F[1], 15, cfg["tunic"])
    return d


def _hand(cfg):
    def d(ctx):
        shape(ctx, circle(HAND_F[0], HAND_F[1], 9.5), P["skin"], highlight=0.35)
    return d


def _weapon(cfg, kind):
    hx, hy = HAND_F

    def d(ctx):
        if kind == "adventurer":
            gear.sword(ctx, hx, hy, -math.pi * 0.36, length=72, width=13)
        elif kind == "knight":
            gear.sword(ctx, hx, hy, -math.pi * 0.4, length=66, width=12, guard=P["gold"])
        elif kind == "swordsman":
            gear.sword(ctx, hx, hy, -math.pi * 0.33, length=98, width=11, guard=P["terra"], grip=P["night"],
                       blade=core.hexc("#e6f1f3"))
        elif kind == "assassin":
            gear.dagger(ctx, hx, hy, -math.pi * 0.3, 50)
        elif kind == "wizard":
            gear.staff(ctx, hx, hy + 30, -math.pi * 0.44, length=132, gem=P["sky"])
    return d


def _front_gear(cfg, kind):
    """Held in front of the body by the back hand (the knight's shield, the wizard's book)."""
    def d(ctx):
        if kind == "knight":
            gear.shield_round(ctx, -30, -48, 34, face=P["dusk"], rim=P["silver"])
        elif kind == "wizard":
            gear.book(ctx, -24, -44, 46, 56, ang=-0.15, cover=P["terra"])
    return d


TWINKLE = {"adventurer": (70, -128), "knight": (60, -128), "swordsman": (80, -140), "assassin": (58, -96),
           "wizard": (74, -168)}


def _twinkle(at):
    x, y = at

    def d(ctx):
        core.glow(ctx, x, y, 30, P["cream"], 0.7)
        flat(ctx, core.rounded_star(x, y, 20, 5, 4, rot=-math.pi / 2, round_=0.1), P["cream"], outline=True,
             lw=core.line_px(ctx, 3.5))
        flat(ctx, circle(x, y, 4), P["white"])
    return d


def build(hid, out_dir=None, return_builder=False):
    cfg = CLASSES[hid]
    kind = cfg["name"]
    rb = RigBuilder(str(hid), canvas=(420, 420), origin=(190, 330))
    rb.part("shadow", kit.ground_shadow(56, 14), (0, 0))
    rb.part("root", None, (0, 0))
    rb.part("body", None, (0, -4), parent="root")
    rb.part("back", _back_gear(cfg, kind), NECK, parent="body")
    rb.part("foot_b", _feet(cfg, -1), (-17, -20), parent="root")
    rb.part("foot_f", _feet(cfg, 1), (17, -20), parent="root")
    rb.part("arm_b", _back_arm(cfg, kind), SHOULDER_B, parent="body")
    rb.part("torso", _torso(cfg, kind), (0, -30), parent="body")
    rb.part("head", _head(cfg, kind), NECK, parent="body")
    rb.part("eyes", _eyes(kind), EYE, parent="head", alts={"eyes_closed": _eyes(kind, True)})
    rb.part("gear_f", _front_gear(cfg, kind), (-26, -50), parent="body")
    rb.part("arm_f", _front_arm(cfg, kind), SHOULDER_F, parent="body")
    rb.part("weapon", _weapon(cfg, kind), HAND_F, parent="arm_f")
    rb.part("hand_f", _hand(cfg), HAND_F, parent="arm_f")
    # shows only through its swap, during Idle2
    tw = TWINKLE.get(kind, (64, -150))
    rb.part("twinkle", None, tw, parent="", empty_own=True, alts={"twinkle": _twinkle(tw)})
    visible = ["foot_b", "foot_f", "back", "arm_b", "torso", "head", "eyes", "gear_f", "arm_f", "weapon", "hand_f"]

    # Idle: breathing with a slow blink
    a = rb.anim("Idle", 1.6)
    anims.breathe(a, "body", 1.6, 0.035)
    a.track("head", "rotation", anims.loop_wave(1.6, 1.5))
    a.track("arm_f", "rotation", anims.loop_wave(1.6, 3, phase=0.6))
    a.track("arm_b", "rotation", anims.loop_wave(1.6, -3, phase=0.6))
    anims.blink(a, "eyes", "eyes_closed", 1.18)

    # Attack: wind up, lunge right with a swing, settle back
    a = rb.anim("Attack", 0.5)
    a.track("root", "x", [(0, 0), (0.12, -10, "out"), (0.22, 36, "out"), (0.5, 0, "smooth")])
    a.track("root", "y", [(0, 0), (0.12, 2), (0.22, 10, "out"), (0.5, 0, "smooth")])
    a.track("root", "rotation", [(0, 0), (0.12, 7, "out"), (0.22, -10, "out"), (0.5, 0, "smooth")])
    a.track("arm_f", "rotation", [(0, 0), (0.12, 70, "out"), (0.24, -75, "out"), (0.5, 0, "smooth")])
    a.track("body", "scaleY", [(0, 1), (0.12, 0.92, "out"), (0.22, 1.06, "out"), (0.5, 1, "smooth")])
    a.track("eyes", "region", [(0, ""), (0.12, "eyes_closed"), (0.2, "")])
    a.track("shadow", "x", [(0, 0), (0.12, -10, "out"), (0.22, 36, "out"), (0.5, 0, "smooth")])

    # Hit: a flinch and a red flush
    anims.hit(rb, "root", "body", visible)
    rb.anims["Hit"].track("eyes", "region", [(0, "eyes_closed"), (0.25, "")])

    # Idle2: a flourish of the class, with a twinkle of light
    a = rb.anim("Idle2", 1.0)
    hop = [(0, 0), (0.1, -4, "out"), (0.32, 22, "out"), (0.54, 0, "in"), (0.64, -3, "out"), (1.0, 0, "smooth")]
    squash = [(0, 1), (0.1, 0.9, "out"), (0.3, 1.05, "out"), (0.54, 1), (0.62, 0.93, "out"), (1.0, 1, "smooth")]
    if kind == "knight":
        # raises the shield and salutes with the sword
        a.track("gear_f", "y", [(0, 0), (0.2, 18, "out"), (0.7, 18, "smooth"), (1.0, 0, "smooth")])
        a.track("gear_f", "x", [(0, 0), (0.2, 8, "out"), (0.7, 8, "smooth"), (1.0, 0, "smooth")])
        a.track("arm_f", "rotation", [(0, 0), (0.25, 55, "back"), (0.7, 55, "smooth"), (1.0, 0, "smooth")])
        a.track("body", "scaleY", [(0, 1), (0.25, 1.05, "out"), (0.7, 1.05, "smooth"), (1.0, 1, "smooth")])
        spark_at = 0.3
    elif kind == "assassin":
        # a quick crouch and a spin of the dagger
        a.track("body", "scaleY", [(0, 1), (0.12, 0.86, "out"), (0.5, 0.86, "smooth"), (0.62, 1.04, "out"), (1.0, 1, "smooth")])
        a.track("root", "x", [(0, 0), (0.12, -8, "out"), (0.62, 6, "smooth"), (1.0, 0, "smooth")])
        a.track("weapon", "rotation", [(0, 0), (0.15, 0), (0.6, 720, "smooth"), (1.0, 720)])
        a.track("arm_b", "rotation", [(0, 0), (0.15, -30, "out"), (0.6, -30), (1.0, 0, "smooth")])
        spark_at = 0.55
    elif kind == "wizard":
        # lifts the staff, the book flutters, a star appears at the tip
        a.track("arm_f", "rotation", [(0, 0), (0.25, 35, "out"), (0.75, 35, "smooth"), (1.0, 0, "smooth")])
        a.track("gear_f", "rotation", [(0, 0), (0.2, 8), (0.4, -6), (0.6, 6), (0.8, 0, "smooth"), (1.0, 0)])
        a.track("root", "y", [(0, 0), (0.3, 10, "out"), (0.75, 10, "smooth"), (1.0, 0, "in")])
        spark_at = 0.3
    else:
        # adventurer and swordsman: a hop with a twirl of the blade
        a.track("root", "y", hop)
        a.track("body", "scaleY", squash)
        a.track("arm_f", "rotation", [(0, 0), (0.2, 80, "out"), (0.6, 80, "smooth"), (1.0, 0, "smooth")])
        a.track("weapon", "rotation", [(0, 0), (0.2, 0), (0.6, -360, "smooth"), (1.0, -360)])
        a.track("shadow", "scaleX", [(0, 1), (0.32, 0.75, "out"), (0.54, 1, "in"), (1.0, 1)])
        a.track("shadow", "scaleY", [(0, 1), (0.32, 0.75, "out"), (0.54, 1, "in"), (1.0, 1)])
        spark_at = 0.45
    a.track("twinkle", "region", [(0, ""), (spark_at, "twinkle"), (min(0.98, spark_at + 0.45), "")])
    a.track("twinkle", "scaleX", [(0, 0.2), (spark_at, 0.2, "back"), (spark_at + 0.18, 1.1), (spark_at + 0.45, 0.3)])
    a.track("twinkle", "scaleY", [(0, 0.2), (spark_at, 0.2, "back"), (spark_at + 0.18, 1.1), (spark_at + 0.45, 0.3)])
    a.track("twinkle", "rotation", [(0, 0), (spark_at, 0), (spark_at + 0.45, 90)])
    anims.blink(a, "eyes", "eyes_closed", 0.3, 0.3)
    if return_builder:
        return rb
    return rb.build(out_dir)


def portrait(hid, size=360):
    """Head and shoulders of the hero for the Role atlas (transparent around the figure)."""
    rb = build(hid, return_builder=True)
    scale = 1.85

    def d(ctx):
        ctx.translate(size / 2 - HEAD[0] * scale - 6, size * 0.6 - HEAD[1] * scale)
        ctx.scale(scale, scale)
        for p in rb.parts:
            if p.name in ("shadow", "foot_b", "foot_f") or p.draw is None:
                continue
            p.draw(ctx)
    img = core.render(size, size, d)
    return img


def class_badge(hid, size=128):
    """A round emblem of the class (Role atlas: race_19001 ...)."""
    kind = CLASSES[hid]["name"]
    color = {"adventurer": P["moss"], "knight": P["dusk"], "swordsman": P["teal"], "assassin": P["plum"],
             "wizard": P["dusk2"]}[kind]

    def d(ctx):
        c = size / 2
        shape(ctx, circle(c, c, size * 0.44), P["cream2"], highlight=0.3)
        shape(ctx, circle(c, c, size * 0.36), color, highlight=0.3)
        s = size / 128.0
        ctx.save()
        ctx.translate(c, c)
        ctx.scale(s, s)
        if kind == "adventurer":
            # compass rose
            shape(ctx, poly([(0, -36), (9, -9), (36, 0), (9, 9), (0, 36), (-9, 9), (-36, 0), (-9, -9)]), P["cream"],
                  highlight=0.3)
            shape(ctx, poly([(0, -36), (9, -9), (0, 0), (-9, -9)]), P["terra"], highlight=0)
            shape(ctx, circle(0, 0, 6), P["gold"], highlight=0)
        elif kind == "knight":
            gear.shield_round(ctx, 0, 0, 30, face=P["terra"], rim=P["silver"])
        elif kind == "swordsman":
            gear.sword(ctx, -22, 22, -math.pi / 4, 56, 10)
            gear.sword(ctx, 22, 22, -math.pi * 3 / 4, 56, 10)
        elif kind == "assassin":
            gear.dagger(ctx, -16, 20, -math.pi / 3, 46)
            shape(ctx, circle(14, 8, 13), P["gold"], highlight=0.5)
            flat(ctx, rrect(8, 9, 12, 4, 2), P["ink"])
        elif kind == "wizard":
            def moon(cc):
                core.crescent(0, 0, 30, 12, -8, 25)(cc)
            ctx.set_fill_rule(gear.cairo_even_odd())
            shape(ctx, moon, P["gold"])
            flat(ctx, core.rounded_star(12, 10, 11, 4.5, 5), P["cream"], outline=True, lw=core.line_px(ctx, 3))
        ctx.restore()
    return core.render(size, size, d)
