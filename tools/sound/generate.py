#!/usr/bin/python3
"""Moonpath sound generator.

Synthesises every sound of the game from code (no samples) and writes the audio table:

  assets/Resources/Audio/Sfx/<name>.wav     16-bit PCM, mono, 44100 Hz
  assets/Resources/Audio/Music/<name>.ogg   Ogg Vorbis q4, stereo, 44100 Hz, seamless loops
  assets/Resources/Jsons/AudioTable.json    one row per sound, in id order

Usage (from the repository root or anywhere else):

  /usr/bin/python3 tools/sound/generate.py            everything
  /usr/bin/python3 tools/sound/generate.py coin cave  just these sounds (table is always rewritten)

Needs numpy and sox built with Ogg Vorbis. The output is deterministic: each sound draws
its randomness from its own fixed seed, and sox runs with -R so the Ogg stream serial
is fixed too. SOUNDS below is the one list both the files and the table come from.
"""

import json
import os
import subprocess
import sys
import time
import wave
import zlib
from concurrent.futures import ProcessPoolExecutor

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import numpy as np  # noqa: E402

from dsp import SR  # noqa: E402
import music  # noqa: E402
import sfx  # noqa: E402

REPO = os.path.abspath(os.path.join(HERE, "..", ".."))
RESOURCES = os.path.join(REPO, "assets", "Resources")
TABLE = os.path.join(RESOURCES, "Jsons", "AudioTable.json")

SFX, MUSIC = 1, 2

# (Id, Name, Type, file name, Loop)
SOUNDS = [
    (80004, "按钮点击", SFX, "btn_click", 0),
    (80005, "打开面板", SFX, "panel_open", 0),
    (80006, "购买", SFX, "shop_buy", 0),
    (80007, "商店奖励", SFX, "shop_reward", 0),
    (80008, "升级", SFX, "level_up", 0),
    (80009, "胜利", SFX, "victory", 0),
    (80010, "失败", SFX, "defeat", 0),
    (80011, "提示", SFX, "notice", 0),
    (80012, "开宝箱", SFX, "chest", 0),
    (80013, "魔法", SFX, "skill_magic", 0),
    (80014, "治疗", SFX, "skill_heal", 0),
    (80015, "护盾", SFX, "skill_shield", 0),
    (80016, "火焰", SFX, "skill_fire", 0),
    (80017, "普通攻击", SFX, "strike", 0),
    (80018, "怪物死亡", SFX, "monster_die", 0),
    (80019, "移动", SFX, "step", 0),
    (80020, "出口", SFX, "exit", 0),
    (80021, "金币", SFX, "coin", 0),
    (80022, "雷电", SFX, "skill_thunder", 0),
    (80023, "毒雾", SFX, "skill_poison", 0),
    (80024, "复活", SFX, "revive", 0),
    (80031, "森林", MUSIC, "forest", 1),
    (80032, "洞窟", MUSIC, "cave", 1),
    (80033, "冰原", MUSIC, "ice", 1),
    (80034, "熔岩", MUSIC, "lava", 1),
    (80035, "古堡", MUSIC, "castle", 1),
    (80036, "无尽", MUSIC, "endless", 1),
]

FOLDER = {SFX: "Sfx", MUSIC: "Music"}
EXTENSION = {SFX: ".wav", MUSIC: ".ogg"}
OGG_QUALITY = 4


def asset_path(kind, name):
    """Path as the game addresses it: under Resources, no extension."""
    return f"Audio/{FOLDER[kind]}/{name}"


def file_path(kind, name):
    return os.path.join(RESOURCES, *asset_path(kind, name).split("/")) + EXTENSION[kind]


def seed_for(name):
    return zlib.crc32(name.encode("utf-8"))


def write_wav(path, x):
    pcm = np.round(np.clip(x, -1.0, 1.0) * 32767.0).astype("<i2")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(pcm.tobytes())


def write_ogg(path, stereo):
    raw = np.ascontiguousarray(stereo.T, dtype="<f4").tobytes()
    cmd = ["sox", "-R", "-V1", "-t", "raw", "-r", str(SR), "-e", "floating-point", "-b", "32",
           "-c", "2", "-L", "-", "-C", str(OGG_QUALITY), path]
    subprocess.run(cmd, input=raw, check=True)


def build(entry):
    _, _, kind, name, _ = entry
    started = time.time()
    path = file_path(kind, name)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    if kind == SFX:
        x = sfx.EFFECTS[name](np.random.default_rng(seed_for(name)))
        write_wav(path, x)
        seconds = len(x) / SR
    else:
        song, mix = music.TRACKS[name]()
        write_ogg(path, mix)
        seconds = song.seconds
    return name, seconds, time.time() - started


def write_table():
    rows = [{"Id": i, "Name": n, "Type": k, "Loop": loop, "AudioPath": asset_path(k, f)}
            for i, n, k, f, loop in sorted(SOUNDS)]
    os.makedirs(os.path.dirname(TABLE), exist_ok=True)
    with open(TABLE, "w", encoding="utf-8", newline="\n") as out:
        out.write(json.dumps({"AudioArray": rows}, ensure_ascii=False, indent=2) + "\n")


def remove_strays():
    """Drop files in our folders that no row points at any more (a renamed sound)."""
    wanted = {file_path(k, f) for _, _, k, f, _ in SOUNDS}
    for kind in (SFX, MUSIC):
        folder = os.path.dirname(file_path(kind, "x"))
        if not os.path.isdir(folder):
            continue
        for entry in os.listdir(folder):
            full = os.path.join(folder, entry)
            if entry.endswith(EXTENSION[kind]) and full not in wanted:
                os.remove(full)
                print(f"removed stray {os.path.relpath(full, REPO)}")


def main(argv):
    known = {f for _, _, _, f, _ in SOUNDS}
    unknown = [a for a in argv if a not in known]
    if unknown:
        sys.exit(f"unknown sound(s): {', '.join(unknown)}; known: {', '.join(sorted(known))}")
    chosen = [s for s in SOUNDS if not argv or s[3] in argv]
    # the long tracks first so the pool stays busy
    chosen.sort(key=lambda s: -s[2])
    with ProcessPoolExecutor(max_workers=min(8, os.cpu_count() or 1)) as pool:
        for name, seconds, took in pool.map(build, chosen):
            print(f"{name:14s} {seconds:7.2f} s   built in {took:5.1f} s")
    write_table()
    if not argv:
        remove_strays()
    print(f"wrote {os.path.relpath(TABLE, REPO)} ({len(SOUNDS)} rows)")


if __name__ == "__main__":
    main(sys.argv[1:])
