"""The motion vocabulary shared by every board figure: breathing, blinking, lunges,
flinches and deaths. Each helper adds tracks to a RigBuilder animation."""

import math

WHITE = "#ffffffff"
HURT = "#ffa08fff"
HURT2 = "#ffb4a8ff"
HOT = "#fff2b0ff"


def loop_wave(dur, amp, base=0.0, phase=0.0, n=4, curve="smooth"):
    """Keys of one smooth sine-like cycle over dur (first and last equal, so it loops)."""
    keys = []
    for i in range(n + 1):
        t = dur * i / n
        keys.append((t, base + amp * math.sin(2 * math.pi * (i / n) + phase), curve))
    keys[-1] = (dur, keys[0][1])
    return keys


def breathe(a, body, dur, amount=0.045, widen=0.5):
    a.track(body, "scaleY", [(0, 1, "smooth"), (dur / 2, 1 + amount, "smooth"), (dur, 1)])
    if widen:
        a.track(body, "scaleX", [(0, 1, "smooth"), (dur / 2, 1 - amount * widen, "smooth"), (dur, 1)])


def blink(a, part, region, at, length=0.12):
    a.track(part, "region", [(0, ""), (at, region), (at + length, "")])


def bob(a, part, dur, amp, shadow=None):
    a.track(part, "y", [(0, 0, "smooth"), (dur / 2, amp, "smooth"), (dur, 0)])
    if shadow:
        s = 1 - min(0.3, abs(amp) / 120.0)
        a.track(shadow, "scaleX", [(0, 1, "smooth"), (dur / 2, s, "smooth"), (dur, 1)])
        a.track(shadow, "scaleY", [(0, 1, "smooth"), (dur / 2, s, "smooth"), (dur, 1)])


def sway(a, part, dur, deg, phase=0.0):
    a.track(part, "rotation", loop_wave(dur, deg, phase=phase))


def flash(a, parts, dur, color=HURT, peak=0.05, hold=0.16):
    for p in parts:
        a.track(p, "color", [(0, WHITE), (peak, color), (hold, color), (dur, WHITE)])


def hit(rb, root, body, visible, dur=0.35, away=-14):
    """A flinch: knocked back and squashed, flushed red."""
    a = rb.anim("Hit", dur)
    a.track(root, "x", [(0, 0), (0.06, away, "out"), (dur, 0, "smooth")])
    a.track(root, "rotation", [(0, 0), (0.06, 8, "out"), (dur, 0, "smooth")])
    a.track(body, "scaleY", [(0, 1), (0.06, 0.88, "out"), (0.2, 1.04, "smooth"), (dur, 1)])
    a.track(body, "scaleX", [(0, 1), (0.06, 1.08, "out"), (0.2, 0.98, "smooth"), (dur, 1)])
    flash(a, visible, dur)
    return a


def lunge_monster(rb, root, body, dur=0.5, mouth=None, mouth_region=None, extra=None):
    """A monster's strike: gathers itself, then throws itself forward (toward the viewer)."""
    a = rb.anim("Attack", dur)
    a.track(root, "y", [(0, 0), (0.14, 10, "out"), (0.24, -16, "out"), (dur, 0, "smooth")])
    a.track(root, "rotation", [(0, 0), (0.14, 7, "out"), (0.24, -9, "out"), (dur, 0, "smooth")])
    a.track(root, "scaleX", [(0, 1), (0.14, 1.06, "out"), (0.24, 1.12, "out"), (dur, 1, "smooth")])
    a.track(root, "scaleY", [(0, 1), (0.14, 0.9, "out"), (0.24, 1.12, "out"), (dur, 1, "smooth")])
    if mouth and mouth_region:
        a.track(mouth, "region", [(0, ""), (0.14, mouth_region), (0.38, "")])
    if extra:
        extra(a)
    return a


def die(rb, root, visible, shadow, poof, dur=0.7, extra=None):
    """Death: a jolt, a flush, then shrinks away into a puff of smoke."""
    a = rb.anim("End", dur)
    a.track(root, "scaleX", [(0, 1), (0.08, 1.12, "out"), (0.5, 0.15, "in")])
    a.track(root, "scaleY", [(0, 1), (0.08, 0.9, "out"), (0.5, 0.15, "in")])
    a.track(root, "y", [(0, 0), (0.08, 6, "out"), (0.5, 20, "in")])
    a.track(root, "rotation", [(0, 0), (0.12, 10), (0.5, -14, "in")])
    for p in visible:
        a.track(p, "color", [(0, WHITE), (0.05, HURT), (0.2, WHITE)])
        a.track(p, "alpha", [(0, 1), (0.28, 1, "in"), (0.5, 0)])
    if shadow:
        a.track(shadow, "alpha", [(0, 1), (0.3, 1), (0.6, 0)])
    if poof:
        a.track(poof, "region", [(0, ""), (0.26, "poof")])
        a.track(poof, "scaleX", [(0, 0.3), (0.26, 0.35), (dur, 1.35, "out")])
        a.track(poof, "scaleY", [(0, 0.3), (0.26, 0.35), (dur, 1.25, "out")])
        a.track(poof, "alpha", [(0, 1), (0.42, 1), (dur, 0, "in")])
        a.track(poof, "y", [(0, 0), (0.26, 0), (dur, 16, "out")])
    if extra:
        extra(a)
    return a
