"""The board: squares of every map look, the two marks, the hole, the frame, the pickups
and drops, the monster skill badges, the forecast tags. World sprites at 100 pixels per unit; a square is
190 px (1.9 units) on a pitch of 196 px, the frame holds 5 x 5 of them."""

import math
import random

import core
import gear
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect, hexc

SQ = 190
LOOKS = ["forest", "cave", "ice", "lava", "castle", "endless"]

TILE = {
    "forest": dict(face=hexc("#9cc25a"), lip=hexc("#8a6a44"), detail=hexc("#6f9a3e"), accent=P["cream"]),
    "cave": dict(face=hexc("#b3a392"), lip=hexc("#6e6258"), detail=hexc("#8c7e70"), accent=hexc("#b7a6e0")),
    "ice": dict(face=hexc("#d6eef7"), lip=hexc("#86b6d6"), detail=hexc("#a9d3ea"), accent=P["white"]),
    "lava": dict(face=hexc("#6a585c"), lip=hexc("#3e3236"), detail=hexc("#4e4044"), accent=P["lava"]),
    "castle": dict(face=hexc("#bdb3c8"), lip=hexc("#7e7490"), detail=hexc("#9d92ad"), accent=P["moss"]),
    "endless": dict(face=hexc("#62609a"), lip=hexc("#3c3a66"), detail=hexc("#52508a"), accent=P["gold"]),
}


def tile(look, variant):
    c = TILE[look]
    rnd = random.Random(f"{look}{variant}")

    def d(ctx):
        m = 5
        shape(ctx, rrect(m, m + 10, SQ - 2 * m, SQ - 2 * m - 10, 30), c["lip"], highlight=0, shade=0)
        # the face covers the lip's upper outline
        face = rrect(m, m, SQ - 2 * m, SQ - 2 * m - 16, 30)
        ctx.save()
        ctx.new_path()
        face(ctx)
        ctx.clip()
        flat(ctx, face, c["face"])
        # gentle light from the upper left
        import cairo
        g = cairo.LinearGradient(0, 0, SQ, SQ)
        g.add_color_stop_rgba(0, 1, 1, 1, 0.18)
        g.add_color_stop_rgba(0.6, 1, 1, 1, 0)
        g.add_color_stop_rgba(1, 0, 0, 0, 0.1)
        ctx.set_source(g)
        ctx.paint()
        _details(ctx, look, c, rnd, variant)
        ctx.restore()
        stroke(ctx, face, px=core.OUTLINE_PX)
        # one highlight along the top edge
        flat(ctx, rrect(26, 14, 62, 8, 4), core.with_alpha(P["white"], 0.35))
    return core.render(SQ, SQ, d)


def _details(ctx, look, c, rnd, variant):
    det = c["detail"]
    if look == "forest":
        for _ in range(5 + variant):
            x, y = rnd.uniform(24, 166), rnd.uniform(22, 150)
            for k in (-1, 0, 1):
                stroke(ctx, lambda cc, x=x, y=y, k=k: (cc.move_to(x + k * 4, y), cc.line_to(x + k * 7, y - 10 - abs(k) * -2)),
                       color=det, px=3)
        if variant != 2:
            x, y = rnd.uniform(40, 150), rnd.uniform(40, 140)
            for a in range(5):
                flat(ctx, circle(x + math.cos(a * 1.256) * 5, y + math.sin(a * 1.256) * 5, 3.5), c["accent"])
            flat(ctx, circle(x, y, 2.5), P["honey"])
        for _ in range(2):
            flat(ctx, ellipse(rnd.uniform(30, 160), rnd.uniform(40, 150), 7, 4), core.with_alpha(det, 0.6))
    elif look == "cave":
        for _ in range(2 + variant % 2):
            x, y = rnd.uniform(30, 150), rnd.uniform(30, 130)
            pts = [(x, y)]
            for _ in range(3):
                x += rnd.uniform(8, 18)
                y += rnd.uniform(-10, 12)
                pts.append((x, y))
            stroke(ctx, core.path_open(pts), color=det, px=3)
        for _ in range(4):
            flat(ctx, ellipse(rnd.uniform(25, 165), rnd.uniform(25, 150), rnd.uniform(4, 8), rnd.uniform(3, 5)),
                 core.with_alpha(det, 0.7))
        if variant == 1:
            x, y = rnd.uniform(40, 150), rnd.uniform(40, 130)
            flat(ctx, poly([(x - 6, y + 6), (x - 2, y - 12), (x + 4, y - 4), (x + 8, y + 6)]), c["accent"],
                 outline=True, lw=3)
    elif look == "ice":
        for _ in range(2 + variant):
            x, y = rnd.uniform(30, 160), rnd.uniform(30, 140)
            a = rnd.uniform(0, math.pi)
            L = rnd.uniform(18, 34)
            stroke(ctx, lambda cc, x=x, y=y, a=a, L=L: (cc.move_to(x, y), cc.line_to(x + math.cos(a) * L, y + math.sin(a) * L),
                                                        cc.move_to(x + math.cos(a) * L * 0.5, y + math.sin(a) * L * 0.5),
                                                        cc.line_to(x + math.cos(a + 0.8) * L * 0.9, y + math.sin(a + 0.8) * L * 0.9)),
                   color=det, px=3)
        for _ in range(6):
            flat(ctx, circle(rnd.uniform(20, 170), rnd.uniform(20, 150), rnd.uniform(2, 4)), core.with_alpha(P["white"], 0.8))
    elif look == "lava":
        for _ in range(1 + variant % 2):
            x, y = rnd.uniform(30, 110), rnd.uniform(40, 130)
            pts = [(x, y)]
            for _ in range(4):
                x += rnd.uniform(10, 18)
                y += rnd.uniform(-12, 12)
                pts.append((x, y))
            ctx.save()
            ctx.set_line_width(9)
            core.set_src(ctx, core.with_alpha(P["lava"], 0.35))
            core.path_open(pts)(ctx)
            ctx.stroke()
            ctx.restore()
            stroke(ctx, core.path_open(pts), color=core.with_alpha(P["honey"], 0.8), px=3)
        for _ in range(4):
            flat(ctx, ellipse(rnd.uniform(25, 165), rnd.uniform(25, 150), rnd.uniform(5, 9), rnd.uniform(3, 5)),
                 core.with_alpha(det, 0.8))
    elif look == "castle":
        # flagstone seams
        off = rnd.uniform(-16, 16)
        stroke(ctx, lambda cc: (cc.move_to(5, 88 + off * 0.3), cc.line_to(185, 86 - off * 0.3)), color=det, px=4)
        stroke(ctx, lambda cc: (cc.move_to(95 + off, 5), cc.line_to(93 + off, 88)), color=det, px=4)
        stroke(ctx, lambda cc: (cc.move_to(70 - off, 88), cc.line_to(72 - off, 175)), color=det, px=4)
        if variant == 2:
            for k in range(3):
                flat(ctx, circle(24 + k * 7, 150 - k * 5, 7 - k), core.with_alpha(c["accent"], 0.8))
    elif look == "endless":
        for _ in range(7):
            x, y = rnd.uniform(20, 170), rnd.uniform(20, 150)
            flat(ctx, core.rounded_star(x, y, rnd.uniform(3, 6), 1.4, 4, rot=0), core.with_alpha(P["cream"], 0.7))
        if variant == 1:
            stroke(ctx, lambda cc: cc.arc(95, 85, 40, 0, 2 * math.pi), color=core.with_alpha(c["accent"], 0.35), px=3)


def mark(kind):
    def d(ctx):
        import cairo
        color = P["cream"] if kind == "step" else P["red"]
        glow_c = P["honey"] if kind == "step" else P["terra"]
        box = rrect(10, 10, SQ - 20, SQ - 20, 28)
        flat(ctx, box, core.with_alpha(glow_c, 0.16))
        ctx.save()
        for w, a in ((22, 0.22), (13, 0.5)):
            ctx.set_line_width(w)
            core.set_src(ctx, core.with_alpha(glow_c, a))
            box(ctx)
            ctx.stroke()
        ctx.restore()
        stroke(ctx, box, color=core.with_alpha(color, 0.95), px=6)
        if kind == "step":
            # four soft dots that read as "you may go here"
            for x, y in ((SQ / 2, 22), (SQ / 2, SQ - 22), (22, SQ / 2), (SQ - 22, SQ / 2)):
                flat(ctx, circle(x, y, 6), core.with_alpha(P["white"], 0.9))
        else:
            # corner brackets: a target
            L = 40
            for sx, sy in ((0, 0), (1, 0), (0, 1), (1, 1)):
                x = 8 if sx == 0 else SQ - 8
                y = 8 if sy == 0 else SQ - 8
                dx = 1 if sx == 0 else -1
                dy = 1 if sy == 0 else -1

                def br(cc, x=x, y=y, dx=dx, dy=dy):
                    cc.move_to(x, y + dy * L)
                    cc.line_to(x, y + dy * 16)
                    cc.curve_to(x, y, x, y, x + dx * 16, y)
                    cc.line_to(x + dx * L, y)
                stroke(ctx, br, px=14)
                stroke(ctx, br, color=P["red"], px=7)
    return core.render(SQ, SQ, d)


def hole():
    def d(ctx):
        import cairo
        cx, cy = SQ / 2, SQ / 2 + 4
        rim = poly([(cx + math.cos(a) * 74 * (1 + 0.05 * math.sin(a * 3)), cy + math.sin(a) * 62 * (1 + 0.06 * math.cos(a * 2)))
                    for a in [i * 2 * math.pi / 14 for i in range(14)]], smooth=0.5)
        core.soft_shadow(ctx, cx, cy + 8, 84, 70, 0.25)
        shape(ctx, rim, hexc("#8b7f74"), highlight=0.25, shade=0)
        inner = ellipse(cx, cy + 4, 58, 46)
        rg = cairo.RadialGradient(cx, cy + 14, 6, cx, cy + 4, 60)
        rg.add_color_stop_rgb(0, 0.08, 0.05, 0.07)
        rg.add_color_stop_rgb(0.7, 0.16, 0.11, 0.13)
        rg.add_color_stop_rgb(1, 0.3, 0.22, 0.22)
        ctx.new_path()
        inner(ctx)
        ctx.set_source(rg)
        ctx.fill()
        stroke(ctx, inner, px=core.OUTLINE_PX)
        for x, y, r in ((cx - 60, cy - 30, 10), (cx + 52, cy + 34, 8), (cx + 66, cy - 18, 7), (cx - 40, cy + 48, 9)):
            shape(ctx, circle(x, y, r), hexc("#a89b8e"), highlight=0.3, lw=4)
    return core.render(SQ, SQ, d)


FRAME = 1040
FRAME_B = 64


def board_frame():
    def d(ctx):
        m = 8
        outer = rrect(m, m, FRAME - 2 * m, FRAME - 2 * m, 56)
        inner = rrect(42, 42, FRAME - 84, FRAME - 84, 34)
        ctx.save()
        ctx.new_path()
        outer(ctx)
        inner(ctx)
        ctx.set_fill_rule(__import__("cairo").FILL_RULE_EVEN_ODD)
        ctx.clip()
        import cairo
        g = cairo.LinearGradient(0, 0, 0, FRAME)
        g.add_color_stop_rgb(0, *core.lighten(P["bark"], 0.15)[:3])
        g.add_color_stop_rgb(1, *core.darken(P["bark"], 0.15)[:3])
        ctx.set_source(g)
        ctx.paint()
        # grain
        rnd = random.Random(7)
        for _ in range(60):
            y = rnd.uniform(0, FRAME)
            x = rnd.uniform(0, FRAME)
            stroke(ctx, lambda c, x=x, y=y: (c.move_to(x, y), c.line_to(x + rnd.uniform(30, 90), y)),
                   color=core.with_alpha(P["bark2"], 0.35), px=3)
        ctx.restore()
        # a honey inlay line
        stroke(ctx, rrect(26, 26, FRAME - 52, FRAME - 52, 46), color=core.with_alpha(P["honey"], 0.9), px=5)
        ctx.new_path()
        stroke(ctx, outer, px=core.OUTLINE_PX)
        stroke(ctx, inner, px=core.OUTLINE_PX)
        # one highlight along the top
        flat(ctx, rrect(120, 14, FRAME - 240, 8, 4), core.with_alpha(P["white"], 0.3))
        # little moons at the corners
        for x, y in ((32, 32), (FRAME - 32, 32), (32, FRAME - 32), (FRAME - 32, FRAME - 32)):
            shape(ctx, circle(x, y, 20), P["honey"], highlight=0.5)

            def moon(c, x=x, y=y):
                core.crescent(x, y, 10, x + 5, y - 4, 8)(c)
            ctx.save()
            ctx.set_fill_rule(__import__("cairo").FILL_RULE_EVEN_ODD)
            flat(ctx, moon, P["cream"])
            ctx.restore()
        # a faint well under the squares so the board reads as one piece
    img = core.render(FRAME, FRAME, d)
    return img


def board_bed():
    """The soft dark plate the squares sit on (inside the frame)."""
    S = FRAME - 84

    def d(ctx):
        flat(ctx, rrect(0, 0, S, S, 34), core.with_alpha(hexc("#2b2030"), 0.42))
    return core.render(S, S, d)


# ----------------------------------------------------------------------------- pickups

ICON = 128


def cream(kind, size=ICON):
    """A cream puff topped with the sign of what it raises (life, attack, shield), or a
    little pile of coins for gold."""
    def d(ctx):
        s = size / 128.0
        ctx.scale(s, s)
        core.soft_shadow(ctx, 64, 112, 46, 10, 0.3)
        if kind == "gold":
            for x, y in ((40, 96), (88, 96), (64, 100)):
                shape(ctx, ellipse(x, y, 26, 11), P["gold2"], highlight=0.2)
            for i, (x, y) in enumerate(((64, 86), (64, 74), (64, 62))):
                shape(ctx, ellipse(x, y, 28, 11), P["gold"] if i % 2 == 0 else P["gold2"], highlight=0.3)
            shape(ctx, circle(66, 44, 26), P["gold"], highlight=0.6)
            flat(ctx, circle(66, 44, 17), P["gold2"], outline=True, lw=3)
            flat(ctx, core.rounded_star(66, 44, 10, 4.5, 5), P["cream"])
            return
        color = {"life": P["pink"], "atk": hexc("#f6b06a"), "shadow": hexc("#a9cdf0")}[kind]
        # pastry base
        shape(ctx, poly([(18, 82), (110, 82), (100, 112), (28, 112)], smooth=0.25), P["honey"],
              hl=(0.3, 0.3, 0.4, 0.25))
        for x in (36, 52, 68, 84, 98):
            stroke(ctx, lambda c, x=x: (c.move_to(x, 88), c.line_to(x - 2, 106)), color=P["honey2"], px=3)
        # swirl of cream
        for (cx, cy, rx, ry) in ((64, 78, 48, 16), (64, 62, 38, 15), (64, 47, 27, 13)):
            shape(ctx, ellipse(cx, cy, rx, ry), color, hl=(0.3, 0.25, 0.4, 0.35))
        shape(ctx, poly([(52, 40), (64, 22), (76, 40)], smooth=0.5), color, highlight=0.4)
        # topping
        if kind == "life":
            shape(ctx, core.heart(64, 26, 16), P["red"], highlight=0.6)
        elif kind == "atk":
            gear.sword(ctx, 70, 40, -math.pi * 0.5 - 0.35, length=46, width=11)
        else:
            shape(ctx, core.shield_path(64, 22, 34, 40), P["dusk"], highlight=0.5)
            flat(ctx, core.rounded_star(64, 20, 8, 3.5, 4), P["gold"])
    return core.render(size, size, d)


def drop(kind):
    """A drop left by a monster: the pickup with a glint ring behind it."""
    base = cream(kind, 112)

    def d(ctx):
        import cairo
        core.glow(ctx, 64, 66, 62, P["gold"], 0.45)
        ctx.save()
        ctx.set_line_width(4)
        core.set_src(ctx, core.with_alpha(P["cream"], 0.9))
        for i in range(8):
            a = i * math.pi / 4
            ctx.move_to(64 + math.cos(a) * 48, 66 + math.sin(a) * 48)
            ctx.line_to(64 + math.cos(a) * 60, 66 + math.sin(a) * 60)
        ctx.stroke()
        ctx.restore()
        from rig import surf_from
        import numpy as np
        ctx.set_source_surface(surf_from(base.astype(np.float32) / 255.0), 8, 6)
        ctx.paint()
    return core.render(ICON, ICON, d)


def badge(size=64):
    def d(ctx):
        s = size / 64.0
        ctx.scale(s, s)
        shape(ctx, circle(32, 32, 26), P["plum"], highlight=0.45)
        flat(ctx, core.rounded_star(32, 32, 16, 7, 5), P["gold"], outline=True, lw=3)
        flat(ctx, circle(32, 32, 4), P["cream"])
    return core.render(size, size, d)


def tag(kind, w=130, h=48):
    """The tag over a square the hero can strike: what the blow would do (ink), or that it
    would kill the hero (red)."""
    fill = core.with_alpha(P["ink"], 0.9) if kind == "forecast" else P["red"]

    def d(ctx):
        # a cream rim, so the tag stands out on dark figures as on light squares
        flat(ctx, rrect(3, 3, w - 6, h - 6, (h - 6) / 2), fill, outline=True, lw=3, ink=P["cream"])
    return core.render(w, h, d)


def curse_badge(size=64):
    """The badge of a monster that harms as the hero walks: room for the moves left."""
    def d(ctx):
        s = size / 64.0
        ctx.scale(s, s)
        shape(ctx, circle(32, 32, 27), P["plum2"], highlight=0.35)
        flat(ctx, circle(32, 32, 19), core.with_alpha(P["ink"], 0.55))
    return core.render(size, size, d)


def build_all():
    rel = "Sprites/Board/"
    for look in LOOKS:
        for v in (1, 2, 3):
            core.write_sprite(rel + f"square_{look}_{v}", tile(look, v))
    # the default square, for code that does not pick a look
    core.write_sprite("Sprites/square", tile("forest", 1))
    core.write_sprite(rel + "mark_step", mark("step"))
    core.write_sprite(rel + "mark_reach", mark("reach"))
    core.write_sprite(rel + "hole", hole())
    core.write_sprite(rel + "board_frame", board_frame(), border=[FRAME_B] * 4)
    core.write_sprite(rel + "board_bed", board_bed(), border=[40] * 4)
    for k in ("life", "atk", "shadow", "gold"):
        core.write_sprite(rel + f"cream_{k}", cream(k))
        core.write_sprite(rel + f"drop_{k}", drop(k))
    core.write_sprite(rel + "monster_badge", badge())
    core.write_sprite(rel + "monster_badge_curse", curse_badge())
    core.write_sprite(rel + "tag_forecast", tag("forecast"), border=[22, 22, 22, 22])
    core.write_sprite(rel + "tag_deadly", tag("deadly"), border=[22, 22, 22, 22])
