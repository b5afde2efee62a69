"""Battle backgrounds (1080 x 1920), their two cloud layers, the login background with the
emblem, and the maze pictures made from the same scenes.

Painterly: a sky gradient, a soft light, layered silhouettes blurred by distance, a few
brush-like smudges. The middle of the screen (where the board sits, about y 540-1600)
is kept low in contrast."""

import math
import random

import cairo
import numpy as np
from PIL import Image, ImageFilter

import core
from core import P, hexc, poly, rrect, circle, ellipse, flat, shape, stroke

W, H = 1080, 1920
# Where the login background shows the emblem (the program's icon is drawn from it there).
EMBLEM_AT = (W / 2, H * 0.3)
LOOKS = ["forest", "cave", "ice", "lava", "castle", "endless"]

SKY = {
    "forest": [(0, "#f7e7c2"), (0.35, "#cfe0b0"), (0.7, "#8fb868"), (1, "#4f7434")],
    "cave": [(0, "#4b3a4a"), (0.4, "#5e4a52"), (0.75, "#3e3140"), (1, "#2a2230")],
    "ice": [(0, "#e8f5fb"), (0.4, "#bfe0f2"), (0.75, "#8fbde0"), (1, "#6a98c6")],
    "lava": [(0, "#4e2a3a"), (0.35, "#9a4638"), (0.7, "#6a3036"), (1, "#34202a")],
    "castle": [(0, "#2c3262"), (0.4, "#4e4a80"), (0.75, "#3c3668"), (1, "#272444")],
    "endless": [(0, "#1c2146"), (0.45, "#3a3576"), (0.8, "#2b2a5c"), (1, "#1a1a3a")],
}


def _surface(w, h):
    s = cairo.ImageSurface(cairo.FORMAT_ARGB32, w, h)
    c = cairo.Context(s)
    c.set_antialias(cairo.ANTIALIAS_BEST)
    return s, c


def _to_img(s):
    return Image.fromarray(core.to_rgba(s), "RGBA")


def layer(w, h, draw, blur=0):
    s, c = _surface(w, h)
    draw(c)
    img = _to_img(s)
    if blur:
        # blur in premultiplied form so soft edges do not go dark
        arr = np.array(img).astype(np.float32)
        a = arr[..., 3:4] / 255.0
        pre = np.concatenate([arr[..., :3] * a, arr[..., 3:4]], axis=2)
        pim = Image.fromarray(np.clip(pre, 0, 255).astype(np.uint8), "RGBA").filter(ImageFilter.GaussianBlur(blur))
        p = np.array(pim).astype(np.float32)
        aa = p[..., 3:4] / 255.0
        rgb = np.where(aa > 0, p[..., :3] / np.maximum(aa, 1e-6), 0)
        img = Image.fromarray(np.clip(np.concatenate([rgb, p[..., 3:4]], axis=2), 0, 255).astype(np.uint8), "RGBA")
    return img


def ridge(c, y0, amp, seed, color, w=W, h=H, step=60, jag=0.0, base=None):
    rnd = random.Random(seed)
    pts = [(-40, base or h + 40)]
    x = -40
    phase = rnd.uniform(0, 6)
    while x < w + 80:
        y = y0 - amp * (0.5 + 0.5 * math.sin(x / (w / 3.2) + phase)) - rnd.uniform(0, amp * 0.3)
        if jag and rnd.random() < jag:
            y -= rnd.uniform(amp * 0.3, amp * 0.8)
        pts.append((x, y))
        x += step
    pts.append((w + 80, base or h + 40))
    core.set_src(c, color)
    poly(pts, smooth=0.5 if not jag else 0.15)(c)
    c.fill()


def trees(c, y, n, seed, color, size=(60, 120), w=W, pine=True):
    rnd = random.Random(seed)
    core.set_src(c, color)
    for i in range(n):
        x = rnd.uniform(-40, w + 40)
        s = rnd.uniform(*size)
        yy = y + rnd.uniform(-20, 30)
        if pine:
            for k in range(3):
                ww = s * (0.55 - k * 0.13)
                top = yy - s * (0.5 + k * 0.35)
                poly([(x - ww, top + s * 0.5), (x, top - s * 0.2), (x + ww, top + s * 0.5)], smooth=0.15)(c)
                c.fill()
            c.rectangle(x - s * 0.06, yy - s * 0.1, s * 0.12, s * 0.5)
            c.fill()
        else:
            for dx, dy, r in ((0, -s * 0.7, s * 0.45), (-s * 0.32, -s * 0.5, s * 0.35), (s * 0.32, -s * 0.5, s * 0.35)):
                c.new_path()
                c.arc(x + dx, yy + dy, r, 0, 2 * math.pi)
                c.fill()
            c.rectangle(x - s * 0.07, yy - s * 0.4, s * 0.14, s * 0.6)
            c.fill()


def sky(c, look, w=W, h=H):
    g = cairo.LinearGradient(0, 0, 0, h)
    for t, col in SKY[look]:
        g.add_color_stop_rgb(t, *hexc(col)[:3])
    c.set_source(g)
    c.paint()


def smudges(c, seed, colors, n=40, w=W, h=H, a=0.08):
    """Brush-like smudges that give the gradients a painted grain."""
    rnd = random.Random(seed)
    for _ in range(n):
        x, y = rnd.uniform(0, w), rnd.uniform(0, h)
        rx, ry = rnd.uniform(w * 0.08, w * 0.3), rnd.uniform(h * 0.01, h * 0.03)
        col = rnd.choice(colors)
        c.save()
        c.translate(x, y)
        c.rotate(rnd.uniform(-0.25, 0.25))
        c.scale(rx, ry)
        rg = cairo.RadialGradient(0, 0, 0, 0, 0, 1)
        rg.add_color_stop_rgba(0, *col[:3], a)
        rg.add_color_stop_rgba(1, *col[:3], 0)
        c.set_source(rg)
        c.arc(0, 0, 1, 0, 2 * math.pi)
        c.fill()
        c.restore()


def moon(c, x, y, r, color=None, glow_a=0.35, crescent=True):
    color = color or hexc("#fff4d6")
    core.glow(c, x, y, r * 4, color, glow_a)
    c.save()
    if crescent:
        c.new_path()
        core.crescent(x, y, r, x + r * 0.45, y - r * 0.25, r * 0.85)(c)
        c.set_fill_rule(cairo.FILL_RULE_EVEN_ODD)
    else:
        c.new_path()
        c.arc(x, y, r, 0, 2 * math.pi)
    core.set_src(c, color)
    c.fill()
    c.restore()


def stars(c, seed, n, w=W, h=H, y_max=None, color=None):
    rnd = random.Random(seed)
    for _ in range(n):
        x, y = rnd.uniform(0, w), rnd.uniform(0, y_max or h)
        r = rnd.uniform(1.2, 3.2)
        a = rnd.uniform(0.3, 0.9)
        core.set_src(c, core.with_alpha(color or hexc("#fff4d6"), a))
        c.new_path()
        c.arc(x, y, r, 0, 2 * math.pi)
        c.fill()
        if r > 2.6:
            core.glow(c, x, y, r * 5, color or hexc("#fff4d6"), 0.25)


def calm_middle(c, look, w=W, h=H):
    """Soften the area behind the board so pieces read clearly."""
    col = hexc(SKY[look][2][1])
    g = cairo.LinearGradient(0, h * 0.26, 0, h * 0.86)
    g.add_color_stop_rgba(0, *col[:3], 0)
    g.add_color_stop_rgba(0.3, *col[:3], 0.3)
    g.add_color_stop_rgba(0.7, *col[:3], 0.3)
    g.add_color_stop_rgba(1, *col[:3], 0)
    c.set_source(g)
    c.paint()


def vignette(c, w=W, h=H, a=0.35):
    rg = cairo.RadialGradient(w / 2, h * 0.5, h * 0.3, w / 2, h * 0.5, h * 0.75)
    rg.add_color_stop_rgba(0, 0.1, 0.05, 0.1, 0)
    rg.add_color_stop_rgba(1, 0.1, 0.05, 0.1, a)
    c.set_source(rg)
    c.paint()


def light_rays(c, x, y, color, n=5, seed=0, w=W, h=H, a=0.09):
    rnd = random.Random(seed)
    for i in range(n):
        ang = math.pi * (0.3 + 0.4 * (i + rnd.random() * 0.6) / n)
        spread = rnd.uniform(0.03, 0.07)
        L = h * 0.9
        g = cairo.RadialGradient(x, y, 0, x, y, L)
        g.add_color_stop_rgba(0, *color[:3], a)
        g.add_color_stop_rgba(1, *color[:3], 0)
        c.set_source(g)
        c.new_path()
        c.move_to(x, y)
        c.line_to(x + math.cos(ang - spread) * L, y + math.sin(ang - spread) * L)
        c.line_to(x + math.cos(ang + spread) * L, y + math.sin(ang + spread) * L)
        c.close_path()
        c.fill()


def scene(look, w=W, h=H, calm=True):
    """Layers of one map look, back to front, as PIL images to composite."""
    k = w / W
    L = []

    def full(draw, blur=0):
        L.append(layer(w, h, draw, blur * k))

    def middle():
        # a maze card has no board to keep clear
        if calm:
            full(lambda c: calm_middle(c, look, w, h))

    if look == "forest":
        full(lambda c: (sky(c, look, w, h), smudges(c, 1, [P["cream"], P["leaf"], P["honey"]], 50, w, h)))
        full(lambda c: moon(c, w * 0.74, h * 0.1, 46 * k, glow_a=0.45))
        full(lambda c: light_rays(c, w * 0.74, h * 0.08, P["cream"], 6, 8, w, h, 0.16), blur=8)
        full(lambda c: ridge(c, h * 0.3, 120 * k, 2, hexc("#b5cc92", 0.9), w, h), blur=6)
        full(lambda c: trees(c, h * 0.33, 26, 3, hexc("#8fae6a"), (70 * k, 130 * k), w), blur=4)
        full(lambda c: trees(c, h * 0.37, 20, 4, hexc("#6f9450"), (90 * k, 170 * k), w, pine=False), blur=2)
        middle()
        full(lambda c: ridge(c, h * 0.8, 60 * k, 9, hexc("#7fa458", 0.8), w, h), blur=3)
        full(lambda c: trees(c, h * 0.83, 16, 10, hexc("#6a9048"), (80 * k, 140 * k), w), blur=1.5)
        full(lambda c: ridge(c, h * 0.86, 70 * k, 5, hexc("#5d8038"), w, h))
        full(lambda c: trees(c, h * 0.9, 12, 6, hexc("#46652a"), (140 * k, 240 * k), w, pine=False))
        full(lambda c: stars(c, 7, 30, w, h, h * 0.3, hexc("#fff0a0")))
    elif look == "cave":
        full(lambda c: (sky(c, look, w, h), smudges(c, 11, [P["plum"], P["bark"], P["lilac"]], 50, w, h)))
        full(lambda c: core.glow(c, w * 0.5, h * 0.18, 520 * k, P["lilac"], 0.22))
        full(lambda c: ridge(c, h * 0.36, 150 * k, 12, hexc("#6a5560"), w, h, step=90, jag=0.4), blur=6)

        def stalac(c, col, n, seed, top=True, size=220):
            rnd = random.Random(seed)
            core.set_src(c, col)
            for _ in range(n):
                x = rnd.uniform(-20, w + 20)
                s = rnd.uniform(size * 0.4, size) * k
                ww = s * 0.22
                if top:
                    poly([(x - ww, -10), (x, s), (x + ww, -10)], smooth=0.1)(c)
                else:
                    poly([(x - ww, h + 10), (x, h - s), (x + ww, h + 10)], smooth=0.1)(c)
                c.fill()
        full(lambda c: stalac(c, hexc("#3a2c38"), 16, 13, True, 300))
        full(lambda c: [core.glow(c, x * w, y * h, r * k, P["lilac"], 0.5) for x, y, r in
                        ((0.15, 0.28, 120), (0.82, 0.24, 90), (0.5, 0.9, 160), (0.1, 0.88, 80))])
        middle()
        full(lambda c: ridge(c, h * 0.84, 80 * k, 16, hexc("#4a3a48"), w, h, step=80, jag=0.4), blur=3)
        full(lambda c: stalac(c, hexc("#2a2028"), 14, 14, False, 360))

        def crystals(c):
            rnd = random.Random(15)
            for _ in range(9):
                x, y = rnd.uniform(0, w), rnd.uniform(h * 0.82, h)
                s = rnd.uniform(30, 70) * k
                core.set_src(c, core.with_alpha(hexc("#c9b3ea"), 0.85))
                poly([(x - s * 0.3, y), (x - s * 0.2, y - s), (x, y - s * 1.3), (x + s * 0.2, y - s), (x + s * 0.3, y)])(c)
                c.fill()
        full(crystals)
    elif look == "ice":
        full(lambda c: (sky(c, look, w, h), smudges(c, 21, [P["white"], P["sky"], P["lilac"]], 50, w, h)))

        def aurora(c):
            for i, col in enumerate((P["mint"], P["pink"])):
                c.save()
                c.translate(w * 0.5, h * (0.12 + i * 0.05))
                c.scale(w * 0.8, h * 0.04)
                rg = cairo.RadialGradient(0, 0, 0, 0, 0, 1)
                rg.add_color_stop_rgba(0, *col[:3], 0.4)
                rg.add_color_stop_rgba(1, *col[:3], 0)
                c.set_source(rg)
                c.arc(0, 0, 1, 0, 2 * math.pi)
                c.fill()
                c.restore()
        full(aurora, blur=10)
        full(lambda c: ridge(c, h * 0.3, 260 * k, 22, hexc("#c6def0"), w, h, step=110, jag=0.5), blur=5)
        full(lambda c: ridge(c, h * 0.36, 160 * k, 23, hexc("#a7c9e6"), w, h, step=90, jag=0.4), blur=2)
        full(lambda c: trees(c, h * 0.38, 18, 24, hexc("#86aed2"), (60 * k, 120 * k), w), blur=1)
        middle()
        full(lambda c: ridge(c, h * 0.82, 90 * k, 27, hexc("#c2dcef"), w, h, step=90, jag=0.3), blur=3)
        full(lambda c: trees(c, h * 0.86, 12, 28, hexc("#7fa6cc"), (80 * k, 150 * k), w), blur=1)
        full(lambda c: ridge(c, h * 0.88, 60 * k, 25, hexc("#eef7fc"), w, h))
        full(lambda c: stars(c, 26, 90, w, h, h, P["white"]))
    elif look == "lava":
        full(lambda c: (sky(c, look, w, h), smudges(c, 31, [P["lava"], P["terra"], P["honey"]], 50, w, h)))
        full(lambda c: core.glow(c, w * 0.35, h * 0.24, 500 * k, P["lava"], 0.35))

        def volcano(c):
            core.set_src(c, hexc("#5a2c34"))
            poly([(-60, h * 0.42), (w * 0.18, h * 0.3), (w * 0.3, h * 0.2), (w * 0.4, h * 0.2), (w * 0.55, h * 0.31),
                  (w + 60, h * 0.38), (w + 60, h), (-60, h)], smooth=0.2)(c)
            c.fill()
            core.glow(c, w * 0.35, h * 0.2, 120 * k, P["honey"], 0.6)
            core.set_src(c, core.with_alpha(P["lava"], 0.75))
            core.path_open([(w * 0.34, h * 0.205), (w * 0.3, h * 0.26), (w * 0.33, h * 0.31), (w * 0.26, h * 0.38)], 0.5)(c)
            c.set_line_width(14 * k)
            c.stroke()
        full(volcano, blur=4)
        full(lambda c: ridge(c, h * 0.4, 90 * k, 32, hexc("#48242c"), w, h, step=80, jag=0.3), blur=2)
        middle()
        full(lambda c: ridge(c, h * 0.82, 60 * k, 35, hexc("#5a2c32"), w, h, step=80, jag=0.3), blur=3)

        def rivers(c):
            rnd = random.Random(36)
            for _ in range(3):
                x = rnd.uniform(0.1, 0.9) * w
                pts = [(x, h * 0.84)]
                for j in range(5):
                    pts.append((pts[-1][0] + rnd.uniform(-60, 60) * k, pts[-1][1] + h * 0.035))
                c.set_line_width(16 * k)
                core.set_src(c, core.with_alpha(P["lava"], 0.8))
                core.path_open(pts, 0.5)(c)
                c.stroke()
                c.set_line_width(6 * k)
                core.set_src(c, P["honey"])
                core.path_open(pts, 0.5)(c)
                c.stroke()
        full(lambda c: ridge(c, h * 0.88, 70 * k, 33, hexc("#2e1a22"), w, h, step=70, jag=0.3))
        full(rivers, blur=1)

        def embers(c):
            rnd = random.Random(34)
            for _ in range(50):
                x, y = rnd.uniform(0, w), rnd.uniform(0, h)
                core.glow(c, x, y, rnd.uniform(6, 16) * k, P["honey"], 0.6)
        full(embers)
    elif look == "castle":
        full(lambda c: (sky(c, look, w, h), smudges(c, 41, [P["lilac"], P["dusk"], P["plum"]], 50, w, h)))
        full(lambda c: stars(c, 42, 120, w, h, h * 0.4))
        full(lambda c: moon(c, w * 0.3, h * 0.11, 70 * k, crescent=False, glow_a=0.4))
        full(lambda c: light_rays(c, w * 0.3, h * 0.11, hexc("#d8d0ff"), 5, 47, w, h, 0.1), blur=8)
        full(lambda c: ridge(c, h * 0.36, 100 * k, 43, hexc("#3b3a6c"), w, h), blur=5)

        def castle(c):
            col = hexc("#25224a")
            core.set_src(c, col)
            base = h * 0.36
            for x, tw, th in ((0.56, 80, 300), (0.66, 120, 220), (0.78, 70, 360), (0.88, 100, 240), (0.46, 60, 200)):
                xx = w * x
                c.rectangle(xx - tw * k / 2, base - th * k, tw * k, th * k + 20)
                c.fill()
                poly([(xx - tw * k * 0.62, base - th * k), (xx, base - th * k - tw * k * 0.9),
                      (xx + tw * k * 0.62, base - th * k)])(c)
                c.fill()
            c.rectangle(w * 0.42, base - 140 * k, w * 0.5, 160 * k)
            c.fill()
            rnd = random.Random(44)
            for _ in range(14):
                x = rnd.uniform(w * 0.44, w * 0.9)
                y = rnd.uniform(base - 280 * k, base - 40 * k)
                core.glow(c, x, y, 14 * k, P["honey"], 0.7)
                core.set_src(c, P["honey"])
                rrect(x - 5 * k, y - 8 * k, 10 * k, 16 * k, 4 * k)(c)
                c.fill()
                core.set_src(c, col)
        full(castle, blur=1.5)
        middle()
        full(lambda c: ridge(c, h * 0.82, 50 * k, 48, hexc("#34305c"), w, h), blur=3)
        full(lambda c: ridge(c, h * 0.88, 60 * k, 45, hexc("#1e1c3a"), w, h))
        full(lambda c: trees(c, h * 0.92, 10, 46, hexc("#17152e"), (160 * k, 260 * k), w))
    elif look == "endless":
        full(lambda c: (sky(c, look, w, h), smudges(c, 51, [P["lilac"], P["dusk"], P["night"]], 60, w, h)))
        full(lambda c: stars(c, 52, 260, w, h))
        full(lambda c: moon(c, w * 0.5, h * 0.12, 80 * k, glow_a=0.5))

        def path(c):
            # the moonpath: a winding ribbon of light through the whole screen
            pts = [(w * 0.5, h * 0.17), (w * 0.62, h * 0.26), (w * 0.38, h * 0.4), (w * 0.64, h * 0.58),
                   (w * 0.34, h * 0.76), (w * 0.55, h * 1.02)]
            for width, a in ((120 * k, 0.08), (60 * k, 0.12), (22 * k, 0.2)):
                c.set_line_width(width)
                core.set_src(c, core.with_alpha(hexc("#fff4d6"), a))
                c.set_line_cap(cairo.LINE_CAP_ROUND)
                core.path_open(pts, 0.6)(c)
                c.stroke()
        full(path, blur=3)

        def islands(c):
            rnd = random.Random(53)
            for x, y, s in ((0.15, 0.3, 1.0), (0.85, 0.42, 0.8), (0.12, 0.86, 1.2), (0.86, 0.9, 1.0)):
                xx, yy, ss = w * x, h * y, 90 * s * k
                core.set_src(c, hexc("#2b2860"))
                poly([(xx - ss, yy), (xx + ss, yy), (xx + ss * 0.4, yy + ss * 0.9), (xx, yy + ss * 1.3),
                      (xx - ss * 0.5, yy + ss * 0.8)], smooth=0.3)(c)
                c.fill()
                core.set_src(c, hexc("#4b4a8c"))
                ellipse(xx, yy, ss, ss * 0.22)(c)
                c.fill()
        full(islands, blur=1)
        middle()
    L.append(layer(w, h, lambda c: vignette(c, w, h)))
    return L


def compose(layers):
    out = layers[0].convert("RGBA")
    for im in layers[1:]:
        out = Image.alpha_composite(out, im)
    return np.array(out)


def background(look, w=W, h=H):
    arr = compose(scene(look, w, h))
    arr[..., 3] = 255
    return arr


CLOUD = {"forest": "#fff8e8", "cave": "#b9a8c8", "ice": "#ffffff", "lava": "#8a6060", "castle": "#a9a6d8",
         "endless": "#c8c0f0"}


def cloud(look, n, w=1280, h=480):
    """A band of soft cartoon clouds: puffs on a flat base, lighter on top, edges blurred a
    little; layer 2 is sparser and fainter. Mist, smoke and night haze share the shape."""
    rnd = random.Random(f"cloud{look}{n}")
    col = hexc(CLOUD[look])
    soft = look in ("cave", "lava")

    def d(c):
        count = 3 if n == 1 else 2
        slots = [(i + 0.5) / count for i in range(count)]
        for sx in slots:
            cx = w * (sx + rnd.uniform(-0.06, 0.06))
            base = h * rnd.uniform(0.62, 0.72)
            width = w * rnd.uniform(0.2, 0.25) * (1.0 if n == 1 else 0.85)
            puffs = []
            k = rnd.randint(4, 6)
            for i in range(k):
                t = (i + 0.5) / k
                r = width * (0.16 + 0.14 * math.sin(math.pi * t)) * rnd.uniform(0.85, 1.15)
                puffs.append((cx - width / 2 + width * t, base - r * 0.55, r))

            def body(cc):
                for x, y, r in puffs:
                    cc.new_sub_path()
                    cc.arc(x, y, r, 0, 2 * math.pi)
                cc.new_sub_path()
                rrect(cx - width / 2 - 10, base - width * 0.12, width + 20, width * 0.12 + 8, width * 0.06)(cc)
            c.save()
            c.new_path()
            body(c)
            c.clip()
            top = base - width * 0.45
            g = cairo.LinearGradient(0, top, 0, base + 8)
            g.add_color_stop_rgba(0, *core.lighten(col, 0.5)[:3], 1)
            g.add_color_stop_rgba(1, *core.darken(col, 0.12)[:3], 1)
            c.set_source(g)
            c.paint()
            c.restore()
        # cut everything below the base line so the bottoms stay flat and soft
        c.set_operator(cairo.OPERATOR_DEST_OUT)
        g = cairo.LinearGradient(0, h * 0.7, 0, h * 0.78)
        g.add_color_stop_rgba(0, 0, 0, 0, 0)
        g.add_color_stop_rgba(1, 0, 0, 0, 1)
        c.set_source(g)
        c.paint()
        # and fade the sides, so a drifting layer never shows a cut edge
        g = cairo.LinearGradient(0, 0, w, 0)
        for t, a in ((0, 1), (0.04, 0), (0.96, 0), (1, 1)):
            g.add_color_stop_rgba(t, 0, 0, 0, a)
        c.set_source(g)
        c.paint()
    img = np.array(layer(w, h, d, blur=22 if soft else 5))
    a = img[..., 3].astype(np.float32) * ((0.8 if n == 1 else 0.6) * (0.8 if soft else 1.0))
    img[..., 3] = np.clip(a, 0, 255).astype(np.uint8)
    return img


def login():
    def d(c):
        g = cairo.LinearGradient(0, 0, 0, H)
        for t, col in ((0, "#262a5a"), (0.45, "#6a5a94"), (0.7, "#e8a07a"), (1, "#f6d4a0")):
            g.add_color_stop_rgb(t, *hexc(col)[:3])
        c.set_source(g)
        c.paint()
        smudges(c, 61, [P["lilac"], P["rose"], P["honey"]], 60)
        stars(c, 62, 140, W, H, H * 0.45)
    layers = [layer(W, H, d)]
    layers.append(layer(W, H, lambda c: ridge(c, H * 0.74, 160, 63, hexc("#8a6a8e"), step=90), blur=6))
    layers.append(layer(W, H, lambda c: ridge(c, H * 0.82, 120, 64, hexc("#5e4a72")), blur=2))
    layers.append(layer(W, H, lambda c: ridge(c, H * 0.92, 80, 65, hexc("#3e3258"))))

    def path(c):
        pts = [(W * 0.5, H * 0.6), (W * 0.58, H * 0.66), (W * 0.42, H * 0.74), (W * 0.62, H * 0.84), (W * 0.44, H * 1.02)]
        for width, a in ((180, 0.12), (90, 0.25), (40, 0.5)):
            c.set_line_width(width)
            core.set_src(c, core.with_alpha(hexc("#ffe6b0"), a))
            core.path_open(pts, 0.6)(c)
            c.stroke()
    layers.append(layer(W, H, path, blur=4))
    layers.append(layer(W, H, lambda c: emblem(c, *EMBLEM_AT, 1.0)))
    layers.append(layer(W, H, lambda c: vignette(c, a=0.3)))
    arr = compose(layers)
    arr[..., 3] = 255
    return arr


def emblem(c, x, y, s, halo=True):
    """The game's emblem: a crescent moon over a winding path, in a round medallion (250 * s
    in radius, its rim stars reach 264 * s); the halo around it reaches 380 * s."""
    if halo:
        core.glow(c, x, y, 380 * s, hexc("#fff0c8"), 0.3)
    shape(c, circle(x, y, 250 * s), P["dusk2"], highlight=0.25, shade=0.4)
    shape(c, circle(x, y, 222 * s), P["dusk"], highlight=0, shade=0)
    c.save()
    c.new_path()
    c.arc(x, y, 216 * s, 0, 2 * math.pi)
    c.clip()
    stars(c, 66, 40, int(x + 250 * s), int(y + 250 * s))
    # hills and the path
    core.set_src(c, hexc("#4a7a52"))
    ridge(c, y + 150 * s, 60 * s, 67, hexc("#5d8a5a"), w=int(x + 260 * s), h=int(y + 400 * s), step=50)
    pts = [(x - 20 * s, y + 230 * s), (x + 70 * s, y + 170 * s), (x - 60 * s, y + 120 * s), (x + 30 * s, y + 80 * s),
           (x, y + 60 * s)]
    for width, col in ((46 * s, P["ink"]), (34 * s, P["honey"]), (12 * s, P["cream"])):
        c.set_line_width(width)
        c.set_line_cap(cairo.LINE_CAP_ROUND)
        core.set_src(c, col)
        core.path_open(pts, 0.6)(c)
        c.stroke()
    c.restore()
    # the crescent
    c.save()

    def cres(cc):
        core.crescent(x - 10 * s, y - 60 * s, 110 * s, x + 40 * s, y - 90 * s, 96 * s)(cc)
    c.set_fill_rule(cairo.FILL_RULE_EVEN_ODD)
    core.glow(c, x - 40 * s, y - 50 * s, 170 * s, P["gold"], 0.45)
    c.set_line_width(core.OUTLINE_PX * 1.6)
    shape(c, cres, P["gold"], hl=(0.25, 0.35, 0.25, 0.3), lw=core.OUTLINE_PX * 1.6)
    c.restore()
    # the rim and little stars
    c.new_path()
    c.arc(x, y, 250 * s, 0, 2 * math.pi)
    c.set_line_width(core.OUTLINE_PX * 1.6)
    core.set_src(c, P["ink"])
    c.stroke()
    c.new_path()
    c.arc(x, y, 236 * s, 0, 2 * math.pi)
    c.set_line_width(5)
    core.set_src(c, P["gold"])
    c.stroke()
    for a in range(8):
        ang = a * math.pi / 4 + math.pi / 8
        flat(c, core.rounded_star(x + math.cos(ang) * 236 * s, y + math.sin(ang) * 236 * s, 14 * s, 5 * s, 4), P["cream"],
             outline=True, lw=3)


def map_picture(look, w=400, h=520, locked=False):
    """A maze card: the look's scene cropped to the card, in a rounded frame."""
    big = compose(scene(look, 1080, int(1080 * h / w), calm=False))
    crop = Image.fromarray(big).resize((w - 24, h - 24), Image.LANCZOS)
    ph = np.array(crop)
    ph[..., 3] = 255
    inner = rigsurf(ph)

    def d(c):
        c.save()
        rrect(12, 12, w - 24, h - 24, 34)(c)
        c.clip()
        c.set_source_surface(inner, 12, 12)
        c.paint()
        # a soft light at the top of the card
        g = cairo.LinearGradient(0, 0, 0, h)
        g.add_color_stop_rgba(0, 1, 1, 1, 0.12)
        g.add_color_stop_rgba(0.4, 1, 1, 1, 0)
        c.set_source(g)
        c.paint()
        c.restore()
        stroke(c, rrect(12, 12, w - 24, h - 24, 34), px=core.OUTLINE_PX)
    return core.render(w, h, d)


def rigsurf(arr):
    from rig import surf_from
    return surf_from(arr.astype(np.float32) / 255.0)


def build(look):
    if look == "login":
        core.write_sprite("Sprites/bg_login", login())
        return
    core.write_sprite(f"Sprites/bg_{look}", background(look))
    for n in (1, 2):
        core.write_sprite(f"Sprites/cloud_{look}_{n}", cloud(look, n))
