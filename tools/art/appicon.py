"""The program's icon: the login screen's emblem on a transparent square, without its halo.

  Resources/Icons/moonpath_<size>.png   16 ... 512: the window's icon and the Linux launcher's
  ../Icons/moonpath.ico                 Windows (16 ... 256)
  ../Icons/moonpath.icns                macOS (16 ... 1024)

Every size is scaled down from one large drawing, so the emblem looks the same at each."""

import io
import os

import cairo
import numpy as np
from PIL import Image

import backgrounds
import core

MASTER = 1024
PNG_SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
ICO_SIZES = [16, 24, 32, 48, 64, 128, 256]
ICNS_SIZES = [16, 32, 64, 128, 256, 512, 1024]
REACH = 264          # the emblem's outer reach at scale 1 (rim stars included)
MARGIN = 0.03        # of the side, on every edge
ICONS = os.path.join(core.REPO, "assets", "Icons")


def master():
    s = cairo.ImageSurface(cairo.FORMAT_ARGB32, MASTER, MASTER)
    c = cairo.Context(s)
    c.set_antialias(cairo.ANTIALIAS_BEST)
    k = MASTER * (1 - 2 * MARGIN) / (2 * REACH)
    x, y = backgrounds.EMBLEM_AT
    # Drawn where the login shows it, so its stars and hills fall as they do there.
    c.translate(MASTER / 2, MASTER / 2)
    c.scale(k, k)
    c.translate(-x, -y)
    backgrounds.emblem(c, x, y, 1.0, halo=False)
    return Image.fromarray(core.bleed(core.to_rgba(s)), "RGBA")


def scaled(img, size):
    return img if img.width == size else img.resize((size, size), Image.LANCZOS)


def build():
    big = master()
    for n in PNG_SIZES:
        core.save_png(np.array(scaled(big, n)), os.path.join(core.RES, "Icons", f"moonpath_{n}.png"))
    os.makedirs(ICONS, exist_ok=True)
    frames = [scaled(big, n) for n in ICO_SIZES]
    write(os.path.join(ICONS, "moonpath.ico"), frames[-1], "ICO",
          sizes=[(n, n) for n in ICO_SIZES], append_images=frames[:-1])
    frames = [scaled(big, n) for n in ICNS_SIZES]
    write(os.path.join(ICONS, "moonpath.icns"), frames[-1], "ICNS", append_images=frames[:-1])


def write(path, img, fmt, **options):
    buf = io.BytesIO()
    img.save(buf, fmt, **options)
    with open(path, "wb") as f:
        f.write(buf.getvalue())
