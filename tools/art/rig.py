"""Rig builder and evaluator.

A rig is designed like one illustration: every part is drawn in the same drawing space
(cairo coordinates, y down, the rig's origin (the figure's feet) at 0, 0), with its pivot
given in that space. The builder crops each part, packs the crops into the parts image and
writes the rig file with y up, positions relative to the parent's pivot.

The evaluator poses a rig file at a time of an animation; the contact sheet and the
checker use it.
"""

import math
import os

import cairo
import numpy as np

import core
from core import RES

CURVES = ("linear", "stepped", "smooth", "in", "out", "back")
NUM_PROPS = ("x", "y", "rotation", "scaleX", "scaleY", "alpha")


class Part:
    def __init__(self, name, parent, draw, pivot, alpha, color, alts, empty_own, rotation=0.0,
                 scale=(1.0, 1.0)):
        self.name, self.parent, self.draw, self.pivot = name, parent, draw, pivot
        self.alpha, self.color, self.alts, self.empty_own = alpha, color, alts or {}, empty_own
        self.rotation, self.scale = rotation, scale


class Anim:
    def __init__(self, duration):
        self.duration = duration
        self.tracks = []

    def track(self, part, prop, keys):
        """keys: list of (t, value[, curve]); value is a number, a region name or a colour."""
        self.tracks.append((part, prop, keys))
        return self


class RigBuilder:
    def __init__(self, rid, canvas=(640, 640), origin=None):
        self.rid = rid
        self.cw, self.ch = canvas
        self.ox, self.oy = origin if origin else (self.cw / 2, self.ch * 0.75)
        self.parts = []
        self.anims = {}

    def part(self, name, draw, pivot, parent="", alpha=1.0, color=None, alts=None, empty_own=False):
        """alts: {region name: draw}. empty_own: the part's own region is transparent (a part
        that only shows through a region swap, e.g. a death poof)."""
        assert all(p.name != name for p in self.parts), name
        assert parent == "" or any(p.name == parent for p in self.parts), (self.rid, name, parent)
        self.parts.append(Part(name, parent, draw, pivot, alpha, color, alts, empty_own))
        return name

    def anim(self, name, duration):
        a = Anim(duration)
        self.anims[name] = a
        return a

    def names(self):
        return [p.name for p in self.parts]

    # -- building

    def _render(self, draw):
        s, ctx = core.surface(self.cw, self.ch)
        ctx.translate(self.ox, self.oy)
        if draw:
            draw(ctx)
        return core.to_rgba(s)

    def build(self, out_dir=None):
        out_dir = out_dir or os.path.join(RES, "Rigs")
        crops = []       # images to pack
        info = []        # per part: own crop index, alt crop indices, bbox
        for p in self.parts:
            imgs = {"": self._render(None if p.empty_own else p.draw)}
            for rn, d in p.alts.items():
                imgs[rn] = self._render(d)
            box = None
            for im in imgs.values():
                b = core.crop_bbox(im, pad=1)
                if b:
                    box = b if box is None else (min(box[0], b[0]), min(box[1], b[1]), max(box[2], b[2]), max(box[3], b[3]))
            px, py = p.pivot[0] + self.ox, p.pivot[1] + self.oy
            if box is None:
                box = (int(px) - 1, int(py) - 1, int(px) + 1, int(py) + 1)
            # the pivot lies inside its region
            box = (min(box[0], int(math.floor(px)) - 1), min(box[1], int(math.floor(py)) - 1),
                   max(box[2], int(math.ceil(px)) + 1), max(box[3], int(math.ceil(py)) + 1))
            box = (max(0, box[0]), max(0, box[1]), min(self.cw, box[2]), min(self.ch, box[3]))
            x0, y0, x1, y1 = box
            idx = {}
            for rn, im in imgs.items():
                crop = np.ascontiguousarray(im[y0:y1, x0:x1])
                # identical transparent crops are packed once
                idx[rn] = len(crops)
                crops.append(crop)
            info.append((idx, box))
        W, H, pos = core.pack([(c.shape[1], c.shape[0]) for c in crops])
        sheet = np.zeros((H, W, 4), np.uint8)
        for c, (x, y) in zip(crops, pos):
            sheet[y:y + c.shape[0], x:x + c.shape[1]] = c

        def reg(i):
            x, y = pos[i]
            return {"x": int(x), "y": int(y), "w": int(crops[i].shape[1]), "h": int(crops[i].shape[0])}

        parts_json, regions_json = [], {}
        piv = {p.name: p.pivot for p in self.parts}
        minx = miny = 1e9
        maxx = maxy = -1e9
        for p, (idx, box) in zip(self.parts, info):
            x0, y0, x1, y1 = box
            w, h = x1 - x0, y1 - y0
            px, py = p.pivot[0] + self.ox, p.pivot[1] + self.oy
            fx, fy = (px - x0) / w, (y1 - py) / h
            if p.parent:
                ppx, ppy = piv[p.parent]
                lx, ly = p.pivot[0] - ppx, -(p.pivot[1] - ppy)
            else:
                lx, ly = p.pivot[0], -p.pivot[1]
            j = {"name": p.name, "parent": p.parent, "region": reg(idx[""]),
                 "pivot": [round(fx, 4), round(fy, 4)], "x": round(lx, 2), "y": round(ly, 2)}
            if p.alpha != 1.0:
                j["alpha"] = p.alpha
            if p.color:
                j["color"] = p.color
            parts_json.append(j)
            for rn in p.alts:
                assert rn not in regions_json, (self.rid, rn)
                regions_json[rn] = reg(idx[rn])
            minx, maxx = min(minx, x0 - self.ox), max(maxx, x1 - self.ox)
            miny, maxy = min(miny, -(y1 - self.oy)), max(maxy, -(y0 - self.oy))
        anims = {}
        for an, a in self.anims.items():
            tracks = []
            for part, prop, keys in a.tracks:
                assert part in piv, (self.rid, an, part)
                ks = []
                ordered = sorted(keys, key=lambda k: k[0])
                # of keys at the same time the last one wins (it carries the curve onward)
                ordered = [k for i, k in enumerate(ordered) if i + 1 == len(ordered) or ordered[i + 1][0] > k[0] + 1e-9]
                for k in ordered:
                    t, v = k[0], k[1]
                    curve = k[2] if len(k) > 2 else None
                    e = {"t": round(t, 4)}
                    if prop == "region":
                        e["r"] = v
                        curve = curve or "stepped"
                    elif prop == "color":
                        e["c"] = v
                    else:
                        e["v"] = round(float(v), 4)
                    if curve and curve != "linear":
                        e["curve"] = curve
                    ks.append(e)
                tracks.append({"part": part, "property": prop, "keys": ks})
            anims[an] = {"duration": round(a.duration, 4), "tracks": tracks}
        size = [int(math.ceil(maxx - minx)), int(math.ceil(maxy - miny))]
        origin = [int(round(-minx)), int(round(-miny))]
        rig = {"version": 1, "pixelsPerUnit": 100, "size": size, "origin": origin,
               "parts": parts_json, "regions": regions_json, "animations": anims}
        core.save_png(sheet, os.path.join(out_dir, f"{self.rid}.png"))
        core.save_json(rig, os.path.join(out_dir, f"{self.rid}.rig.json"))
        return rig, (W, H)


# ----------------------------------------------------------------------------- evaluation

def ease(curve, u):
    if curve == "stepped":
        return 0.0
    if curve == "smooth":
        return u * u * (3 - 2 * u)
    if curve == "in":
        return u * u
    if curve == "out":
        return 1 - (1 - u) * (1 - u)
    if curve == "back":
        s = 1.70158
        v = u - 1
        return v * v * ((s + 1) * v + s) + 1
    return u


def parse_color(c):
    c = c.lstrip("#")
    return [int(c[i:i + 2], 16) / 255.0 for i in (0, 2, 4, 6)]


def sample(keys, t, kind):
    if t <= keys[0]["t"]:
        k = keys[0]
        return k.get("v", k.get("r", k.get("c")))
    for a, b in zip(keys, keys[1:]):
        if a["t"] <= t < b["t"]:
            curve = a.get("curve", "linear")
            if kind == "region" or curve == "stepped":
                return a.get("v", a.get("r", a.get("c")))
            u = ease(curve, (t - a["t"]) / max(1e-9, b["t"] - a["t"]))
            if kind == "color":
                ca, cb = parse_color(a["c"]), parse_color(b["c"])
                return [x + (y - x) * u for x, y in zip(ca, cb)]
            return a["v"] + (b["v"] - a["v"]) * u
    k = keys[-1]
    return k.get("v", k.get("r", k.get("c")))


def pose(rig, anim, t):
    """Per part, in draw order: (part, world matrix (cairo, y up), alpha, colour, region)."""
    vals = {p["name"]: dict(x=p.get("x", 0.0), y=p.get("y", 0.0), rotation=p.get("rotation", 0.0),
                            scaleX=p.get("scaleX", 1.0), scaleY=p.get("scaleY", 1.0),
                            alpha=p.get("alpha", 1.0), color=parse_color(p.get("color", "#ffffffff")),
                            region=p["region"]) for p in rig["parts"]}
    if anim:
        for tr in rig["animations"][anim]["tracks"]:
            prop, v = tr["property"], sample(tr["keys"], t, tr["property"])
            d = vals[tr["part"]]
            if prop in ("x", "y", "rotation"):
                d[prop] += v
            elif prop in ("scaleX", "scaleY", "alpha"):
                d[prop] *= v
            elif prop == "region":
                d["region"] = rig["regions"][v] if v else next(p for p in rig["parts"] if p["name"] == tr["part"])["region"]
            elif prop == "color":
                d["color"] = v if isinstance(v, list) else parse_color(v)
    world = {}
    out = []
    for p in rig["parts"]:
        d = vals[p["name"]]
        m = cairo.Matrix()
        m.translate(d["x"], d["y"])
        m.rotate(math.radians(d["rotation"]))
        m.scale(d["scaleX"], d["scaleY"])
        if p["parent"]:
            m = m.multiply(world[p["parent"]])
        world[p["name"]] = m
        out.append((p, m, d["alpha"], d["color"], d["region"]))
    return out


def draw_rig(ctx, rig, sheet_surf, sheet_arr, anim, t, x, y, scale=1.0, tint_cache=None):
    """Draw the rig with its origin at (x, y) of ctx (y down)."""
    tint_cache = tint_cache if tint_cache is not None else {}
    for p, m, alpha, color, region in pose(rig, anim, t):
        if alpha <= 0.001 or abs(m.xx * m.yy - m.xy * m.yx) < 1e-8:
            continue
        rw, rh = region["w"], region["h"]
        px, py = p.get("pivot", [0.5, 0.5])
        ctx.save()
        ctx.translate(x, y)
        ctx.scale(scale, -scale)           # world y up
        ctx.transform(m)
        ctx.scale(1, -1)                   # region rows run downward
        ctx.translate(-px * rw, -(1 - py) * rh)
        key = (region["x"], region["y"], rw, rh, tuple(round(c, 3) for c in color))
        if key not in tint_cache:
            crop = sheet_arr[region["y"]:region["y"] + rh, region["x"]:region["x"] + rw].astype(np.float32) / 255.0
            crop = crop * np.array(color, np.float32)
            tint_cache[key] = surf_from(crop)
        ctx.set_source_surface(tint_cache[key], 0, 0)
        ctx.get_source().set_filter(cairo.FILTER_BILINEAR)
        ctx.rectangle(0, 0, rw, rh)
        ctx.clip()
        ctx.paint_with_alpha(min(1.0, alpha))
        ctx.restore()


def surf_from(rgba_float):
    h, w = rgba_float.shape[:2]
    a = rgba_float[..., 3:4]
    pre = np.concatenate([rgba_float[..., 2:3] * a, rgba_float[..., 1:2] * a, rgba_float[..., 0:1] * a, a], axis=2)
    data = np.ascontiguousarray((np.clip(pre, 0, 1) * 255 + 0.5).astype(np.uint8))
    s = cairo.ImageSurface(cairo.FORMAT_ARGB32, w, h)
    stride = s.get_stride()
    buf = np.frombuffer(s.get_data(), np.uint8).reshape(h, stride)
    buf[:, :w * 4] = data.reshape(h, w * 4)
    s.mark_dirty()
    return s


def visible_alpha(rig, sheet_arr, anim, t):
    """Largest effective alpha of any non-empty part at time t (0 means nothing shows)."""
    best = 0.0
    for p, m, alpha, color, region in pose(rig, anim, t):
        sx = math.hypot(m.xx, m.yx)
        sy = math.hypot(m.xy, m.yy)
        if sx < 1e-3 or sy < 1e-3:
            continue
        crop = sheet_arr[region["y"]:region["y"] + region["h"], region["x"]:region["x"] + region["w"], 3]
        if crop.size == 0 or crop.max() == 0:
            continue
        best = max(best, alpha * color[3])
    return best
