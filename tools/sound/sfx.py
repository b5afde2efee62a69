"""The game's sound effects.

Each builder returns mono samples at SR; `finish` trims the tail, removes DC, fades
both ends and sets the peak. Peaks are chosen per sound so that a button tick sits
well under a victory sting.
"""

import numpy as np

from dsp import (SR, ns, timeline, midi_hz, db, rise, env_perc, env_adsr, fade, partials,
                 phase_of, glide, fft_filter, stft_filter, lowpass_gain, highpass_gain,
                 bandpass_gain, remove_dc, reverb_ir, convolve, wavetable, square_harmonics)
import instruments as ins


class Canvas:
    """A mono buffer to drop voices into at given times."""

    def __init__(self, seconds):
        self.x = np.zeros(ns(seconds))

    def add(self, sig, at=0.0, gain=1.0):
        sig = np.asarray(sig, dtype=float)
        if sig.ndim == 2:
            sig = sig.mean(axis=0)
        s = ns(at) if at > 0 else 0
        m = min(len(sig), len(self.x) - s)
        if m > 0:
            self.x[s:s + m] += gain * sig[:m]


def room(x, rng, rt60=0.8, mix=0.25, bright=0.5):
    ir = reverb_ir(rng, rt60 * 1.2, rt60, bright, stereo=False)[0]
    wet = convolve(x, ir)
    out = np.concatenate([x, np.zeros(len(wet) - len(x))])
    return out + mix * wet


def noise(rng, n):
    return rng.standard_normal(n)


def finish(x, peak_db, max_seconds=2.5, floor_db=-52.0):
    x = remove_dc(np.asarray(x, dtype=float))
    # stop where the tail sinks under the floor; a tail cut by the length cap fades longer
    level = np.abs(x)
    above = np.nonzero(level > np.max(level) * db(floor_db))[0]
    end = min(len(x), above[-1] + ns(0.03)) if len(above) else len(x)
    capped = end > ns(max_seconds)
    end = min(end, ns(max_seconds))
    tail = 0.3 if capped else min(0.04, end / SR / 4)
    x = fade(x[:end], 0.0015, tail)
    # a short sound keeps a little DC the high-pass can't reach; take it out with a
    # bump that is zero at both ends, so the fades stay at rest
    bump = np.sin(np.pi * np.arange(len(x)) / len(x)) ** 2
    x -= bump * (np.sum(x) / np.sum(bump))
    return x * db(peak_db) / np.max(np.abs(x))


# ---------------------------------------------------------------- interface

def btn_click(rng):
    c = Canvas(0.07)
    n = len(c.x)
    c.add(partials(2100.0, n, [1, 2.4], [1, 0.3], [0.007, 0.004]))
    c.add(partials(620.0, n, [1], [1], [0.012]), gain=0.5)
    tick = fft_filter(noise(rng, n), lambda f: bandpass_gain(f, 4200, 0.9)) * env_perc(n, 0.0003, 0.0018)
    c.add(tick / np.max(np.abs(tick)), gain=0.35)
    return finish(c.x, -8.0, floor_db=-50)


def panel_open(rng):
    c = Canvas(0.9)
    n = ns(0.42)

    def sweep(t, f):
        center = 350.0 * (2600.0 / 350.0) ** np.clip(t / 0.3, 0, 1)
        return bandpass_gain(f, center, 1.6, 2)

    whoosh = stft_filter(noise(rng, n), sweep, 512, 128)
    whoosh = whoosh / np.max(np.abs(whoosh)) * env_adsr(n, 0.14, 0.1, 0.6, 0.2)
    c.add(whoosh, gain=0.45)
    c.add(ins.glock(midi_hz(79), 0.2, 0.7, rng, length=0.5), at=0.11)
    c.add(ins.glock(midi_hz(86), 0.3, 0.6, rng, length=0.6), at=0.19)
    return finish(room(c.x, rng, 0.6, 0.2), -7.0)


def notice(rng):
    c = Canvas(1.0)
    c.add(ins.bell(midi_hz(81), 0.2, 0.8, rng, ratio=2.0, index=1.0, tau=0.45), at=0.0)
    c.add(ins.bell(midi_hz(88), 0.4, 0.8, rng, ratio=2.0, index=1.0, tau=0.55), at=0.15)
    return finish(room(c.x, rng, 0.6, 0.2), -7.0)


# ---------------------------------------------------------------- money

def _coin_ring(f, vel, n):
    ratios = [1, 1.52, 2.31, 2.93, 3.71]
    amps = [1, 0.6, 0.45, 0.3, 0.2]
    taus = [0.22, 0.13, 0.09, 0.06, 0.04]
    return vel * partials(f, n, ratios, amps, taus) * env_perc(n, 0.0005, 1e9)


def shop_buy(rng):
    c = Canvas(0.6)
    for at, f, vel in ((0.0, 2650.0, 1.0), (0.065, 2950.0, 0.75), (0.11, 2480.0, 0.5)):
        c.add(_coin_ring(f, vel, ns(0.45)), at=at)
        tick = fft_filter(noise(rng, ns(0.004)), lambda fr: highpass_gain(fr, 3000, 2))
        c.add(tick * env_perc(len(tick), 0.0002, 0.001), at=at, gain=0.3 * vel)
    return finish(room(c.x, rng, 0.5, 0.15), -5.0)


def coin(rng):
    c = Canvas(0.5)
    harm = square_harmonics(5, 2.0)

    def ping(f, dur, tau):
        n = ns(dur)
        return wavetable(harm, f, n) * env_perc(n, 0.001, tau)

    c.add(ping(midi_hz(95), 0.07, 0.5), gain=0.8)
    c.add(ping(midi_hz(100), 0.38, 0.12), at=0.065)
    c.add(partials(midi_hz(100), ns(0.38), [1, 2.76], [0.4, 0.15], [0.15, 0.05]), at=0.065)
    return finish(room(c.x, rng, 0.4, 0.12), -6.0)


def shop_reward(rng):
    c = Canvas(1.6)
    for i, m in enumerate([72, 76, 79, 84, 88, 91, 96]):
        c.add(ins.glock(midi_hz(m), 0.15, 0.8 - 0.05 * i, rng, length=0.7), at=0.055 * i)
    for m in (72, 76, 79):
        c.add(ins.glass_pad(midi_hz(m), 0.5, 0.5, rng, attack=0.05, release=0.5), gain=0.25)
    for _ in range(16):
        at = rng.uniform(0.1, 1.0)
        f = rng.uniform(4000, 9000)
        n = ns(0.08)
        c.add(np.sin(phase_of(f, n)) * env_perc(n, 0.001, 0.02), at=at, gain=0.2 * (1.1 - at))
    return finish(room(c.x, rng, 0.9, 0.3, 0.8), -4.0)


# ---------------------------------------------------------------- stings

def level_up(rng):
    c = Canvas(1.8)
    for i, m in enumerate([67, 72, 76, 79]):
        c.add(ins.brass(midi_hz(m), 0.09, 0.8, rng), at=0.09 * i, gain=0.8)
        c.add(ins.glock(midi_hz(m + 12), 0.1, 0.5, rng, length=0.5), at=0.09 * i, gain=0.4)
    for m in (72, 76, 79, 84):
        c.add(ins.brass(midi_hz(m), 0.75, 0.9, rng), at=0.36, gain=0.55)
    c.add(ins.glock(midi_hz(96), 0.5, 0.6, rng), at=0.36, gain=0.4)
    c.add(ins.timpani(midi_hz(48), 0.8, rng, decay=0.8), at=0.36, gain=0.5)
    return finish(room(c.x, rng, 1.1, 0.25), -3.0)


def victory(rng):
    c = Canvas(2.45)
    line = [(0.00, 0.11, 67), (0.13, 0.11, 72), (0.26, 0.11, 76), (0.39, 0.26, 79),
            (0.68, 0.12, 76), (0.84, 1.0, 79)]
    for at, dur, m in line:
        c.add(ins.brass(midi_hz(m), dur, 0.9, rng), at=at, gain=0.7)
    for m in (60, 64, 67, 72):
        c.add(ins.brass(midi_hz(m), 1.0, 0.8, rng, bright=0.7), at=0.84, gain=0.35)
        c.add(ins.strings(midi_hz(m), 1.0, 0.7, rng, attack=0.05, release=0.4), at=0.84, gain=0.25)
    for i, m in enumerate([84, 88, 91, 96]):
        c.add(ins.glock(midi_hz(m), 0.2, 0.6, rng, length=0.8), at=0.84 + 0.05 * i, gain=0.35)
    c.add(ins.timpani(midi_hz(43), 0.8, rng, decay=0.5), at=0.0, gain=0.45)
    for j in range(5):
        c.add(ins.timpani(midi_hz(43), 0.25 + 0.08 * j, rng, decay=0.3), at=0.58 + 0.05 * j, gain=0.3)
    c.add(ins.timpani(midi_hz(36), 1.0, rng, decay=0.9), at=0.84, gain=0.55)
    c.add(ins.crash(0.6, rng, decay=0.8), at=0.84, gain=0.18)
    y = room(c.x, rng, 1.2, 0.25)
    y = y[:ns(2.45)] * np.concatenate([np.ones(ns(2.0)), 1 - rise(ns(0.45))])[:len(y[:ns(2.45)])]
    return finish(y, -3.0)


def defeat(rng):
    c = Canvas(2.4)
    line = [(0.0, 0.3, 76), (0.34, 0.3, 72), (0.68, 0.3, 69), (1.02, 0.95, 64)]
    for at, dur, m in line:
        c.add(ins.brass(midi_hz(m), dur, 0.6, rng, bright=0.35), at=at, gain=0.6)
        c.add(ins.epiano(midi_hz(m - 12), dur, 0.6, rng), at=at, gain=0.35)
    # the last chord sags a little, like a sigh
    n = ns(1.3)
    for m in (57, 60, 64):
        f = glide(midi_hz(m), midi_hz(m - 0.35), n, 1.5)
        y = wavetable(np.array([1, 0.4, 0.2, 0.1, 0.05]), f, n) * env_adsr(n, 0.08, 0.3, 0.7, 0.6)
        c.add(y, at=1.02, gain=0.18)
    c.add(ins.timpani(midi_hz(33), 0.5, rng, decay=1.0), at=1.02, gain=0.35)
    return finish(room(c.x, rng, 1.2, 0.3, 0.3), -6.0)


def revive(rng):
    c = Canvas(2.4)
    scale = [60, 62, 64, 67, 69, 72, 74, 76, 79, 81, 84, 86, 88, 91]
    for i, m in enumerate(scale):
        c.add(ins.glock(midi_hz(m), 0.1, 0.4 + 0.03 * i, rng, length=0.6), at=0.045 * i, gain=0.5)
    for m in (60, 64, 67, 72):
        c.add(ins.choir(midi_hz(m), 1.0, 0.7, rng, attack=0.5, release=0.6), at=0.1, gain=0.5)
    n = ns(1.4)
    t = timeline(n)
    shimmer = np.sin(phase_of(glide(1800.0, 4200.0, n, 0.8), n)) * (0.5 + 0.5 * np.sin(2 * np.pi * 11 * t))
    c.add(shimmer * env_adsr(n, 0.6, 0.2, 0.7, 0.6), at=0.15, gain=0.08)
    c.add(ins.bell(midi_hz(96), 0.5, 0.7, rng, ratio=2.0, index=1.2, tau=0.6), at=0.7, gain=0.35)
    return finish(room(c.x, rng, 1.2, 0.35, 0.8), -3.0)


def chest(rng):
    c = Canvas(2.3)
    # the lid: stick-slip friction, a pulse train whose rate wobbles, through wood resonances
    n = ns(0.62)
    t = timeline(n)
    rate = 38 + 40 * np.sin(np.pi * t / 0.62) ** 0.7 + 8 * np.sin(2 * np.pi * 5.3 * t)
    ph = np.cumsum(rate) / SR
    pulses = np.zeros(n)
    edges = np.nonzero(np.diff(np.floor(ph)) > 0)[0]
    pulses[edges] = rng.uniform(0.5, 1.0, len(edges))
    wood = lambda f: (bandpass_gain(f, 420, 3, 2) + 0.7 * bandpass_gain(f, 980, 4, 2)
                      + 0.4 * bandpass_gain(f, 1850, 5, 2))
    creak = fft_filter(pulses, wood)
    creak = creak / np.max(np.abs(creak)) * env_adsr(n, 0.08, 0.1, 0.8, 0.15)
    c.add(creak, gain=0.55)
    c.add(ins.tom(150.0, 0.8, rng, decay=0.09), at=0.6, gain=0.5)
    c.add(ins.woodblock(0.6, rng, f=700.0), at=0.6, gain=0.3)
    for i, m in enumerate([79, 83, 86, 91, 95]):
        c.add(ins.glock(midi_hz(m), 0.15, 0.7, rng, length=0.7), at=0.68 + 0.06 * i, gain=0.45)
    for _ in range(14):
        at = rng.uniform(0.75, 1.6)
        f = rng.uniform(4500, 9500)
        m = ns(0.07)
        c.add(np.sin(phase_of(f, m)) * env_perc(m, 0.001, 0.018), at=at, gain=0.18)
    for m in (79, 83, 86):
        c.add(ins.glass_pad(midi_hz(m), 0.5, 0.6, rng, attack=0.1, release=0.5), at=0.68, gain=0.2)
    return finish(room(c.x, rng, 0.9, 0.25, 0.7), -4.0)


# ---------------------------------------------------------------- skills

def skill_magic(rng):
    c = Canvas(1.2)
    n = ns(0.85)
    t = timeline(n)
    f = glide(420.0, 980.0, n, 0.6)
    idx = 1.5 + 1.2 * np.sin(2 * np.pi * 7 * t)
    tone = np.sin(phase_of(f, n) + idx * np.sin(2.01 * phase_of(f, n)))
    tone *= env_adsr(n, 0.12, 0.2, 0.7, 0.35) * (0.75 + 0.25 * np.sin(2 * np.pi * 11 * t))
    c.add(tone, gain=0.5)

    def swirl(tt, fr):
        center = 900.0 * (4200.0 / 900.0) ** np.clip(tt / 0.7, 0, 1) * (1 + 0.25 * np.sin(2 * np.pi * 6 * tt))
        return bandpass_gain(fr, center, 5, 2)

    air = stft_filter(noise(rng, n), swirl, 512, 128)
    c.add(air / np.max(np.abs(air)) * env_adsr(n, 0.2, 0.2, 0.6, 0.3), gain=0.35)
    for i in range(10):
        at = 0.15 + 0.06 * i + rng.uniform(-0.02, 0.02)
        fr = rng.uniform(3000, 7000)
        m = ns(0.06)
        c.add(np.sin(phase_of(fr, m)) * env_perc(m, 0.001, 0.015), at=at, gain=0.15)
    return finish(room(c.x, rng, 0.9, 0.3, 0.7), -5.0)


def skill_heal(rng):
    c = Canvas(1.5)
    for m in (72, 76, 79):
        c.add(ins.choir(midi_hz(m), 0.6, 0.8, rng, attack=0.25, release=0.5), gain=0.55)
    for i, m in enumerate([72, 74, 76, 79, 81, 84, 88]):
        c.add(ins.pluck(midi_hz(m), 0.3, 0.7, rng, bright=0.7, decay=1.0, ring=0.4), at=0.06 * i,
              gain=0.35)
    c.add(ins.bell(midi_hz(91), 0.4, 0.6, rng, ratio=2.0, index=0.8, tau=0.5), at=0.45, gain=0.25)
    return finish(room(c.x, rng, 1.0, 0.3, 0.6), -4.0)


def skill_shield(rng):
    c = Canvas(1.1)
    c.add(ins.bell(330.0, 0.2, 1.0, rng, ratio=1.4, index=4.0, tau=0.45), gain=0.6)
    c.add(ins.bell(495.0, 0.2, 0.7, rng, ratio=1.4, index=3.0, tau=0.35), at=0.01, gain=0.3)
    n = ns(0.8)
    t = timeline(n)
    f = glide(110.0, 165.0, n, 0.5)
    hum = wavetable(square_harmonics(15, 4.0), f, n) * (0.8 + 0.2 * np.sin(2 * np.pi * 9 * t))
    c.add(hum * env_adsr(n, 0.06, 0.2, 0.7, 0.35), gain=0.3)

    def glimmer(tt, fr):
        return bandpass_gain(fr, 2500.0 + 2500.0 * np.clip(tt / 0.6, 0, 1), 4, 2)

    sh = stft_filter(noise(rng, n), glimmer, 512, 128)
    c.add(sh / np.max(np.abs(sh)) * env_adsr(n, 0.1, 0.2, 0.5, 0.3), gain=0.12)
    return finish(room(c.x, rng, 0.7, 0.25, 0.6), -5.5)


def skill_fire(rng):
    c = Canvas(1.2)
    n = ns(1.05)

    def flame(tt, fr):
        up = np.clip(tt / 0.22, 0, 1)
        down = np.clip((tt - 0.3) / 0.7, 0, 1)
        cut = 300.0 * (4500.0 / 300.0) ** up * (700.0 / 4500.0) ** down
        return lowpass_gain(fr, cut, 2) * highpass_gain(fr, 90, 2)

    roar = stft_filter(noise(rng, n), flame, 1024, 256)
    roar = roar / np.max(np.abs(roar)) * env_adsr(n, 0.06, 0.2, 0.75, 0.5)
    c.add(roar, gain=0.7)
    crackle = np.zeros(n)
    spots = rng.integers(ns(0.08), ns(0.85), 45)
    crackle[spots] = rng.uniform(0.3, 1.0, len(spots)) * rng.choice([-1, 1], len(spots))
    crackle = fft_filter(crackle, lambda fr: bandpass_gain(fr, 3000, 0.7))
    c.add(crackle / np.max(np.abs(crackle)), gain=0.35)
    rumble = fft_filter(noise(rng, n), lambda fr: lowpass_gain(fr, 140, 3))
    c.add(rumble / np.max(np.abs(rumble)) * env_adsr(n, 0.05, 0.3, 0.6, 0.5), gain=0.45)
    return finish(room(c.x, rng, 0.6, 0.15), -3.0)


def skill_thunder(rng):
    c = Canvas(2.0)
    for at, g in ((0.0, 1.0), (0.035, 0.7), (0.08, 0.5)):
        m = ns(0.05)
        crack = fft_filter(noise(rng, m), lambda fr: highpass_gain(fr, 900, 2)) * env_perc(m, 0.0005, 0.012)
        c.add(crack / np.max(np.abs(crack)), at=at, gain=0.45 * g)
    m = ns(0.25)
    zap = wavetable(np.array([1 / k for k in range(1, 30)]), glide(2600.0, 260.0, m, 0.5), m)
    c.add(zap * env_perc(m, 0.001, 0.06), gain=0.25)
    n = ns(1.8)
    t = timeline(n)
    brown = np.cumsum(noise(rng, n))
    brown = fft_filter(brown, lambda fr: highpass_gain(fr, 28, 2) * lowpass_gain(fr, 220, 2))
    roll = 0.6 + 0.4 * np.sin(2 * np.pi * 3.1 * t + 1) * np.sin(2 * np.pi * 1.3 * t)
    env = np.exp(-t / 0.7) * (1 - np.exp(-t / 0.04))
    c.add(brown / np.max(np.abs(brown)) * env * roll, at=0.03, gain=1.0)
    return finish(room(c.x, rng, 1.4, 0.3, 0.3), -2.5)


def skill_poison(rng):
    c = Canvas(1.4)
    for _ in range(20):
        at = rng.uniform(0.0, 1.0)
        f0 = rng.uniform(280, 900)
        m = ns(0.09)
        tt = timeline(m)
        f = f0 * (1 + 0.7 * (1 - np.exp(-tt / 0.02)))
        c.add(np.sin(phase_of(f, m)) * env_perc(m, 0.002, 0.03), at=at, gain=rng.uniform(0.25, 0.5))
    n = ns(1.2)
    t = timeline(n)
    hiss = fft_filter(noise(rng, n), lambda fr: bandpass_gain(fr, 3800, 1.5))
    hiss *= (0.6 + 0.4 * np.sin(2 * np.pi * 4.5 * t)) * env_adsr(n, 0.15, 0.2, 0.7, 0.5)
    c.add(hiss / np.max(np.abs(hiss)), gain=0.12)
    vib = 1 + 0.012 * np.sin(2 * np.pi * 6.0 * t)
    sick = (wavetable(square_harmonics(9, 3.0), 196.0 * vib, n)
            + wavetable(square_harmonics(9, 3.0), 207.7 / vib, n))
    c.add(sick * env_adsr(n, 0.25, 0.3, 0.6, 0.5), gain=0.2)
    return finish(room(c.x, rng, 0.8, 0.25, 0.4), -4.0)


# ---------------------------------------------------------------- board

def strike(rng):
    c = Canvas(0.32)
    n = ns(0.3)
    t = timeline(n)
    c.add(np.sin(phase_of(55 + 130 * np.exp(-t / 0.025), n)) * env_perc(n, 0.001, 0.07))
    c.add(partials(380.0, n, [1, 1.7], [1, 0.5], [0.03, 0.02]), gain=0.35)
    m = ns(0.08)
    crack = fft_filter(noise(rng, m), lambda fr: bandpass_gain(fr, 2500, 0.8)) * env_perc(m, 0.0005, 0.015)
    c.add(crack / np.max(np.abs(crack)), gain=0.6)
    return finish(c.x, -3.0)


def monster_die(rng):
    c = Canvas(0.7)
    n = ns(0.6)

    def puff(tt, fr):
        return lowpass_gain(fr, 3200.0 * (300.0 / 3200.0) ** np.clip(tt / 0.4, 0, 1), 2)

    poof = stft_filter(noise(rng, n), puff, 512, 128)
    poof = poof / np.max(np.abs(poof)) * env_perc(n, 0.012, 0.13)
    c.add(poof, gain=0.8)
    t = timeline(n)
    c.add(np.sin(phase_of(glide(480.0, 150.0, n, 0.6), n)) * env_perc(n, 0.005, 0.12), gain=0.35)
    return finish(room(c.x, rng, 0.5, 0.15), -5.0)


def step(rng):
    c = Canvas(0.12)
    n = len(c.x)
    thud = fft_filter(noise(rng, n), lambda fr: lowpass_gain(fr, 700, 2)) * env_perc(n, 0.002, 0.018)
    c.add(thud / np.max(np.abs(thud)), gain=0.7)
    c.add(partials(120.0, n, [1, 2.1], [1, 0.3], [0.02, 0.01]), gain=0.5)
    scuff = fft_filter(noise(rng, n), lambda fr: bandpass_gain(fr, 4200, 1.0)) * env_perc(n, 0.003, 0.01)
    c.add(scuff / np.max(np.abs(scuff)), at=0.012, gain=0.15)
    return finish(c.x, -9.0, floor_db=-50)


def exit_(rng):
    c = Canvas(1.5)
    n = ns(1.2)

    def portal(tt, fr):
        u = np.clip(tt / 1.1, 0, 1)
        center = 300.0 * (3000.0 / 300.0) ** np.sin(np.pi * u * 0.9)
        return bandpass_gain(fr, center, 4, 2)

    swoosh = stft_filter(noise(rng, n), portal, 1024, 256)
    c.add(swoosh / np.max(np.abs(swoosh)) * env_adsr(n, 0.3, 0.2, 0.8, 0.6), gain=0.55)
    t = timeline(n)
    for det in (1.0, 1.007, 0.993):
        f = glide(300.0 * det, 1200.0 * det, n, 0.7) * (1 + 0.01 * np.sin(2 * np.pi * 6 * t))
        c.add(np.sin(phase_of(f, n)) * env_adsr(n, 0.35, 0.2, 0.6, 0.5), gain=0.12)
    c.add(np.sin(phase_of(glide(90.0, 60.0, n), n)) * env_adsr(n, 0.2, 0.3, 0.5, 0.5), gain=0.35)
    return finish(room(c.x, rng, 1.0, 0.3, 0.6), -5.0)


EFFECTS = {
    "btn_click": btn_click,
    "panel_open": panel_open,
    "shop_buy": shop_buy,
    "shop_reward": shop_reward,
    "level_up": level_up,
    "victory": victory,
    "defeat": defeat,
    "notice": notice,
    "chest": chest,
    "skill_magic": skill_magic,
    "skill_heal": skill_heal,
    "skill_shield": skill_shield,
    "skill_fire": skill_fire,
    "strike": strike,
    "monster_die": monster_die,
    "step": step,
    "exit": exit_,
    "coin": coin,
    "skill_thunder": skill_thunder,
    "skill_poison": skill_poison,
    "revive": revive,
}
