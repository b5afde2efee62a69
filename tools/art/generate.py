#!/usr/bin/python3
"""Moonpath art generator.

Draws every picture of the game from code (cairo vector shapes, no downloaded art, no text)
and writes them under assets/Resources/:

  Sprites/Board/...        squares, marks, hole, board frame, pickups, drops, skill badge
  Sprites/bg_<look>        battle backgrounds (1080 x 1920), Sprites/cloud_<look>_1/_2, Sprites/bg_login
  Rigs/<id>.rig.json/.png  heroes 11001-11005, monsters (MonsterTable Path), exit 25000,
                           landlady 10000, Hand, effects (EffectTable Path, 74000, 78001...)
  Atlases/<Name>           Common, SkillIcon, WeaponIcon, Role, MainPanel
  UI/...                   the panel skin (nine-slice borders in .sprite.json)
  Icons/moonpath_<size>    the program's icon (and assets/Icons/moonpath.ico, .icns)

Usage:
  /usr/bin/python3 tools/art/generate.py                 everything
  /usr/bin/python3 tools/art/generate.py heroes board    just these groups

Groups: board, heroes, monsters, effects, misc, atlases, backgrounds, skin, appicon.
Deterministic: every random choice comes from a seeded generator named after its asset.
Ids are read from the tables in assets/Resources/Jsons when they exist (monster views,
skill, weapon and potion icons, effects), with the documented ranges as the fallback.
"""

import os
import sys
import time
from concurrent.futures import ProcessPoolExecutor

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

GROUPS = ["board", "heroes", "monsters", "effects", "misc", "atlases", "backgrounds", "skin", "appicon"]


def _job(spec):
    group, arg = spec
    if group == "heroes":
        import heroes
        heroes.build(arg)
    elif group == "monsters":
        import monsters
        monsters.build(arg)
    elif group == "effects":
        import effects
        effects.build(arg)
    elif group == "misc":
        import misc
        misc.build(arg)
    elif group == "board":
        import board
        board.build_all()
    elif group == "atlases":
        import atlases
        atlases.build(arg)
    elif group == "backgrounds":
        import backgrounds
        backgrounds.build(arg)
    elif group == "skin":
        import skin
        skin.build_all()
    elif group == "appicon":
        import appicon
        appicon.build()
    return spec


def jobs(groups):
    out = []
    for g in groups:
        if g == "heroes":
            import heroes
            out += [(g, h) for h in heroes.CLASSES]
        elif g == "monsters":
            import monsters
            out += [(g, m) for m in monsters.view_ids()]
        elif g == "effects":
            import effects
            out += [(g, e) for e in effects.effect_ids()]
        elif g == "misc":
            out += [(g, k) for k in ("25000", "10000", "Hand")]
        elif g == "atlases":
            out += [(g, a) for a in ("Common", "SkillIcon", "WeaponIcon", "Role", "MainPanel")]
        elif g == "backgrounds":
            import backgrounds
            out += [(g, lk) for lk in backgrounds.LOOKS + ["login"]]
        else:
            out.append((g, None))
    return out


def prune(groups):
    """Remove rigs this run would have made but no longer does (a monster dropped from the table)."""
    if "monsters" not in groups:
        return
    import monsters
    from core import RES
    keep = {str(m) for m in monsters.view_ids()}
    d = os.path.join(RES, "Rigs")
    for f in sorted(os.listdir(d)) if os.path.isdir(d) else []:
        stem = f.split(".")[0]
        if stem.startswith("12") and len(stem) == 5 and stem not in keep:
            os.remove(os.path.join(d, f))
            print("removed", f)


def main(argv):
    groups = [g for g in argv if g in GROUPS] or GROUPS
    unknown = [g for g in argv if g not in GROUPS]
    if unknown:
        print("unknown groups:", " ".join(unknown), "; known:", " ".join(GROUPS))
        return 2
    t0 = time.time()
    todo = jobs(groups)
    with ProcessPoolExecutor(max_workers=min(12, os.cpu_count() or 2)) as ex:
        for spec in ex.map(_job, todo):
            pass
    prune(groups)
    print(f"{len(todo)} jobs in {time.time() - t0:.1f}s")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
