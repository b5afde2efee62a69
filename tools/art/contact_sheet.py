#!/usr/bin/python3
"""Contact sheets of the generated art, for looking at (PNGs under /tmp/moonpath_sheets).

  /usr/bin/python3 tools/art/contact_sheet.py [--out DIR] [group ...]

Groups: board, heroes, monsters, effects, misc, atlases, backgrounds, skin, mock.
Rigs are posed by the same evaluator the checker uses, at several times of every
animation. Labels use cairo's toy text (development only; the art itself has no text).
"""

import argparse
import glob
import json
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import cairo  # noqa: E402
import numpy as np  # noqa: E402
from PIL import Image  # noqa: E402

import rig as rigmod  # noqa: E402
from core import RES  # noqa: E402

BG = (0.86, 0.83, 0.78)


def load_rgba(path):
    return np.array(Image.open(path).convert("RGBA"))


def surf(arr):
    return rigmod.surf_from(arr.astype(np.float32) / 255.0)


def label(ctx, x, y, text, size=13, color=(0.15, 0.1, 0.1)):
    ctx.save()
    ctx.select_font_face("DejaVu Sans", cairo.FONT_SLANT_NORMAL, cairo.FONT_WEIGHT_NORMAL)
    ctx.set_font_size(size)
    ctx.set_source_rgb(*color)
    ctx.move_to(x, y)
    ctx.show_text(text)
    ctx.restore()


def checker(ctx, x, y, w, h, s=16):
    ctx.save()
    ctx.rectangle(x, y, w, h)
    ctx.clip()
    ctx.set_source_rgb(*BG)
    ctx.paint()
    ctx.set_source_rgb(0.8, 0.77, 0.72)
    for j in range(int(h // s) + 1):
        for i in range(int(w // s) + 1):
            if (i + j) % 2:
                ctx.rectangle(x + i * s, y + j * s, s, s)
    ctx.fill()
    ctx.restore()


def new_sheet(w, h):
    s = cairo.ImageSurface(cairo.FORMAT_ARGB32, int(w), int(h))
    ctx = cairo.Context(s)
    ctx.set_source_rgb(0.97, 0.95, 0.9)
    ctx.paint()
    return s, ctx


def load_rig(rid):
    with open(os.path.join(RES, "Rigs", f"{rid}.rig.json"), encoding="utf-8") as f:
        rig = json.load(f)
    arr = load_rgba(os.path.join(RES, "Rigs", f"{rid}.png"))
    return rig, arr


def rig_sheet(rids, path, cell=(200, 230), frames=6, scale=1.0, bg_dark=False, origin_y=0.82):
    rows = []
    for rid in rids:
        rig, arr = load_rig(rid)
        for an in rig["animations"]:
            rows.append((rid, an, rig, arr))
    cw, ch = cell
    W = 150 + frames * cw
    H = 10 + len(rows) * (ch + 8)
    s, ctx = new_sheet(W, H)
    cache = {}
    for r, (rid, an, rig, arr) in enumerate(rows):
        y = 10 + r * (ch + 8)
        label(ctx, 8, y + 20, str(rid), 16)
        label(ctx, 8, y + 40, an, 14)
        dur = rig["animations"][an]["duration"]
        label(ctx, 8, y + 58, f"{dur:.2f}s", 12)
        for i in range(frames):
            t = dur * i / (frames - 1)
            x = 150 + i * cw
            if bg_dark:
                ctx.set_source_rgb(0.2, 0.2, 0.3)
                ctx.rectangle(x, y, cw - 6, ch)
                ctx.fill()
            else:
                checker(ctx, x, y, cw - 6, ch)
            ox, oy = x + (cw - 6) / 2, y + ch * origin_y
            ctx.save()
            ctx.rectangle(x, y, cw - 6, ch)
            ctx.clip()
            ctx.set_source_rgba(0.3, 0.5, 0.9, 0.5)
            ctx.set_line_width(1)
            ctx.move_to(ox - 8, oy)
            ctx.line_to(ox + 8, oy)
            ctx.move_to(ox, oy - 8)
            ctx.line_to(ox, oy + 8)
            ctx.stroke()
            rigmod.draw_rig(ctx, rig, None, arr, an, t, ox, oy, scale, cache.setdefault(rid, {}))
            ctx.restore()
            label(ctx, x + 4, y + ch - 4, f"t={t:.2f}", 11, (0.3, 0.3, 0.4))
    s.write_to_png(path)
    return path


def gallery(rids, path, anim="Idle", t=0.0, cell=(210, 230), cols=6, origin_y=0.86):
    """One pose of many rigs side by side, to compare them."""
    rows = (len(rids) + cols - 1) // cols
    cw, ch = cell
    s, ctx = new_sheet(cols * cw + 10, rows * ch + 10)
    for i, rid in enumerate(rids):
        rig, arr = load_rig(rid)
        x, y = 10 + (i % cols) * cw, 10 + (i // cols) * ch
        checker(ctx, x, y, cw - 8, ch - 8)
        ctx.save()
        ctx.rectangle(x, y, cw - 8, ch - 8)
        ctx.clip()
        a = anim if anim in rig["animations"] else next(iter(rig["animations"]))
        rigmod.draw_rig(ctx, rig, None, arr, a, t, x + (cw - 8) / 2, y + (ch - 8) * origin_y, 1.0, {})
        ctx.restore()
        label(ctx, x + 4, y + 14, str(rid), 12)
    s.write_to_png(path)
    return path


def atlas_sheet(name, path, cell=140, cols=10, bg=(0.86, 0.83, 0.78)):
    with open(os.path.join(RES, "Atlases", name + ".atlas.json"), encoding="utf-8") as f:
        meta = json.load(f)
    arr = load_rgba(os.path.join(RES, "Atlases", meta["texture"]))
    sp = meta["sprites"]
    rows = (len(sp) + cols - 1) // cols
    W, H = cols * cell + 20, rows * (cell + 24) + 40
    s, ctx = new_sheet(W, H)
    label(ctx, 10, 24, f"Atlases/{name}  {arr.shape[1]}x{arr.shape[0]}  {len(sp)} sprites", 16)
    for i, e in enumerate(sp):
        x, y = 10 + (i % cols) * cell, 36 + (i // cols) * (cell + 24)
        checker(ctx, x, y, cell - 6, cell - 6)
        crop = arr[e["y"]:e["y"] + e["h"], e["x"]:e["x"] + e["w"]]
        k = min(1.0, (cell - 12) / max(e["w"], e["h"]))
        ss = surf(crop)
        ctx.save()
        ctx.translate(x + (cell - 6 - e["w"] * k) / 2, y + (cell - 6 - e["h"] * k) / 2)
        ctx.scale(k, k)
        ctx.set_source_surface(ss, 0, 0)
        ctx.get_source().set_filter(cairo.FILTER_BEST)
        ctx.paint()
        ctx.restore()
        label(ctx, x, y + cell + 8, f"{e['name']} {e['w']}x{e['h']}", 10)
    s.write_to_png(path)
    return path


def sprite_grid(rels, path, cell=220, cols=6, fit=True, dark=False):
    rows = (len(rels) + cols - 1) // cols
    W, H = cols * cell + 20, rows * (cell + 24) + 20
    s, ctx = new_sheet(W, H)
    for i, rel in enumerate(rels):
        arr = load_rgba(os.path.join(RES, rel + ".png"))
        x, y = 10 + (i % cols) * cell, 10 + (i // cols) * (cell + 24)
        if dark:
            ctx.set_source_rgb(0.25, 0.22, 0.3)
            ctx.rectangle(x, y, cell - 6, cell - 6)
            ctx.fill()
        else:
            checker(ctx, x, y, cell - 6, cell - 6)
        h, w = arr.shape[:2]
        k = min(1.0, (cell - 12) / max(w, h)) if fit else 1.0
        ctx.save()
        ctx.translate(x + (cell - 6 - w * k) / 2, y + (cell - 6 - h * k) / 2)
        ctx.scale(k, k)
        ctx.set_source_surface(surf(arr), 0, 0)
        ctx.get_source().set_filter(cairo.FILTER_BEST)
        ctx.paint()
        ctx.restore()
        label(ctx, x, y + cell + 8, f"{rel.split('/')[-1]} {w}x{h}", 10)
    s.write_to_png(path)
    return path


def nine(ctx, arr, border, x, y, w, h):
    """Draw a sprite nine-sliced into (x, y, w, h); border = left, bottom, right, top."""
    l, b, r, t = border
    sh, sw = arr.shape[:2]
    ss = surf(arr)
    xs_src = [0, l, sw - r, sw]
    ys_src = [0, t, sh - b, sh]
    xs_dst = [x, x + l, x + w - r, x + w]
    ys_dst = [y, y + t, y + h - b, y + h]
    for j in range(3):
        for i in range(3):
            sx0, sx1, sy0, sy1 = xs_src[i], xs_src[i + 1], ys_src[j], ys_src[j + 1]
            dx0, dx1, dy0, dy1 = xs_dst[i], xs_dst[i + 1], ys_dst[j], ys_dst[j + 1]
            if sx1 <= sx0 or sy1 <= sy0 or dx1 <= dx0 or dy1 <= dy0:
                continue
            ctx.save()
            ctx.rectangle(dx0, dy0, dx1 - dx0, dy1 - dy0)
            ctx.clip()
            ctx.translate(dx0, dy0)
            ctx.scale((dx1 - dx0) / (sx1 - sx0), (dy1 - dy0) / (sy1 - sy0))
            ctx.translate(-sx0, -sy0)
            ctx.set_source_surface(ss, 0, 0)
            ctx.get_source().set_filter(cairo.FILTER_BILINEAR)
            ctx.get_source().set_extend(cairo.EXTEND_PAD)
            ctx.paint()
            ctx.restore()


def skin_sheet(path):
    files = sorted(glob.glob(os.path.join(RES, "UI", "*.png")))
    W, H = 1500, 170 * ((len(files) + 1) // 2) + 40
    s, ctx = new_sheet(W, H)
    for i, f in enumerate(files):
        rel = os.path.relpath(f, RES)[:-4]
        arr = load_rgba(f)
        meta_p = f[:-4] + ".sprite.json"
        border = None
        if os.path.exists(meta_p):
            with open(meta_p) as fh:
                border = json.load(fh).get("border")
        x, y = 10 + (i % 2) * 745, 10 + (i // 2) * 170
        checker(ctx, x, y, 735, 160)
        h, w = arr.shape[:2]
        k = min(1.0, 140 / max(w, h))
        ctx.save()
        ctx.translate(x + 6, y + 6)
        ctx.scale(k, k)
        ctx.set_source_surface(surf(arr), 0, 0)
        ctx.paint()
        ctx.restore()
        if border and any(border):
            bw = min(440, max(w * 1.8, border[0] + border[2] + 60))
            bh = min(130, max(h * 0.9, border[1] + border[3] + 10))
            kk = min(1.0, 130 / max(bh, 1))
            ctx.save()
            ctx.translate(x + 170, y + 8)
            ctx.scale(kk, kk)
            nine(ctx, arr, border, 0, 0, bw * 1.0, bh)
            ctx.restore()
            ctx.save()
            ctx.translate(x + 170 + bw * kk + 16, y + 8)
            nine(ctx, arr, border, 0, 0, max(border[0] + border[2] + 4, 100) * kk, min(130, (border[1] + border[3] + 60) * kk))
            ctx.restore()
        label(ctx, x + 4, y + 154, f"{rel} {w}x{h} border={border}", 11)
    s.write_to_png(path)
    return path


def background_sheet(path, looks):
    k = 0.25
    W = int(len(looks) * (1080 * k + 12) + 12)
    H = int(1920 * k + 60)
    s, ctx = new_sheet(W, H)
    for i, look in enumerate(looks):
        x = 12 + i * (1080 * k + 12)
        bg = load_rgba(os.path.join(RES, "Sprites", f"bg_{look}.png"))
        ctx.save()
        ctx.translate(x, 30)
        ctx.scale(k, k)
        ctx.set_source_surface(surf(bg), 0, 0)
        ctx.paint()
        for n, yy in ((1, 180), (2, 330)):
            p = os.path.join(RES, "Sprites", f"cloud_{look}_{n}.png")
            if os.path.exists(p):
                c = load_rgba(p)
                ctx.set_source_surface(surf(c), (1080 - c.shape[1]) / 2 + (n - 1.5) * 200, yy)
                ctx.paint()
        ctx.restore()
        label(ctx, x, 20, look, 14)
    s.write_to_png(path)
    return path


def mock_board(path, look="forest", monsters=None, hero=11001):
    """The battle screen roughly as the game will lay it out: background, frame, squares,
    marks, pickups and figures (to judge the style together)."""
    W, H = 1080, 1920
    s, ctx = new_sheet(W, H)
    bg = load_rgba(os.path.join(RES, "Sprites", f"bg_{look}.png"))
    ctx.set_source_surface(surf(bg), 0, 0)
    ctx.paint()
    for n, yy in ((1, 120),):
        c = load_rgba(os.path.join(RES, "Sprites", f"cloud_{look}_{n}.png"))
        ctx.set_source_surface(surf(c), -100, yy)
        ctx.paint()
    frame = load_rgba(os.path.join(RES, "Sprites", "Board", "board_frame.png"))
    pitch = 196
    x0 = (W - pitch * 5) / 2
    y0 = 560
    fx = (W - frame.shape[1]) / 2
    fy = y0 + pitch * 2.5 - frame.shape[0] / 2
    ctx.set_source_surface(surf(frame), fx, fy)
    ctx.paint()
    layout = monsters or {}
    import random
    rnd = random.Random(3)
    cache = {}
    for i in range(25):
        r, c = divmod(i, 5)
        cx, cy = x0 + c * pitch + pitch / 2, y0 + r * pitch + pitch / 2
        what = layout.get(i)
        if what == "hole":
            tile = load_rgba(os.path.join(RES, "Sprites", "Board", "hole.png"))
        else:
            tile = load_rgba(os.path.join(RES, "Sprites", "Board", f"square_{look}_{rnd.randint(1, 3)}.png"))
        ctx.set_source_surface(surf(tile), cx - tile.shape[1] / 2, cy - tile.shape[0] / 2)
        ctx.paint()
        if isinstance(what, str) and what.startswith("mark"):
            m = load_rgba(os.path.join(RES, "Sprites", "Board", what + ".png"))
            ctx.set_source_surface(surf(m), cx - m.shape[1] / 2, cy - m.shape[0] / 2)
            ctx.paint()
        elif isinstance(what, str) and what.startswith("cream"):
            m = load_rgba(os.path.join(RES, "Sprites", "Board", what + ".png"))
            ctx.set_source_surface(surf(m), cx - m.shape[1] / 2, cy - m.shape[0] / 2 - 10)
            ctx.paint()
        elif isinstance(what, tuple):
            rid, mark = what
            if mark:
                m = load_rgba(os.path.join(RES, "Sprites", "Board", mark + ".png"))
                ctx.set_source_surface(surf(m), cx - m.shape[1] / 2, cy - m.shape[0] / 2)
                ctx.paint()
            rig, arr = load_rig(rid)
            rigmod.draw_rig(ctx, rig, None, arr, "Idle", 0.3, cx, cy + 75, 1.0, cache.setdefault(rid, {}))
            if str(rid).startswith("12") and rid in (12005, 12009, 12016, 12021, 12024, 12029):
                b = load_rgba(os.path.join(RES, "Sprites", "Board", "monster_badge.png"))
                ctx.set_source_surface(surf(b), cx + 40, cy - 92)
                ctx.paint()
    s.write_to_png(path)
    return path


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--out", default="/tmp/moonpath_sheets")
    ap.add_argument("groups", nargs="*")
    args = ap.parse_args()
    out = args.out
    os.makedirs(out, exist_ok=True)
    groups = set(args.groups or ["board", "heroes", "monsters", "effects", "misc", "atlases", "backgrounds",
                                 "skin", "mock"])
    rigs = sorted(os.path.basename(p)[:-9] for p in glob.glob(os.path.join(RES, "Rigs", "*.rig.json")))
    made = []
    if "heroes" in groups:
        made.append(rig_sheet([r for r in rigs if r.startswith("110")], os.path.join(out, "heroes.png")))
    if "gallery" in groups:
        made.append(gallery([r for r in rigs if r.startswith("12") or r.startswith("110")],
                            os.path.join(out, "gallery.png"), cols=7))
    if "monsters" in groups:
        mons = [r for r in rigs if r.startswith("12")]
        for i in range(0, len(mons), 4):
            made.append(rig_sheet(mons[i:i + 4], os.path.join(out, f"monsters_{i // 4 + 1}.png"), frames=6))
    if "effects" in groups:
        fx = [r for r in rigs if r.startswith("78") or r.startswith("74")]
        big = {"78014", "78019"}
        small = [r for r in fx if r not in big]
        for i in range(0, len(small), 4):
            made.append(rig_sheet(small[i:i + 4], os.path.join(out, f"effects_{i // 4 + 1}.png"), cell=(240, 240),
                                  frames=7, bg_dark=True, origin_y=0.5))
        bigs = [r for r in fx if r in big]
        if bigs:
            made.append(rig_sheet(bigs, os.path.join(out, "effects_screen.png"), cell=(290, 500), frames=6,
                                  scale=0.25, bg_dark=True, origin_y=0.5))
    if "misc" in groups:
        made.append(rig_sheet([r for r in rigs if r in ("25000",)], os.path.join(out, "exit.png"), frames=7))
        made.append(rig_sheet([r for r in rigs if r in ("10000", "Hand")], os.path.join(out, "landlady_hand.png"),
                              cell=(300, 420), frames=6, origin_y=0.9))
    if "board" in groups:
        rels = sorted(os.path.relpath(p, RES)[:-4] for p in glob.glob(os.path.join(RES, "Sprites", "Board", "*.png")))
        made.append(sprite_grid(rels, os.path.join(out, "board.png"), cell=220, cols=7))
    if "atlases" in groups:
        for p in sorted(glob.glob(os.path.join(RES, "Atlases", "*.atlas.json"))):
            n = os.path.basename(p)[:-11]
            cell = 230 if n in ("MainPanel", "Role") else 140
            made.append(atlas_sheet(n, os.path.join(out, f"atlas_{n}.png"), cell=cell, cols=8 if cell > 200 else 10))
    if "backgrounds" in groups:
        looks = [os.path.basename(p)[3:-4] for p in sorted(glob.glob(os.path.join(RES, "Sprites", "bg_*.png")))]
        looks = [lk for lk in looks if lk != "login"]
        if looks:
            made.append(background_sheet(os.path.join(out, "backgrounds.png"), looks))
            made.append(sprite_grid(["Sprites/bg_login"], os.path.join(out, "login.png"), cell=1000, cols=1))
            clouds = sorted(os.path.relpath(p, RES)[:-4] for p in glob.glob(os.path.join(RES, "Sprites", "cloud_*.png")))
            made.append(sprite_grid(clouds, os.path.join(out, "clouds.png"), cell=420, cols=4, dark=True))
    if "skin" in groups and glob.glob(os.path.join(RES, "UI", "*.png")):
        made.append(skin_sheet(os.path.join(out, "skin.png")))
    if "mock" in groups and os.path.exists(os.path.join(RES, "Sprites", "Board", "board_frame.png")):
        lay = {12: (11001, None), 7: (12001, "mark_reach"), 11: "mark_step", 13: "cream_life", 17: "mark_step",
               3: (12016, None), 0: "cream_atk", 4: "cream_shadow", 20: "cream_gold", 22: (12030, None),
               6: "hole", 18: (25000, None), 24: (12010, None), 9: (12021, None), 15: (12026, None),
               1: (12007, None), 21: (12018, None)}
        made.append(mock_board(os.path.join(out, "mock_forest.png"), "forest", lay))
        lay2 = dict(lay)
        lay2[12] = (11005, None)
        made.append(mock_board(os.path.join(out, "mock_castle.png"), "castle", lay2))
    for m in made:
        print(m)


if __name__ == "__main__":
    main()
