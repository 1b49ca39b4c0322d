"""A small, deterministic synthesiser for the game's music and sounds, in plain Python.

Used by tools/game_music.py and tools/game_sounds.py. Everything here is made from fixed numbers
and a seeded generator, so the same script writes the same bytes on every run and machine.

- Instruments read one cycle of a waveform from a table (a sum of harmonics), shaped by an
  attack / decay / sustain / release envelope, with optional vibrato.
- Notes are written "D5", "F#4", "Bb3"; chords "Dm", "A7", "C/E", "Gsus4", "Fmaj7".
- The mix gets a small room (a Schroeder reverberator) and is written as a 16-bit mono WAV, or as
  QOA ("Quite OK Audio", about a fifth the size of WAV, which the window's sound device reads) for
  the long pieces.
"""
import math
import os
import struct
import wave

RATE = 22050
TABLE_BITS = 12
TABLE_SIZE = 1 << TABLE_BITS
TABLE_MASK = TABLE_SIZE - 1


class Noise:
    """A seeded linear congruential generator (the same numbers on every machine)."""

    def __init__(self, seed):
        self.state = (seed * 2654435761) & 0x7FFFFFFF or 1

    def next(self):
        """A number from -1 to 1."""
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return (self.state / 0x3FFFFFFF) - 1.0

    def unit(self):
        """A number from 0 to 1."""
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x7FFFFFFF


# ---- pitches and chords -------------------------------------------------------------------

_SEMITONE = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def midi(name):
    """The MIDI number of a note name such as "C4" (60), "F#3", "Bb5"."""
    letter = name[0].upper()
    rest = name[1:]
    shift = 0
    while rest and rest[0] in "#b":
        shift += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + _SEMITONE[letter] + shift


def freq(m):
    return 440.0 * 2 ** ((m - 69) / 12.0)


_QUALITIES = {
    "": (0, 4, 7),
    "m": (0, 3, 7),
    "7": (0, 4, 7, 10),
    "m7": (0, 3, 7, 10),
    "maj7": (0, 4, 7, 11),
    "sus4": (0, 5, 7),
    "sus2": (0, 2, 7),
    "dim": (0, 3, 6),
    "add9": (0, 4, 7, 14),
    "madd9": (0, 3, 7, 14),
    "m6": (0, 3, 7, 9),
}


def chord(symbol, octave=3):
    """(bass MIDI note, chord tones as MIDI notes from the root in `octave`) of a chord symbol."""
    main, _, bass = symbol.partition("/")
    root = main[0]
    i = 1
    if i < len(main) and main[i] in "#b":
        root += main[i]
        i += 1
    quality = main[i:]
    r = midi(root + str(octave))
    tones = [r + t for t in _QUALITIES[quality]]
    b = midi(bass + str(octave)) if bass else r
    if b > r:
        b -= 12
    return b, tones


def melody(text):
    """Notes from "A4:1.5 D5:.5 r E5": name and length in beats (default 1); "r" is a rest."""
    out = []
    for token in text.split():
        name, _, beats = token.partition(":")
        out.append((None if name == "r" else midi(name), float(beats) if beats else 1.0))
    return out


# ---- instruments ----------------------------------------------------------------------------


def table(harmonics):
    """One cycle of a waveform: harmonics[k] is the amplitude of harmonic k + 1."""
    t = [0.0] * TABLE_SIZE
    for k, a in enumerate(harmonics):
        if a == 0:
            continue
        w = 2 * math.pi * (k + 1) / TABLE_SIZE
        for i in range(TABLE_SIZE):
            t[i] += a * math.sin(w * i)
    peak = max(abs(x) for x in t) or 1.0
    return [x / peak for x in t]


class Instrument:
    """A timbre (a waveform table) and the envelope and vibrato every note of it gets."""

    def __init__(self, harmonics, attack=0.01, decay=0.3, sustain=0.6, release=0.3,
                 vibrato=0.0, vibrato_rate=5.0, decay_to_zero=False, gain=1.0, detune=0.0):
        self.table = table(harmonics)
        self.attack = attack
        self.decay = decay
        self.sustain = sustain
        self.release = release
        self.vibrato = vibrato
        self.vibrato_rate = vibrato_rate
        self.decay_to_zero = decay_to_zero
        self.gain = gain
        self.detune = detune


def piano():
    # Bright at the strike and dying away, like a felt piano.
    return Instrument([1, 0.5, 0.28, 0.16, 0.1, 0.05, 0.03, 0.02], attack=0.004, decay=0.9,
                      sustain=0.0, release=0.25, decay_to_zero=True, gain=0.8)


def harp():
    return Instrument([1, 0.35, 0.12, 0.05, 0.02], attack=0.003, decay=0.6, sustain=0.0,
                      release=0.3, decay_to_zero=True, gain=0.7)


def flute():
    return Instrument([1, 0.18, 0.06, 0.02], attack=0.06, decay=0.2, sustain=0.85, release=0.18,
                      vibrato=0.004, vibrato_rate=5.2, gain=0.75)


def clarinet():
    # Mostly odd harmonics: the reedy, hollow colour.
    return Instrument([1, 0.04, 0.45, 0.03, 0.22, 0.02, 0.1, 0.0, 0.05], attack=0.04, decay=0.2,
                      sustain=0.8, release=0.15, vibrato=0.003, vibrato_rate=4.6, gain=0.6)


def strings():
    # A sawtooth-like spectrum rolled off, slow to speak: a string pad.
    return Instrument([1 / (k + 1) ** 1.3 for k in range(12)], attack=0.6, decay=0.5, sustain=0.8,
                      release=0.9, vibrato=0.0025, vibrato_rate=4.8, gain=0.32, detune=0.0025)


def organ():
    return Instrument([1, 0.6, 0.0, 0.35, 0.0, 0.0, 0.0, 0.2], attack=0.08, decay=0.3,
                      sustain=0.9, release=0.5, gain=0.3)


def bass():
    return Instrument([1, 0.5, 0.15, 0.05], attack=0.008, decay=0.5, sustain=0.35, release=0.12,
                      gain=0.9)


def pizzicato():
    return Instrument([1, 0.45, 0.2, 0.08, 0.03], attack=0.004, decay=0.35, sustain=0.0,
                      release=0.1, decay_to_zero=True, gain=0.9)


def celesta():
    # A bell: a strong fundamental and a high partial that dies first (two notes, see bell()).
    return Instrument([1, 0.0, 0.0, 0.25, 0.0, 0.0, 0.0, 0.0, 0.0, 0.08], attack=0.002, decay=1.4,
                      sustain=0.0, release=0.6, decay_to_zero=True, gain=0.5)


class Track:
    """A mono buffer of floats that notes and sounds are added into."""

    def __init__(self, seconds, rate=RATE):
        self.rate = rate
        self.data = [0.0] * int(seconds * rate)

    def note(self, inst, start, length, m, velocity=1.0):
        """Adds one note of `inst`, MIDI pitch `m`, from `start` for `length` seconds (plus release)."""
        self.tone(inst, start, length, freq(m), velocity)
        if inst.detune:
            # A second voice a hair sharp: the slow beating of an ensemble.
            self.tone(inst, start, length, freq(m) * (1 + inst.detune), velocity * 0.7)

    def tone(self, inst, start, length, hz, velocity=1.0):
        rate = self.rate
        data = self.data
        tab = inst.table
        n_on = int(length * rate)
        n_rel = int(inst.release * rate)
        first = int(start * rate)
        total = min(n_on + n_rel, len(data) - first)
        if total <= 0:
            return
        amp = velocity * inst.gain
        inc = hz * TABLE_SIZE / rate
        n_att = max(1, int(inst.attack * rate))
        decay_k = math.exp(-1.0 / max(1e-4, inst.decay * rate))
        sustain = inst.sustain
        vib = inst.vibrato
        vib_w = 2 * math.pi * inst.vibrato_rate / rate
        phase = 0.0
        env = 0.0
        level = 1.0  # the decaying part above sustain
        release_from = None
        release_k = math.exp(-5.0 / max(1, n_rel))
        for i in range(total):
            if i < n_att:
                env = i / n_att
            elif i < n_on:
                level *= decay_k
                env = sustain + (1.0 - sustain) * level
            else:
                if release_from is None:
                    release_from = env
                env *= release_k
            if vib:
                phase += inc * (1.0 + vib * math.sin(vib_w * i))
            else:
                phase += inc
            data[first + i] += amp * env * tab[int(phase) & TABLE_MASK]

    def add(self, samples, start, gain=1.0):
        first = int(start * self.rate)
        data = self.data
        end = min(len(data), first + len(samples))
        for i in range(first, end):
            data[i] += gain * samples[i - first]

    def mix(self, other, gain=1.0):
        d = self.data
        o = other.data
        for i in range(min(len(d), len(o))):
            d[i] += gain * o[i]


# ---- percussion and noises ----------------------------------------------------------------


def kick(rate=RATE, gain=1.0):
    """A soft bass drum: a sine falling from 110 to 45 Hz."""
    n = int(0.28 * rate)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / rate
        f = 45 + 65 * math.exp(-t * 28)
        phase += 2 * math.pi * f / rate
        out.append(gain * math.sin(phase) * math.exp(-t * 11))
    return out


def shaker(noise, rate=RATE, gain=0.3, length=0.06):
    """A brushed shaker: high noise with a quick swell and fall."""
    n = int(length * rate)
    out = []
    prev = 0.0
    for i in range(n):
        x = noise.next()
        hp = x - prev  # high-pass: keep the hiss
        prev = x
        e = math.sin(math.pi * i / n) ** 2
        out.append(gain * hp * e * 0.5)
    return out


def brush(noise, rate=RATE, gain=0.35):
    """A brushed snare: band of noise with a soft attack and a 0.18 s tail."""
    n = int(0.2 * rate)
    out = []
    lp = 0.0
    prev = 0.0
    for i in range(n):
        x = noise.next()
        lp += 0.35 * (x - lp)
        hp = lp - prev
        prev = lp
        t = i / rate
        out.append(gain * hp * min(1.0, t / 0.004) * math.exp(-t * 18) * 2.0)
    return out


def lowpass(samples, amount):
    """One-pole low-pass; amount near 0 keeps only the lowest sounds, 1 keeps everything."""
    out = []
    y = 0.0
    for x in samples:
        y += amount * (x - y)
        out.append(y)
    return out


def reverb(samples, wet=0.25, room=0.82, damp=0.3, rate=RATE):
    """A small Schroeder room: four damped comb filters in parallel, then two all-passes."""
    scale = rate / 44100.0
    combs = [int(d * scale) for d in (1116, 1188, 1277, 1356)]
    passes = [int(d * scale) for d in (556, 341)]
    n = len(samples)
    acc = [0.0] * n
    for d in combs:
        buf = [0.0] * d
        idx = 0
        store = 0.0
        for i in range(n):
            y = buf[idx]
            store = y * (1 - damp) + store * damp
            buf[idx] = samples[i] + store * room
            idx += 1
            if idx == d:
                idx = 0
            acc[i] += y
    for d in passes:
        buf = [0.0] * d
        idx = 0
        for i in range(n):
            b = buf[idx]
            x = acc[i]
            y = b - x
            buf[idx] = x + b * 0.5
            idx += 1
            if idx == d:
                idx = 0
            acc[i] = y
    g = wet / len(combs)
    return [samples[i] * (1 - wet * 0.5) + acc[i] * g for i in range(n)]


def wrap_tail(samples, length_seconds, rate=RATE):
    """Folds what rings past `length_seconds` back onto the start, so the piece loops without a seam."""
    n = int(length_seconds * rate)
    out = samples[:n] + [0.0] * max(0, n - len(samples))
    for i in range(n, len(samples)):
        out[(i - n) % n] += samples[i]
    return out


def crossfade_loop(samples, fade_seconds, rate=RATE):
    """Makes a noise loop seamless: the last `fade_seconds` fade into the first ones, then are cut."""
    f = int(fade_seconds * rate)
    body = samples[:len(samples) - f]
    tail = samples[len(samples) - f:]
    for i in range(f):
        a = i / f
        body[i] = body[i] * a + tail[i] * (1 - a)
    return body


def normalise(samples, peak=0.8):
    top = max(1e-9, max(abs(s) for s in samples))
    k = peak / top
    return [s * k for s in samples]


def pcm16(samples):
    return [max(-32768, min(32767, int(round(s * 32767)))) for s in samples]


# ---- files ----------------------------------------------------------------------------------


def write_wav(path, samples, rate=RATE):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    frames = struct.pack("<%dh" % len(samples), *pcm16(samples))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(frames)


# QOA, mono. The decoder predicts each sample from the last four with a sign-sign LMS filter and
# adds a residual quantised to 3 bits with one of 16 scale factors per slice of 20 samples.
_QOA_SLICE = 20
_QOA_FRAME_SLICES = 256
_QOA_SCALE = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048]
_QOA_RECIPROCAL = [((1 << 16) + s - 1) // s for s in _QOA_SCALE]
_QOA_QUANT = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6]


def _round_away(x):
    return int(math.floor(abs(x) + 0.5)) * (1 if x >= 0 else -1)


_QOA_DEQUANT = [[_round_away(s * d) for d in (0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7)]
                for s in _QOA_SCALE]


def _qoa_div(v, sf):
    r = _QOA_RECIPROCAL[sf]
    n = (v * r + (1 << 15)) >> 16
    return n + ((v > 0) - (v < 0)) - ((n > 0) - (n < 0))


def _qoa_slice(pcm, start, end, sf, hist, weights, best):
    """Encodes one slice with scale factor sf from the LMS state; (error, bits, hist, weights),
    or None once the error passes `best`."""
    h0, h1, h2, h3 = hist
    w0, w1, w2, w3 = weights
    deq = _QOA_DEQUANT[sf]
    rec = _QOA_RECIPROCAL[sf]
    quant = _QOA_QUANT
    bits = sf
    err = 0
    for si in range(start, end):
        s = pcm[si]
        predicted = (w0 * h0 + w1 * h1 + w2 * h2 + w3 * h3) >> 13
        residual = s - predicted
        n = (residual * rec + 32768) >> 16
        n += ((residual > 0) - (residual < 0)) - ((n > 0) - (n < 0))
        if n > 8:
            n = 8
        elif n < -8:
            n = -8
        q = quant[n + 8]
        d = deq[q]
        r = predicted + d
        if r > 32767:
            r = 32767
        elif r < -32768:
            r = -32768
        e = s - r
        # The reference encoder's penalty against LMS weights that grow too large.
        pen = ((w0 * w0 + w1 * w1 + w2 * w2 + w3 * w3) >> 18) - 0x8FF
        if pen < 0:
            pen = 0
        err += e * e + pen * pen
        if err > best:
            return None
        delta = d >> 4
        w0 += -delta if h0 < 0 else delta
        w1 += -delta if h1 < 0 else delta
        w2 += -delta if h2 < 0 else delta
        w3 += -delta if h3 < 0 else delta
        h0, h1, h2, h3 = h1, h2, h3, r
        bits = (bits << 3) | q
    return err, bits, (h0, h1, h2, h3), (w0, w1, w2, w3)


def encode_qoa(samples, rate=RATE):
    """The bytes of a mono QOA file of `samples` (floats from -1 to 1)."""
    pcm = pcm16(samples)
    total = len(pcm)
    out = bytearray(b"qoaf" + struct.pack(">I", total))
    hist = (0, 0, 0, 0)
    weights = (0, 0, -(1 << 13), 1 << 14)
    prev_sf = 0
    frame_len = _QOA_SLICE * _QOA_FRAME_SLICES
    for fs in range(0, total, frame_len):
        n = min(frame_len, total - fs)
        slices = (n + _QOA_SLICE - 1) // _QOA_SLICE
        size = 8 + 16 + 8 * slices
        out += struct.pack(">Q", (1 << 56) | (rate << 32) | (n << 16) | size)
        hv = 0
        for h in hist:
            hv = (hv << 16) | (h & 0xFFFF)
        wv = 0
        for w in weights:
            wv = (wv << 16) | (w & 0xFFFF)
        out += struct.pack(">QQ", hv, wv)
        for s in range(slices):
            start = fs + s * _QOA_SLICE
            end = min(start + _QOA_SLICE, fs + n)
            # The scale factors near the last one, and the one the slice's jump asks for: an
            # attack can need a much larger one at once.
            jump = max(abs(pcm[i] - pcm[i - 1]) if i > 0 else abs(pcm[i]) for i in range(start, end))
            guess = 0
            while guess < 15 and _QOA_SCALE[guess] * 7 < jump:
                guess += 1
            candidates = []
            for sf in (prev_sf, prev_sf - 1, prev_sf + 1, guess, guess - 1, prev_sf + 2):
                if 0 <= sf <= 15 and sf not in candidates:
                    candidates.append(sf)
            best = None
            for sf in candidates:
                r = _qoa_slice(pcm, start, end, sf, hist, weights, best[0] if best else 1 << 62)
                if r is not None and (best is None or r[0] < best[0]):
                    best = (r[0], r[1], r[2], r[3], sf)
            _, bits, hist, weights, prev_sf = best
            bits <<= (_QOA_SLICE - (end - start)) * 3
            out += struct.pack(">Q", bits & 0xFFFFFFFFFFFFFFFF)
    return bytes(out)


def decode_qoa(data):
    """Decodes a mono QOA file made by encode_qoa (used to check it): (rate, samples as ints)."""
    total = struct.unpack(">I", data[4:8])[0]
    pos = 8
    out = []
    rate = 0
    while len(out) < total:
        head = struct.unpack(">Q", data[pos:pos + 8])[0]
        pos += 8
        rate = (head >> 32) & 0xFFFFFF
        n = (head >> 16) & 0xFFFF
        hv, wv = struct.unpack(">QQ", data[pos:pos + 16])
        pos += 16

        def s16(v):
            return v - 65536 if v >= 32768 else v
        hist = [s16((hv >> (48 - 16 * i)) & 0xFFFF) for i in range(4)]
        w = [s16((wv >> (48 - 16 * i)) & 0xFFFF) for i in range(4)]
        done = 0
        while done < n:
            bits = struct.unpack(">Q", data[pos:pos + 8])[0]
            pos += 8
            sf = bits >> 60
            for k in range(min(_QOA_SLICE, n - done)):
                q = (bits >> (57 - 3 * k)) & 7
                p = (w[0] * hist[0] + w[1] * hist[1] + w[2] * hist[2] + w[3] * hist[3]) >> 13
                d = _QOA_DEQUANT[sf][q]
                r = max(-32768, min(32767, p + d))
                out.append(r)
                delta = d >> 4
                for i in range(4):
                    w[i] += -delta if hist[i] < 0 else delta
                hist = hist[1:] + [r]
            done += _QOA_SLICE
    return rate, out


def write_qoa(path, samples, rate=RATE):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    data = encode_qoa(samples, rate)
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)
