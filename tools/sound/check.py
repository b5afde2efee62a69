#!/usr/bin/python3
"""Checks the generated sounds by decoding them, not by trusting the generator.

  /usr/bin/python3 tools/sound/check.py [--png DIR]

For every row of AudioTable.json: the row matches the sound list in docs/content.md,
the file exists, sox can read it, the format is right, the samples are finite, there is
no clipping and no DC offset, sound effects start and end at rest, music is 60-120 s
and its last sample flows into its first. `loud` is the RMS of the loudest 100 ms. Prints a table and exits non-zero on any
failure. With --png, draws a spectrogram of every music track into DIR.
"""

import json
import os
import re
import subprocess
import sys
import wave

import numpy as np

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.abspath(os.path.join(HERE, "..", ".."))
RESOURCES = os.path.join(REPO, "assets", "Resources")
TABLE = os.path.join(RESOURCES, "Jsons", "AudioTable.json")
CONTENT = os.path.join(REPO, "docs", "content.md")
SR = 44100


def dbfs(v):
    return 20 * np.log10(max(v, 1e-12))


def documented_sounds():
    rows = []
    with open(CONTENT, encoding="utf-8") as f:
        for line in f:
            m = re.match(r"\|\s*(800\d\d)\s*\|\s*([^|]+?)\s*\|\s*(Audio/[^|]+?)\s*\|\s*([01])\s*\|", line)
            if m:
                rows.append((int(m.group(1)), m.group(2), m.group(3), int(m.group(4))))
    return rows


def sox_info(path):
    out = subprocess.run(["sox", "--i", path], capture_output=True, text=True, check=True).stdout
    info = {}
    for line in out.splitlines():
        if ":" in line:
            k, v = line.split(":", 1)
            info[k.strip()] = v.strip()
    return info


def read_wav(path):
    with wave.open(path, "rb") as w:
        fmt = (w.getnchannels(), w.getsampwidth(), w.getframerate())
        data = np.frombuffer(w.readframes(w.getnframes()), dtype="<i2").astype(float) / 32768.0
    return fmt, data.reshape(-1, fmt[0]).T


def read_ogg(path):
    raw = subprocess.run(["sox", "-V1", path, "-t", "raw", "-e", "floating-point", "-b", "32",
                          "-L", "-"], capture_output=True, check=True).stdout
    channels = int(sox_info(path)["Channels"])
    return np.frombuffer(raw, dtype="<f4").astype(float).reshape(-1, channels).T


def loudest(x, seconds=0.1):
    """RMS of the loudest short window: closer to what the ear compares than the peak."""
    win = int(seconds * SR)
    power = np.mean(x ** 2, axis=0)
    if len(power) <= win:
        return float(np.sqrt(np.mean(power)))
    c = np.concatenate([[0.0], np.cumsum(power)])
    return float(np.sqrt(np.max(c[win:] - c[:-win]) / win))


def seam_report(x):
    """How big the step across the loop point is, against the track's own steps."""
    d = np.abs(np.diff(x, axis=1))
    typical = np.percentile(d, 99.9)
    jump = float(np.max(np.abs(x[:, 0] - x[:, -1])))
    edge = ns = int(0.25 * SR)
    head = np.sqrt(np.mean(x[:, :edge] ** 2))
    tail = np.sqrt(np.mean(x[:, -ns:] ** 2))
    # high-passed energy straddling the seam vs. everywhere: a click would stand out
    joined = np.concatenate([x[:, -2048:], x[:, :2048]], axis=1)
    hp_seam = np.max(np.abs(np.diff(joined, 2, axis=1)))
    hp_all = np.percentile(np.abs(np.diff(x, 2, axis=1)), 99.99)
    return jump, typical, head, tail, hp_seam, hp_all


def main(argv):
    png_dir = None
    if "--png" in argv:
        png_dir = argv[argv.index("--png") + 1]
        os.makedirs(png_dir, exist_ok=True)
    problems = []
    with open(TABLE, "rb") as f:
        raw = f.read()
    if raw.startswith(b"\xef\xbb\xbf"):
        problems.append("AudioTable.json has a BOM")
    rows = json.loads(raw.decode("utf-8"))["AudioArray"]
    if [r["Id"] for r in rows] != sorted(r["Id"] for r in rows):
        problems.append("table rows are not in id order")
    doc = documented_sounds()
    got = [(r["Id"], r["Name"], r["AudioPath"], r["Loop"]) for r in rows]
    if got != doc:
        problems.append(f"table differs from docs/content.md: {sorted(set(got) ^ set(doc))}")
    for r in rows:
        want = 1 if r["AudioPath"].startswith("Audio/Sfx/") else 2
        if r["Type"] != want:
            problems.append(f"{r['Id']}: Type {r['Type']} but path {r['AudioPath']}")

    print(f"{'name':14s} {'type':5s} {'format':22s} {'length':>8s} {'peak':>8s} {'rms':>8s} "
          f"{'loud':>8s} {'dc':>9s} {'size':>8s}  notes")
    total = 0
    for r in rows:
        music = r["Type"] == 2
        path = os.path.join(RESOURCES, *r["AudioPath"].split("/")) + (".ogg" if music else ".wav")
        name = r["AudioPath"].rsplit("/", 1)[1]
        if not os.path.exists(path):
            problems.append(f"{name}: missing {path}")
            continue
        size = os.path.getsize(path)
        total += size
        info = sox_info(path)
        notes = []
        if music:
            x = read_ogg(path)
            fmt = f"vorbis {info['Channels']}ch {info['Sample Rate']}"
            if info["Sample Rate"] != str(SR):
                problems.append(f"{name}: rate {info['Sample Rate']}")
        else:
            (ch, width, rate), x = read_wav(path)
            fmt = f"pcm{8 * width} {ch}ch {rate}"
            if (ch, width, rate) != (1, 2, SR) or "Signed Integer PCM" not in info.get("Sample Encoding", ""):
                problems.append(f"{name}: format {fmt} / {info.get('Sample Encoding')}")
        seconds = x.shape[1] / SR
        peak = float(np.max(np.abs(x)))
        rms = float(np.sqrt(np.mean(x ** 2)))
        dc = float(np.max(np.abs(np.mean(x, axis=1))))
        if not np.all(np.isfinite(x)):
            problems.append(f"{name}: NaN or infinity")
        clipped = int(np.sum(np.abs(x) >= 0.999))
        if clipped:
            problems.append(f"{name}: {clipped} clipped samples")
        if dc > 1e-3:
            problems.append(f"{name}: DC offset {dc:.5f}")
        if music:
            if not 60 <= seconds <= 120:
                problems.append(f"{name}: {seconds:.1f} s long")
            jump, typical, head, tail, hp_seam, hp_all = seam_report(x)
            notes.append(f"seam step {jump:.4f} (p99.9 step {typical:.4f}), "
                         f"edges {dbfs(head):.0f}/{dbfs(tail):.0f} dB, "
                         f"seam curvature {hp_seam / hp_all:.2f}x")
            if jump > typical or hp_seam > 1.5 * hp_all:
                problems.append(f"{name}: audible step at the loop point")
            if dbfs(head) < -40 or dbfs(tail) < -40:
                problems.append(f"{name}: silence at the loop point")
            if png_dir:
                subprocess.run(["sox", path, "-n", "remix", "1,2", "spectrogram", "-x", "1200", "-y", "400",
                                "-t", name, "-o", os.path.join(png_dir, name + ".png")], check=True)
        else:
            if not 0.05 <= seconds <= 2.5:
                problems.append(f"{name}: {seconds:.2f} s long")
            ends = max(abs(x[0, 0]), abs(x[0, -1]))
            if ends > 0.002:
                problems.append(f"{name}: does not start/end at rest ({ends:.4f})")
            if peak > 0.9:
                problems.append(f"{name}: peak {dbfs(peak):.1f} dBFS, hotter than -1 dBFS")
        print(f"{name:14s} {'music' if music else 'sfx':5s} {fmt:22s} {seconds:7.2f}s "
              f"{dbfs(peak):7.1f}dB {dbfs(rms):7.1f}dB {dbfs(loudest(x)):7.1f}dB {dc:9.6f} {size / 1024:7.0f}K  {'; '.join(notes)}")
    print(f"total {total / 1024 / 1024:.2f} MiB in {len(rows)} files")
    if total > 15 * 1024 * 1024:
        problems.append("audio folder over 15 MiB")
    for p in problems:
        print("PROBLEM:", p)
    print("all checks passed" if not problems else f"{len(problems)} problem(s)")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
