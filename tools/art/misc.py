"""The exit (25000), the landlady of the floor shop (10000) and the pointing hand (Hand)."""

import math

import anims
import core
import effects
import kit
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect, hexc
from rig import RigBuilder


# ----------------------------------------------------------------------------- exit

def exit_rig():
    """A moonstone arch over a swirling portal: the Idle glows and turns; End opens it
    (the portal grows from a point with a flash) and settles on the Idle look."""
    rb = RigBuilder("25000", canvas=(420, 420), origin=(210, 330))
    C = (0, -84)          # portal centre
    rb.part("shadow", kit.ground_shadow(70, 15, 0.3), (0, 0))

    def back(ctx):
        shape(ctx, poly([(-50, -6), (-50, -84), (-40, -116), (0, -136), (40, -116), (50, -84), (50, -6)], smooth=0.35),
              P["night"], highlight=0, shade=0)
    rb.part("hollow", back, (0, -70))

    def glow(ctx):
        core.glow(ctx, C[0], C[1], 92, P["lilac"], 0.75)
    rb.part("glow", glow, C)

    def portal(ctx):
        import cairo
        rg = cairo.RadialGradient(C[0], C[1], 4, C[0], C[1], 56)
        rg.add_color_stop_rgba(0, 1, 0.97, 0.86, 1)
        rg.add_color_stop_rgba(0.35, *P["lilac"][:3], 1)
        rg.add_color_stop_rgba(1, *P["dusk2"][:3], 1)
        ctx.set_source(rg)
        ctx.new_path()
        ctx.arc(C[0], C[1], 56, 0, 2 * math.pi)
        ctx.fill()
        for i in range(4):
            a0 = i * math.pi / 2
            pts = []
            for k in range(16):
                t = k / 15
                r = 6 + t * 50
                a = a0 + t * 2.6
                pts.append((C[0] + math.cos(a) * r, C[1] + math.sin(a) * r))
            ctx.save()
            ctx.set_line_width(6)
            ctx.set_source_rgba(1, 0.96, 0.85, 0.55)
            core.path_open(pts, 0.5)(ctx)
            ctx.stroke()
            ctx.restore()
    rb.part("portal", portal, C)

    def arch(ctx):
        outer = poly([(-70, 0), (-68, -90), (-56, -128), (-24, -154), (24, -154), (56, -128), (68, -90), (70, 0),
                      (50, 0), (48, -84), (38, -114), (0, -132), (-38, -114), (-48, -84), (-50, 0)], smooth=0.12)
        # the frame as the area between the outer and inner outlines
        def frame(c):
            c.move_to(-72, 0)
            c.line_to(-70, -90)
            c.curve_to(-68, -150, 68, -150, 70, -90)
            c.line_to(72, 0)
            c.line_to(50, 0)
            c.line_to(50, -84)
            c.curve_to(48, -128, -48, -128, -50, -84)
            c.line_to(-50, 0)
            c.close_path()
        shape(ctx, frame, hexc("#b9b2c8"), hl=(0.25, 0.15, 0.3, 0.15))
        for y in (-30, -60):
            for s in (-1, 1):
                stroke(ctx, lambda c, y=y, s=s: (c.move_to(s * 50, y), c.line_to(s * 71, y)), px=4)
        # the moon keystone
        def moon(c):
            core.crescent(0, -146, 17, 7, -151, 14)(c)
        shape(ctx, circle(0, -146, 22), hexc("#8f86a8"), highlight=0.3)
        ctx.save()
        ctx.set_fill_rule(__import__("cairo").FILL_RULE_EVEN_ODD)
        flat(ctx, moon, P["gold"], outline=True, lw=core.line_px(ctx, 4))
        ctx.restore()
        # steps
        shape(ctx, rrect(-80, -14, 160, 18, 8), hexc("#9a92ac"), highlight=0.25)
    rb.part("arch", arch, (0, -10))
    rb.part("moonglow", lambda ctx: core.glow(ctx, 0, -146, 44, P["gold"], 0.7), (0, -146))
    sparks = []
    for i, (x, y) in enumerate(((-30, -60), (24, -100), (6, -40), (-16, -110))):
        n = rb.part(f"spark{i}", effects.spark(x, y, 9, P["cream"]), (x, y))
        sparks.append(n)
    rb.part("flash", effects.flash_disk(C[0], C[1], 110, P["lilac"], 0.9), C)
    rb.part("ring", effects.ring(C[0], C[1], 60, P["gold"], 7), C)

    dur = 2.0
    a = rb.anim("Idle", dur)
    a.track("portal", "rotation", [(0, 0), (dur, -360)])
    a.track("glow", "alpha", anims.loop_wave(dur, 0.25, base=0.75))
    a.track("glow", "scaleX", anims.loop_wave(dur, 0.06, base=1.0))
    a.track("glow", "scaleY", anims.loop_wave(dur, 0.06, base=1.0))
    a.track("moonglow", "alpha", anims.loop_wave(dur, 0.35, base=0.6, phase=1.0))
    for i, s in enumerate(sparks):
        t0 = (i * 0.5) % dur
        keys_a = [(0, 0), (t0, 0), (t0 + 0.001, 1), (min(dur, t0 + 0.8), 0)]
        keys_y = [(0, 0), (t0, 0), (min(dur, t0 + 0.8), 30)]
        a.track(s, "alpha", keys_a + ([(dur, 0)] if t0 + 0.8 < dur else []))
        a.track(s, "y", keys_y + ([(dur, 0)] if t0 + 0.8 < dur else []))
    a.track("flash", "alpha", [(0, 0)])
    a.track("ring", "alpha", [(0, 0)])

    a = rb.anim("End", 0.9)
    a.track("portal", "scaleX", [(0, 0), (0.12, 0), (0.45, 1.15, "out"), (0.7, 1.0, "smooth")])
    a.track("portal", "scaleY", [(0, 0), (0.12, 0), (0.45, 1.15, "out"), (0.7, 1.0, "smooth")])
    a.track("portal", "rotation", [(0, 0), (0.9, -300, "out")])
    a.track("glow", "alpha", [(0, 0), (0.3, 1.0), (0.9, 1.0)])
    a.track("glow", "scaleX", [(0, 0.3), (0.45, 1.3, "out"), (0.9, 1.0, "smooth")])
    a.track("glow", "scaleY", [(0, 0.3), (0.45, 1.3, "out"), (0.9, 1.0, "smooth")])
    a.track("arch", "scaleY", [(0, 0.9), (0.12, 0.9, "back"), (0.4, 1.0)])
    a.track("arch", "scaleX", [(0, 1.05), (0.12, 1.05, "back"), (0.4, 1.0)])
    a.track("moonglow", "alpha", [(0, 0), (0.3, 1.0), (0.9, 0.6)])
    a.track("flash", "alpha", [(0, 0), (0.4, 0), (0.42, 1), (0.75, 0)])
    a.track("flash", "scaleX", [(0, 0.4), (0.4, 0.4, "out"), (0.75, 1.4)])
    a.track("flash", "scaleY", [(0, 0.4), (0.4, 0.4, "out"), (0.75, 1.4)])
    a.track("ring", "alpha", [(0, 0), (0.42, 0), (0.44, 1), (0.85, 0)])
    a.track("ring", "scaleX", [(0, 0.3), (0.42, 0.3, "out"), (0.85, 1.8)])
    a.track("ring", "scaleY", [(0, 0.3), (0.42, 0.3, "out"), (0.85, 1.8)])
    for i, s in enumerate(sparks):
        ang = i * math.pi / 2 + 0.4
        a.track(s, "x", [(0, 0), (0.42, 0, "out"), (0.9, math.cos(ang) * 70)])
        a.track(s, "y", [(0, 0), (0.42, 0, "out"), (0.9, math.sin(ang) * 70 + 20)])
        a.track(s, "alpha", [(0, 0), (0.42, 0), (0.44, 1), (0.9, 0)])
    return rb.build()


# ----------------------------------------------------------------------------- landlady

def landlady_rig():
    """The shop's landlady: a round, cheerful innkeeper about 380 px tall (a panel view).
    Idle breathes and blinks; Click waves and chatters."""
    rb = RigBuilder("10000", canvas=(560, 620), origin=(280, 560))
    dress, apron, scarf, hair, skin = P["moss"], P["cream"], P["terra"], hexc("#7a4a3a"), P["skin"]
    rb.part("shadow", kit.ground_shadow(110, 22, 0.3), (0, 0))
    rb.part("root", None, (0, 0))
    rb.part("body", None, (0, 0), parent="root")

    def bun(ctx):
        shape(ctx, circle(0, -350, 52), hair, hl=(0.3, 0.2, 0.3, 0.2))
    rb.part("bun", bun, (0, -300), parent="body")

    def feet(ctx):
        for s in (-1, 1):
            shape(ctx, ellipse(s * 40, -14, 34, 18), P["bark2"], highlight=0.3)
    rb.part("feet", feet, (0, -14), parent="root")
    rb.part("arm_l", lambda ctx: kit.limb(ctx, -78, -196, -112, -120, 34, dress, hand=skin, hand_r=22),
            (-78, -196), parent="body")

    def torso(ctx):
        shape(ctx, poly([(-60, -216), (60, -216), (108, -40), (96, -20), (-96, -20), (-108, -40)], smooth=0.35), dress,
              hl=(0.3, 0.2, 0.3, 0.2))
        shape(ctx, poly([(-52, -150), (52, -150), (78, -34), (0, -24), (-78, -34)], smooth=0.3), apron, highlight=0.2)
        flat(ctx, rrect(-30, -116, 60, 36, 12), core.darken(apron, 0.08), outline=True, lw=core.line_px(ctx, 4))
        shape(ctx, rrect(-62, -162, 124, 20, 8), scarf, highlight=0.3)
        # a heart on the pocket
        flat(ctx, core.heart(0, -100, 10), P["rose"], outline=True, lw=core.line_px(ctx, 3))
    rb.part("torso", torso, (0, -110), parent="body")

    def head(ctx):
        shape(ctx, circle(0, -284, 84), skin, hl=(0.3, 0.2, 0.3, 0.2))
        kit.blush(ctx, -46, -256, 16, 10)
        kit.blush(ctx, 46, -256, 16, 10)
        # fringe and scarf
        shape(ctx, poly([(-86, -290), (-80, -340), (-30, -370), (30, -370), (80, -340), (86, -290), (60, -318),
                         (20, -300), (-10, -326), (-50, -304)], smooth=0.35), hair, hl=(0.35, 0.2, 0.35, 0.2))
        shape(ctx, poly([(-92, -318), (-60, -376), (0, -392), (60, -376), (92, -318), (70, -330), (0, -350),
                         (-70, -330)], smooth=0.3), scarf, hl=(0.35, 0.2, 0.3, 0.3))
        for x, y in ((-50, -352), (0, -372), (44, -354), (-20, -342), (24, -342)):
            flat(ctx, circle(x, y, 5), P["cream"])
        # earrings
        for s in (-1, 1):
            shape(ctx, circle(s * 84, -252, 9), P["gold"], highlight=0.5)
    rb.part("head", head, (0, -210), parent="body")

    def eyes_open(ctx):
        kit.eyes(0, -280, 64, 11, color=hexc("#4a3024"))(ctx)
        for s in (-1, 1):
            stroke(ctx, lambda c, s=s: (c.move_to(s * 22, -304), c.curve_to(s * 28, -310, s * 40, -310, s * 44, -304)),
                   px=5)
    rb.part("eyes", eyes_open, (0, -280), parent="head",
            alts={"eyes_closed": kit.eyes_closed(0, -280, 64, 13, smile=True)})

    def mouth(open_):
        def d(ctx):
            if open_:
                flat(ctx, ellipse(0, -238, 18, 14), hexc("#7a3030"), outline=True, lw=core.line_px(ctx, 5))
                flat(ctx, ellipse(0, -232, 10, 6), P["rose"])
            else:
                kit.smile(ctx, 0, -236, 28, px=5)
        return d
    rb.part("mouth", mouth(False), (0, -238), parent="head", alts={"mouth_open": mouth(True)})

    def arm_r(ctx):
        kit.limb(ctx, 78, -196, 128, -246, 34, dress, hand=skin, hand_r=24)
    rb.part("arm_r", arm_r, (78, -196), parent="body")

    visible = ["bun", "feet", "arm_l", "torso", "head", "eyes", "mouth", "arm_r"]
    a = rb.anim("Idle", 2.4)
    anims.breathe(a, "body", 2.4, 0.025, widen=0.6)
    a.track("head", "rotation", anims.loop_wave(2.4, 2.5))
    a.track("bun", "rotation", anims.loop_wave(2.4, 2.0, phase=0.5))
    a.track("arm_r", "rotation", anims.loop_wave(2.4, 4, phase=1.0))
    a.track("arm_l", "rotation", anims.loop_wave(2.4, -3, phase=1.0))
    anims.blink(a, "eyes", "eyes_closed", 1.7, 0.14)

    a = rb.anim("Click", 1.2)
    a.track("arm_r", "rotation", [(0, 0), (0.15, 40, "out"), (0.35, 10, "smooth"), (0.55, 40, "smooth"),
                                  (0.75, 10, "smooth"), (0.95, 35, "smooth"), (1.2, 0, "smooth")])
    a.track("head", "rotation", [(0, 0), (0.2, -6, "out"), (0.9, -6, "smooth"), (1.2, 0, "smooth")])
    a.track("root", "y", [(0, 0), (0.1, 10, "out"), (0.25, 0, "in"), (1.2, 0)])
    a.track("body", "scaleY", [(0, 1), (0.08, 0.95, "out"), (0.2, 1.03, "out"), (0.4, 1, "smooth"), (1.2, 1)])
    a.track("mouth", "region", [(0, ""), (0.1, "mouth_open"), (0.3, ""), (0.45, "mouth_open"), (0.65, ""),
                                (0.8, "mouth_open"), (1.0, "")])
    a.track("eyes", "region", [(0, ""), (0.15, "eyes_closed"), (0.9, "")])
    return rb.build()


# ----------------------------------------------------------------------------- hand

def hand_rig():
    """The pointing hand: the fingertip is the origin. Click taps once; Idle keeps tapping."""
    rb = RigBuilder("Hand", canvas=(360, 360), origin=(120, 110))
    skin = P["cream"]
    rb.part("ripple", effects.ring(0, 0, 34, P["honey"], 6), (0, 0))
    rb.part("root", None, (0, 0))

    def hand(ctx):
        ctx.save()
        ctx.rotate(-0.5)
        # sleeve cuff
        shape(ctx, rrect(8, 104, 70, 34, 14), P["dusk"], highlight=0.3)
        # palm and folded fingers
        shape(ctx, poly([(-4, 40), (52, 30), (86, 56), (88, 102), (62, 118), (10, 114), (-10, 86)], smooth=0.4), skin,
              hl=(0.3, 0.25, 0.3, 0.2))
        for k in range(3):
            shape(ctx, rrect(34 + k * 0, 48 + k * 20, 56, 22, 11), skin, highlight=0.2, shade=0.5)
        # thumb
        shape(ctx, poly([(-8, 74), (-30, 62), (-34, 46), (-18, 44), (6, 60)], smooth=0.4), skin, highlight=0.3)
        # index finger, pointing to the origin
        shape(ctx, rrect(-12, -6, 26, 72, 13), skin, hl=(0.3, 0.15, 0.4, 0.2))
        stroke(ctx, lambda c: (c.move_to(-4, 18), c.line_to(8, 18)), color=core.darken(skin, 0.35), px=3)
        ctx.restore()
    rb.part("hand", hand, (0, 0), parent="root")

    def tap(a, t0):
        a.track("root", "x", [(0, 14), (t0, 14, "smooth"), (t0 + 0.25, 0, "in"), (t0 + 0.42, 0, "smooth"),
                              (t0 + 0.7, 14)])
        a.track("root", "y", [(0, -14), (t0, -14, "smooth"), (t0 + 0.25, 0, "in"), (t0 + 0.42, 0, "smooth"),
                              (t0 + 0.7, -14)])
        a.track("hand", "scaleX", [(0, 1), (t0 + 0.25, 1), (t0 + 0.3, 0.94, "out"), (t0 + 0.42, 1)])
        a.track("hand", "scaleY", [(0, 1), (t0 + 0.25, 1), (t0 + 0.3, 0.9, "out"), (t0 + 0.42, 1)])
        a.track("ripple", "alpha", [(0, 0), (t0 + 0.26, 0), (t0 + 0.27, 1), (t0 + 0.7, 0)])
        a.track("ripple", "scaleX", [(0, 0.3), (t0 + 0.26, 0.3, "out"), (t0 + 0.7, 1.6)])
        a.track("ripple", "scaleY", [(0, 0.3), (t0 + 0.26, 0.3, "out"), (t0 + 0.7, 1.6)])
    a = rb.anim("Click", 0.9)
    tap(a, 0.1)
    a.track("hand", "alpha", [(0, 0), (0.1, 1), (0.8, 1), (0.9, 0)])
    a = rb.anim("Idle", 1.2)
    tap(a, 0.2)
    a.tracks = [(p, prop, keys + [(1.2, keys[0][1])] if keys[-1][0] < 1.2 else keys) for p, prop, keys in a.tracks]
    return rb.build()


def build(key):
    return {"25000": exit_rig, "10000": landlady_rig, "Hand": hand_rig}[key]()
