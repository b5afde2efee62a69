"""Signal building blocks shared by the sound effects and the music.

Everything is plain numpy on float64 arrays at SR. Filters work in the frequency
domain: the music is a loop, so a circular FFT filter is exactly what it wants, and
the sound effects are padded before filtering so nothing wraps into their start.
"""

import numpy as np

SR = 44100


def ns(seconds):
    return max(1, int(round(seconds * SR)))


def timeline(n):
    return np.arange(n) / SR


def midi_hz(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


def db(x):
    return 10.0 ** (x / 20.0)


def phase_of(freq, n):
    """Running phase (radians) for a constant or per-sample frequency."""
    if np.isscalar(freq):
        return 2 * np.pi * freq * np.arange(n) / SR
    f = np.asarray(freq, dtype=float)
    ph = 2 * np.pi * np.cumsum(f) / SR
    return ph - ph[0]


def glide(f0, f1, n, curve=1.0):
    """Exponential pitch glide from f0 to f1; curve > 1 moves late, < 1 moves early."""
    x = np.linspace(0.0, 1.0, n) ** curve
    return f0 * (f1 / f0) ** x


# ---------------------------------------------------------------- envelopes

def rise(n):
    """Raised-cosine 0 -> 1 over n samples."""
    if n <= 0:
        return np.ones(0)
    return 0.5 - 0.5 * np.cos(np.pi * np.arange(n) / n)


def env_perc(n, attack, tau):
    """Fast rise then exponential decay with time constant tau."""
    t = timeline(n)
    e = np.exp(-t / tau)
    a = min(n, ns(attack))
    e[:a] *= rise(a)
    return e


def env_adsr(n, attack, decay, sustain, release):
    """ADSR over n samples; the release occupies the last `release` seconds."""
    e = np.full(n, float(sustain))
    r = min(n, ns(release))
    gate = n - r
    a = min(gate, ns(attack))
    d = min(gate - a, ns(decay))
    e[:a] = rise(a)
    if d > 0:
        e[a:a + d] = 1.0 + (sustain - 1.0) * rise(d)
    level = e[gate - 1] if gate > 0 else 0.0
    e[gate:] = level * (1.0 - rise(r))
    return e


def fade(x, fin=0.002, fout=0.01):
    """Raised-cosine fade in and out so a sound starts and ends at rest."""
    y = np.array(x, dtype=float, copy=True)
    n = y.shape[-1]
    a = min(n // 2, ns(fin))
    b = min(n // 2, ns(fout))
    if a:
        y[..., :a] *= rise(a)
    if b:
        y[..., n - b:] *= rise(b)[::-1]
    return y


# ---------------------------------------------------------------- oscillators

def partials(freq, n, ratios, amps, taus=None, phases=None):
    """Sum of sine partials at freq*ratio; each may decay with its own tau (s)."""
    base = phase_of(freq, n)
    fmax = float(np.max(freq))
    t = timeline(n)
    out = np.zeros(n)
    for i, (r, a) in enumerate(zip(ratios, amps)):
        if r * fmax >= 0.45 * SR or a == 0:
            continue
        ph = 0.0 if phases is None else phases[i]
        p = np.sin(r * base + ph)
        if taus is not None and taus[i]:
            p *= np.exp(-t / taus[i])
        out += a * p
    return out


def wavetable(harm_amps, freq, n, phase0=0.0, size=4096):
    """Band-limited oscillator from harmonic amplitudes (index 0 = fundamental)."""
    fmax = float(np.max(freq))
    k = np.arange(1, len(harm_amps) + 1)
    amps = np.where(k * fmax < 0.45 * SR, harm_amps, 0.0)
    spec = np.zeros(size // 2 + 1, dtype=complex)
    spec[1:len(amps) + 1] = -1j * amps * size / 2
    table = np.fft.irfft(spec, n=size)
    table = np.append(table, table[0])
    pos = (phase_of(freq, n) / (2 * np.pi) + phase0) % 1.0 * size
    i = pos.astype(int)
    frac = pos - i
    return table[i] * (1 - frac) + table[i + 1] * frac


def saw_harmonics(count, cutoff_ratio=None, slope=2.0):
    """Saw spectrum, optionally rolled off above harmonic `cutoff_ratio`."""
    k = np.arange(1, count + 1, dtype=float)
    a = 1.0 / k
    if cutoff_ratio:
        a /= np.sqrt(1 + (k / cutoff_ratio) ** (2 * slope))
    return a


def square_harmonics(count, cutoff_ratio=None, slope=2.0):
    k = np.arange(1, count + 1, dtype=float)
    a = np.where(k % 2 == 1, 1.0 / k, 0.0)
    if cutoff_ratio:
        a /= np.sqrt(1 + (k / cutoff_ratio) ** (2 * slope))
    return a


def fm(freq, n, ratio, index, feedback_ratio=None):
    """Two-operator FM: carrier at freq, modulator at freq*ratio."""
    ph = phase_of(freq, n)
    return np.sin(ph + index * np.sin(ratio * ph))


# ---------------------------------------------------------------- filters

def lowpass_gain(f, fc, order=2):
    return 1.0 / np.sqrt(1.0 + (np.maximum(f, 0) / fc) ** (2 * order))


def highpass_gain(f, fc, order=2):
    f = np.maximum(f, 1e-9)
    return 1.0 / np.sqrt(1.0 + (fc / f) ** (2 * order))


def bandpass_gain(f, center, q, order=1):
    """Resonant band around `center`; q sets the width, order the steepness of the skirts."""
    f = np.maximum(f, 1e-9)
    x = q * (f / center - center / f)
    return (1.0 + x * x) ** (-0.5 * order)


def fft_filter(x, gain_fn, circular=False):
    """Zero-phase filter with gain_fn(freqs). Non-circular pads so tails don't wrap."""
    x = np.asarray(x, dtype=float)
    n = x.shape[-1]
    m = n if circular else 1 << int(np.ceil(np.log2(n + 8192)))
    spec = np.fft.rfft(x, n=m)
    spec *= gain_fn(np.fft.rfftfreq(m, 1.0 / SR))
    return np.fft.irfft(spec, n=m)[..., :n]


def stft_filter(x, gain_fn, nfft=1024, hop=256):
    """Time-varying filter: gain_fn(times[:,None], freqs[None,:]) -> gain per frame."""
    x = np.asarray(x, dtype=float)
    n = len(x)
    win = np.hanning(nfft + 1)[:-1]
    xp = np.concatenate([np.zeros(nfft), x, np.zeros(2 * nfft)])
    frames = (len(xp) - nfft) // hop + 1
    starts = hop * np.arange(frames)
    idx = starts[:, None] + np.arange(nfft)[None, :]
    spec = np.fft.rfft(xp[idx] * win, axis=1)
    times = (starts + nfft / 2 - nfft) / SR
    freqs = np.fft.rfftfreq(nfft, 1.0 / SR)
    spec *= gain_fn(times[:, None], freqs[None, :])
    out = np.fft.irfft(spec, n=nfft, axis=1) * win
    y = np.zeros(len(xp))
    wsum = np.zeros(len(xp))
    for i, s in enumerate(starts):
        y[s:s + nfft] += out[i]
        wsum[s:s + nfft] += win * win
    y /= np.maximum(wsum, 1e-3)
    return y[nfft:nfft + n]


def remove_dc(x, circular=False, fc=20.0):
    return fft_filter(x, lambda f: highpass_gain(f, fc, 2), circular=circular)


# ---------------------------------------------------------------- space

def reverb_ir(rng, seconds, rt60, bright=0.5, predelay=0.012, stereo=True):
    """Synthetic room: decaying noise whose highs die faster than its lows."""
    n = ns(seconds)
    t = timeline(n)
    chans = []
    for _ in range(2 if stereo else 1):
        out = np.zeros(n)
        # three bands with their own decay times
        for lo, hi, scale in ((0, 900, 1.0), (900, 4000, 0.75), (4000, 20000, 0.45 * (0.5 + bright))):
            noise = rng.standard_normal(n)
            band = fft_filter(noise, lambda f, lo=lo, hi=hi: ((f >= lo) & (f < hi)).astype(float))
            out += band * np.exp(-6.9 * t / (rt60 * scale))
        d = ns(predelay)
        out = np.concatenate([np.zeros(d), out[:n - d]])
        out[:d + ns(0.004)] *= 0
        out[d:d + ns(0.01)] *= rise(ns(0.01))
        chans.append(out / np.sqrt(np.sum(out ** 2)))
    return np.array(chans)


def convolve_circular(x, ir):
    """Convolution that wraps: a reverb tail at the end of a loop lands on its start."""
    n = x.shape[-1]
    return np.fft.irfft(np.fft.rfft(x, n=n) * np.fft.rfft(ir, n=n), n=n)


def convolve(x, ir):
    n = x.shape[-1] + ir.shape[-1] - 1
    m = 1 << int(np.ceil(np.log2(n)))
    return np.fft.irfft(np.fft.rfft(x, n=m) * np.fft.rfft(ir, n=m), n=m)[..., :n]


def pan_gains(pan):
    """Constant-power pan, -1 left .. +1 right."""
    a = (pan + 1) * np.pi / 4
    return np.cos(a), np.sin(a)
