"""Shared drawing kit: palette, outlined shapes, surfaces to PNG, atlas packing.

Everything is drawn with cairo in pixels of the 1080 x 1920 reference screen. Drawing
coordinates are cairo's (y down); the rig builder flips them for the rig files.
"""

import json
import math
import os

import cairo
import numpy as np
from PIL import Image

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.abspath(os.path.join(HERE, "..", ".."))
RES = os.path.join(REPO, "assets", "Resources")
JSONS = os.path.join(RES, "Jsons")

OUTLINE_PX = 6.0     # outline width on screen, whatever the drawing scale
DETAIL_PX = 4.0      # inner lines (mouths, folds)
PAD = 2              # transparent padding around packed sprites


def hexc(h, a=1.0):
    h = h.lstrip("#")
    r, g, b = (int(h[i:i + 2], 16) / 255.0 for i in (0, 2, 4))
    return (r, g, b, a)


# The house palette: warm, soft, one family.
P = {
    "ink": hexc("#3a2420"),          # the outline
    "cream": hexc("#fff1d2"),
    "cream2": hexc("#f6dfb0"),
    "honey": hexc("#f2b23e"),
    "honey2": hexc("#e0912a"),
    "terra": hexc("#d8643f"),
    "terra2": hexc("#b44a32"),
    "rose": hexc("#ef8f8a"),
    "pink": hexc("#f7b8c0"),
    "moss": hexc("#86a84a"),
    "moss2": hexc("#5d8038"),
    "leaf": hexc("#a9c95a"),
    "dusk": hexc("#4d6396"),
    "dusk2": hexc("#34467a"),
    "sky": hexc("#8fb7e0"),
    "ice": hexc("#bfe3f2"),
    "teal": hexc("#4fa8a0"),
    "plum": hexc("#8a5a94"),
    "plum2": hexc("#5e3c70"),
    "lilac": hexc("#b99ad6"),
    "stone": hexc("#a39a8e"),
    "stone2": hexc("#776e66"),
    "slate": hexc("#6c7488"),
    "bark": hexc("#9a6a44"),
    "bark2": hexc("#6e4a30"),
    "skin": hexc("#ffd8b8"),
    "skin2": hexc("#f2b99a"),
    "white": hexc("#ffffff"),
    "red": hexc("#e2503c"),
    "gold": hexc("#f7c948"),
    "gold2": hexc("#d99a22"),
    "silver": hexc("#d9dde6"),
    "steel": hexc("#aab3c4"),
    "night": hexc("#2b2f52"),
    "lava": hexc("#ff8a3a"),
    "ghost": hexc("#d9f0f0"),
    "green": hexc("#6cc070"),
    "mint": hexc("#9fe0b8"),
}


def mix(c1, c2, t):
    return tuple(c1[i] * (1 - t) + c2[i] * t for i in range(3)) + (c1[3] if len(c1) > 3 else 1.0,)


def lighten(c, t):
    return mix(c, (1, 1, 1, 1), t)


def darken(c, t):
    return mix(c, (0.16, 0.08, 0.07, 1), t)


def with_alpha(c, a):
    return (c[0], c[1], c[2], a)


# ----------------------------------------------------------------------------- surfaces

def surface(w, h):
    s = cairo.ImageSurface(cairo.FORMAT_ARGB32, int(w), int(h))
    ctx = cairo.Context(s)
    ctx.set_antialias(cairo.ANTIALIAS_BEST)
    ctx.set_line_join(cairo.LINE_JOIN_ROUND)
    ctx.set_line_cap(cairo.LINE_CAP_ROUND)
    return s, ctx


def to_rgba(s):
    """Straight-alpha RGBA array (h, w, 4) uint8 from a cairo ARGB32 surface."""
    s.flush()
    w, h, stride = s.get_width(), s.get_height(), s.get_stride()
    buf = np.frombuffer(s.get_data(), dtype=np.uint8).reshape(h, stride)[:, :w * 4].reshape(h, w, 4)
    b, g, r, a = (buf[..., i].astype(np.float32) for i in range(4))
    out = np.zeros((h, w, 4), dtype=np.float32)
    nz = a > 0
    for i, ch in enumerate((r, g, b)):
        v = np.zeros_like(ch)
        v[nz] = ch[nz] * 255.0 / a[nz]
        out[..., i] = v
    out[..., 3] = a
    return np.clip(out + 0.5, 0, 255).astype(np.uint8)


def bleed(arr, passes=6):
    """Fill the colour of fully transparent pixels from their neighbours, so bilinear
    filtering at an edge mixes in the edge's own colour rather than black."""
    a = arr[..., 3]
    if a.min() > 0:
        return arr
    rgb = arr[..., :3].astype(np.float32)
    known = a > 0
    if not known.any():
        return arr
    filled = rgb.copy()
    k = known.copy()
    for _ in range(passes):
        acc = np.zeros_like(filled)
        cnt = np.zeros(k.shape, np.float32)
        for dy, dx in ((-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, 1), (-1, 1), (1, -1)):
            sh = np.roll(np.roll(filled * k[..., None], dy, 0), dx, 1)
            shk = np.roll(np.roll(k, dy, 0), dx, 1)
            acc += sh
            cnt += shk
        grow = (~k) & (cnt > 0)
        if not grow.any():
            break
        filled[grow] = acc[grow] / cnt[grow][:, None]
        k = k | grow
    if (~k).any():
        mean = rgb[known].mean(axis=0)
        filled[~k] = mean
    out = arr.copy()
    out[..., :3] = np.clip(filled + 0.5, 0, 255).astype(np.uint8)
    out[..., :3][known] = arr[..., :3][known]
    return out


def save_png(arr, path):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    if arr.shape[2] == 4:
        arr = bleed(arr)
    Image.fromarray(arr, "RGBA").save(path, optimize=True)


def save_json(obj, path):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(dump_json(obj))


def dump_json(obj, indent=0):
    """Readable JSON: objects one member a line, short leaf objects and arrays on one line."""
    sp = "  "
    if isinstance(obj, dict):
        flat = json.dumps(obj, ensure_ascii=False)
        if len(flat) <= 110 and not any(isinstance(v, (dict, list)) and len(json.dumps(v)) > 60 for v in obj.values()):
            return flat
        items = [sp * (indent + 1) + json.dumps(k, ensure_ascii=False) + ": " + dump_json(v, indent + 1)
                 for k, v in obj.items()]
        return "{\n" + ",\n".join(items) + "\n" + sp * indent + "}" + ("\n" if indent == 0 else "")
    if isinstance(obj, list):
        flat = json.dumps(obj, ensure_ascii=False)
        if len(flat) <= 110:
            return flat
        items = [sp * (indent + 1) + dump_json(v, indent + 1) for v in obj]
        return "[\n" + ",\n".join(items) + "\n" + sp * indent + "]"
    if isinstance(obj, float):
        r = round(obj, 4)
        return json.dumps(int(r) if r == int(r) else r)
    return json.dumps(obj, ensure_ascii=False)


def crop_bbox(arr, pad=0):
    a = arr[..., 3]
    ys, xs = np.nonzero(a > 0)
    if len(xs) == 0:
        return None
    return (max(0, xs.min() - pad), max(0, ys.min() - pad),
            min(arr.shape[1], xs.max() + 1 + pad), min(arr.shape[0], ys.max() + 1 + pad))


def render(w, h, draw):
    s, ctx = surface(w, h)
    draw(ctx)
    return to_rgba(s)


# ----------------------------------------------------------------------------- shapes

def line_px(ctx, px):
    """User-space length that is `px` device pixels long, whatever the current scale."""
    dx, dy = ctx.device_to_user_distance(px, 0)
    return math.hypot(dx, dy)


def set_src(ctx, c):
    if len(c) == 4:
        ctx.set_source_rgba(*c)
    else:
        ctx.set_source_rgb(*c)


def shape(ctx, build, fill, *, outline=True, grad=0.16, highlight=0.5, hl=None, ink=None, lw=None,
          shade=True):
    """One outlined, gently shaded shape: vertical gradient, one highlight, dark outline.

    build(ctx) adds the path. hl = (fx, fy, fw, fh) places the highlight ellipse in
    fractions of the shape's extents (default upper left)."""
    ctx.new_path()
    build(ctx)
    x0, y0, x1, y1 = ctx.fill_extents()
    w, h = max(1e-3, x1 - x0), max(1e-3, y1 - y0)
    if grad:
        g = cairo.LinearGradient(0, y0, 0, y1)
        g.add_color_stop_rgba(0, *lighten(fill, grad)[:3], fill[3] if len(fill) > 3 else 1)
        g.add_color_stop_rgba(1, *darken(fill, grad * 1.1)[:3], fill[3] if len(fill) > 3 else 1)
        ctx.set_source(g)
    else:
        set_src(ctx, fill)
    ctx.fill_preserve()
    path = ctx.copy_path()
    if shade or highlight:
        ctx.save()
        ctx.clip()
        if shade:
            # a core shadow along the lower right: the shape minus itself shifted up-left
            d = min(w, h) * 0.075
            ctx.new_path()
            ctx.append_path(path)
            ctx.save()
            ctx.translate(-d, -d * 1.1)
            ctx.append_path(path)
            ctx.restore()
            ctx.set_fill_rule(cairo.FILL_RULE_EVEN_ODD)
            ctx.set_source_rgba(*darken(fill, 0.4)[:3], 0.26 * shade)
            ctx.fill()
            ctx.set_fill_rule(cairo.FILL_RULE_WINDING)
        if highlight:
            fx, fy, fw, fh = hl or (0.3, 0.22, 0.34, 0.2)
            cx, cy = x0 + w * fx, y0 + h * fy
            rx, ry = max(1.0, w * fw / 2), max(1.0, h * fh / 2)
            ctx.save()
            ctx.translate(cx, cy)
            ctx.rotate(-0.35)
            ctx.scale(rx, ry)
            rg = cairo.RadialGradient(0, 0, 0, 0, 0, 1)
            rg.add_color_stop_rgba(0, 1, 1, 1, highlight)
            rg.add_color_stop_rgba(0.55, 1, 1, 1, highlight * 0.8)
            rg.add_color_stop_rgba(1, 1, 1, 1, 0)
            ctx.set_source(rg)
            ctx.arc(0, 0, 1, 0, 2 * math.pi)
            ctx.fill()
            ctx.restore()
        ctx.restore()
    ctx.new_path()
    ctx.append_path(path)
    if outline:
        ctx.set_line_width(lw if lw is not None else line_px(ctx, OUTLINE_PX))
        set_src(ctx, ink or P["ink"])
        ctx.stroke()
    ctx.new_path()


def flat(ctx, build, fill, outline=False, lw=None, ink=None):
    ctx.new_path()
    build(ctx)
    set_src(ctx, fill)
    if outline:
        ctx.fill_preserve()
        ctx.set_line_width(lw if lw is not None else line_px(ctx, OUTLINE_PX))
        set_src(ctx, ink or P["ink"])
        ctx.stroke()
    else:
        ctx.fill()


def stroke(ctx, build, color=None, px=DETAIL_PX):
    ctx.new_path()
    build(ctx)
    ctx.set_line_width(line_px(ctx, px))
    set_src(ctx, color or P["ink"])
    ctx.stroke()


def glow(ctx, x, y, r, color, a=0.6, inner=0.0):
    rg = cairo.RadialGradient(x, y, r * inner, x, y, r)
    rg.add_color_stop_rgba(0, *color[:3], a)
    rg.add_color_stop_rgba(0.45, *color[:3], a * 0.45)
    rg.add_color_stop_rgba(1, *color[:3], 0)
    ctx.set_source(rg)
    ctx.new_path()
    ctx.arc(x, y, r, 0, 2 * math.pi)
    ctx.fill()


def soft_shadow(ctx, x, y, rx, ry, a=0.32):
    ctx.save()
    ctx.translate(x, y)
    ctx.scale(rx, ry)
    rg = cairo.RadialGradient(0, 0, 0, 0, 0, 1)
    rg.add_color_stop_rgba(0, 0.16, 0.08, 0.07, a)
    rg.add_color_stop_rgba(0.6, 0.16, 0.08, 0.07, a * 0.75)
    rg.add_color_stop_rgba(1, 0.16, 0.08, 0.07, 0)
    ctx.set_source(rg)
    ctx.arc(0, 0, 1, 0, 2 * math.pi)
    ctx.fill()
    ctx.restore()


# path builders (return closures for shape())

def ellipse(cx, cy, rx, ry, rot=0.0):
    def b(ctx):
        ctx.save()
        ctx.translate(cx, cy)
        ctx.rotate(rot)
        ctx.scale(rx, ry)
        ctx.arc(0, 0, 1, 0, 2 * math.pi)
        ctx.restore()
    return b


def circle(cx, cy, r):
    return ellipse(cx, cy, r, r)


def rrect(x, y, w, h, r):
    def b(ctx):
        rr = min(r, w / 2, h / 2)
        ctx.new_sub_path()
        ctx.arc(x + w - rr, y + rr, rr, -math.pi / 2, 0)
        ctx.arc(x + w - rr, y + h - rr, rr, 0, math.pi / 2)
        ctx.arc(x + rr, y + h - rr, rr, math.pi / 2, math.pi)
        ctx.arc(x + rr, y + rr, rr, math.pi, 1.5 * math.pi)
        ctx.close_path()
    return b


def poly(pts, smooth=0.0):
    """Closed polygon; smooth > 0 rounds it into a Catmull-Rom style blob."""
    def b(ctx):
        n = len(pts)
        if smooth <= 0:
            ctx.move_to(*pts[0])
            for p in pts[1:]:
                ctx.line_to(*p)
            ctx.close_path()
            return
        ctx.move_to(*pts[0])
        for i in range(n):
            p0, p1, p2, p3 = pts[i - 1], pts[i], pts[(i + 1) % n], pts[(i + 2) % n]
            c1 = (p1[0] + (p2[0] - p0[0]) * smooth / 3, p1[1] + (p2[1] - p0[1]) * smooth / 3)
            c2 = (p2[0] - (p3[0] - p1[0]) * smooth / 3, p2[1] - (p3[1] - p1[1]) * smooth / 3)
            ctx.curve_to(*c1, *c2, *p2)
        ctx.close_path()
    return b


def path_open(pts, smooth=0.0):
    def b(ctx):
        ctx.move_to(*pts[0])
        if smooth <= 0 or len(pts) < 3:
            for p in pts[1:]:
                ctx.line_to(*p)
            return
        n = len(pts)
        for i in range(n - 1):
            p0 = pts[max(0, i - 1)]
            p1, p2 = pts[i], pts[i + 1]
            p3 = pts[min(n - 1, i + 2)]
            c1 = (p1[0] + (p2[0] - p0[0]) * smooth / 3, p1[1] + (p2[1] - p0[1]) * smooth / 3)
            c2 = (p2[0] - (p3[0] - p1[0]) * smooth / 3, p2[1] - (p3[1] - p1[1]) * smooth / 3)
            ctx.curve_to(*c1, *c2, *p2)
    return b


def star_pts(cx, cy, r_out, r_in, n=5, rot=-math.pi / 2):
    pts = []
    for i in range(n * 2):
        r = r_out if i % 2 == 0 else r_in
        a = rot + i * math.pi / n
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def rounded_star(cx, cy, r_out, r_in, n=5, rot=-math.pi / 2, round_=0.18):
    pts = star_pts(cx, cy, r_out, r_in, n, rot)

    def b(ctx):
        m = len(pts)
        for i in range(m):
            p0, p1, p2 = pts[i - 1], pts[i], pts[(i + 1) % m]
            a = (p1[0] + (p0[0] - p1[0]) * round_, p1[1] + (p0[1] - p1[1]) * round_)
            c = (p1[0] + (p2[0] - p1[0]) * round_, p1[1] + (p2[1] - p1[1]) * round_)
            if i == 0:
                ctx.move_to(*a)
            else:
                ctx.line_to(*a)
            ctx.curve_to(p1[0], p1[1], p1[0], p1[1], *c)
        ctx.close_path()
    return b


def heart(cx, cy, s):
    def b(ctx):
        ctx.move_to(cx, cy + s * 0.9)
        ctx.curve_to(cx - s * 1.35, cy + s * 0.05, cx - s * 0.95, cy - s * 1.05, cx, cy - s * 0.38)
        ctx.curve_to(cx + s * 0.95, cy - s * 1.05, cx + s * 1.35, cy + s * 0.05, cx, cy + s * 0.9)
        ctx.close_path()
    return b


def shield_path(cx, cy, w, h):
    def b(ctx):
        x0, y0 = cx - w / 2, cy - h / 2
        ctx.move_to(cx, y0)
        ctx.curve_to(cx + w * 0.25, y0 + h * 0.08, cx + w * 0.4, y0 + h * 0.06, x0 + w, y0 + h * 0.1)
        ctx.curve_to(x0 + w, y0 + h * 0.55, cx + w * 0.3, y0 + h * 0.85, cx, y0 + h)
        ctx.curve_to(cx - w * 0.3, y0 + h * 0.85, x0, y0 + h * 0.55, x0, y0 + h * 0.1)
        ctx.curve_to(cx - w * 0.4, y0 + h * 0.06, cx - w * 0.25, y0 + h * 0.08, cx, y0)
        ctx.close_path()
    return b


def crescent(cx, cy, r, ox, oy, r2, steps=48):
    """A crescent: the disc (cx, cy, r) less the disc (ox, oy, r2), as one closed outline."""
    d = math.hypot(ox - cx, oy - cy)
    phi = math.atan2(oy - cy, ox - cx)
    if d <= 1e-6 or d >= r + r2 or d <= abs(r - r2):
        return circle(cx, cy, r)
    a = (r * r - r2 * r2 + d * d) / (2 * d)
    h = math.sqrt(max(0.0, r * r - a * a))
    px, py = cx + a * math.cos(phi), cy + a * math.sin(phi)
    i1 = (px - h * math.sin(phi), py + h * math.cos(phi))
    i2 = (px + h * math.sin(phi), py - h * math.cos(phi))

    def arc_pts(ccx, ccy, rr, p_from, p_to, through):
        a0 = math.atan2(p_from[1] - ccy, p_from[0] - ccx)
        a1 = math.atan2(p_to[1] - ccy, p_to[0] - ccx)
        span = (a1 - a0) % (2 * math.pi)
        mid = (through - a0) % (2 * math.pi)
        if mid > span:  # go the other way round
            span -= 2 * math.pi
        return [(ccx + rr * math.cos(a0 + span * k / steps), ccy + rr * math.sin(a0 + span * k / steps))
                for k in range(steps + 1)]
    outer = arc_pts(cx, cy, r, i1, i2, phi + math.pi)
    inner = arc_pts(ox, oy, r2, i2, i1, phi + math.pi)
    return poly(outer[:-1] + inner[:-1])


def union(*builders):
    def b(ctx):
        for f in builders:
            f(ctx)
    return b


# ----------------------------------------------------------------------------- packing

def pack(sizes, max_w=4096, pad=PAD):
    """Shelf packing of (w, h) boxes with `pad` around each; returns (W, H, [(x, y)]).
    Tries several widths and keeps the smallest area. Deterministic."""
    if not sizes:
        return 4, 4, []
    order = sorted(range(len(sizes)), key=lambda i: (-sizes[i][1], -sizes[i][0], i))
    widest = max(w for w, _ in sizes) + 2 * pad
    best = None
    total = sum((w + 2 * pad) * (h + 2 * pad) for w, h in sizes)
    cands = sorted({max(widest, int(math.sqrt(total) * f)) for f in (0.8, 1.0, 1.2, 1.5, 2.0, 2.8)}
                   | {max(widest, v) for v in (256, 512, 1024, 2048)})
    for W in cands:
        if W > max_w:
            continue
        pos = [None] * len(sizes)
        x = y = shelf_h = 0
        for i in order:
            w, h = sizes[i][0] + 2 * pad, sizes[i][1] + 2 * pad
            if x + w > W:
                y += shelf_h
                x, shelf_h = 0, 0
            pos[i] = (x + pad, y + pad)
            x += w
            shelf_h = max(shelf_h, h)
        H = y + shelf_h
        used_w = max(p[0] + sizes[i][0] + pad for i, p in enumerate(pos))
        # prefer square sheets, then small ones
        area = (max(used_w, H) ** 2, used_w * H)
        if H <= 4096 and (best is None or area < best[0]):
            best = (area, used_w, H, pos)
    if best is None:
        raise ValueError("sprites do not fit a 4096 x 4096 atlas")
    _, W, H, pos = best
    return W, H, pos


def write_atlas(name, entries, out_dir=None):
    """entries: list of dict(name, img (h,w,4) uint8, pivot, border). Writes
    Atlases/<name>.png and .atlas.json; sprites with the same image share a rectangle."""
    out_dir = out_dir or os.path.join(RES, "Atlases")
    uniq, index = [], {}
    for e in entries:
        key = id(e["img"])
        if key not in index:
            index[key] = len(uniq)
            uniq.append(e["img"])
    W, H, pos = pack([(im.shape[1], im.shape[0]) for im in uniq])
    sheet = np.zeros((H, W, 4), np.uint8)
    for im, (x, y) in zip(uniq, pos):
        sheet[y:y + im.shape[0], x:x + im.shape[1]] = im
    sprites = []
    for e in entries:
        i = index[id(e["img"])]
        x, y = pos[i]
        im = uniq[i]
        sprites.append({"name": e["name"], "x": int(x), "y": int(y), "w": int(im.shape[1]), "h": int(im.shape[0]),
                        "pivot": list(e.get("pivot", [0.5, 0.5])), "border": list(e.get("border", [0, 0, 0, 0]))})
    save_png(sheet, os.path.join(out_dir, name + ".png"))
    save_json({"texture": name + ".png", "pixelsPerUnit": 100, "sprites": sprites},
              os.path.join(out_dir, name + ".atlas.json"))
    return W, H


def write_sprite(rel, img, pivot=None, border=None, ppu=100):
    """A single sprite Resources/<rel>.png with its .sprite.json."""
    path = os.path.join(RES, rel)
    save_png(img, path + ".png")
    meta = {"pivot": list(pivot or [0.5, 0.5])}
    if border:
        meta["border"] = list(border)
    meta["pixelsPerUnit"] = ppu
    save_json(meta, path + ".sprite.json")


def load_table(name, array):
    path = os.path.join(JSONS, name + ".json")
    if not os.path.exists(path):
        return None
    try:
        with open(path, encoding="utf-8") as f:
            return json.load(f).get(array)
    except (OSError, ValueError):
        return None
