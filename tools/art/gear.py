"""Weapons and props, drawn along an axis from a grip point: used by the heroes, the
weapon icons and some monsters."""

import math

import core
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect


def _axis(ctx, x, y, ang):
    ctx.save()
    ctx.translate(x, y)
    ctx.rotate(ang)


def sword(ctx, x, y, ang, length=80, width=14, blade=None, guard=None, grip=None, pommel=None, broad=False):
    """Grip at (x, y); the blade runs along +x after rotating by ang (radians, y down)."""
    blade = blade or P["silver"]
    guard = guard or P["honey"]
    grip = grip or P["bark2"]
    _axis(ctx, x, y, ang)
    w = width * (1.5 if broad else 1.0)
    shape(ctx, rrect(-18, -4.5, 26, 9, 4.5), grip, highlight=0.2)
    shape(ctx, circle(-20, 0, 6.5), pommel or guard, highlight=0.4)
    shape(ctx, poly([(10, -w / 2), (length - w * 0.9, -w / 2), (length, 0), (length - w * 0.9, w / 2), (10, w / 2)]),
          blade, grad=0.1, hl=(0.4, 0.3, 0.6, 0.25))
    stroke(ctx, lambda c: (c.move_to(14, 0), c.line_to(length - w, 0)), color=core.with_alpha(P["steel"], 0.9), px=3)
    shape(ctx, rrect(4, -w / 2 - 9, 10, w + 18, 5), guard, highlight=0.4)
    ctx.restore()


def dagger(ctx, x, y, ang, length=46, blade=None):
    sword(ctx, x, y, ang, length=length, width=12, blade=blade or P["silver"], guard=P["plum"], grip=P["night"],
          pommel=P["gold"])


def axe(ctx, x, y, ang, length=84, head=None):
    _axis(ctx, x, y, ang)
    shape(ctx, rrect(-16, -5, length, 10, 5), P["bark"], highlight=0.3)
    hx = length - 24
    head = head or P["steel"]

    def b(c):
        c.move_to(hx - 10, -6)
        c.curve_to(hx - 4, -28, hx + 18, -40, hx + 22, -34)
        c.curve_to(hx + 26, -14, hx + 26, 14, hx + 22, 34)
        c.curve_to(hx + 18, 40, hx - 4, 28, hx - 10, 6)
        c.close_path()
    shape(ctx, b, head, hl=(0.5, 0.25, 0.4, 0.3))
    shape(ctx, rrect(hx - 14, -9, 12, 18, 4), P["bark2"], highlight=0)
    ctx.restore()


def hammer(ctx, x, y, ang, length=80, head=None, band=None):
    _axis(ctx, x, y, ang)
    shape(ctx, rrect(-16, -5, length, 10, 5), P["bark"], highlight=0.3)
    hx = length - 10
    shape(ctx, rrect(hx - 16, -26, 32, 52, 8), head or P["stone"], hl=(0.35, 0.25, 0.5, 0.3))
    shape(ctx, rrect(hx - 19, -10, 38, 20, 5), band or P["honey"], highlight=0.3)
    ctx.restore()


def spear(ctx, x, y, ang, length=120, tip=None, shaft=None):
    _axis(ctx, x, y, ang)
    shape(ctx, rrect(-34, -4.5, length, 9, 4.5), shaft or P["bark"], highlight=0.3)
    tx = length - 34
    shape(ctx, poly([(tx - 4, -10), (tx + 30, 0), (tx - 4, 10), (tx + 4, 0)], smooth=0.2), tip or P["silver"],
          hl=(0.4, 0.3, 0.5, 0.3))
    flat(ctx, poly([(tx - 8, -6), (tx - 2, 0), (tx - 8, 6), (tx - 16, 10), (tx - 12, 0), (tx - 16, -10)]), P["terra"],
         outline=True, lw=core.line_px(ctx, 4))
    ctx.restore()


def bow(ctx, x, y, ang, size=90, wood=None, string=None):
    """Grip at (x, y); the limbs curve toward +x, the string runs across."""
    _axis(ctx, x, y, ang)
    wood = wood or P["bark"]
    h = size / 2

    def limb(c):
        c.move_to(-4, -h)
        c.curve_to(32, -h * 0.65, 32, h * 0.65, -4, h)
        c.curve_to(12, h * 0.6, 12, -h * 0.6, -4, -h)
        c.close_path()
    stroke(ctx, lambda c: (c.move_to(-4, -h + 2), c.line_to(-4, h - 2)), color=string or P["cream"], px=3)
    shape(ctx, limb, wood, hl=(0.6, 0.3, 0.3, 0.4))
    shape(ctx, rrect(6, -9, 14, 18, 5), P["terra"], highlight=0.3)
    ctx.restore()


def staff(ctx, x, y, ang, length=120, gem=None, wood=None, crescent=True):
    _axis(ctx, x, y, ang)
    shape(ctx, rrect(-40, -5, length + 10, 10, 5), wood or P["bark"], highlight=0.3)
    gx = length - 30
    gem = gem or P["sky"]
    if crescent:
        def moon(c):
            core.crescent(gx + 10, 0, 24, gx + 18, -6, 19)(c)
        ctx.save()
        ctx.set_fill_rule(cairo_even_odd())
        shape(ctx, moon, P["gold"], hl=(0.3, 0.3, 0.4, 0.3))
        ctx.restore()
    core.glow(ctx, gx + 12, 0, 22, gem, 0.7)
    shape(ctx, core.rounded_star(gx + 12, 0, 13, 6, 4, rot=0), core.lighten(gem, 0.2), highlight=0.6,
          lw=core.line_px(ctx, 4))
    ctx.restore()


def cairo_even_odd():
    import cairo
    return cairo.FILL_RULE_EVEN_ODD


def shield_round(ctx, x, y, r=34, face=None, rim=None, boss=None, emblem="moon"):
    face = face or P["dusk"]
    rim = rim or P["silver"]
    shape(ctx, circle(x, y, r), rim, hl=(0.3, 0.25, 0.4, 0.25))
    shape(ctx, circle(x, y, r * 0.78), face, highlight=0.35, shade=0.6)
    if emblem == "moon":
        def moon(c):
            core.crescent(x, y, r * 0.42, x + r * 0.2, y - r * 0.12, r * 0.34)(c)
        ctx.save()
        ctx.set_fill_rule(cairo_even_odd())
        flat(ctx, moon, P["gold"], outline=True, lw=core.line_px(ctx, 4))
        ctx.restore()
    elif emblem == "boss":
        shape(ctx, circle(x, y, r * 0.28), boss or P["gold"], highlight=0.5)


def shield_kite(ctx, x, y, w=60, h=78, face=None, rim=None):
    face = face or P["terra"]
    rim = rim or P["silver"]
    shape(ctx, core.shield_path(x, y, w, h), rim)
    shape(ctx, core.shield_path(x, y + 2, w * 0.78, h * 0.8), face, highlight=0.35)
    flat(ctx, core.rounded_star(x, y - 2, w * 0.2, w * 0.09, 4, rot=-math.pi / 2), P["gold"], outline=True,
         lw=core.line_px(ctx, 3.5))


def book(ctx, x, y, w=56, h=66, ang=0.0, cover=None, open_=False):
    ctx.save()
    ctx.translate(x, y)
    ctx.rotate(ang)
    cover = cover or P["plum"]
    shape(ctx, rrect(-w / 2, -h / 2, w, h, 8), cover, hl=(0.3, 0.2, 0.4, 0.2))
    flat(ctx, rrect(w / 2 - 12, -h / 2 + 6, 8, h - 12, 3), P["cream"], outline=True, lw=core.line_px(ctx, 3))
    flat(ctx, core.rounded_star(-3, 0, w * 0.22, w * 0.1, 4, rot=0), P["gold"], outline=True, lw=core.line_px(ctx, 3))
    stroke(ctx, lambda c: (c.move_to(-w / 2 + 8, -h / 2 + 2), c.line_to(-w / 2 + 8, h / 2 - 2)),
           color=core.darken(cover, 0.3), px=3)
    ctx.restore()


def potion(ctx, x, y, s, liquid, shape_kind=0):
    """A round flask with cork, centred at (x, y), about 2 s wide."""
    neck_w, neck_h = s * 0.42, s * 0.5
    if shape_kind == 1:
        body = rrect(x - s * 0.7, y - s * 0.55, s * 1.4, s * 1.45, s * 0.3)
    elif shape_kind == 2:
        body = poly([(x - s * 0.25, y - s * 0.6), (x + s * 0.25, y - s * 0.6), (x + s * 0.95, y + s * 0.85),
                     (x - s * 0.95, y + s * 0.85)], smooth=0.25)
    else:
        body = circle(x, y + s * 0.2, s * 0.82)
    shape(ctx, rrect(x - neck_w / 2, y - s * 0.6 - neck_h, neck_w, neck_h + 6, 5), core.hexc("#e8f4f6"), highlight=0)
    shape(ctx, rrect(x - neck_w * 0.62, y - s * 0.66 - neck_h - 10, neck_w * 1.24, 18, 6), P["bark"], highlight=0.3)
    ctx.save()
    ctx.new_path()
    body(ctx)
    ctx.clip()
    flat(ctx, body, core.with_alpha(core.hexc("#eaf6f8"), 0.9))
    g_top = y - s * 0.05
    flat(ctx, lambda c: c.rectangle(x - s * 2, g_top, s * 4, s * 3), liquid)
    flat(ctx, ellipse(x, g_top, s, s * 0.12), core.lighten(liquid, 0.35))
    for bx, by, br in ((-0.3, 0.45, 0.1), (0.2, 0.3, 0.07), (0.05, 0.6, 0.06)):
        flat(ctx, circle(x + bx * s, y + by * s, br * s), core.with_alpha(P["white"], 0.6))
    ctx.restore()
    shape(ctx, body, (1, 1, 1, 0), grad=0, highlight=0.65, hl=(0.3, 0.3, 0.22, 0.3), shade=0)
