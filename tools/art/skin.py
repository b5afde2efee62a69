"""The panel skin (UI/...): frames, ribbon, buttons, toggles, tabs, bars, slots, stars, the
dimming mask, bubble, tooltip, ranking rows and medals, the diamond capsule, HUD plates.

Stretchable pieces carry their nine-slice border (left, bottom, right, top) in
.sprite.json; corners keep their size."""

import math

import cairo
import numpy as np

import core
import icons
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect, hexc

OUT = core.OUTLINE_PX


def put(name, img, border=None, pivot=None):
    core.write_sprite("UI/" + name, img, pivot=pivot, border=border)


def _plate(w, h, r, color, lip=10, pressed=False, rim=None):
    """A raised rounded plate: body, a darker lip underneath, one highlight band."""
    def d(ctx):
        m = OUT / 2 + 1
        top = m + (lip if pressed else 0)
        if not pressed:
            flat(ctx, rrect(m, m + lip, w - 2 * m, h - 2 * m - lip, r), core.darken(color, 0.35), outline=True)
        face = rrect(m, top, w - 2 * m, h - 2 * m - lip, r)
        c = core.darken(color, 0.08) if pressed else color
        ctx.new_path()
        face(ctx)
        g = cairo.LinearGradient(0, top, 0, top + h - 2 * m - lip)
        g.add_color_stop_rgb(0, *core.lighten(c, 0.18)[:3])
        g.add_color_stop_rgb(1, *core.darken(c, 0.08)[:3])
        ctx.set_source(g)
        ctx.fill()
        if rim:
            stroke(ctx, rrect(m + 7, top + 7, w - 2 * m - 14, h - 2 * m - lip - 14, max(4, r - 7)), color=rim, px=4)
        flat(ctx, rrect(m + r * 0.6, top + 7, w - 2 * m - r * 1.2, max(6, (h - lip) * 0.16), 6),
             core.with_alpha(P["white"], 0.32 if not pressed else 0.18))
        stroke(ctx, face, px=OUT)
    return core.render(w, h, d)


def button(color, pressed=False):
    return _plate(280, 128, 40, color, lip=12, pressed=pressed, rim=core.with_alpha(P["white"], 0.25))


def panel_frame():
    w = h = 256

    def d(ctx):
        m = OUT / 2 + 1
        flat(ctx, rrect(m, m + 8, w - 2 * m, h - 2 * m - 8, 52), core.darken(P["honey2"], 0.2), outline=True)
        outer = rrect(m, m, w - 2 * m, h - 2 * m - 8, 52)
        ctx.new_path()
        outer(ctx)
        g = cairo.LinearGradient(0, 0, 0, h)
        g.add_color_stop_rgb(0, *core.lighten(P["honey"], 0.15)[:3])
        g.add_color_stop_rgb(1, *P["honey2"][:3])
        ctx.set_source(g)
        ctx.fill()
        stroke(ctx, outer, px=OUT)
        inner = rrect(26, 26, w - 52, h - 60, 34)
        shape(ctx, inner, P["cream"], grad=0.05, highlight=0, shade=0, lw=core.line_px(ctx, 4))
        stroke(ctx, rrect(34, 34, w - 68, h - 76, 28), color=core.with_alpha(P["cream2"], 0.9), px=3)
        flat(ctx, rrect(70, 10, w - 140, 6, 3), core.with_alpha(P["white"], 0.45))
        for x, y in ((15, 15), (w - 15, 15), (15, h - 23), (w - 15, h - 23)):
            shape(ctx, circle(x, y, 8), P["cream"], highlight=0.5, lw=3)
    return core.render(w, h, d), [80, 80, 80, 80]


def panel_inner():
    w = h = 160

    def d(ctx):
        flat(ctx, rrect(4, 4, w - 8, h - 8, 30), P["cream2"])
        # a recessed look: darker upper inner edge
        ctx.save()
        rrect(4, 4, w - 8, h - 8, 30)(ctx)
        ctx.clip()
        stroke(ctx, rrect(4, 8, w - 8, h - 8, 30), color=core.with_alpha(core.darken(P["cream2"], 0.3), 0.5), px=8)
        ctx.restore()
        stroke(ctx, rrect(4, 4, w - 8, h - 8, 30), color=core.darken(P["cream2"], 0.35), px=4)
    return core.render(w, h, d), [44, 44, 44, 44]


def title_ribbon():
    w, h = 560, 150

    def d(ctx):
        col = P["terra"]
        for s in (-1, 1):
            x0 = 0 if s < 0 else w
            tail = poly([(x0 - s * 0, 52), (x0 - s * 110, 52), (x0 - s * 110, 128), (x0 - s * 0, 128), (x0 - s * 30, 90)])
            shape(ctx, tail, core.darken(col, 0.25), highlight=0.15)
            flat(ctx, poly([(x0 - s * 80, 112), (x0 - s * 110, 128), (x0 - s * 110, 112)]), core.darken(col, 0.5),
                 outline=True)
        band = poly([(70, 20), (w / 2, 8), (w - 70, 20), (w - 70, 112), (w / 2, 100), (70, 112)], smooth=0.0)

        def b(c):
            c.move_to(70, 22)
            c.curve_to(200, 6, w - 200, 6, w - 70, 22)
            c.line_to(w - 70, 112)
            c.curve_to(w - 200, 96, 200, 96, 70, 112)
            c.close_path()
        shape(ctx, b, col, hl=(0.5, 0.2, 0.7, 0.15))
        stroke(ctx, lambda c: (c.move_to(84, 34), c.curve_to(200, 20, w - 200, 20, w - 84, 34)),
               color=core.with_alpha(P["cream"], 0.7), px=3)
        stroke(ctx, lambda c: (c.move_to(84, 100), c.curve_to(200, 86, w - 200, 86, w - 84, 100)),
               color=core.with_alpha(P["cream"], 0.7), px=3)
    return core.render(w, h, d), [140, 0, 140, 0]


def toggle_track(on):
    w, h = 144, 76

    def d(ctx):
        col = P["moss"] if on else hexc("#a59c98")
        box = rrect(OUT / 2 + 1, OUT / 2 + 1, w - OUT - 2, h - OUT - 2, (h - OUT) / 2)
        ctx.new_path()
        box(ctx)
        g = cairo.LinearGradient(0, 0, 0, h)
        g.add_color_stop_rgb(0, *core.darken(col, 0.15)[:3])
        g.add_color_stop_rgb(1, *core.lighten(col, 0.1)[:3])
        ctx.set_source(g)
        ctx.fill()
        stroke(ctx, box, px=OUT)
        if on:
            flat(ctx, rrect(22, 26, 10, 24, 5), core.with_alpha(P["cream"], 0.85))
        else:
            stroke(ctx, lambda c: c.arc(w - 24, h / 2, 8, 0, 2 * math.pi), color=core.with_alpha(P["cream"], 0.8), px=4)
    return core.render(w, h, d), [38, 0, 38, 0]


def toggle_knob():
    def d(ctx):
        core.soft_shadow(ctx, 36, 42, 30, 14, 0.3)
        shape(ctx, circle(36, 34, 28), P["cream"], highlight=0.5)
    return core.render(72, 72, d)


def tab(on):
    w, h = 220, 100

    def d(ctx):
        col = P["cream"] if on else hexc("#d9c29a")
        m = OUT / 2 + 1

        def b(c):
            r = 30
            c.move_to(m, h)
            c.line_to(m, m + r)
            c.arc(m + r, m + r, r, math.pi, 1.5 * math.pi)
            c.line_to(w - m - r, m)
            c.arc(w - m - r, m + r, r, 1.5 * math.pi, 2 * math.pi)
            c.line_to(w - m, h)
        ctx.new_path()
        b(ctx)
        ctx.close_path()
        core.set_src(ctx, col)
        ctx.fill()
        if on:
            flat(ctx, rrect(40, 12, w - 80, 8, 4), core.with_alpha(P["white"], 0.5))
        stroke(ctx, b, px=OUT)
    return core.render(w, h, d), [44, 10, 44, 44]


def progress(fill):
    w, h = 260, 48

    def d(ctx):
        m = OUT / 2 + 1
        box = rrect(m, m, w - 2 * m, h - 2 * m, (h - 2 * m) / 2)
        if fill:
            ctx.new_path()
            box(ctx)
            g = cairo.LinearGradient(0, 0, 0, h)
            g.add_color_stop_rgb(0, *core.lighten(P["honey"], 0.3)[:3])
            g.add_color_stop_rgb(1, *P["honey2"][:3])
            ctx.set_source(g)
            ctx.fill()
            flat(ctx, rrect(20, 10, w - 40, 8, 4), core.with_alpha(P["white"], 0.5))
            stroke(ctx, box, px=OUT)
        else:
            flat(ctx, box, core.with_alpha(hexc("#3a2a38"), 0.75))
            ctx.save()
            box(ctx)
            ctx.clip()
            stroke(ctx, rrect(m, m + 4, w - 2 * m, h - 2 * m, (h - 2 * m) / 2), color=core.with_alpha(P["ink"], 0.5), px=6)
            ctx.restore()
            stroke(ctx, box, px=OUT)
    return core.render(w, h, d), [24, 0, 24, 0]


def slot(selected):
    w = h = 170

    def d(ctx):
        if selected:
            ctx.save()
            for lw, a in ((22, 0.3), (12, 0.6)):
                ctx.set_line_width(lw)
                core.set_src(ctx, core.with_alpha(P["gold"], a))
                rrect(10, 10, w - 20, h - 20, 32)(ctx)
                ctx.stroke()
            ctx.restore()
        box = rrect(10, 10, w - 20, h - 20, 32)
        flat(ctx, box, hexc("#f3dcae"))
        ctx.save()
        box(ctx)
        ctx.clip()
        stroke(ctx, rrect(10, 16, w - 20, h - 20, 32), color=core.with_alpha(core.darken(P["cream2"], 0.35), 0.6), px=10)
        ctx.restore()
        stroke(ctx, box, px=OUT)
        if selected:
            stroke(ctx, rrect(18, 18, w - 36, h - 36, 26), color=P["gold"], px=4)
    return core.render(w, h, d), [52, 52, 52, 52]


def mask():
    arr = np.zeros((4, 4, 4), np.uint8)
    arr[..., 3] = 255
    return arr


def bubble():
    w, h = 380, 220

    def d(ctx):
        m = OUT / 2 + 1

        def b(c):
            r = 44
            bot = h - 60
            c.move_to(m + r, m)
            c.line_to(w - m - r, m)
            c.arc(w - m - r, m + r, r, -math.pi / 2, 0)
            c.line_to(w - m, bot - r)
            c.arc(w - m - r, bot - r, r, 0, math.pi / 2)
            c.line_to(110, bot)
            c.curve_to(96, bot + 24, 70, bot + 46, 44, h - m - 4)
            c.curve_to(58, bot + 30, 62, bot + 14, 60, bot)
            c.line_to(m + r, bot)
            c.arc(m + r, bot - r, r, math.pi / 2, math.pi)
            c.line_to(m, m + r)
            c.arc(m + r, m + r, r, math.pi, 1.5 * math.pi)
            c.close_path()
        shape(ctx, b, P["cream"], grad=0.06, hl=(0.3, 0.12, 0.4, 0.12), shade=0)
    return core.render(w, h, d), [130, 86, 60, 60]


def tooltip():
    w, h = 260, 130

    def d(ctx):
        box = rrect(OUT / 2 + 1, OUT / 2 + 1, w - OUT - 2, h - OUT - 2, 30)
        flat(ctx, box, core.with_alpha(hexc("#3e2c44"), 0.94))
        stroke(ctx, rrect(12, 12, w - 24, h - 24, 22), color=core.with_alpha(P["honey"], 0.8), px=3)
        stroke(ctx, box, px=OUT)
    return core.render(w, h, d), [44, 44, 44, 44]


def rank_row(self_):
    w, h = 760, 128
    col = hexc("#fde7b8") if self_ else P["cream"]

    def d(ctx):
        img = _plate(w, h, 34, col, lip=8, rim=core.with_alpha(P["honey"], 0.9) if self_ else None)
        from rig import surf_from
        ctx.set_source_surface(surf_from(img.astype(np.float32) / 255.0), 0, 0)
        ctx.paint()
    return core.render(w, h, d), [56, 40, 56, 40]


def medal(rank):
    col = [P["gold"], P["silver"], hexc("#e0a070")][rank - 1]
    ribbon = [P["red"], P["dusk"], P["moss"]][rank - 1]

    def d(ctx):
        for s in (-1, 1):
            shape(ctx, poly([(64 + s * 8, 60), (64 + s * 34, 60), (64 + s * 44, 122), (64 + s * 28, 110), (64 + s * 16, 124)]),
                  ribbon, highlight=0.2)
        pts = []
        for i in range(24):
            a = i * math.pi / 12
            r = 48 if i % 2 == 0 else 43
            pts.append((64 + math.cos(a) * r, 54 + math.sin(a) * r))
        shape(ctx, poly(pts, smooth=0.3), col, highlight=0.5)
        flat(ctx, circle(64, 54, 32), core.darken(col, 0.15), outline=True, lw=4)
        for k in range(rank):
            x = 64 + (k - (rank - 1) / 2) * 22
            flat(ctx, core.rounded_star(x, 54, 13 if rank == 1 else 11, 5.5 if rank == 1 else 4.6, 5), P["cream"],
                 outline=True, lw=3)
    return icons.render(d)


def capsule(with_diamond):
    w, h = 320, 92

    def d(ctx):
        box = rrect(14 if with_diamond else OUT / 2 + 1, 12, w - (20 if with_diamond else OUT + 2), h - 24, (h - 24) / 2)
        flat(ctx, box, core.with_alpha(hexc("#3a2a40"), 0.82))
        stroke(ctx, box, px=OUT)
        flat(ctx, rrect(48, 18, w - 96, 6, 3), core.with_alpha(P["white"], 0.2))
        if with_diamond:
            ctx.save()
            ctx.translate(-6, -2)
            ctx.scale(0.75, 0.75)
            icons.g_diamond(ctx, 64, 64, 0.95)
            ctx.restore()
    return core.render(w, h, d), ([92, 0, 46, 0] if with_diamond else [46, 0, 46, 0])


def round_button(color, pressed=False):
    s = 128

    def d(ctx):
        m = OUT / 2 + 2
        lip = 8
        if not pressed:
            flat(ctx, circle(s / 2, s / 2 + lip / 2, s / 2 - m - lip / 2), core.darken(color, 0.35), outline=True)
        cy = s / 2 - lip / 2 + (lip if pressed else 0)
        face = circle(s / 2, cy, s / 2 - m - lip / 2)
        c = core.darken(color, 0.08) if pressed else color
        ctx.new_path()
        face(ctx)
        g = cairo.LinearGradient(0, 0, 0, s)
        g.add_color_stop_rgb(0, *core.lighten(c, 0.2)[:3])
        g.add_color_stop_rgb(1, *core.darken(c, 0.08)[:3])
        ctx.set_source(g)
        ctx.fill()
        flat(ctx, ellipse(s / 2 - 12, cy - 30, 22, 9, -0.3), core.with_alpha(P["white"], 0.35))
        stroke(ctx, face, px=OUT)
    return core.render(s, s, d)


def hud_plate():
    w, h = 300, 96

    def d(ctx):
        box = rrect(OUT / 2 + 1, OUT / 2 + 1, w - OUT - 2, h - OUT - 2, 30)
        flat(ctx, box, core.with_alpha(hexc("#3a2a40"), 0.72))
        flat(ctx, rrect(30, 10, w - 60, 6, 3), core.with_alpha(P["white"], 0.2))
        stroke(ctx, box, px=OUT)
    return core.render(w, h, d), [40, 40, 40, 40]


def weapon_frame():
    s = 160

    def d(ctx):
        box = rrect(8, 8, s - 16, s - 16, 36)
        shape(ctx, box, P["bark"], grad=0.12, highlight=0.3, shade=0.3)
        flat(ctx, rrect(20, 20, s - 40, s - 40, 26), hexc("#4a3440"))
        stroke(ctx, rrect(20, 20, s - 40, s - 40, 26), px=4)
        for x, y in ((18, 18), (s - 18, 18), (18, s - 18), (s - 18, s - 18)):
            shape(ctx, circle(x, y, 7), P["gold"], highlight=0.5, lw=3)
    return core.render(s, s, d)


def skill_slot():
    s = 140

    def d(ctx):
        box = rrect(8, 8, s - 16, s - 16, 30)
        flat(ctx, box, core.with_alpha(hexc("#3a2a40"), 0.55))
        stroke(ctx, box, color=core.with_alpha(P["cream"], 0.7), px=4)
    return core.render(s, s, d)


def checkbox(on):
    s = 72

    def d(ctx):
        box = rrect(OUT / 2 + 2, OUT / 2 + 2, s - OUT - 4, s - OUT - 4, 14)
        flat(ctx, box, P["cream"])
        stroke(ctx, box, px=OUT)
        if on:
            shape(ctx, poly([(14, 36), (24, 26), (32, 36), (54, 12), (64, 22), (32, 56)], smooth=0.1), P["green"],
                  highlight=0.3, lw=5)
    return core.render(s, s, d)


def build_all():
    for name, col in (("primary", P["honey"]), ("secondary", P["moss"]), ("danger", P["terra"]),
                      ("disabled", hexc("#b3aaa6"))):
        put(f"btn_{name}", button(col), border=[56, 56, 56, 56])
        put(f"btn_{name}_pressed", button(col, True), border=[56, 56, 56, 56])
    for name, col in (("round", P["honey"]), ("round_blue", P["dusk"]), ("round_red", P["terra"])):
        put(f"btn_{name}", round_button(col))
        put(f"btn_{name}_pressed", round_button(col, True))
    img, b = panel_frame()
    put("panel_frame", img, b)
    img, b = panel_inner()
    put("panel_inner", img, b)
    img, b = title_ribbon()
    put("title_ribbon", img, b)
    for on in (True, False):
        img, b = toggle_track(on)
        put(f"toggle_track_{'on' if on else 'off'}", img, b)
        img, b = tab(on)
        put(f"tab_{'on' if on else 'off'}", img, b)
        img, b = slot(on)
        put("item_slot_selected" if on else "item_slot", img, b)
        img, b = rank_row(on)
        put("rank_row_self" if on else "rank_row", img, b)
        img, b = capsule(on)
        put("capsule_diamond" if on else "capsule", img, b)
    put("toggle_knob", toggle_knob())
    put("checkbox_off", checkbox(False))
    put("checkbox_on", checkbox(True))
    for fill in (False, True):
        img, b = progress(fill)
        put("progress_fill" if fill else "progress_back", img, b)
    put("star_full", icons.render(lambda c: icons.g_star(c)))
    put("star_empty", icons.render(lambda c: icons.g_star(c, empty=True)))
    put("mask", mask())
    img, b = bubble()
    put("bubble", img, b)
    img, b = tooltip()
    put("tooltip", img, b)
    for r in (1, 2, 3):
        put(f"badge_rank_{r}", medal(r))
    img, b = hud_plate()
    put("hud_plate", img, b)
    put("weapon_frame", weapon_frame())
    put("skill_slot", skill_slot())
