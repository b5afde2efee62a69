"""Reusable pieces of figures: eyes, mouths, blush, limbs, the ground shadow, the poof."""

import math

import core
from core import P, shape, flat, stroke, ellipse, circle, poly, path_open, rrect


def ground_shadow(rx=62, ry=15, a=0.34):
    def d(ctx):
        core.soft_shadow(ctx, 0, 0, rx, ry, a)
    return d


def eye(ctx, x, y, r, color=None, look=(2, 1), shine=True, ry=None):
    ry = ry or r * 1.18
    flat(ctx, ellipse(x, y, r, ry), color or P["ink"])
    if shine:
        flat(ctx, circle(x + look[0] - r * 0.28, y - ry * 0.38, r * 0.36), P["white"])
        flat(ctx, circle(x + r * 0.32, y + ry * 0.35, r * 0.16), core.with_alpha(P["white"], 0.8))


def eyes(cx, cy, gap, r, color=None, look=(2, 1), ry=None):
    def d(ctx):
        eye(ctx, cx - gap / 2, cy, r, color, look, ry=ry)
        eye(ctx, cx + gap / 2, cy, r, color, look, ry=ry)
    return d


def eyes_white(cx, cy, gap, r, pupil=0.55, color=None, look=(2, 2)):
    """Round eyes with whites (for goofier monsters)."""
    def d(ctx):
        for sx in (-1, 1):
            x = cx + sx * gap / 2
            shape(ctx, circle(x, cy, r), P["white"], grad=0.05, highlight=0, shade=0)
            eye(ctx, x + look[0], cy + look[1], r * pupil, color)
    return d


def eyes_closed(cx, cy, gap, r, smile=True):
    def d(ctx):
        for sx in (-1, 1):
            x = cx + sx * gap / 2
            if smile:
                stroke(ctx, lambda c, x=x: c.arc(x, cy + r * 0.2, r * 0.9, math.pi * 1.1, math.pi * 1.9), px=5)
            else:
                stroke(ctx, lambda c, x=x: (c.move_to(x - r, cy), c.line_to(x + r, cy)), px=5)
    return d


def angry_brows(cx, cy, gap, w, tilt=0.35, px=5):
    def d(ctx):
        for sx in (-1, 1):
            x = cx + sx * gap / 2
            # inner end low, outer end high: a frown
            stroke(ctx, lambda c, x=x, sx=sx: (c.move_to(x - sx * w * 0.6, cy + w * tilt * 0.5),
                                               c.line_to(x + sx * w * 0.5, cy - w * tilt * 0.5)), px=px)
    return d


def glow_eyes(cx, cy, gap, r, color):
    def d(ctx):
        for sx in (-1, 1):
            x = cx + sx * gap / 2
            core.glow(ctx, x, cy, r * 2.6, color, 0.55)
            flat(ctx, ellipse(x, cy, r, r * 0.8), core.lighten(color, 0.6))
    return d


def blush(ctx, x, y, rx=8, ry=5, a=0.45):
    flat(ctx, ellipse(x, y, rx, ry), core.with_alpha(P["rose"], a))


def smile(ctx, x, y, w, px=4.5):
    stroke(ctx, lambda c: c.arc(x, y - w * 0.35, w * 0.6, math.pi * 0.2, math.pi * 0.8), px=px)


def mouth_fangs(x, y, w, h, open_=False, tongue=True):
    """A wide grin with two small fangs; open_ draws the gaping version."""
    def d(ctx):
        hh = h * (1.9 if open_ else 1.0)
        def m(c):
            c.move_to(x - w / 2, y)
            c.curve_to(x - w / 3, y + hh, x + w / 3, y + hh, x + w / 2, y)
            c.curve_to(x + w / 4, y + hh * 0.25, x - w / 4, y + hh * 0.25, x - w / 2, y)
            c.close_path()
        flat(ctx, m, core.hexc("#5a2a2a"), outline=True, lw=core.line_px(ctx, 4))
        if tongue and open_:
            ctx.save()
            ctx.new_path()
            m(ctx)
            ctx.clip()
            flat(ctx, ellipse(x, y + hh * 0.8, w * 0.28, hh * 0.35), P["rose"])
            ctx.restore()
        for sx in (-1, 1):
            fx = x + sx * w * 0.26
            flat(ctx, poly([(fx - 5, y + 1), (fx + 5, y + 1), (fx, y + 10 + (2 if open_ else 0))]), P["white"],
                 outline=True, lw=core.line_px(ctx, 3))
    return d


def limb(ctx, x0, y0, x1, y1, w, color, hand=None, hand_r=None):
    """A rounded limb from (x0, y0) to (x1, y1); hand colour draws a round hand at the end."""
    ang = math.atan2(y1 - y0, x1 - x0)
    L = math.hypot(x1 - x0, y1 - y0)

    def b(c):
        c.save()
        c.translate(x0, y0)
        c.rotate(ang)
        rrect(-w / 2, -w / 2, L + w, w, w / 2)(c)
        c.restore()
    shape(ctx, b, color, highlight=0.3, hl=(0.4, 0.3, 0.5, 0.25))
    if hand:
        shape(ctx, circle(x1, y1, hand_r or w * 0.62), hand, highlight=0.35)


def poof(r=54, color=None):
    """A round puff of dust clouds with sparkles, drawn about the origin."""
    color = color or core.hexc("#f3e7d6")

    def d(ctx):
        blobs = [(-r * 0.55, r * 0.05, r * 0.45), (r * 0.5, r * 0.08, r * 0.42), (0, -r * 0.35, r * 0.5),
                 (-r * 0.2, r * 0.35, r * 0.42), (r * 0.3, r * 0.38, r * 0.36), (0, 0, r * 0.55)]
        def b(c):
            for x, y, rr in blobs:
                c.new_sub_path()
                c.arc(x, y, rr, 0, 2 * math.pi)
        ctx.save()
        ctx.push_group()
        flat(ctx, b, color)
        ctx.pop_group_to_source()
        ctx.paint_with_alpha(0.92)
        ctx.restore()
        # a single outline around the union
        ctx.save()
        ctx.push_group()
        ctx.set_line_width(core.line_px(ctx, core.OUTLINE_PX))
        core.set_src(ctx, core.with_alpha(P["ink"], 0.55))
        ctx.new_path()
        b(ctx)
        ctx.stroke()
        flat(ctx, b, color)
        core.glow(ctx, -r * 0.2, -r * 0.2, r * 0.8, P["white"], 0.5)
        ctx.pop_group_to_source()
        ctx.paint()
        ctx.restore()
        for ang, dist, s in ((0.3, 1.05, 9), (2.2, 1.0, 7), (4.1, 1.1, 8), (5.3, 0.95, 6)):
            x, y = math.cos(ang) * r * dist, math.sin(ang) * r * dist
            shape(ctx, core.rounded_star(x, y, s * 1.6, s * 0.6, 4), P["gold"], highlight=0, shade=0,
                  lw=core.line_px(ctx, 3))
    return d


def null():
    return None
