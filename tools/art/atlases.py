"""The five sprite atlases: Common, SkillIcon, WeaponIcon, Role, MainPanel."""

import math

import numpy as np

import backgrounds
import core
import heroes
import icons
from core import P, shape, flat, stroke, circle, rrect, hexc

HERO_IDS = [11001, 11002, 11003, 11004, 11005]


def role_entries():
    rows = core.load_table("HeroTable", "HeroArray") or []
    entries = []
    for hid in HERO_IDS:
        img = heroes.portrait(hid)
        entries.append(dict(name=str(hid), img=img))
        # the ranking rows name a hero by its HeroTable id; both names show the same picture
        for r in rows:
            if int(r.get("Path", 0)) == hid:
                entries.append(dict(name=str(r["Id"]), img=img))
    if not rows:
        for i, hid in enumerate(HERO_IDS):
            entries.append(dict(name=str(18001 + i), img=entries[i]["img"]))
    for i, hid in enumerate(HERO_IDS):
        entries.append(dict(name=f"race_{19001 + i}", img=heroes.class_badge(hid)))
    return entries


def card_frame(w=200, h=260, b=48, selected=False):
    def d(c):
        box = rrect(8, 8, w - 16, h - 16, 34)
        if selected:
            c.save()
            for lw, a in ((26, 0.25), (16, 0.5)):
                c.set_line_width(lw)
                core.set_src(c, core.with_alpha(P["gold"], a))
                box(c)
                c.stroke()
            c.restore()
        c.save()
        c.set_line_width(14)
        core.set_src(c, P["honey"] if selected else P["cream2"])
        box(c)
        c.stroke()
        c.restore()
        stroke(c, rrect(1, 1, w - 2, h - 2, 40), px=core.OUTLINE_PX)
        stroke(c, rrect(15, 15, w - 30, h - 30, 28), px=4)
        for x, y in ((24, 24), (w - 24, 24), (24, h - 24), (w - 24, h - 24)):
            shape(c, circle(x, y, 9), P["gold"], highlight=0.5, lw=4)
    return core.render(w, h, d), [b, b, b, b]


def locked_overlay(w=400, h=520):
    def d(c):
        flat(c, rrect(12, 12, w - 24, h - 24, 34), core.with_alpha(hexc("#2a2440"), 0.62))
        c.save()
        c.translate(w / 2 - 96, h / 2 - 110)
        c.scale(1.5, 1.5)
        shape(c, circle(64, 66, 60), core.with_alpha(P["night"], 0.85), highlight=0, shade=0)
        c.restore()
        lock = icons.glyph("lock")
        from rig import surf_from
        s = surf_from(lock.astype(np.float32) / 255.0)
        c.save()
        c.translate(w / 2 - 96, h / 2 - 110)
        c.scale(1.5, 1.5)
        c.set_source_surface(s, 0, 0)
        c.paint()
        c.restore()
    return core.render(w, h, d)


def mainpanel_entries():
    rows = core.load_table("MapTable", "MapArray") or []
    names = [r["MapPath"] for r in rows] or [f"map_{lk}" for lk in backgrounds.LOOKS]
    entries = []
    for n in names:
        look = n[4:] if n.startswith("map_") else n
        if look not in backgrounds.LOOKS:
            look = backgrounds.LOOKS[len(entries) % len(backgrounds.LOOKS)]
        entries.append(dict(name=n, img=backgrounds.map_picture(look)))
    entries.append(dict(name="map_locked", img=locked_overlay()))
    img, b = card_frame()
    entries.append(dict(name="map_frame", img=img, border=b))
    img, b = card_frame(selected=True)
    entries.append(dict(name="map_frame_selected", img=img, border=b))
    return entries


def build(name):
    if name == "Common":
        entries = icons.common_entries()
    elif name == "SkillIcon":
        entries = icons.skill_entries()
    elif name == "WeaponIcon":
        entries = icons.weapon_entries()
    elif name == "Role":
        entries = role_entries()
    elif name == "MainPanel":
        entries = mainpanel_entries()
    else:
        raise ValueError(name)
    return core.write_atlas(name, entries)
