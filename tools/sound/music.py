"""The six map-look tracks.

A track is one loop: every note, echo and reverb tail that runs past the last bar is
wrapped onto the first, so the end of the file flows straight into its start. Nothing
runs on a free clock across the loop; each song is built from bars, and its length is
a whole number of bars.

Melodies come from a small phrase writer: a two-bar motif is drawn once per song and
restated over new chords, strong beats land on chord tones, weak beats move by step,
phrases end on the root or third. Accompaniment, bass and drums are written out per
song below.
"""

import numpy as np

from dsp import (SR, ns, midi_hz, db, fft_filter, highpass_gain, lowpass_gain,
                 reverb_ir, convolve_circular, pan_gains)
import instruments as ins

SCALES = {
    "major": [0, 2, 4, 5, 7, 9, 11],
    "minor": [0, 2, 3, 5, 7, 8, 10],
    "dorian": [0, 2, 3, 5, 7, 9, 10],
    "phrygian": [0, 1, 3, 5, 7, 8, 10],
    "lydian": [0, 2, 4, 6, 7, 9, 11],
    "harmonic_minor": [0, 2, 3, 5, 7, 8, 11],
}


class Key:
    def __init__(self, tonic, scale):
        self.tonic = tonic
        self.steps = SCALES[scale]

    def pitch(self, deg):
        octave, i = divmod(deg, 7)
        return self.tonic + 12 * octave + self.steps[i]

    def chord(self, root, size=3):
        return [root + 2 * i for i in range(size)]

    def voicing(self, root, center, size=3):
        """Chord tones folded to sit around `center`, so chords move smoothly."""
        out = []
        for deg in self.chord(root, size):
            m = self.pitch(deg)
            while m - center > 6:
                m -= 12
            while center - m > 6:
                m += 12
            out.append(m)
        return sorted(set(out))

    def bass(self, root, low):
        m = self.pitch(root)
        while m >= low + 12:
            m -= 12
        while m < low:
            m += 12
        return m


def chord_tone(deg, root):
    return (deg - root) % 7 in (0, 2, 4)


class Melody:
    """Phrase writer working in scale degrees, so every note is in the key."""

    def __init__(self, key, rng, lo, hi, rhythms, cadences, strong, start=None):
        self.key, self.rng = key, rng
        self.lo, self.hi = lo, hi
        self.rhythms, self.cadences, self.strong = rhythms, cadences, strong
        self.prev = start if start is not None else (lo + hi) // 2
        self.dir = 1
        self.motifs = {}

    def _bias(self, d):
        mid = (self.lo + self.hi) / 2
        half = max(1.0, (self.hi - self.lo) / 2)
        return np.exp(-0.75 * ((d - mid) / half) ** 2)

    def _choose(self, cands, weights):
        w = np.asarray(weights, dtype=float)
        return cands[int(self.rng.choice(len(cands), p=w / w.sum()))]

    def _strong(self, root, final):
        cands = [d for d in range(self.prev - 5, self.prev + 6)
                 if self.lo <= d <= self.hi and chord_tone(d, root)]
        if final:
            cands = [d for d in cands if (d - root) % 7 in (0, 2)] or cands
        if not cands:
            cands = [d for d in range(self.lo, self.hi + 1) if chord_tone(d, root)]
        w = [np.exp(-abs(d - self.prev) / 1.8) * (0.35 if d == self.prev else 1.0) * self._bias(d)
             for d in cands]
        return self._choose(cands, w)

    def _weak(self):
        steps = [-3, -2, -1, 0, 1, 2, 3]
        base = [0.04, 0.14, 0.3, 0.06, 0.3, 0.14, 0.04]
        cands, w = [], []
        for s, b in zip(steps, base):
            d = self.prev + s
            if self.lo <= d <= self.hi:
                cands.append(d)
                w.append(b * (1.6 if s * self.dir > 0 else 1.0) * self._bias(d))
        return self._choose(cands, w)

    def _is_strong(self, onset):
        return abs(onset / self.strong - round(onset / self.strong)) < 1e-6

    def _step(self, d):
        if d != self.prev:
            self.dir = 1 if d > self.prev else -1
        self.prev = d
        return d

    def bar(self, root, rhythm, final=False):
        notes = []
        for i, (on, du) in enumerate(rhythm):
            last = final and i == len(rhythm) - 1
            d = self._strong(root, last) if (last or self._is_strong(on)) else self._weak()
            notes.append((on, du, self._step(d)))
        return notes

    def motif(self, name, roots):
        if name not in self.motifs:
            before = self.prev
            rh = [self.rhythms[self.rng.integers(len(self.rhythms))] for _ in range(2)]
            bars = [self.bar(roots[0], rh[0]), self.bar(roots[1], rh[1])]
            seq, p = [], before
            for b, notes in enumerate(bars):
                for on, du, d in notes:
                    seq.append((b, on, du, d - p))
                    p = d
            self.motifs[name] = seq
            return bars
        bars = [[], []]
        for j, (b, on, du, iv) in enumerate(self.motifs[name]):
            d = self.prev + iv
            while d > self.hi:
                d -= 7
            while d < self.lo:
                d += 7
            if (j == 0 or self._is_strong(on)) and not chord_tone(d, roots[b]):
                first = 1 if iv >= 0 else -1
                for cand in (d + first, d - first, d + 2 * first, d - 2 * first):
                    if self.lo <= cand <= self.hi and chord_tone(cand, roots[b]):
                        d = cand
                        break
            bars[b].append((on, du, self._step(d)))
        return bars

    def phrase(self, kind, roots):
        """Four bars: motif `kind` (or 'x' for a rest), a free bar, a cadence."""
        if kind == "x":
            return [[], [], [], []]
        bars = self.motif(kind, roots[:2])
        bars.append(self.bar(roots[2], self.rhythms[self.rng.integers(len(self.rhythms))]))
        bars.append(self.bar(roots[3], self.cadences[self.rng.integers(len(self.cadences))], final=True))
        return bars


class Song:
    def __init__(self, name, bpm, beats_per_bar, bars, seed):
        self.name = name
        self.spb = 60.0 / bpm
        self.bar_beats = beats_per_bar
        self.bars = bars
        self.length = int(round(bars * beats_per_bar * self.spb * SR))
        self.rng = np.random.default_rng(seed)
        self.dry = np.zeros((2, self.length))
        self.wet = np.zeros((2, self.length))
        self.echo = np.zeros((2, self.length))

    @property
    def seconds(self):
        return self.length / SR

    def _add(self, buf, sig, start):
        start %= self.length
        pos, n = 0, sig.shape[1]
        while pos < n:
            s = (start + pos) % self.length
            m = min(n - pos, self.length - s)
            buf[:, s:s + m] += sig[:, pos:pos + m]
            pos += m

    def place(self, sig, beat, pan=0.0, gain=1.0, verb=0.2, echo=0.0, jitter=0.0):
        sig = np.asarray(sig, dtype=float)
        if sig.ndim == 1:
            gl, gr = pan_gains(pan)
            sig = np.vstack([sig * gl, sig * gr])
        elif pan:
            gl, gr = pan_gains(pan)
            sig = np.vstack([sig[0] * gl * np.sqrt(2), sig[1] * gr * np.sqrt(2)])
        sig = sig * gain
        start = int(round(beat * self.spb * SR))
        if jitter:
            start += int(round(self.rng.normal(0, jitter) * SR))
        self._add(self.dry, sig, start)
        if verb:
            self._add(self.wet, sig * verb, start)
        if echo:
            self._add(self.echo, sig * echo, start)

    def note(self, inst, midi, beat, beats, vel=0.8, pan=0.0, gain=1.0, verb=0.2, echo=0.0,
             jitter=0.004, **kw):
        v = float(np.clip(vel * (1 + self.rng.normal(0, 0.05)), 0.05, 1.0))
        sig = inst(midi_hz(midi), beats * self.spb, v, self.rng, **kw)
        self.place(sig, beat, pan, gain, verb, echo, jitter)

    def hit(self, drum, beat, vel=0.8, pan=0.0, gain=1.0, verb=0.1, jitter=0.002, **kw):
        v = float(np.clip(vel * (1 + self.rng.normal(0, 0.06)), 0.05, 1.0))
        self.place(drum(vel=v, rng=self.rng, **kw), beat, pan, gain, verb, 0.0, jitter)

    def mixdown(self, rt60, verb_return=0.35, echo_beats=0.75, echo_fb=0.4, echo_cut=3500.0,
                rms_db=-17.0, ceiling_db=-1.5, bright=0.5):
        """Reverb, ping-pong echo, then level: all circular, so the seam stays whole."""
        irng = np.random.default_rng(self.rng.integers(1 << 31))
        ir = reverb_ir(irng, min(5.0, rt60 * 1.3), rt60, bright)
        out = self.dry.copy()
        if np.any(self.echo):
            d = int(round(echo_beats * self.spb * SR))
            taps = np.zeros_like(self.echo)
            for k in range(1, 9):
                tap = np.roll(self.echo, k * d, axis=1) * echo_fb ** (k - 1)
                taps += tap[::-1] if k % 2 else tap
            taps = fft_filter(taps, lambda f: lowpass_gain(f, echo_cut, 1) * highpass_gain(f, 200, 1),
                              circular=True)
            out += taps
            self.wet += taps * 0.3
        for c in range(2):
            out[c] += verb_return * convolve_circular(self.wet[c], ir[c])
        out = fft_filter(out, lambda f: highpass_gain(f, 28.0, 2), circular=True)
        out -= out.mean(axis=1, keepdims=True)
        rms = np.sqrt(np.mean(out ** 2))
        out *= db(rms_db) / rms
        return limit(out, db(ceiling_db))


def limit(x, ceiling, block=128, hold=4):
    """Look-ahead peak limiter over a loop: gain dips just before and after each peak."""
    n = x.shape[1]
    a = np.max(np.abs(x), axis=0)
    nb = -(-n // block)
    a = np.concatenate([a, a[:nb * block - n]]).reshape(nb, block).max(axis=1)
    g = np.minimum(1.0, ceiling / np.maximum(a, 1e-12))
    held = g.copy()
    for k in range(1, hold + 1):
        held = np.minimum(held, np.minimum(np.roll(g, k), np.roll(g, -k)))
    smooth = sum(np.roll(held, k) for k in range(-(hold - 1), hold)) / (2 * hold - 1)
    centers = np.arange(nb) * block + block / 2
    gain = np.interp(np.arange(n), centers, smooth, period=n)
    y = x * gain
    return np.clip(y, -ceiling, ceiling)


def humanised_vel(rng, base, spread=0.06):
    return float(np.clip(base + rng.normal(0, spread), 0.05, 1.0))


# =================================================================== forest
# Warm and lilting: D major in 6/8, flute over a harp, hand drum and shaker.

def forest():
    s = Song("forest", bpm=198, beats_per_bar=6, bars=40, seed=81031)
    key = Key(62, "major")
    sections = [
        ([0, 5, 3, 4, 0, 5, 1, 4], ["A", "A"]),
        ([0, 2, 3, 0, 3, 4, 0, 0], ["A", "A"]),
        ([3, 4, 2, 5, 1, 4, 0, 4], ["B", "B"]),
        ([0, 5, 3, 4, 0, 5, 1, 4], ["A", "A"]),
        ([3, 0, 3, 0, 1, 5, 1, 4], ["x", "B"]),
    ]
    rhythms = [
        [(0, 3), (3, 2), (5, 1)],
        [(0, 2), (2, 1), (3, 3)],
        [(0, 1), (1, 1), (2, 1), (3, 3)],
        [(0, 2), (2, 1), (3, 2), (5, 1)],
        [(0, 3), (3, 1), (4, 1), (5, 1)],
    ]
    cadences = [[(0, 6)], [(0, 2), (2, 1), (3, 3)], [(0, 3), (3, 3)]]
    mel = Melody(key, s.rng, lo=2, hi=12, rhythms=rhythms, cadences=cadences, strong=3, start=7)
    chords = [c for sec, _ in sections for c in sec]
    bar = 0
    for si, (roots, phrases) in enumerate(sections):
        for pi, kind in enumerate(phrases):
            four = roots[pi * 4:pi * 4 + 4]
            for b, notes in enumerate(mel.phrase(kind, four)):
                for on, du, d in notes:
                    beat = (bar + pi * 4 + b) * 6 + on
                    vel = 0.85 if on in (0, 3) else 0.7
                    s.note(ins.flute, key.pitch(d), beat, du * 0.92, vel, pan=0.1, gain=0.55,
                           verb=0.3, echo=0.06, breath=0.05)
        bar += len(roots)

    for b, root in enumerate(chords):
        t0 = b * 6
        # harp: low root, fifth, octave, third above, octave, fifth
        arp = [root - 7, root - 3, root, root + 2, root, root - 3]
        accents = [0.85, 0.55, 0.65, 0.75, 0.6, 0.5]
        lead_bar = 32 <= b < 36  # the harp carries the tune while the flute rests
        for i, (d, a) in enumerate(zip(arp, accents)):
            s.note(ins.pluck, key.pitch(d + (7 if lead_bar and i % 2 else 0)), t0 + i, 1.6, a,
                   pan=-0.3, gain=0.42, verb=0.25, bright=0.55, decay=1.6)
        for m in key.voicing(root, 64):
            s.note(ins.strings, m, t0, 6.2, 0.5, gain=0.09, verb=0.4, attack=0.35, release=0.8,
                   cutoff_hz=1800)
        s.note(ins.round_bass, key.bass(root, 38), t0, 2.6, 0.85, gain=0.5, verb=0.05)
        s.note(ins.round_bass, key.bass(root + 4, 38), t0 + 3, 2.0, 0.65, gain=0.45, verb=0.05)
        s.hit(ins.frame_drum, t0, 0.8, pan=0.05, gain=0.6, verb=0.15)
        s.hit(ins.frame_drum, t0 + 3, 0.5, pan=0.05, gain=0.45, verb=0.15, f=110.0)
        if b % 4 == 3:
            s.hit(ins.frame_drum, t0 + 5, 0.35, pan=0.05, gain=0.3, verb=0.15, f=120.0)
        for i, a in enumerate([0.9, 0.35, 0.55, 0.8, 0.35, 0.55]):
            s.hit(ins.shaker, t0 + i, a, pan=0.35, gain=0.55, verb=0.1)

    # birds in the canopy
    for _ in range(14):
        s.place(ins.chirp(0.5, s.rng, f=s.rng.uniform(3200, 4800)), s.rng.uniform(0, 40 * 6),
                pan=s.rng.uniform(-0.8, 0.8), gain=0.05, verb=0.5)
    return s, s.mixdown(rt60=1.7, verb_return=0.32, echo_beats=3, echo_fb=0.3, rms_db=-17.5)


# =================================================================== cave
# Dripping and low: E phrygian, slow 4/4, marimba in the dark over a drone.

def cave():
    s = Song("cave", bpm=66, beats_per_bar=4, bars=20, seed=81032)
    key = Key(52, "phrygian")
    sections = [
        ([0, 1, 0, 6], ["x"]),
        ([0, 3, 5, 1], ["A"]),
        ([3, 5, 6, 0], ["B"]),
        ([0, 1, 0, 6], ["A"]),
        ([5, 3, 6, 1], ["B"]),
    ]
    rhythms = [
        [(0, 1.5), (1.5, 0.5), (2, 2)],
        [(0, 1), (1, 1), (2, 2)],
        [(0, 2), (2.5, 0.5), (3, 1)],
        [(0, 3), (3, 1)],
        [(1, 1), (2, 0.5), (2.5, 1.5)],
    ]
    cadences = [[(0, 4)], [(0, 2), (2, 2)]]
    mel = Melody(key, s.rng, lo=3, hi=11, rhythms=rhythms, cadences=cadences, strong=2, start=7)
    chords = [c for sec, _ in sections for c in sec]
    for si, (roots, phrases) in enumerate(sections):
        for b, notes in enumerate(mel.phrase(phrases[0], roots)):
            for on, du, d in notes:
                beat = (si * 4 + b) * 4 + on
                s.note(ins.marimba, key.pitch(d), beat, du, 0.8 if on % 2 == 0 else 0.65,
                       pan=-0.15, gain=0.6, verb=0.45, echo=0.35)

    for b, root in enumerate(chords):
        t0 = b * 4
        if b % 2 == 0:
            for m in (key.pitch(0), key.pitch(4)):
                s.note(ins.pad, m, t0, 8.5, 0.6, gain=0.2, verb=0.5, attack=1.5, release=2.5,
                       cutoff_hz=500, detune=0.004)
        for m in key.voicing(root, 62):
            s.note(ins.pad, m, t0, 4.2, 0.5, gain=0.055, verb=0.6, attack=0.9, release=1.8,
                   cutoff_hz=1000)
        s.note(ins.sub_bass, key.bass(root, 36), t0, 3.6 if b % 4 != 3 else 1.8, 0.9,
               gain=0.55, verb=0.05)
        if b % 4 == 3:
            s.note(ins.sub_bass, key.bass(root + 4, 36), t0 + 2, 1.8, 0.7, gain=0.5, verb=0.05)
        s.hit(ins.tom, t0, 0.7, gain=0.45, verb=0.45, f=68.0, decay=0.5)
        if b % 2 == 1:
            s.hit(ins.tom, t0 + 2.5, 0.4, gain=0.35, verb=0.45, f=82.0, decay=0.4)
        if b >= 4:
            s.hit(ins.rim, t0 + 3, 0.45, pan=0.3, gain=0.16, verb=0.5, f=1300.0)
        # drops from the ceiling, a few on the grid, a few free
        for _ in range(int(s.rng.integers(2, 5))):
            s.place(ins.drip(s.rng.uniform(900, 2300), 1.0, s.rng), t0 + s.rng.integers(0, 16) / 4,
                    pan=s.rng.uniform(-0.9, 0.9), gain=s.rng.uniform(0.05, 0.12), verb=0.7,
                    echo=0.2)
        if s.rng.random() < 0.7:
            d = root + 14 + int(s.rng.choice([0, 2, 4]))
            s.note(ins.kalimba, key.pitch(d), t0 + s.rng.integers(2, 8) / 2, 1, 0.5,
                   pan=s.rng.uniform(-0.7, 0.7), gain=0.15, verb=0.6, echo=0.45)
    return s, s.mixdown(rt60=3.8, verb_return=0.45, echo_beats=0.75, echo_fb=0.45,
                        echo_cut=2500, rms_db=-19.0, bright=0.3)


# =================================================================== ice
# Bell-like and sparse: F lydian in 3/4, bells and glass over a soft wind.

def ice():
    s = Song("ice", bpm=84, beats_per_bar=3, bars=32, seed=81033)
    key = Key(65, "lydian")
    sections = [
        ([0, 1, 0, 1, 5, 2, 1, 1], ["A", "x"]),
        ([0, 1, 0, 1, 5, 6, 2, 4], ["A", "A"]),
        ([5, 4, 2, 5, 1, 1, 4, 4], ["B", "B"]),
        ([0, 1, 0, 1, 5, 2, 1, 4], ["A", "B"]),
    ]
    rhythms = [
        [(0, 3)],
        [(0, 2), (2, 1)],
        [(0, 1), (1, 2)],
        [(1, 2)],
        [(0, 1.5), (1.5, 1.5)],
    ]
    cadences = [[(0, 3)], [(0, 2), (2, 1)]]
    mel = Melody(key, s.rng, lo=4, hi=12, rhythms=rhythms, cadences=cadences, strong=3, start=7)
    chords = [c for sec, _ in sections for c in sec]
    for si, (roots, phrases) in enumerate(sections):
        for pi, kind in enumerate(phrases):
            for b, notes in enumerate(mel.phrase(kind, roots[pi * 4:pi * 4 + 4])):
                for on, du, d in notes:
                    beat = (si * 8 + pi * 4 + b) * 3 + on
                    s.note(ins.bell, key.pitch(d), beat, du, 0.85, pan=0.15, gain=0.42, verb=0.5,
                           echo=0.2, ratio=1.4, index=1.6, tau=1.4)

    for b, root in enumerate(chords):
        t0 = b * 3
        if b % 2 == 0 or root != chords[b - 1]:
            length = 6.2 if b + 1 < len(chords) and chords[b + 1] == root and b % 2 == 0 else 3.2
            for m in key.voicing(root, 65):
                s.note(ins.glass_pad, m, t0, length, 0.6, gain=0.1, verb=0.6)
        tones = [root + 7, root + 9, root + 11]
        if b % 4 != 3:
            for i, d in enumerate(tones):
                if s.rng.random() < 0.75:
                    s.note(ins.glock, key.pitch(d), t0 + i, 1, 0.5 - 0.1 * i, pan=-0.35 + 0.3 * i,
                           gain=0.13, verb=0.55, echo=0.25, length=0.8)
        if b % 2 == 0:
            s.note(ins.sub_bass, key.bass(root, 41), t0, 5.5, 0.8, gain=0.45, verb=0.1,
                   attack=0.08, release=0.8)
        s.hit(ins.rim, t0 + 1, 0.35, pan=0.4, gain=0.08, verb=0.5, f=3100.0)
        s.hit(ins.rim, t0 + 2, 0.3, pan=-0.4, gain=0.07, verb=0.5, f=3500.0)
        if b % 2 == 0:
            s.hit(ins.kick, t0, 0.55, gain=0.3, verb=0.3, f_hi=80.0, f_lo=42.0, decay=0.5, click=0.05)
        if b % 2 == 1:
            s.hit(ins.shaker, t0 + 1.5, 0.4, pan=0.2, gain=0.25, verb=0.3, length=0.12)
        if b % 8 == 0:
            s.place(ins.wind(9.0, 1.0, s.rng, 500, 2600), t0 + 2, pan=s.rng.uniform(-0.5, 0.5),
                    gain=0.045, verb=0.3)
    return s, s.mixdown(rt60=3.2, verb_return=0.42, echo_beats=1.5, echo_fb=0.35,
                        echo_cut=5000, rms_db=-19.0, bright=0.9)


# =================================================================== lava
# Driving and tense: C harmonic minor at 144, saw bass ostinato, square lead, drums.

def lava():
    s = Song("lava", bpm=144, beats_per_bar=4, bars=48, seed=81034)
    key = Key(60, "harmonic_minor")
    riff = [0, 0, 5, 4, 0, 0, 5, 4]
    sections = [
        (riff, ["x", "x"], "drive"),
        ([0, 5, 3, 4, 0, 5, 3, 4], ["A", "A"], "full"),
        ([0, 5, 3, 4, 0, 5, 3, 4], ["A", "B"], "full"),
        ([5, 5, 3, 3, 0, 0, 4, 4], ["x", "B"], "break"),
        ([0, 5, 3, 4, 0, 5, 3, 4], ["A", "A"], "full"),
        ([3, 4, 0, 5, 3, 1, 4, 4], ["B", "B"], "build"),
    ]
    rhythms = [
        [(0, 1), (1, 0.5), (1.5, 1), (2.5, 1.5)],
        [(0, 0.5), (0.5, 0.5), (1, 1), (2, 2)],
        [(0, 1.5), (1.5, 1.5), (3, 1)],
        [(0, 0.5), (0.5, 0.5), (1, 0.5), (1.5, 0.5), (2, 1), (3, 1)],
        [(0, 1), (1, 1), (2, 1.5), (3.5, 0.5)],
    ]
    cadences = [[(0, 2), (2, 2)], [(0, 4)], [(0, 1.5), (1.5, 2.5)]]
    mel = Melody(key, s.rng, lo=4, hi=12, rhythms=rhythms, cadences=cadences, strong=2, start=7)
    chords = [c for sec, _, _ in sections for c in sec]
    for si, (roots, phrases, _) in enumerate(sections):
        for pi, kind in enumerate(phrases):
            for b, notes in enumerate(mel.phrase(kind, roots[pi * 4:pi * 4 + 4])):
                for on, du, d in notes:
                    beat = (si * 8 + pi * 4 + b) * 4 + on
                    s.note(ins.square_lead, key.pitch(d), beat, du * 0.9, 0.85, pan=0.1,
                           gain=0.3, verb=0.2, echo=0.12)

    for b, root in enumerate(chords):
        t0 = b * 4
        mode = sections[b // 8][2]
        last_of_section = b % 8 == 7
        nxt = chords[(b + 1) % len(chords)]
        r = key.bass(root, 36)
        if mode != "break" or b % 8 >= 4:
            line = [r, r, r + 12, r, r, r, r + 12, key.bass(nxt, 36) - 1]
            for i, m in enumerate(line):
                s.note(ins.saw_bass, m, t0 + i * 0.5, 0.42, 0.9 if i % 2 == 0 else 0.7,
                       gain=0.42, verb=0.03)
        else:
            s.note(ins.saw_bass, r, t0, 3.8, 0.8, gain=0.4, verb=0.05, punch=3.0)
        if mode in ("full", "build"):
            tones = [root, root + 2, root + 4, root + 2]
            for i in range(8):
                pick = key.pitch(tones[i % 4])
                while pick < 58:
                    pick += 12
                while pick > 72:
                    pick -= 12
                s.note(ins.spiccato, pick, t0 + i * 0.5, 0.25, 0.75 if i % 2 == 0 else 0.55,
                       pan=-0.35, gain=0.2, verb=0.2)
        if mode in ("drive", "break", "build"):
            for m in key.voicing(root, 60):
                s.note(ins.choir, m, t0, 4.0, 0.6, gain=0.13, verb=0.4, vowel=ins.VOWEL_O,
                       attack=0.3, release=0.6)

        if mode == "break" and b % 8 < 4:
            s.hit(ins.tom, t0, 0.9, gain=0.6, verb=0.4, f=58.0, decay=0.6)
            s.hit(ins.tom, t0 + 2.5, 0.6, gain=0.45, verb=0.4, f=58.0, decay=0.6)
            s.hit(ins.hat, t0 + 1, 0.5, pan=0.3, gain=0.25)
            s.hit(ins.hat, t0 + 3, 0.5, pan=0.3, gain=0.25)
            continue
        for k in (0, 2, 2.5) if b % 2 else (0, 1.75, 2, 2.5):
            s.hit(ins.kick, t0 + k, 0.9 if k in (0, 2) else 0.6, gain=0.6, verb=0.05)
        s.hit(ins.snare, t0 + 1, 0.8, gain=0.38, verb=0.2)
        if not last_of_section:
            s.hit(ins.snare, t0 + 3, 0.85, gain=0.38, verb=0.2)
        for i in range(8):
            open_ = i == 7 and b % 2 == 1
            s.hit(ins.hat, t0 + i * 0.5, 0.7 if i % 2 else 0.45, pan=0.3, gain=0.32,
                  verb=0.05, open_=open_)
        if last_of_section:
            for j, f in enumerate([196, 196, 165, 165, 131, 131, 110, 98]):
                s.hit(ins.tom, t0 + 2 + j * 0.25, 0.55 + 0.05 * j, pan=0.4 - 0.1 * j, gain=0.4,
                      verb=0.25, f=f * 0.6, decay=0.25)
        if b % 8 == 0:
            s.hit(ins.crash, t0, 0.7, pan=-0.25, gain=0.22, verb=0.3)
    return s, s.mixdown(rt60=1.4, verb_return=0.3, echo_beats=0.75, echo_fb=0.3, echo_cut=3000,
                        rms_db=-16.0)


# =================================================================== castle
# Stately: B flat major at 92, brass theme over organ and strings, timpani.

def castle():
    s = Song("castle", bpm=92, beats_per_bar=4, bars=32, seed=81035)
    key = Key(58, "major")
    sections = [
        ([0, 4, 5, 2, 3, 0, 3, 4], ["A", "A"], "organ"),
        ([5, 3, 0, 4, 5, 3, 1, 4], ["B", "B"], "harpsichord"),
        ([0, 4, 5, 2, 3, 0, 3, 4], ["A", "A"], "organ"),
        ([3, 4, 2, 5, 1, 4, 0, 4], ["B", "A"], "full"),
    ]
    rhythms = [
        [(0, 1.5), (1.5, 0.5), (2, 2)],
        [(0, 1), (1, 1), (2, 1.5), (3.5, 0.5)],
        [(0, 2), (2, 1), (3, 1)],
        [(0, 1.5), (1.5, 0.5), (2, 1), (3, 1)],
        [(0, 1), (1, 0.5), (1.5, 0.5), (2, 2)],
    ]
    cadences = [[(0, 4)], [(0, 3), (3, 1)], [(0, 2), (2, 2)]]
    mel = Melody(key, s.rng, lo=4, hi=12, rhythms=rhythms, cadences=cadences, strong=2, start=7)
    chords = [c for sec, _, _ in sections for c in sec]
    for si, (roots, phrases, mode) in enumerate(sections):
        for pi, kind in enumerate(phrases):
            for b, notes in enumerate(mel.phrase(kind, roots[pi * 4:pi * 4 + 4])):
                for on, du, d in notes:
                    beat = (si * 8 + pi * 4 + b) * 4 + on
                    m = key.pitch(d)
                    if mode == "harpsichord":
                        s.note(ins.brass, m - 12, beat, du * 0.95, 0.65, pan=-0.1, gain=0.36,
                               verb=0.35, bright=0.5)
                    else:
                        s.note(ins.brass, m, beat, du * 0.92, 0.85, pan=0.05, gain=0.36, verb=0.35)
                    if mode == "full":
                        s.note(ins.strings, m - 12, beat, du, 0.7, gain=0.12, verb=0.4,
                               attack=0.06, release=0.3)

    for b, root in enumerate(chords):
        t0 = b * 4
        mode = sections[b // 8][2]
        voicing = key.voicing(root, 62)
        for m in voicing:
            s.note(ins.strings, m, t0, 4.1, 0.55, gain=0.08, verb=0.45, attack=0.3, release=0.6,
                   cutoff_hz=2200)
        if mode in ("organ", "full"):
            for half in (0, 2):
                for m in voicing:
                    s.note(ins.organ, m, t0 + half, 1.9, 0.6, gain=0.1, verb=0.45)
        if mode in ("harpsichord", "full"):
            tones = [root - 7, root, root + 2, root + 4, root + 7, root + 4, root + 2, root]
            for i, d in enumerate(tones):
                s.note(ins.harpsichord, key.pitch(d), t0 + i * 0.5, 0.5, 0.7 if i % 2 == 0 else 0.55,
                       pan=-0.4, gain=0.2, verb=0.35)
        r = key.bass(root, 34)
        s.note(ins.round_bass, r, t0, 1.9, 0.85, gain=0.45, verb=0.1)
        if b % 4 == 3:
            # walk up to the next chord
            nxt = chords[(b + 1) % len(chords)]
            target = key.bass(nxt, 34)
            step = key.bass(root + 4, 34)
            s.note(ins.round_bass, step, t0 + 2, 0.9, 0.75, gain=0.42, verb=0.1)
            s.note(ins.round_bass, target - 1 if target - 1 > r else target + 2, t0 + 3, 0.9, 0.7,
                   gain=0.42, verb=0.1)
        else:
            s.note(ins.round_bass, key.bass(root + 4, 34), t0 + 2, 1.9, 0.7, gain=0.42, verb=0.1)
        tuned = 41.0 if root == 4 else 46.0
        s.hit(ins.timpani, t0, 0.8, gain=0.4, verb=0.35, f=midi_hz(tuned))
        if b % 2 == 1:
            s.hit(ins.timpani, t0 + 2, 0.55, gain=0.35, verb=0.35, f=midi_hz(41.0))
        if b % 8 == 7:
            for j in range(8):
                s.hit(ins.timpani, t0 + 2 + j * 0.25, 0.3 + 0.06 * j, gain=0.3, verb=0.35,
                      f=midi_hz(41.0), decay=0.8)
        s.hit(ins.snare, t0 + 1, 0.35, pan=0.2, gain=0.18, verb=0.35, decay=0.1, snappy=0.8)
        s.hit(ins.snare, t0 + 3, 0.4, pan=0.2, gain=0.2, verb=0.35, decay=0.1, snappy=0.8)
        if b % 2 == 1:
            s.hit(ins.snare, t0 + 3.5, 0.25, pan=0.2, gain=0.1, verb=0.35, decay=0.08)
            s.hit(ins.snare, t0 + 3.75, 0.28, pan=0.2, gain=0.1, verb=0.35, decay=0.08)
    return s, s.mixdown(rt60=2.6, verb_return=0.4, rms_db=-17.5, bright=0.5)


# =================================================================== endless
# Hypnotic: A dorian at 120, a three-against-four arpeggio that breathes every 8 bars.

def endless():
    s = Song("endless", bpm=120, beats_per_bar=4, bars=40, seed=81036)
    key = Key(57, "dorian")
    loop = [0, 0, 3, 3, 0, 0, 3, 3]
    sections = [
        (loop, ["x", "x"], "intro"),
        (loop, ["A", "A"], "groove"),
        ([6, 6, 3, 3, 2, 2, 4, 4], ["B", "B"], "groove"),
        (loop, ["A", "A"], "clap"),
        ([0, 0, 3, 3, 6, 6, 4, 4], ["x", "B"], "break"),
    ]
    rhythms = [
        [(0, 3), (3, 1)],
        [(0, 2), (2, 2)],
        [(0, 1.5), (1.5, 2.5)],
        [(0.5, 1.5), (2, 2)],
        [(0, 1), (1, 1), (2, 2)],
    ]
    cadences = [[(0, 4)], [(0, 2), (2, 2)]]
    mel = Melody(key, s.rng, lo=7, hi=14, rhythms=rhythms, cadences=cadences, strong=2, start=9)
    chords = [c for sec, _, _ in sections for c in sec]
    for si, (roots, phrases, _) in enumerate(sections):
        for pi, kind in enumerate(phrases):
            for b, notes in enumerate(mel.phrase(kind, roots[pi * 4:pi * 4 + 4])):
                for on, du, d in notes:
                    beat = (si * 8 + pi * 4 + b) * 4 + on
                    s.note(ins.whistle, key.pitch(d), beat, du * 0.95, 0.8, pan=-0.1, gain=0.32,
                           verb=0.35, echo=0.25)

    cycle = [7, 2, 4]
    step = 0
    for b, root in enumerate(chords):
        t0 = b * 4
        mode = sections[b // 8][2]
        if b % 8 == 0:
            # the 3-note cycle restarts with each section, the loop point included,
            # so the seam turns over exactly like every other section does
            step = 0
        swell = 0.5 - 0.5 * np.cos(2 * np.pi * (b % 8 + 0.5) / 8)
        for i in range(16):
            d = root + cycle[step % 3] + (7 if (step // 3) % 4 == 3 else 0)
            step += 1
            s.note(ins.pluck, key.pitch(d), t0 + i * 0.25, 0.22, 0.75 if i % 4 == 0 else 0.55,
                   pan=0.3 * np.sin(step * 0.7), gain=0.2, verb=0.25, echo=0.3,
                   bright=0.25 + 0.6 * swell, decay=0.7, ring=0.15)
        if b % 2 == 0:
            for m in key.voicing(root, 64):
                s.note(ins.pad, m, t0, 8.0, 0.6, gain=0.07, verb=0.5, attack=1.2, release=1.5,
                       cutoff_hz=900 + 900 * swell)
        if mode != "break" or b % 8 >= 4:
            r = key.bass(root, 33)
            for on, oct_ in ((0, 0), (0.75, 0), (1.5, 0), (2, 0), (2.75, 12), (3.5, 0)):
                s.note(ins.saw_bass, r + oct_, t0 + on, 0.4, 0.8 if on in (0, 2) else 0.6,
                       gain=0.32, verb=0.03, punch=4.0)
            for k in range(4):
                s.hit(ins.kick, t0 + k, 0.75, gain=0.5, verb=0.05, f_hi=95.0, decay=0.28, click=0.12)
        if mode != "intro" or b >= 4:
            for k in range(4):
                s.hit(ins.hat, t0 + k + 0.5, 0.6, pan=0.35, gain=0.36, verb=0.1)
        for i in range(16):
            s.hit(ins.shaker, t0 + i * 0.25, 0.45 if i % 2 else 0.2, pan=-0.3, gain=0.28, verb=0.1,
                  length=0.05)
        if mode == "clap":
            s.hit(ins.clap, t0 + 1, 0.7, gain=0.25, verb=0.3)
            s.hit(ins.clap, t0 + 3, 0.7, gain=0.25, verb=0.3)
    return s, s.mixdown(rt60=2.2, verb_return=0.35, echo_beats=0.75, echo_fb=0.45, echo_cut=3000,
                        rms_db=-17.0)


TRACKS = {
    "forest": forest,
    "cave": cave,
    "ice": ice,
    "lava": lava,
    "castle": castle,
    "endless": endless,
}
