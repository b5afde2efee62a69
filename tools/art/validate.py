#!/usr/bin/python3
"""Checks the generated art against the asset formats and the tables.

  /usr/bin/python3 tools/art/validate.py

Rigs: parents exist and come first, regions lie inside the parts image, pivots inside
their regions, swapped regions exist and keep the part's size, keys ordered in time within
the animation, known properties and curves, the animations each kind of view is asked to
play, loops that end where they start, effects and deaths that end invisible.
Atlases and sprites: rectangles inside the image with their padding, unique names, the
names the tables ask for, borders that fit. PNGs: 8-bit RGBA, not interlaced. Total size.
Prints every problem and exits 1 if there was one.
"""

import glob
import json
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import numpy as np  # noqa: E402
from PIL import Image  # noqa: E402

import core  # noqa: E402
import rig as rigmod  # noqa: E402
from core import RES  # noqa: E402

PROPS = {"x", "y", "rotation", "scaleX", "scaleY", "alpha", "region", "color"}
COLOR = re.compile(r"^#[0-9a-fA-F]{8}$")
LOOPING_EFFECTS = {"74000", "78003", "78006"}
problems = []


def bad(where, msg):
    problems.append(f"{where}: {msg}")


def png_ok(path):
    with open(path, "rb") as f:
        head = f.read(33)
    if head[:8] != b"\x89PNG\r\n\x1a\n":
        bad(path, "not a PNG")
        return None
    depth, ctype, interlace = head[24], head[25], head[28]
    if depth != 8 or ctype != 6:
        bad(path, f"not 8-bit RGBA (depth {depth}, colour type {ctype})")
    if interlace:
        bad(path, "interlaced")
    return np.array(Image.open(path).convert("RGBA"))


def expected_anims(rid):
    if rid.startswith("110"):
        return {"Idle", "Attack", "Hit", "Idle2"}
    if rid.startswith("12"):
        return {"Idle", "Attack", "Hit", "End"}
    if rid == "25000":
        return {"Idle", "End"}
    if rid == "10000":
        return {"Idle", "Click"}
    if rid == "Hand":
        return {"Idle", "Click"}
    return {"Idle"}


def check_rig(path):
    rid = os.path.basename(path)[:-9]
    where = f"Rigs/{rid}"
    try:
        with open(path, encoding="utf-8") as f:
            rig = json.load(f)
    except ValueError as e:
        bad(where, f"unreadable JSON: {e}")
        return
    img_path = os.path.join(os.path.dirname(path), f"{rid}.png")
    if not os.path.exists(img_path):
        bad(where, "no parts image")
        return
    arr = png_ok(img_path)
    if arr is None:
        return
    H, W = arr.shape[:2]
    for key in ("version", "pixelsPerUnit", "size", "origin", "parts", "regions", "animations"):
        if key not in rig:
            bad(where, f"missing {key}")
            return
    names = []
    own = {}

    def region_ok(r, what):
        if not all(k in r for k in ("x", "y", "w", "h")):
            bad(where, f"{what}: region lacks x/y/w/h")
            return False
        if r["w"] <= 0 or r["h"] <= 0 or r["x"] < 0 or r["y"] < 0 or r["x"] + r["w"] > W or r["y"] + r["h"] > H:
            bad(where, f"{what}: region {r} outside the {W}x{H} image")
            return False
        return True

    for p in rig["parts"]:
        n = p.get("name", "")
        if not n or n in names:
            bad(where, f"part name '{n}' empty or repeated")
        if p.get("parent", "") and p["parent"] not in names:
            bad(where, f"part {n}: parent '{p['parent']}' missing or after it")
        names.append(n)
        region_ok(p["region"], f"part {n}")
        own[n] = p["region"]
        pv = p.get("pivot", [0.5, 0.5])
        if not (0 <= pv[0] <= 1 and 0 <= pv[1] <= 1):
            bad(where, f"part {n}: pivot {pv} outside its region")
        if "color" in p and not COLOR.match(p["color"]):
            bad(where, f"part {n}: colour {p['color']}")
    for rn, r in rig["regions"].items():
        region_ok(r, f"region {rn}")
    anims = rig["animations"]
    missing = expected_anims(rid) - set(anims)
    if missing:
        bad(where, f"missing animations {sorted(missing)}")
    for an, a in anims.items():
        dur = a.get("duration", 0)
        if dur <= 0:
            bad(where, f"{an}: duration {dur}")
        keyed = set()
        for tr in a.get("tracks", []):
            w2 = f"{an}/{tr.get('part')}.{tr.get('property')}"
            if (tr.get("part"), tr.get("property")) in keyed:
                bad(where, f"{w2}: a second track keys the same property")
            keyed.add((tr.get("part"), tr.get("property")))
            if tr.get("part") not in own:
                bad(where, f"{w2}: no such part")
                continue
            prop = tr.get("property")
            if prop not in PROPS:
                bad(where, f"{w2}: unknown property")
            keys = tr.get("keys", [])
            if not keys:
                bad(where, f"{w2}: no keys")
            last = -1.0
            for k in keys:
                t = k.get("t", -1)
                if t <= last:
                    bad(where, f"{w2}: key times not increasing at {t}")
                if t < 0 or t > dur + 1e-6:
                    bad(where, f"{w2}: key at {t} outside 0..{dur}")
                last = t
                if k.get("curve", "linear") not in rigmod.CURVES:
                    bad(where, f"{w2}: curve {k.get('curve')}")
                if prop == "region":
                    r = k.get("r")
                    if r is None or (r and r not in rig["regions"]):
                        bad(where, f"{w2}: region '{r}' unknown")
                    elif r and (rig["regions"][r]["w"], rig["regions"][r]["h"]) != (own[tr["part"]]["w"], own[tr["part"]]["h"]):
                        bad(where, f"{w2}: region '{r}' is not the part's size")
                elif prop == "color":
                    if not COLOR.match(str(k.get("c", ""))):
                        bad(where, f"{w2}: colour {k.get('c')}")
                elif not isinstance(k.get("v"), (int, float)):
                    bad(where, f"{w2}: value {k.get('v')}")
    # loops end where they begin
    loops = ["Idle"] if (not rid.startswith("78") and not rid.startswith("74")) or rid in LOOPING_EFFECTS else []
    for an in loops:
        if an not in anims:
            continue
        # a part hidden at both ends may jump back unseen
        hidden = {tr["part"] for tr in anims[an]["tracks"] if tr["property"] == "alpha"
                  and tr["keys"][0]["v"] == 0 and tr["keys"][-1]["v"] == 0}
        for tr in anims[an]["tracks"]:
            if tr["part"] in hidden:
                continue
            ks = tr["keys"]
            a0 = ks[0].get("v", ks[0].get("r", ks[0].get("c")))
            a1 = ks[-1].get("v", ks[-1].get("r", ks[-1].get("c")))
            if a0 != a1 and not (tr["property"] == "rotation" and abs((a1 - a0) % 360) < 1e-6):
                bad(where, f"{an}/{tr['part']}.{tr['property']}: loop starts at {a0} and ends at {a1}")
    # effects and deaths end with nothing showing
    ends = []
    if rid.startswith("78") or rid.startswith("74"):
        ends.append("Idle")
    if rid.startswith("12"):
        ends.append("End")
    for an in ends:
        if an in anims:
            v = rigmod.visible_alpha(rig, arr, an, anims[an]["duration"])
            if v > 0.001:
                bad(where, f"{an} ends with something visible (alpha {v:.3f})")
    if rid in LOOPING_EFFECTS:
        v = rigmod.visible_alpha(rig, arr, "Idle", 0.0)
        if v > 0.001:
            bad(where, f"looping Idle starts visible (alpha {v:.3f})")


def check_atlas(path, required):
    name = os.path.basename(path)[:-11]
    where = f"Atlases/{name}"
    with open(path, encoding="utf-8") as f:
        meta = json.load(f)
    img = os.path.join(os.path.dirname(path), meta.get("texture", name + ".png"))
    arr = png_ok(img)
    if arr is None:
        return
    H, W = arr.shape[:2]
    if W > 4096 or H > 4096:
        bad(where, f"image {W}x{H} larger than 4096")
    seen = set()
    rects = []
    for e in meta["sprites"]:
        n = e["name"]
        if n in seen:
            bad(where, f"sprite '{n}' repeated")
        seen.add(n)
        x, y, w, h = e["x"], e["y"], e["w"], e["h"]
        if x < core.PAD or y < core.PAD or x + w + core.PAD > W + core.PAD or y + h + core.PAD > H + core.PAD:
            bad(where, f"sprite '{n}' rect outside the image or its padding")
        b = e.get("border", [0, 0, 0, 0])
        if b[0] + b[2] > w or b[1] + b[3] > h:
            bad(where, f"sprite '{n}' border {b} larger than {w}x{h}")
        rects.append((x, y, w, h, n))
    uniq = sorted({r[:4] for r in rects})
    for i, a in enumerate(uniq):
        for b2 in uniq[i + 1:]:
            if (a[0] - core.PAD < b2[0] + b2[2] and b2[0] - core.PAD < a[0] + a[2] and
                    a[1] - core.PAD < b2[1] + b2[3] and b2[1] - core.PAD < a[1] + a[3]):
                bad(where, f"rects {a} and {b2} closer than the padding")
    for n in sorted(required - seen):
        bad(where, f"no sprite '{n}' (named by the tables)")


def required_names():
    req = {k: set() for k in ("Common", "SkillIcon", "WeaponIcon", "Role", "MainPanel")}
    for r in core.load_table("SkillTable", "SkillArray") or []:
        req["SkillIcon"].add(str(r["Path"]))
    for r in core.load_table("WeaponTable", "WeaponArray") or []:
        req["WeaponIcon"].add(str(r["Path"]))
    for r in core.load_table("DrugTable", "DrugArray") or []:
        req["Common"].add(str(r["Path"]))
    for r in core.load_table("TreasureTable", "TreasureArray") or []:
        req["Common"].add(str(r["Path"]))
    for r in core.load_table("RewardTable", "RewardArray") or []:
        req["SkillIcon" if r.get("Type") == 2 else "Common"].add(str(r["Path"]))
    for r in core.load_table("MapTable", "MapArray") or []:
        req["MainPanel"].add(str(r["MapPath"]))
    for r in core.load_table("HeroTable", "HeroArray") or []:
        req["Role"].add(str(r["Path"]))
        req["Role"].add(str(r["Id"]))
    return req


def check_sprites():
    for meta_p in sorted(glob.glob(os.path.join(RES, "**", "*.sprite.json"), recursive=True)):
        png = meta_p[:-12] + ".png"
        where = os.path.relpath(png, RES)
        if not os.path.exists(png):
            bad(where, "sprite.json without its PNG")
            continue
        arr = png_ok(png)
        with open(meta_p) as f:
            meta = json.load(f)
        pv = meta.get("pivot", [0.5, 0.5])
        if not (0 <= pv[0] <= 1 and 0 <= pv[1] <= 1):
            bad(where, f"pivot {pv}")
        b = meta.get("border")
        if b and arr is not None and (b[0] + b[2] > arr.shape[1] or b[1] + b[3] > arr.shape[0]):
            bad(where, f"border {b} larger than the sprite")


def check_tables():
    rigs = {os.path.basename(p)[:-9] for p in glob.glob(os.path.join(RES, "Rigs", "*.rig.json"))}
    for r in core.load_table("MonsterTable", "MonsterArray") or []:
        if str(r["Path"]) not in rigs:
            bad("MonsterTable", f"row {r['Id']}: no rig for view {r['Path']}")
    for r in core.load_table("EffectTable", "EffectArray") or []:
        if str(r["Path"]) not in rigs:
            bad("EffectTable", f"row {r['Id']}: no rig for effect {r['Path']}")
    for r in core.load_table("HeroTable", "HeroArray") or []:
        for k in ("Path", "AtkEffectId"):
            if str(r[k]) not in rigs:
                bad("HeroTable", f"row {r['Id']}: no rig for {k} {r[k]}")
    for r in core.load_table("SkillTable", "SkillArray") or []:
        if r.get("SkEffectId") and str(r["SkEffectId"]) not in rigs:
            bad("SkillTable", f"row {r['Id']}: no rig for effect {r['SkEffectId']}")
    for rid in ("25000", "10000", "Hand", "74000", "78002", "78003", "78005", "78006"):
        if rid not in rigs:
            bad("Rigs", f"no rig {rid}")
    for r in core.load_table("MapTable", "MapArray") or []:
        bg = os.path.join(RES, "Sprites", r["BackgroundPath"] + ".png")
        if not os.path.exists(bg):
            bad("MapTable", f"row {r['Id']}: no background Sprites/{r['BackgroundPath']}")


def main():
    for p in sorted(glob.glob(os.path.join(RES, "Rigs", "*.rig.json"))):
        check_rig(p)
    req = required_names()
    for p in sorted(glob.glob(os.path.join(RES, "Atlases", "*.atlas.json"))):
        check_atlas(p, req.get(os.path.basename(p)[:-11], set()))
    for n in req:
        if req[n] and not os.path.exists(os.path.join(RES, "Atlases", n + ".atlas.json")):
            bad("Atlases", f"no atlas {n}")
    check_sprites()
    check_tables()
    total = 0
    for d in ("Sprites", "Atlases", "Rigs", "UI"):
        for f in glob.glob(os.path.join(RES, d, "**", "*"), recursive=True):
            if os.path.isfile(f):
                total += os.path.getsize(f)
    print(f"art: {total / 1e6:.1f} MB")
    if total > 40e6:
        bad("assets", f"art takes {total / 1e6:.1f} MB, more than 40 MB")
    for p in problems:
        print(p)
    print(f"{len(problems)} problems")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
