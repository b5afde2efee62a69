"""Icons for the atlases: value and reward icons, potions, chests and button glyphs
(Common), one icon per skill row (SkillIcon), one per weapon row (WeaponIcon).

Every icon is drawn in a 128 x 128 box and stays readable at 64 px: one bold silhouette,
the house outline, a warm fill."""

import math
import random

import core
import gear
from core import P, shape, flat, stroke, ellipse, circle, poly, rrect, hexc

S = 128


def render(draw, size=S):
    def d(ctx):
        k = size / S
        ctx.scale(k, k)
        draw(ctx)
    return core.render(size, size, d)


# ----------------------------------------------------------------------------- glyph library
# each draws centred on (64, 64) within about 96 px

def g_heart(ctx, x=64, y=66, s=34, color=None):
    shape(ctx, core.heart(x, y, s), color or P["red"], highlight=0.6, hl=(0.3, 0.3, 0.3, 0.25))


def g_sword(ctx, x=64, y=64, s=1.0, color=None, ang=-math.pi / 4):
    L = 92 * s
    gx, gy = x - math.cos(ang) * L * 0.38, y - math.sin(ang) * L * 0.38
    gear.sword(ctx, gx, gy, ang, length=L * 0.78, width=15 * s, blade=color)


def g_shield(ctx, x=64, y=64, s=1.0, face=None):
    shape(ctx, core.shield_path(x, y, 80 * s, 92 * s), P["silver"])
    shape(ctx, core.shield_path(x, y + 2 * s, 62 * s, 72 * s), face or P["dusk"], highlight=0.4)
    flat(ctx, core.rounded_star(x, y - 2 * s, 15 * s, 6.5 * s, 4), P["gold"], outline=True, lw=3.5)


def g_coin(ctx, x=64, y=64, r=40):
    shape(ctx, circle(x, y, r), P["gold"], highlight=0.6)
    flat(ctx, circle(x, y, r * 0.66), P["gold2"], outline=True, lw=3.5)
    flat(ctx, core.rounded_star(x, y, r * 0.4, r * 0.18, 5), P["cream"])


def g_diamond(ctx, x=64, y=64, s=1.0, color=None):
    c = color or hexc("#6fd0e8")
    w, h = 46 * s, 44 * s
    top = y - h * 0.55
    pts = [(x - w, top + h * 0.3), (x - w * 0.55, top), (x + w * 0.55, top), (x + w, top + h * 0.3), (x, top + h * 1.55)]
    shape(ctx, poly(pts), c, hl=(0.35, 0.2, 0.3, 0.25))
    for a, b in (((x - w, top + h * 0.3), (x + w, top + h * 0.3)), ((x - w * 0.25, top), (x - w * 0.4, top + h * 0.3)),
                 ((x + w * 0.25, top), (x + w * 0.4, top + h * 0.3)), ((x - w * 0.4, top + h * 0.3), (x, top + h * 1.55)),
                 ((x + w * 0.4, top + h * 0.3), (x, top + h * 1.55))):
        stroke(ctx, lambda cc, a=a, b=b: (cc.move_to(*a), cc.line_to(*b)), color=core.darken(c, 0.35), px=3)
    flat(ctx, poly([(x - w * 0.55, top + 3), (x - w * 0.25, top + 3), (x - w * 0.4, top + h * 0.28),
                    (x - w * 0.85, top + h * 0.28)]), core.with_alpha(P["white"], 0.7))


def g_star(ctx, x=64, y=66, r=46, empty=False):
    if empty:
        shape(ctx, core.rounded_star(x, y, r, r * 0.48, 5), hexc("#8a7f86"), highlight=0.15)
        flat(ctx, core.rounded_star(x, y + 2, r * 0.6, r * 0.29, 5), hexc("#6d6470"))
    else:
        shape(ctx, core.rounded_star(x, y, r, r * 0.48, 5), P["gold"], highlight=0.6, hl=(0.3, 0.25, 0.3, 0.25))


def g_plus_badge(ctx, x, y, r=17, color=None):
    shape(ctx, circle(x, y, r), color or P["green"], highlight=0.4)
    w = r * 0.3
    flat(ctx, poly([(x - w, y - r * 0.62), (x + w, y - r * 0.62), (x + w, y - w), (x + r * 0.62, y - w),
                    (x + r * 0.62, y + w), (x + w, y + w), (x + w, y + r * 0.62), (x - w, y + r * 0.62),
                    (x - w, y + w), (x - r * 0.62, y + w), (x - r * 0.62, y - w), (x - w, y - w)]), P["white"])


def g_arrow(ctx, x, y, s=1.0, up=True, color=None):
    d = 1 if up else -1
    pts = [(x - 10 * s, y + d * 12 * s), (x - 10 * s, y - d * 2 * s), (x - 22 * s, y - d * 2 * s), (x, y - d * 24 * s),
           (x + 22 * s, y - d * 2 * s), (x + 10 * s, y - d * 2 * s), (x + 10 * s, y + d * 12 * s)]
    shape(ctx, poly(pts), color or P["honey"], highlight=0.4, lw=4.5)


def g_flame(ctx, x=64, y=100, h=80, color=None):
    color = color or P["lava"]
    shape(ctx, poly([(x - h * 0.34, y), (x - h * 0.4, y - h * 0.42), (x - h * 0.12, y - h * 0.62), (x - h * 0.02, y - h),
                     (x + h * 0.2, y - h * 0.62), (x + h * 0.38, y - h * 0.44), (x + h * 0.32, y), (x, y + h * 0.06)],
                    smooth=0.45), color, highlight=0.4)
    flat(ctx, poly([(x - h * 0.16, y - h * 0.04), (x - h * 0.18, y - h * 0.3), (x, y - h * 0.56), (x + h * 0.16, y - h * 0.3),
                    (x + h * 0.14, y - h * 0.04)], smooth=0.5), P["cream"])


def g_bolt(ctx, x=64, y=64, s=1.0, color=None):
    shape(ctx, poly([(x + 8 * s, y - 46 * s), (x - 24 * s, y + 6 * s), (x - 2 * s, y + 6 * s), (x - 10 * s, y + 46 * s),
                     (x + 24 * s, y - 8 * s), (x + 2 * s, y - 8 * s)]), color or P["gold"], highlight=0.5)


def g_drop(ctx, x=64, y=64, s=1.0, color=None):
    shape(ctx, poly([(x, y - 40 * s), (x + 28 * s, y + 6 * s), (x + 26 * s, y + 24 * s), (x, y + 40 * s),
                     (x - 26 * s, y + 24 * s), (x - 28 * s, y + 6 * s)], smooth=0.55), color or P["sky"], highlight=0.6)


def g_cream(ctx, x=64, y=70, s=1.0, color=None):
    color = color or P["pink"]
    shape(ctx, poly([(x - 36 * s, y + 6 * s), (x + 36 * s, y + 6 * s), (x + 28 * s, y + 32 * s), (x - 28 * s, y + 32 * s)],
                    smooth=0.25), P["honey"], highlight=0.3)
    for (cy, rx, ry) in ((y, 38, 13), (y - 14, 30, 12), (y - 27, 21, 10)):
        shape(ctx, ellipse(x, cy * 1.0 if s == 1 else y + (cy - y) * s, rx * s, ry * s), color, highlight=0.4)
    shape(ctx, poly([(x - 10 * s, y - 30 * s), (x, y - 46 * s), (x + 10 * s, y - 30 * s)], smooth=0.5), color,
          highlight=0.3)


def g_scroll(ctx):
    shape(ctx, rrect(30, 30, 68, 70, 10), P["cream"], highlight=0.3)
    shape(ctx, rrect(22, 22, 84, 18, 9), P["cream2"], highlight=0.3)
    shape(ctx, rrect(22, 90, 84, 18, 9), P["cream2"], highlight=0.3)
    flat(ctx, core.rounded_star(64, 64, 16, 7, 4, rot=0), P["plum"], outline=True, lw=3)


def g_chest(ctx, open_=False, x=64, y=70, s=1.0):
    w, h = 96 * s, 50 * s
    x0 = x - w / 2
    if open_:
        core.glow(ctx, x, y - 18 * s, 58 * s, P["gold"], 0.75)
        shape(ctx, rrect(x0 + 4 * s, y - 52 * s, w - 8 * s, 30 * s, 12 * s), P["bark2"], highlight=0.2)
        for i in range(3):
            g_coin(ctx, x - 22 * s + i * 22 * s, y - 12 * s - (i % 2) * 8 * s, 13 * s)
    shape(ctx, rrect(x0, y - 8 * s, w, h, 10 * s), P["bark"], hl=(0.3, 0.25, 0.4, 0.2))
    if not open_:
        shape(ctx, poly([(x0, y - 4 * s), (x0 + 4 * s, y - 34 * s), (x, y - 46 * s), (x0 + w - 4 * s, y - 34 * s),
                         (x0 + w, y - 4 * s)], smooth=0.35), P["bark"], hl=(0.3, 0.25, 0.4, 0.3))
        shape(ctx, rrect(x - 7 * s, y - 46 * s, 14 * s, 42 * s, 4 * s), P["gold"], highlight=0.3)
    for bx in (x0 + 14 * s, x0 + w - 14 * s):
        shape(ctx, rrect(bx - 7 * s, y - 8 * s, 14 * s, h, 4 * s), P["gold"], highlight=0.3)
    shape(ctx, rrect(x - 12 * s, y - 12 * s, 24 * s, 24 * s, 6 * s), P["gold"], highlight=0.5)
    flat(ctx, circle(x, y - 2 * s, 4 * s), P["ink"])


# ----------------------------------------------------------------------------- button glyphs

GLYPH = hexc("#fff6e2")


def gl(ctx, build, color=None):
    shape(ctx, build, color or GLYPH, highlight=0.25, shade=0.4, lw=7)


def glyph(name):
    def d(ctx):
        if name == "back":
            gl(ctx, poly([(26, 64), (62, 28), (62, 48), (100, 48), (100, 80), (62, 80), (62, 100)], smooth=0.15))
        elif name == "next":
            gl(ctx, poly([(102, 64), (66, 28), (66, 48), (28, 48), (28, 80), (66, 80), (66, 100)], smooth=0.15))
        elif name == "crown":
            gl(ctx, poly([(20, 96), (16, 40), (42, 64), (64, 26), (86, 64), (112, 40), (108, 96)], smooth=0.05), P["gold"])
            for x in (40, 64, 88):
                flat(ctx, circle(x, 82, 7), P["red"], outline=True, lw=3)
        elif name == "close":
            gl(ctx, poly([(34, 24), (64, 54), (94, 24), (104, 34), (74, 64), (104, 94), (94, 104), (64, 74), (34, 104),
                          (24, 94), (54, 64), (24, 34)], smooth=0.12))
        elif name == "settings":
            pts = []
            for i in range(16):
                a = i * math.pi / 8
                r = 46 if i % 2 == 0 else 36
                pts.append((64 + math.cos(a) * r, 64 + math.sin(a) * r))
            ctx.save()
            ctx.set_fill_rule(__import__("cairo").FILL_RULE_EVEN_ODD)
            gl(ctx, core.union(poly(pts, smooth=0.2), lambda c: (c.new_sub_path(), c.arc_negative(64, 64, 15, 2 * math.pi, 0))))
            ctx.restore()
        elif name == "ranking":
            for x, h, c in ((22, 40, P["silver"]), (48, 62, P["gold"]), (74, 30, hexc("#e0a070"))):
                gl(ctx, rrect(x + (4 if x != 48 else 0), 104 - h, 30, h, 5), c)
            gl(ctx, core.rounded_star(63, 26, 16, 7, 5), P["gold"])
        elif name == "shop":
            gl(ctx, poly([(24, 52), (104, 52), (96, 104), (32, 104)], smooth=0.15))
            stroke(ctx, lambda c: c.arc(64, 52, 22, math.pi, 2 * math.pi), px=14)
            stroke(ctx, lambda c: c.arc(64, 52, 22, math.pi, 2 * math.pi), color=GLYPH, px=7)
            g_diamond(ctx, 64, 76, 0.42)
        elif name == "hero":
            gl(ctx, circle(64, 44, 22))
            gl(ctx, poly([(26, 106), (32, 78), (50, 68), (78, 68), (96, 78), (102, 106)], smooth=0.3))
        elif name in ("sound_on", "sound_off"):
            gl(ctx, poly([(22, 50), (42, 50), (66, 28), (66, 100), (42, 78), (22, 78)], smooth=0.1))
            if name == "sound_on":
                for r in (18, 32):
                    stroke(ctx, lambda c, r=r: c.arc(66, 64, r, -0.8, 0.8), px=13)
                    stroke(ctx, lambda c, r=r: c.arc(66, 64, r, -0.8, 0.8), color=GLYPH, px=6)
            else:
                gl(ctx, poly([(78, 44), (88, 54), (98, 44), (106, 52), (96, 62), (106, 72), (98, 80), (88, 70), (78, 80),
                              (70, 72), (80, 62), (70, 52)]), P["terra"])
        elif name in ("vibrate_on", "vibrate_off"):
            gl(ctx, rrect(44, 22, 40, 84, 10))
            flat(ctx, rrect(51, 32, 26, 56, 4), hexc("#a9cdf0"))
            if name == "vibrate_on":
                for s in (-1, 1):
                    for k in (0, 1):
                        x = 64 + s * (30 + k * 12)
                        stroke(ctx, lambda c, x=x: (c.move_to(x, 44), c.line_to(x + 5, 54), c.line_to(x - 5, 64),
                                                    c.line_to(x + 5, 74), c.line_to(x, 84)), px=5)
            else:
                stroke(ctx, lambda c: (c.move_to(26, 100), c.line_to(102, 28)), px=16)
                stroke(ctx, lambda c: (c.move_to(26, 100), c.line_to(102, 28)), color=P["terra"], px=8)
        elif name == "video":
            gl(ctx, rrect(16, 36, 76, 56, 12))
            gl(ctx, poly([(88, 56), (112, 40), (112, 88), (88, 72)], smooth=0.1))
            flat(ctx, poly([(44, 50), (66, 64), (44, 78)]), P["terra"], outline=True, lw=3)
        elif name == "lock":
            stroke(ctx, lambda c: (c.move_to(42, 60), c.line_to(42, 44), c.arc(64, 44, 22, math.pi, 2 * math.pi),
                                   c.line_to(86, 60)), px=18)
            stroke(ctx, lambda c: (c.move_to(42, 60), c.line_to(42, 44), c.arc(64, 44, 22, math.pi, 2 * math.pi),
                                   c.line_to(86, 60)), color=P["silver"], px=9)
            gl(ctx, rrect(28, 56, 72, 54, 12), P["gold"])
            flat(ctx, circle(64, 78, 7), P["ink"])
            flat(ctx, rrect(61, 80, 6, 16, 3), P["ink"])
        elif name == "check":
            gl(ctx, poly([(20, 66), (34, 52), (54, 72), (96, 28), (110, 42), (54, 100)], smooth=0.1), P["green"])
        elif name == "plus":
            gl(ctx, poly([(52, 22), (76, 22), (76, 52), (106, 52), (106, 76), (76, 76), (76, 106), (52, 106), (52, 76),
                          (22, 76), (22, 52), (52, 52)], smooth=0.12))
        elif name == "refresh":
            for a0 in (0.0, math.pi):
                ctx.save()
                ctx.translate(64, 64)
                ctx.rotate(a0)
                stroke(ctx, lambda c: c.arc(0, 0, 34, math.pi * 0.15, math.pi * 0.85), px=20)
                stroke(ctx, lambda c: c.arc(0, 0, 34, math.pi * 0.15, math.pi * 0.85), color=GLYPH, px=11)
                a = math.pi * 0.85
                ex, ey = 34 * math.cos(a), 34 * math.sin(a)
                tx, ty = -math.sin(a), math.cos(a)
                nx, ny = math.cos(a), math.sin(a)
                gl(ctx, poly([(ex + tx * 20, ey + ty * 20), (ex + nx * 16 - tx * 4, ey + ny * 16 - ty * 4),
                              (ex - nx * 16 - tx * 4, ey - ny * 16 - ty * 4)]))
                ctx.restore()
        elif name == "help":
            stroke(ctx, lambda c: (c.arc(64, 48, 22, math.pi * 1.05, math.pi * 2.25), c.line_to(64, 80)), px=22)
            stroke(ctx, lambda c: (c.arc(64, 48, 22, math.pi * 1.05, math.pi * 2.25), c.line_to(64, 80)), color=GLYPH, px=12)
            gl(ctx, circle(64, 102, 10))
        elif name == "gift":
            gl(ctx, rrect(24, 54, 80, 52, 8), P["rose"])
            gl(ctx, rrect(18, 40, 92, 20, 6), P["rose"])
            gl(ctx, rrect(56, 40, 16, 66, 3), P["gold"])
            for s in (-1, 1):
                gl(ctx, ellipse(64 + s * 18, 30, 18, 11, s * 0.5), P["gold"])
        elif name == "timer":
            gl(ctx, poly([(34, 18), (94, 18), (94, 28), (70, 64), (94, 100), (94, 110), (34, 110), (34, 100), (58, 64),
                          (34, 28)], smooth=0.1))
            flat(ctx, poly([(46, 32), (82, 32), (64, 56)]), P["honey"])
            flat(ctx, poly([(64, 74), (84, 100), (44, 100)]), P["honey"])
        elif name == "journey":
            # a road winding away under the moon
            left, right = [], []
            for i in range(21):
                t = i / 20
                cx = 60 + 26 * math.sin(t * math.pi * 1.6)
                cy = 116 - t * 74
                hw = 24 * (1 - t) + 4
                left.append((cx - hw, cy))
                right.append((cx + hw, cy))
            gl(ctx, poly(left + right[::-1]), P["honey"])
            stroke(ctx, core.path_open([((l[0] + r[0]) / 2, l[1]) for l, r in zip(left, right)][:15], 0.5),
                   color=P["cream"], px=3)
            gl(ctx, core.crescent(96, 28, 18, 104, 22, 15), P["gold"])
        elif name == "floor":
            gl(ctx, poly([(20, 104), (20, 82), (44, 82), (44, 62), (68, 62), (68, 42), (92, 42), (92, 22), (108, 22),
                          (108, 104)]))
        elif name == "moves":
            for x, y, r in ((44, 86, 0.2), (78, 50, -0.2)):
                gl(ctx, ellipse(x, y, 14, 20, r))
                for k in range(3):
                    gl(ctx, circle(x - 10 + k * 10, y - 26, 5))
        elif name == "weapon":
            g_sword(ctx, 64, 64, 0.95, ang=-math.pi / 4)
        elif name == "stats":
            # a logbook: its page of lines, a bookmark and a star for the best run
            gl(ctx, rrect(26, 16, 72, 96, 12))
            for k, w in enumerate((44, 34, 44, 26)):
                flat(ctx, rrect(38, 40 + k * 17, w, 8, 4), P["dusk"])
            gl(ctx, poly([(82, 10), (98, 10), (98, 44), (90, 36), (82, 44)], smooth=0.05), P["terra"])
            gl(ctx, core.rounded_star(84, 96, 16, 7, 5), P["gold"])
    return render(d)


GLYPHS = ["back", "next", "crown", "settings", "ranking", "shop", "hero", "close", "sound_on", "sound_off", "vibrate_on", "vibrate_off",
          "video", "lock", "check", "plus", "refresh", "help", "gift", "timer", "journey", "floor", "moves", "weapon", "stats"]


POTION_COLORS = [hexc("#ef5a6a"), P["honey"], hexc("#7fb0ea"), P["lilac"], P["green"], P["teal"], P["lava"], P["pink"],
                 P["gold"], P["plum"]]


def potion_icon(i):
    def d(ctx):
        core.soft_shadow(ctx, 64, 114, 34, 7, 0.3)
        gear.potion(ctx, 64, 66, 36, POTION_COLORS[i % len(POTION_COLORS)], shape_kind=i % 3)
        if i >= 3:
            flat(ctx, core.rounded_star(90, 36, 10, 4, 4, rot=0), P["cream"], outline=True, lw=3)
    return render(d)


def common_entries():
    entries = []

    def add(name, img, **kw):
        entries.append(dict(name=name, img=img, **kw))
    add("icon_life", render(lambda c: g_heart(c, 64, 68, 42)))
    add("icon_atk", render(lambda c: g_sword(c, 64, 64, 1.12)))
    add("icon_shadow", render(lambda c: g_shield(c)))
    add("icon_gold", render(lambda c: g_coin(c)))
    add("icon_diamond", render(lambda c: g_diamond(c)))
    add("icon_star", render(lambda c: g_star(c)))
    add("icon_star_empty", render(lambda c: g_star(c, empty=True)))
    # reward pictures: small, middle and big amounts
    add("reward_diamond_1", render(lambda c: g_diamond(c, 64, 66, 0.8)))
    add("reward_diamond_2", render(lambda c: (g_diamond(c, 42, 74, 0.6), g_diamond(c, 86, 74, 0.6), g_diamond(c, 64, 52, 0.7))))
    add("reward_diamond_3", render(lambda c: (g_chest(c, True, 64, 78, 0.9), g_diamond(c, 44, 38, 0.45), g_diamond(c, 84, 34, 0.5),
                                              g_diamond(c, 64, 26, 0.55))))
    add("reward_gold_1", render(lambda c: g_coin(c, 64, 64, 34)))
    add("reward_gold_2", render(lambda c: (g_coin(c, 44, 76, 26), g_coin(c, 84, 76, 26), g_coin(c, 64, 48, 28))))
    def coin_pile(c):
        for x, n in ((34, 3), (94, 4), (64, 6)):
            for k in range(n):
                shape(c, ellipse(x, 104 - k * 11, 24, 9), P["gold"] if k % 2 == 0 else P["gold2"], highlight=0.3)
        g_coin(c, 64, 34, 24)
    add("reward_gold_3", render(coin_pile))
    add("reward_skill", render(lambda c: g_scroll(c)))
    add("chest_closed", render(lambda c: g_chest(c, False)))
    add("chest_open", render(lambda c: g_chest(c, True)))
    ids = set(range(51001, 51011))
    for r in core.load_table("DrugTable", "DrugArray") or []:
        ids.add(int(r["Path"]))
    for pid in sorted(ids):
        add(str(pid), potion_icon(pid - 51001))
    for g in GLYPHS:
        add("icon_" + g, glyph(g))
    return entries


# ----------------------------------------------------------------------------- skills

FRAMES = {"hero": (P["gold"], P["gold2"]), "shop": (P["cream2"], P["stone2"]), "monster": (P["lilac"], P["plum2"])}

# glyph and backdrop per skill kind; rows with a name of their own are refined below
KIND = {
    "Skill01": ("heart_sword", P["terra"]), "Skill02": ("shield_sword", P["dusk"]), "Skill03": ("crit", P["red"]),
    "Skill04": ("blades", P["plum"]), "Skill05": ("missiles", P["dusk2"]), "Skill06": ("heart_plus", P["green"]),
    "Skill07": ("cream_atk", P["honey2"]), "Skill08": ("cream_life", P["rose"]), "Skill09": ("sword_up", P["terra"]),
    "Skill10": ("strike_down", P["slate"]), "Skill11": ("last_stand", P["red"]), "Skill12": ("sprout", P["moss"]),
    "Skill13": ("treasure", P["honey2"]), "Skill14": ("anvil", P["bark"]), "Skill15": ("shield_plus", P["dusk"]),
    "Skill16": ("feather", P["teal"]), "Skill17": ("heart_steps", P["green"]), "Skill18": ("cream_magic", P["lilac"]),
    "Skill19": ("big_heart", P["red"]), "Skill20": ("lucky_coin", P["honey2"]), "Skill21": ("shield_bolt", P["sky"]),
    "Skill22": ("quake", P["bark"]), "Skill23": ("strike_up", P["terra"]), "Skill24": ("knife", P["slate"]),
    "Skill25": ("shadow", P["plum2"]), "Skill26": ("curse", P["plum"]), "Skill27": ("soul", P["teal"]),
    "Skill28": ("crystal", P["lilac"]), "Skill29": ("phoenix", P["lava"]),
}

NAME_GLYPH = [("陨星", "meteor", P["dusk2"]), ("毒", "poison", P["moss2"]), ("偷吃", "steal", P["stone2"]),
              ("冰霜", "frost", P["sky"]), ("烈焰", "burn", P["lava"]), ("领主", "crown", P["plum2"]),
              ("魔书", "book", P["plum"]), ("招财", "lucky_coin", P["honey2"]), ("飞刀", "knife", P["slate"]),
              ("升龙", "strike_up", P["terra"]), ("旅途", "journey", P["moss"]), ("旅者", "heart_sword", P["moss"]),
              ("圣盾", "shield_bolt", P["dusk"]), ("背水", "last_stand", P["red"]), ("影袭", "shadow", P["plum2"])]


def skill_glyph(ctx, g):
    if g == "heart_sword":
        g_heart(ctx, 56, 70, 30)
        g_sword(ctx, 78, 50, 0.6)
    elif g == "shield_sword":
        g_sword(ctx, 64, 60, 0.95, ang=-math.pi * 0.75)
        g_shield(ctx, 56, 70, 0.7)
    elif g == "crit":
        shape(ctx, core.rounded_star(64, 64, 48, 20, 8, round_=0.1), P["gold"], highlight=0.5)
        g_sword(ctx, 64, 64, 0.7)
    elif g == "blades":
        for a in (-math.pi / 4, -math.pi * 3 / 4):
            g_sword(ctx, 64, 64, 0.9, ang=a)
    elif g == "missiles":
        for x, y, r in ((40, 84, 16), (64, 58, 20), (90, 34, 16)):
            core.glow(ctx, x, y, r * 2, P["lilac"], 0.5)
            shape(ctx, core.rounded_star(x, y, r, r * 0.45, 5), P["cream"], highlight=0.5, lw=4)
    elif g == "heart_plus":
        g_heart(ctx, 60, 66, 32)
        g_plus_badge(ctx, 92, 90)
    elif g == "cream_atk":
        g_cream(ctx, 58, 72, 1.0, hexc("#f6b06a"))
        g_arrow(ctx, 96, 40, 0.7, True, P["red"])
    elif g == "cream_life":
        g_cream(ctx, 58, 72, 1.0, P["pink"])
        g_arrow(ctx, 96, 40, 0.7, True, P["green"])
    elif g == "sword_up":
        g_sword(ctx, 56, 68, 0.95)
        g_arrow(ctx, 96, 44, 0.7, True, P["honey"])
    elif g == "strike_down":
        g_sword(ctx, 64, 54, 0.9, ang=math.pi / 2)
        g_arrow(ctx, 64, 100, 0.6, False, P["honey"])
    elif g == "strike_up":
        g_sword(ctx, 64, 74, 0.9, ang=-math.pi / 2)
        g_arrow(ctx, 64, 30, 0.6, True, P["honey"])
    elif g == "last_stand":
        shape(ctx, core.heart(60, 66, 34), hexc("#9a4a52"), highlight=0.3)
        stroke(ctx, lambda c: (c.move_to(60, 40), c.line_to(52, 60), c.line_to(66, 70), c.line_to(56, 94)), px=5)
        g_flame(ctx, 92, 104, 50)
    elif g == "sprout":
        stroke(ctx, lambda c: (c.move_to(64, 108), c.line_to(64, 60)), color=P["ink"], px=12)
        stroke(ctx, lambda c: (c.move_to(64, 108), c.line_to(64, 60)), color=P["moss2"], px=6)
        shape(ctx, ellipse(44, 54, 22, 12, -0.5), P["leaf"], highlight=0.4)
        shape(ctx, ellipse(84, 46, 24, 13, 0.5), P["leaf"], highlight=0.4)
        g_heart(ctx, 64, 30, 14)
    elif g == "treasure":
        shape(ctx, circle(56, 56, 32), hexc("#cfe9f2"), highlight=0.6)
        stroke(ctx, lambda c: (c.move_to(80, 80), c.line_to(104, 104)), px=18)
        stroke(ctx, lambda c: (c.move_to(80, 80), c.line_to(104, 104)), color=P["bark"], px=10)
        g_coin(ctx, 56, 56, 18)
    elif g == "anvil":
        shape(ctx, poly([(22, 62), (106, 62), (98, 74), (80, 78), (86, 100), (42, 100), (48, 78), (30, 74)], smooth=0.1),
              P["slate"], highlight=0.3)
        gear.hammer(ctx, 40, 54, -math.pi * 0.25, 58)
        for x, y in ((86, 36), (100, 50)):
            flat(ctx, core.rounded_star(x, y, 10, 4, 4), P["gold"], outline=True, lw=3)
    elif g == "shield_plus":
        g_shield(ctx, 58, 62, 0.9)
        g_plus_badge(ctx, 94, 94, color=P["sky"])
    elif g == "feather":
        shape(ctx, poly([(28, 104), (40, 60), (74, 28), (102, 22), (96, 52), (66, 86)], smooth=0.4), P["cream"],
              highlight=0.4)
        stroke(ctx, lambda c: (c.move_to(28, 104), c.curve_to(52, 76, 74, 52, 98, 26)), color=P["stone2"], px=4)
        for y in (40, 70, 96):
            stroke(ctx, lambda c, y=y: (c.move_to(14, y), c.line_to(40, y)), color=P["white"], px=6)
    elif g == "heart_steps":
        g_heart(ctx, 76, 52, 26)
        for x, y in ((34, 100), (54, 80)):
            shape(ctx, ellipse(x, y, 9, 13, 0.4), P["cream"], highlight=0.2)
    elif g == "cream_magic":
        g_cream(ctx, 56, 76, 0.9, P["pink"])
        gear.staff(ctx, 64, 96, -math.pi * 0.3, 70, gem=P["lilac"], crescent=False)
    elif g == "big_heart":
        g_heart(ctx, 64, 66, 42)
        flat(ctx, core.rounded_star(64, 60, 14, 6, 4), P["cream"], outline=True, lw=3)
    elif g == "lucky_coin":
        for s in (-1, 1):
            shape(ctx, poly([(64 + s * 16, 34), (64 + s * 36, 14), (64 + s * 40, 44)], smooth=0.2), P["gold"], highlight=0.3)
        g_coin(ctx, 64, 68, 40)
    elif g == "shield_bolt":
        g_shield(ctx, 60, 64, 0.95)
        g_bolt(ctx, 92, 86, 0.5)
    elif g == "quake":
        shape(ctx, poly([(14, 84), (114, 84), (114, 108), (14, 108)], smooth=0.1), P["bark2"], highlight=0.2)
        stroke(ctx, lambda c: (c.move_to(30, 90), c.line_to(48, 70), c.line_to(62, 86), c.line_to(80, 60),
                               c.line_to(96, 80)), color=P["gold"], px=9)
        for x, y, r in ((36, 46, 12), (70, 34, 16), (98, 50, 10)):
            shape(ctx, circle(x, y, r), P["stone"], highlight=0.3)
    elif g == "meteor":
        ctx.save()
        g_ = __import__("cairo").LinearGradient(20, 20, 70, 70)
        g_.add_color_stop_rgba(0, *P["honey"][:3], 0)
        g_.add_color_stop_rgba(1, *P["honey"][:3], 0.9)
        ctx.set_source(g_)
        poly([(16, 16), (82, 58), (58, 82)])(ctx)
        ctx.fill()
        ctx.restore()
        shape(ctx, circle(76, 76, 26), P["lava"], highlight=0.5)
    elif g == "knife":
        for k, a in enumerate((-0.5, -0.8)):
            gear.dagger(ctx, 34 + k * 14, 90 - k * 10, a, 64)
    elif g == "shadow":
        core.glow(ctx, 64, 64, 50, P["night"], 0.8)
        gear.dagger(ctx, 42, 92, -math.pi / 4, 64, blade=P["lilac"])
        flat(ctx, ellipse(80, 44, 18, 10), P["cream"], outline=True, lw=3)
        flat(ctx, circle(80, 44, 5), P["plum2"])
    elif g == "curse":
        from effects import skull
        skull(64, 64, 34, P["plum2"])(ctx)
    elif g == "soul":
        shape(ctx, poly([(40, 96), (36, 56), (64, 22), (92, 56), (88, 96), (76, 84), (64, 100), (52, 84)], smooth=0.35),
              P["ghost"], highlight=0.4)
        for s in (-1, 1):
            flat(ctx, ellipse(64 + s * 12, 60, 5, 7), P["teal"])
        g_plus_badge(ctx, 96, 94, color=P["teal"])
    elif g == "crystal":
        for x, h, a in ((44, 60, -0.3), (64, 80, 0), (86, 56, 0.35)):
            ctx.save()
            ctx.translate(x, 104)
            ctx.rotate(a)
            shape(ctx, poly([(-13, 0), (-11, -h * 0.75), (0, -h), (11, -h * 0.75), (13, 0)]), hexc("#d6c8f4"),
                  hl=(0.3, 0.3, 0.3, 0.4))
            ctx.restore()
        stroke(ctx, lambda c: (c.move_to(56, 40), c.line_to(66, 56), c.line_to(60, 70)), color=P["white"], px=4)
    elif g == "phoenix":
        g_flame(ctx, 64, 104, 86, P["lava"])
        for s in (-1, 1):
            shape(ctx, poly([(64 + s * 10, 70), (64 + s * 50, 40), (64 + s * 44, 70), (64 + s * 20, 86)], smooth=0.3),
                  P["honey"], highlight=0.3)
    elif g == "poison":
        for x, y, r in ((44, 70, 26), (80, 62, 28), (62, 44, 24), (62, 84, 24)):
            shape(ctx, circle(x, y, r), hexc("#9ccf4a"), highlight=0.3, shade=0)
        from effects import skull
        skull(64, 62, 20, P["moss2"])(ctx)
    elif g == "steal":
        g_cream(ctx, 52, 76, 0.85, P["pink"])
        shape(ctx, poly([(78, 74), (112, 60), (104, 90)], smooth=0.3), P["stone"], highlight=0.3)
        flat(ctx, circle(98, 72, 4), P["ink"])
    elif g == "frost":
        for k in range(3):
            a = k * math.pi / 3
            for s in (-1, 1):
                stroke(ctx, lambda c, a=a, s=s: (c.move_to(64, 64), c.line_to(64 + s * math.cos(a) * 44, 64 + s * math.sin(a) * 44)),
                       px=16)
        for k in range(3):
            a = k * math.pi / 3
            for s in (-1, 1):
                stroke(ctx, lambda c, a=a, s=s: (c.move_to(64, 64), c.line_to(64 + s * math.cos(a) * 44, 64 + s * math.sin(a) * 44)),
                       color=P["white"], px=8)
        shape(ctx, circle(64, 64, 12), P["ice"], highlight=0.5)
    elif g == "burn":
        g_flame(ctx, 64, 108, 92)
    elif g == "crown":
        shape(ctx, poly([(22, 96), (18, 42), (44, 66), (64, 30), (84, 66), (110, 42), (106, 96)], smooth=0.05), P["gold"],
              hl=(0.3, 0.3, 0.4, 0.3))
        for x in (40, 64, 88):
            flat(ctx, circle(x, 84, 7), P["red"], outline=True, lw=3)
    elif g == "book":
        gear.book(ctx, 64, 66, 70, 84, ang=-0.1, cover=P["plum2"])
        core.glow(ctx, 64, 64, 30, P["lilac"], 0.6)
    elif g == "journey":
        shape(ctx, poly([(64, 14), (76, 52), (114, 64), (76, 76), (64, 114), (52, 76), (14, 64), (52, 52)]), P["cream"],
              highlight=0.3)
        shape(ctx, poly([(64, 14), (76, 52), (64, 64), (52, 52)]), P["terra"], highlight=0)
        g_heart(ctx, 92, 94, 16)


def skill_icon(row):
    sid = int(row["Id"]) if row else 0
    kind = (row or {}).get("SkillName", "Skill%02d" % (1 + (sid - 60001) % 29))
    g, bg = KIND.get(kind, ("crit", P["dusk"]))
    name = (row or {}).get("Name", "")
    for key, gg, bb in NAME_GLYPH:
        if key in name:
            g, bg = gg, bb
            break
    price = (row or {}).get("Price", 1)
    group = "monster" if kind in ("Skill26", "Skill27", "Skill28", "Skill29") or (price == 0 and sid > 60035) else \
        ("hero" if price == 0 else "shop")
    rim, rim2 = FRAMES[group]

    def d(ctx):
        shape(ctx, rrect(6, 6, 116, 116, 26), rim, highlight=0.2, shade=0.5)
        shape(ctx, rrect(15, 15, 98, 98, 19), bg, hl=(0.3, 0.2, 0.5, 0.2), shade=0.3)
        ctx.save()
        # the picture stays inside its plate; the plate's outline is drawn again over it
        rrect(15, 15, 98, 98, 19)(ctx)
        ctx.clip()
        ctx.new_path()
        ctx.translate(64, 64)
        ctx.scale(0.84, 0.84)
        ctx.translate(-64, -64)
        skill_glyph(ctx, g)
        ctx.restore()
        stroke(ctx, rrect(15, 15, 98, 98, 19), px=core.OUTLINE_PX)
    return render(d)


def skill_entries():
    rows = core.load_table("SkillTable", "SkillArray") or []
    by_path = {}
    for r in rows:
        by_path.setdefault(int(r["Path"]), r)
    ids = set(by_path) | (set(range(60001, 60041)) if not rows else set())
    return [dict(name=str(i), img=skill_icon(by_path.get(i, {"Id": i}))) for i in sorted(ids)]


# ----------------------------------------------------------------------------- weapons

TIERS = [("木", dict(blade=hexc("#d9b48a"), guard=P["bark"])), ("铁", dict(blade=P["silver"], guard=P["stone2"])),
         ("秘银", dict(blade=hexc("#c8f0ec"), guard=P["teal"])), ("龙", dict(blade=hexc("#f0d8d0"), guard=P["red"])),
         ("星", dict(blade=P["cream"], guard=P["gold"])), ("月", dict(blade=P["cream"], guard=P["gold"])),
         ("雷", dict(blade=P["sky"], guard=P["gold"])), ("银", dict(blade=P["silver"], guard=P["dusk"]))]


def weapon_kind(row):
    name = row.get("Name", "")
    for key, kind in (("盾", "shield"), ("弓", "bow"), ("枪", "spear"), ("矛", "spear"), ("杖", "staff"), ("斧", "axe"),
                      ("锤", "hammer"), ("匕", "dagger"), ("剑", "sword")):
        if key in name:
            return kind
    return {1: "shield", 2: "sword", 3: "spear", 4: "staff"}.get(row.get("Type"), "sword")


def weapon_icon(row, idx):
    kind = weapon_kind(row)
    name = row.get("Name", "")
    named = next((t for k, t in TIERS if k in name), None)
    tier = named or TIERS[idx % len(TIERS)][1]
    big = any(k in name for k in ("大", "屠龙", "巨"))

    def d(ctx):
        core.soft_shadow(ctx, 64, 112, 40, 8, 0.25)
        a = -math.pi / 4
        if kind == "sword":
            L = 104 if big else 92
            gear.sword(ctx, 64 - math.cos(a) * L * 0.4, 64 - math.sin(a) * L * 0.4, a, length=L * 0.78,
                       width=20 if big else 15, blade=tier["blade"], guard=tier["guard"], broad=big)
        elif kind == "dagger":
            gear.dagger(ctx, 40, 88, a, 64, blade=tier["blade"])
        elif kind == "axe":
            gear.axe(ctx, 30, 98, a, 96, head=tier["blade"])
        elif kind == "hammer":
            gear.hammer(ctx, 30, 98, a, 92, head=tier["blade"] if named else P["stone"], band=tier["guard"])
        elif kind == "spear":
            gear.spear(ctx, 40, 88, a, 112, tip=tier["blade"])
        elif kind == "bow":
            thunder = "雷" in name
            gear.bow(ctx, 50, 64, -math.pi / 4, 104 if thunder else 90,
                     wood=P["dusk"] if thunder else (named["guard"] if named else P["bark"]))
            stroke(ctx, lambda c: (c.move_to(22, 106), c.line_to(100, 28)), color=P["ink"], px=8)
            stroke(ctx, lambda c: (c.move_to(22, 106), c.line_to(100, 28)), color=P["bark"], px=4)
            flat(ctx, poly([(100, 28), (84, 34), (94, 44)]), P["silver"], outline=True, lw=3)
            if thunder:
                g_bolt(ctx, 94, 92, 0.45)
        elif kind == "staff":
            gear.staff(ctx, 50, 78, a, 80, gem=P["sky"] if "星" in name else P["lilac"])
        elif kind == "shield":
            if "藤" in name:
                shape(ctx, circle(64, 64, 46), hexc("#c9a26a"), highlight=0.3)
                for r in (34, 22, 10):
                    stroke(ctx, lambda c, r=r: c.arc(64, 64, r, 0, 2 * math.pi), color=P["bark"], px=4)
            elif "月" in name:
                gear.shield_round(ctx, 64, 64, 46, face=P["dusk"], rim=P["gold"])
            else:
                gear.shield_kite(ctx, 64, 62, 84, 100, face=named["guard"] if named else P["terra"])
    return render(d)


# icons for ids the table does not use yet, one of each family (names only pick the drawing)
SPARE = {50012: {"Name": "铁斧"}, 50013: {"Name": "石锤"}, 50014: {"Name": "匕"}, 50015: {"Name": "龙枪"},
         50016: {"Name": "月杖"}, 50017: {"Name": "秘银鸢盾"}, 50018: {"Name": "秘银斧"}, 50019: {"Name": "龙锤"},
         50020: {"Name": "星弓"}}


def weapon_entries():
    rows = core.load_table("WeaponTable", "WeaponArray") or []
    by_path = {int(r["Path"]): r for r in rows}
    kinds = [1, 2, 3, 4]
    ids = set(by_path) | set(range(50001, 50021))
    out = []
    for i in sorted(ids):
        row = by_path.get(i) or SPARE.get(i) or {"Type": kinds[i % 4], "Name": ""}
        out.append(dict(name=str(i), img=weapon_icon(row, i - 50001)))
    return out
