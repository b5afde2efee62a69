"""Synthesised instruments and drums.

Each voice takes a frequency in Hz, a held duration in seconds, a velocity 0..1 and a
numpy Generator (so every random detail comes from the caller's fixed seed), and
returns its samples including the natural tail. Pads may return stereo (2, n).
"""

import numpy as np

from dsp import (SR, ns, timeline, rise, env_perc, env_adsr, fade, partials, wavetable,
                 saw_harmonics, square_harmonics, fm, fft_filter, lowpass_gain,
                 highpass_gain, bandpass_gain, stft_filter, glide, phase_of)


def _norm_noise(rng, n):
    return rng.standard_normal(n)


def _vibrato(n, rng, rate=5.0, depth=0.004, delay=0.25, ramp=0.4):
    t = timeline(n)
    amount = depth * np.clip((t - delay) / ramp, 0.0, 1.0)
    return 1.0 + amount * np.sin(2 * np.pi * rate * t + rng.uniform(0, 2 * np.pi))


# ---------------------------------------------------------------- plucked / struck

def pluck(f, dur, vel=1.0, rng=None, bright=0.6, decay=1.4, pos=0.2, ring=0.5):
    """Plucked string by additive partials: highs die first, pitch stays true."""
    n = ns(dur + ring)
    count = int(min(24, 0.45 * SR / f))
    k = np.arange(1, count + 1)
    stretch = np.sqrt(1 + 0.00008 * k * k)
    amps = np.abs(np.sin(np.pi * k * pos)) / k ** (1.6 - 0.8 * bright)
    scale = (220.0 / f) ** 0.35
    taus = decay * scale / (1 + 0.45 * (k - 1) * (1.2 - bright))
    y = partials(f, n, k * stretch, amps, taus, rng.uniform(0, 2 * np.pi, count) * 0.2)
    # a touch of finger noise on the attack
    click = fft_filter(_norm_noise(rng, ns(0.012)), lambda fr: bandpass_gain(fr, min(f * 4, 6000), 0.8))
    y[:len(click)] += 0.04 * bright * click * env_perc(len(click), 0.0005, 0.003)
    # the player damps the string after its written length
    damp = np.ones(n)
    g = ns(dur)
    damp[g:] = np.exp(-timeline(n - g) / (ring * 0.35))
    y = y * damp * env_perc(n, 0.002, 1e9)
    return fade(y * vel, 0.001, 0.03)


def harpsichord(f, dur, vel=1.0, rng=None):
    return pluck(f, dur, vel, rng, bright=1.0, decay=0.9, pos=0.1, ring=0.25)


def bar(f, dur, vel, rng, ratios, amps, taus, click=0.05, hardness=3000):
    """Struck bar or tine: a few inharmonic modes plus a mallet tick."""
    tail = max(taus) * 4
    n = ns(min(dur + tail, 6.0))
    y = partials(f, n, ratios, amps, taus)
    c = ns(0.006)
    noise = fft_filter(_norm_noise(rng, c), lambda fr: lowpass_gain(fr, hardness, 2))
    y[:c] += click * noise * env_perc(c, 0.0003, 0.0015)
    y *= env_perc(n, 0.0015, 1e9)
    return fade(y * vel, 0.001, 0.05)


def marimba(f, dur, vel=1.0, rng=None):
    return bar(f, dur, vel, rng, [1, 3.93, 9.2], [1, 0.22, 0.04], [0.55, 0.09, 0.03], 0.06, 2200)


def kalimba(f, dur, vel=1.0, rng=None):
    return bar(f, dur, vel, rng, [1, 2.0, 5.95], [1, 0.08, 0.18], [0.9, 0.3, 0.06], 0.05, 4000)


def glock(f, dur, vel=1.0, rng=None, length=1.0):
    return bar(f, dur, vel, rng, [1, 2.76, 5.40, 8.93], [1, 0.3, 0.12, 0.05],
               [1.3 * length, 0.45 * length, 0.16 * length, 0.07 * length], 0.03, 6000)


def bell(f, dur, vel=1.0, rng=None, ratio=1.4, index=2.5, tau=1.6):
    """FM bell: the inharmonic modulator gives the metallic ring, the index fades."""
    n = ns(min(dur + tau * 3, 7.0))
    t = timeline(n)
    idx = index * np.exp(-t / (tau * 0.35))
    y = np.sin(phase_of(f, n) + idx * np.sin(ratio * phase_of(f, n)))
    # a quiet octave partial keeps it glassy rather than gong-like
    y += 0.25 * np.sin(phase_of(f * 2.0, n)) * np.exp(-t / (tau * 0.4))
    y *= env_perc(n, 0.002, tau)
    return fade(y * vel * 0.8, 0.001, 0.08)


def epiano(f, dur, vel=1.0, rng=None):
    rel = 0.25
    n = ns(dur + rel + 0.6)
    t = timeline(n)
    idx = (0.3 + 1.4 * vel) * np.exp(-t / 0.35) + 0.15
    y = fm(f, n, 1.0, idx)
    y += 0.12 * vel * np.sin(phase_of(f * 14.0, n)) * np.exp(-t / 0.02)
    env = env_perc(n, 0.002, 1.4 * (330 / f) ** 0.3)
    g = ns(dur)
    env[g:] *= np.exp(-timeline(n - g) / (rel * 0.5))
    return fade(y * env * vel * 0.7, 0.001, 0.05)


# ---------------------------------------------------------------- held voices

def flute(f, dur, vel=1.0, rng=None, breath=0.05, bright=1.0):
    rel = 0.16
    n = ns(dur + rel)
    freq = f * _vibrato(n, rng, 5.1, 0.0045)
    tone = partials(freq, n, [1, 2, 3, 4], [1, 0.22 * bright, 0.09 * bright, 0.03 * bright])
    air = fft_filter(_norm_noise(rng, n), lambda fr: bandpass_gain(fr, f * 2.2, 1.2) * lowpass_gain(fr, 5000, 2))
    air /= np.std(air) + 1e-12
    env = env_adsr(n, 0.05, 0.12, 0.82, rel)
    chiff = env_perc(n, 0.004, 0.04)
    y = tone * env + air * (breath * env + 0.12 * chiff)
    return fade(y * vel, 0.003, 0.03)


def whistle(f, dur, vel=1.0, rng=None):
    rel = 0.3
    n = ns(dur + rel)
    freq = f * _vibrato(n, rng, 4.3, 0.003, 0.3, 0.8)
    y = partials(freq, n, [1, 2, 3, 5], [1, 0.06, 0.12, 0.04])
    y *= env_adsr(n, 0.08, 0.2, 0.75, rel)
    return fade(y * vel, 0.003, 0.03)


def brass(f, dur, vel=1.0, rng=None, bright=1.0):
    """FM 1:1 brass: the index rides the envelope, so louder is brighter."""
    rel = 0.14
    n = ns(dur + rel)
    env = env_adsr(n, 0.035, 0.18, 0.78, rel)
    scoop = 1 - 0.012 * np.exp(-timeline(n) / 0.03)
    freq = f * scoop * _vibrato(n, rng, 5.3, 0.003, 0.3, 0.5)
    idx = (0.4 + 2.2 * vel * bright) * env
    y = fm(freq, n, 1.0, idx) + 0.6 * fm(freq * 1.003, n, 1.0, idx * 0.8)
    y = fft_filter(y, lambda fr: lowpass_gain(fr, 3200, 2))
    return fade(y * env * vel * 0.6, 0.002, 0.03)


def square_lead(f, dur, vel=1.0, rng=None):
    rel = 0.1
    n = ns(dur + rel)
    freq = f * _vibrato(n, rng, 5.8, 0.005, 0.2, 0.3)
    count = int(min(40, 0.45 * SR / f))
    bright = wavetable(square_harmonics(count, 9.0), freq, n)
    dark = wavetable(square_harmonics(count, 3.0), freq, n)
    edge = env_perc(n, 0.004, 0.12)
    y = dark * (1 - edge) + bright * edge
    y += 0.4 * wavetable(saw_harmonics(count, 5.0), freq * 1.004, n)
    y *= env_adsr(n, 0.008, 0.15, 0.7, rel)
    return fade(y * vel * 0.5, 0.002, 0.02)


def _formant_harmonics(f, formants, count):
    k = np.arange(1, count + 1)
    fr = k * f
    g = np.zeros(count)
    for center, width, level in formants:
        g += level / np.sqrt(1 + ((fr - center) / width) ** 2)
    return g / k ** 0.6


VOWEL_A = [(730, 90, 1.0), (1090, 110, 0.5), (2440, 160, 0.25), (3400, 250, 0.08)]
VOWEL_O = [(500, 80, 1.0), (850, 100, 0.45), (2400, 160, 0.08)]


def choir(f, dur, vel=1.0, rng=None, vowel=VOWEL_A, attack=0.35, release=0.8, voices=3):
    n = ns(dur + release)
    count = int(min(60, 0.45 * SR / f))
    harm = _formant_harmonics(f, vowel, count)
    out = np.zeros((2, n))
    for v in range(voices):
        det = 1 + 0.005 * (v - (voices - 1) / 2)
        w = wavetable(harm, f * det * _vibrato(n, rng, 4.6 + 0.4 * v, 0.004, 0.1, 0.5), n, rng.random())
        side = (v / max(1, voices - 1)) if voices > 1 else 0.5
        out[0] += w * np.sqrt(1 - side)
        out[1] += w * np.sqrt(side)
    out *= env_adsr(n, attack, 0.3, 0.9, release) * vel / voices
    return fade(out, 0.003, 0.05)


def pad(f, dur, vel=1.0, rng=None, attack=0.5, release=1.0, cutoff_hz=1600.0,
        detune=0.006, voices=3, square=False):
    """Detuned saws (or squares) spread across the stereo field."""
    n = ns(dur + release)
    count = int(min(60, 0.45 * SR / f))
    shape = square_harmonics if square else saw_harmonics
    harm = shape(count, cutoff_hz / f, 2.0)
    out = np.zeros((2, n))
    for v in range(voices):
        d = detune * (v - (voices - 1) / 2)
        w = wavetable(harm, f * (1 + d), n, rng.random())
        side = (v / max(1, voices - 1)) if voices > 1 else 0.5
        out[0] += w * np.sqrt(1 - side)
        out[1] += w * np.sqrt(side)
    out *= env_adsr(n, attack, 0.4, 0.85, release) * vel / np.sqrt(voices)
    return fade(out, 0.003, 0.05)


def strings(f, dur, vel=1.0, rng=None, attack=0.18, release=0.5, cutoff_hz=2600.0):
    n = ns(dur + release)
    count = int(min(60, 0.45 * SR / f))
    harm = saw_harmonics(count, cutoff_hz / f, 1.5)
    out = np.zeros((2, n))
    for v, side in enumerate((0.2, 0.8)):
        freq = f * (1 + 0.004 * (v - 0.5)) * _vibrato(n, rng, 5.5 + 0.3 * v, 0.004, 0.15, 0.4)
        w = wavetable(harm, freq, n, rng.random())
        out[0] += w * np.sqrt(1 - side)
        out[1] += w * np.sqrt(side)
    out *= env_adsr(n, attack, 0.3, 0.9, release) * vel * 0.7
    return fade(out, 0.003, 0.05)


def spiccato(f, dur, vel=1.0, rng=None):
    """Short bowed strokes for ostinatos."""
    n = ns(dur + 0.12)
    count = int(min(50, 0.45 * SR / f))
    y = wavetable(saw_harmonics(count, 2400 / f, 1.5), f, n, rng.random())
    y += wavetable(saw_harmonics(count, 2400 / f, 1.5), f * 1.005, n, rng.random())
    y *= env_perc(n, 0.006, 0.09 + 0.4 * dur)
    return fade(y * vel * 0.5, 0.002, 0.02)


def organ(f, dur, vel=1.0, rng=None):
    rel = 0.12
    n = ns(dur + rel)
    ratios = [0.5, 1, 2, 3, 4, 6, 8]
    amps = [0.5, 1, 0.6, 0.35, 0.25, 0.1, 0.06]
    out = np.zeros((2, n))
    for v, side in enumerate((0.25, 0.75)):
        w = partials(f * (1 + 0.0015 * (2 * v - 1)), n, ratios, amps,
                     phases=rng.uniform(0, 2 * np.pi, len(ratios)))
        out[0] += w * np.sqrt(1 - side)
        out[1] += w * np.sqrt(side)
    out *= env_adsr(n, 0.015, 0.1, 0.95, rel) * vel * 0.4
    return fade(out, 0.003, 0.03)


def glass_pad(f, dur, vel=1.0, rng=None, attack=0.9, release=1.6):
    n = ns(dur + release)
    t = timeline(n)
    out = np.zeros((2, n))
    for v, side in enumerate((0.15, 0.85)):
        freq = f * (1 + 0.003 * (2 * v - 1))
        shimmer = 1 + 0.3 * np.sin(2 * np.pi * (0.7 + 0.2 * v) * t + rng.uniform(0, 6.28))
        w = partials(freq, n, [1, 2, 3, 5], [1, 0.35, 0.08, 0.05])
        w += 0.15 * shimmer * np.sin(phase_of(freq * 4.0, n))
        out[0] += w * np.sqrt(1 - side)
        out[1] += w * np.sqrt(side)
    out *= env_adsr(n, attack, 0.5, 0.85, release) * vel * 0.5
    return fade(out, 0.003, 0.05)


# ---------------------------------------------------------------- bass

def round_bass(f, dur, vel=1.0, rng=None):
    rel = 0.08
    n = ns(dur + rel)
    y = partials(f, n, [1, 2, 3, 4], [1, 0.35, 0.12, 0.05])
    y *= env_adsr(n, 0.006, 0.35, 0.72, rel)
    return fade(y * vel, 0.003, 0.02)


def sub_bass(f, dur, vel=1.0, rng=None, attack=0.05, release=0.4):
    n = ns(dur + release)
    y = partials(f, n, [1, 2], [1, 0.12])
    y *= env_adsr(n, attack, 0.3, 0.85, release)
    return fade(y * vel, 0.003, 0.03)


def saw_bass(f, dur, vel=1.0, rng=None, punch=8.0):
    """Filtered saw with a plucky filter envelope, plus a sine sub."""
    rel = 0.05
    n = ns(dur + rel)
    count = int(min(50, 0.45 * SR / f))
    dark = wavetable(saw_harmonics(count, 1.6), f, n)
    bright = wavetable(saw_harmonics(count, punch), f, n)
    edge = env_perc(n, 0.002, 0.07)
    y = dark * (1 - edge) + bright * edge + 0.6 * np.sin(phase_of(f, n))
    y *= env_adsr(n, 0.003, 0.12, 0.7, rel)
    return fade(y * vel * 0.7, 0.002, 0.015)


# ---------------------------------------------------------------- drums

def _band_noise(rng, n, lo=None, hi=None, center=None, q=None):
    x = _norm_noise(rng, n)

    def gain(fr):
        g = np.ones_like(fr)
        if lo:
            g = g * highpass_gain(fr, lo, 2)
        if hi:
            g = g * lowpass_gain(fr, hi, 2)
        if center:
            g = g * bandpass_gain(fr, center, q)
        return g

    y = fft_filter(x, gain)
    return y / (np.max(np.abs(y)) + 1e-12)


def kick(vel=1.0, rng=None, f_hi=120.0, f_lo=46.0, decay=0.32, click=0.25):
    n = ns(decay * 2.2)
    t = timeline(n)
    freq = f_lo + (f_hi - f_lo) * np.exp(-t / 0.035)
    y = np.sin(phase_of(freq, n)) * env_perc(n, 0.001, decay)
    c = ns(0.008)
    y[:c] += click * _band_noise(rng, c, hi=5000) * env_perc(c, 0.0002, 0.002)
    return fade(y * vel, 0.0005, 0.02)


def snare(vel=1.0, rng=None, tone=185.0, decay=0.13, snappy=1.0):
    n = ns(decay * 3)
    t = timeline(n)
    body = np.sin(phase_of(tone * (1 + 0.3 * np.exp(-t / 0.01)), n)) * env_perc(n, 0.001, 0.045)
    body += 0.5 * np.sin(phase_of(tone * 1.8, n)) * env_perc(n, 0.001, 0.03)
    wires = _band_noise(rng, n, lo=1500, hi=9000) * env_perc(n, 0.001, decay)
    y = 0.55 * body + 0.7 * snappy * wires
    return fade(y * vel, 0.0005, 0.02)


def hat(vel=1.0, rng=None, open_=False):
    decay = 0.16 if open_ else 0.03
    n = ns(decay * 4)
    y = _band_noise(rng, n, lo=7000, hi=15000) * env_perc(n, 0.0005, decay)
    # a couple of metallic tones give it some color
    y += 0.15 * partials(6200.0, n, [1, 1.37, 1.71], [1, 0.8, 0.6]) * env_perc(n, 0.0005, decay * 0.6)
    return fade(y * vel * 0.6, 0.0005, 0.01)


def shaker(vel=1.0, rng=None, length=0.07):
    n = ns(length * 2)
    env = env_perc(n, length * 0.25, length * 0.35)
    y = _band_noise(rng, n, lo=3500, hi=11000) * env
    return fade(y * vel * 0.5, 0.001, 0.01)


def tom(f=110.0, vel=1.0, rng=None, decay=0.35):
    n = ns(decay * 2.5)
    t = timeline(n)
    freq = f * (1 + 0.5 * np.exp(-t / 0.03))
    y = np.sin(phase_of(freq, n)) * env_perc(n, 0.001, decay)
    y += 0.3 * np.sin(phase_of(freq * 1.6, n)) * env_perc(n, 0.001, decay * 0.3)
    c = ns(0.01)
    y[:c] += 0.2 * _band_noise(rng, c, hi=3000) * env_perc(c, 0.0003, 0.003)
    return fade(y * vel, 0.0005, 0.02)


def frame_drum(vel=1.0, rng=None, f=95.0):
    """Soft hand drum: round low body, a muffled skin slap."""
    n = ns(0.6)
    t = timeline(n)
    freq = f * (1 + 0.25 * np.exp(-t / 0.02))
    y = np.sin(phase_of(freq, n)) * env_perc(n, 0.003, 0.18)
    y += 0.35 * _band_noise(rng, n, hi=1200) * env_perc(n, 0.001, 0.025)
    return fade(y * vel, 0.001, 0.02)


def timpani(f=73.4, vel=1.0, rng=None, decay=1.4):
    n = ns(decay * 2.5)
    t = timeline(n)
    freq = f * (1 + 0.02 * np.exp(-t / 0.08))
    y = partials(freq, n, [1, 1.5, 1.98, 2.44, 2.96], [1, 0.55, 0.35, 0.2, 0.1],
                 [decay, decay * 0.6, decay * 0.45, decay * 0.3, decay * 0.2])
    c = ns(0.02)
    y[:c] += 0.3 * _band_noise(rng, c, hi=1500) * env_perc(c, 0.001, 0.006)
    y *= env_perc(n, 0.002, 1e9)
    return fade(y * vel * 0.8, 0.001, 0.05)


def rim(vel=1.0, rng=None, f=1700.0):
    n = ns(0.08)
    y = partials(f, n, [1, 2.3], [1, 0.4], [0.018, 0.008])
    y += 0.3 * _band_noise(rng, n, lo=2000) * env_perc(n, 0.0002, 0.004)
    return fade(y * vel * 0.7, 0.0003, 0.01)


def woodblock(vel=1.0, rng=None, f=900.0):
    n = ns(0.12)
    y = partials(f, n, [1, 2.7, 4.1], [1, 0.3, 0.1], [0.035, 0.015, 0.008])
    return fade(y * vel * 0.8, 0.0003, 0.01)


def crash(vel=1.0, rng=None, decay=1.4):
    n = ns(decay * 2.5)
    y = _band_noise(rng, n, lo=3000, hi=14000) * env_perc(n, 0.002, decay)
    y += 0.3 * _band_noise(rng, n, center=5200, q=3) * env_perc(n, 0.002, decay * 0.6)
    return fade(y * vel * 0.5, 0.001, 0.1)


def clap(vel=1.0, rng=None):
    n = ns(0.3)
    env = np.zeros(n)
    for i, d in enumerate((0.0, 0.011, 0.022)):
        s = ns(d)
        env[s:] += env_perc(n - s, 0.0005, 0.008 if i < 2 else 0.08)
    y = _band_noise(rng, n, center=1300, q=1.2) * env
    return fade(y * vel * 0.7, 0.0005, 0.02)


# ---------------------------------------------------------------- nature

def drip(f=1200.0, vel=1.0, rng=None):
    """A water drop: a quick upward chirp that rings a moment."""
    n = ns(0.25)
    t = timeline(n)
    freq = f * (1 + 1.1 * (1 - np.exp(-t / 0.012)))
    y = np.sin(phase_of(freq, n)) * env_perc(n, 0.0008, 0.035)
    return fade(y * vel, 0.0005, 0.02)


def chirp(vel=1.0, rng=None, f=3800.0):
    """A small bird call: two or three quick sweeps."""
    notes = rng.integers(2, 4)
    parts = []
    for i in range(notes):
        m = ns(rng.uniform(0.045, 0.08))
        a = f * rng.uniform(0.9, 1.15)
        freq = glide(a * 1.25, a * 0.8, m, 0.7)
        s = np.sin(phase_of(freq, m)) * np.sin(np.pi * np.arange(m) / m) ** 2
        parts.append(s)
        parts.append(np.zeros(ns(rng.uniform(0.03, 0.06))))
    y = np.concatenate(parts)
    return fade(y * vel, 0.001, 0.01)


def wind(seconds, vel=1.0, rng=None, lo=400.0, hi=2400.0):
    """A gust: noise through a resonant band that wanders and swells."""
    n = ns(seconds)
    x = _norm_noise(rng, n)
    p1, p2 = rng.uniform(0, 6.28, 2)

    def gain(t, fr):
        u = t / seconds
        center = lo * (hi / lo) ** (0.5 + 0.35 * np.sin(2 * np.pi * u * 1.3 + p1) * np.sin(np.pi * u))
        return bandpass_gain(fr, center, 2.5)

    y = stft_filter(x, gain, 2048, 512)
    y /= np.max(np.abs(y)) + 1e-12
    swell = np.sin(np.pi * np.arange(n) / n) ** 2 * (0.8 + 0.2 * np.sin(2 * np.pi * np.arange(n) / n * 3 + p2))
    return fade(y * swell * vel, 0.01, 0.05)
