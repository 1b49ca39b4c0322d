#!/usr/bin/env python3
"""Writes the game's sound effects and ambience loops into content/sounds/:

  pasos.wav        footsteps, two steps a loop (heel, scuff and toe), played while a character walks
  puerta.wav       a door: the latch, a short creak and the thud as it closes
  coger.wav        picking something up: a rustle and a rising pluck
  guardado.wav     the save point: a soft chime rising over a fifth, with its ring
  clic.wav         the interface's click
  ambience/mar.qoa     the sea: waves breaking and drawing back, a seamless 16 s loop
  ambience/viento.qoa  wind: gusts with a whistle that wanders, a seamless 16 s loop
  ambience/calle.qoa   a street at night: the town's low hum, distant steps and two cars passing,
                       a seamless 16 s loop

Plain Python (tools/synth.py):  python3 tools/game_sounds.py
The files are committed; running this again writes the same bytes.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import synth  # noqa: E402

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds"))
RATE = synth.RATE


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mixin(base, add, at, gain=1.0):
    start = int(at * RATE)
    end = min(len(base), start + len(add))
    for i in range(start, end):
        base[i] += add[i - start] * gain
    return base


def bandpass(samples, centre, q=4.0, centre_of=None):
    """A state-variable band-pass; `centre_of(i)` may move the centre frequency sample by sample."""
    low = band = 0.0
    out = []
    damp = 1.0 / q
    for i, x in enumerate(samples):
        fc = centre_of(i) if centre_of else centre
        f = 2 * math.sin(math.pi * min(fc, RATE / 6) / RATE)
        high = x - low - damp * band
        band += f * high
        low += f * band
        out.append(band)
    return out


def noise(seed, seconds):
    n = synth.Noise(seed)
    return [n.next() for _ in range(int(seconds * RATE))]


def decay_env(n, attack, decay):
    a = max(1, int(attack * RATE))
    return [i / a if i < a else math.exp(-(i - a) / (decay * RATE)) for i in range(n)]


def fade_ends(samples, seconds=0.004):
    """Short fades at both ends, so a sound never starts or stops with a click."""
    k = max(1, int(seconds * RATE))
    out = list(samples)
    for i in range(min(k, len(out))):
        g = i / k
        out[i] *= g
        out[-1 - i] *= g
    return out


# ---- effects ------------------------------------------------------------------------------------


def step(seed, weight):
    """One footstep: the heel's low thump, the sole's scuff, the toe a moment later."""
    n = int(0.16 * RATE)
    out = [0.0] * n
    body_f = 95 + 20 * weight
    for i in range(n):
        t = i / RATE
        out[i] += 0.9 * weight * math.sin(2 * math.pi * body_f * t * (1 - 1.5 * t)) * math.exp(-t * 45)
    scuff = bandpass(noise(seed, 0.16), 900, q=1.4)
    env = decay_env(n, 0.003, 0.025)
    for i in range(n):
        out[i] += 0.8 * scuff[i] * env[i]
    toe = bandpass(noise(seed + 1, 0.08), 1400, q=1.6)
    env2 = decay_env(len(toe), 0.002, 0.015)
    mixin(out, [toe[i] * env2[i] for i in range(len(toe))], 0.055, 0.45)
    return out


def pasos():
    # The loop is 0.95 s, the length the characters' walk was timed to; steps half a loop apart.
    out = silence(0.95)
    mixin(out, step(301, 1.0), 0.02)
    mixin(out, step(305, 0.85), 0.495)
    return fade_ends(synth.normalise(out, 0.7))


def puerta():
    out = silence(0.95)
    # The latch: two small metal ticks.
    for at, f in ((0.0, 2400), (0.035, 3100)):
        tick = [math.sin(2 * math.pi * f * i / RATE) * math.exp(-i / (0.006 * RATE)) for i in range(int(0.03 * RATE))]
        mixin(out, tick, at, 0.35)
    # The creak: a rough, wavering tone rising as the hinge turns.
    rnd = synth.Noise(7)
    n = int(0.45 * RATE)
    creak = []
    phase = 0.0
    for i in range(n):
        t = i / n
        f = 260 + 240 * t + 30 * math.sin(2 * math.pi * 7 * t)
        phase += 2 * math.pi * f / RATE
        # A pulse train, stick-slip of the hinge, gated by a little noise.
        v = (1.0 if math.sin(phase) > 0.6 else 0.0) * (0.7 + 0.3 * rnd.unit())
        creak.append(v * math.sin(math.pi * t) ** 0.7)
    creak = bandpass(creak, 900, q=2.5)
    mixin(out, creak, 0.06, 0.6)
    # The thud as it closes: low wood and a rattle.
    thud = [0.0] * int(0.35 * RATE)
    grit = synth.lowpass(noise(9, 0.35), 0.2)
    for i in range(len(thud)):
        t = i / RATE
        thud[i] = (math.sin(2 * math.pi * 70 * t) * 1.0 + grit[i] * 1.2) * math.exp(-t * 16)
    mixin(out, thud, 0.56, 0.9)
    return fade_ends(synth.normalise(out, 0.8))


def coger():
    out = silence(0.45)
    rustle = bandpass(noise(41, 0.12), 2500, q=0.9)
    env = [math.sin(math.pi * i / len(rustle)) for i in range(len(rustle))]
    mixin(out, [rustle[i] * env[i] for i in range(len(rustle))], 0.0, 0.35)
    t = synth.Track(0.45)
    h = synth.harp()
    t.note(h, 0.05, 0.1, synth.midi("G5"), 0.6)
    t.note(h, 0.12, 0.2, synth.midi("D6"), 0.7)
    mixin(out, t.data, 0.0, 1.0)
    return fade_ends(synth.normalise(out, 0.7))


def guardado():
    t = synth.Track(1.6)
    c = synth.celesta()
    for k, name in enumerate(("C5", "G5", "C6")):
        t.note(c, 0.02 + k * 0.11, 0.5, synth.midi(name), 0.7 - 0.1 * k)
    pad = synth.strings()
    t.note(pad, 0.0, 0.9, synth.midi("C4"), 0.5)
    t.note(pad, 0.0, 0.9, synth.midi("G4"), 0.4)
    wet = synth.reverb(t.data, wet=0.35, room=0.8)
    return fade_ends(synth.normalise(wet, 0.7), 0.02)


def clic():
    n = int(0.035 * RATE)
    body = [math.sin(2 * math.pi * 1800 * i / RATE) * math.exp(-i / (0.004 * RATE)) for i in range(n)]
    tap = bandpass(noise(77, 0.035), 3500, q=1.2)
    env = decay_env(n, 0.0005, 0.003)
    out = [0.6 * body[i] + 0.5 * tap[i] * env[i] for i in range(n)]
    return fade_ends(synth.normalise(out, 0.6), 0.001)


# ---- ambience loops -------------------------------------------------------------------------------

LOOP = 16.0
FADE = 2.0


def mar():
    seconds = LOOP + FADE
    deep = synth.lowpass(noise(501, seconds), 0.04)
    hiss = bandpass(noise(502, seconds), 2200, q=0.7)
    out = []
    # Waves of about 5.3 s: the swell rises, breaks bright, and draws back with a hiss.
    period = (LOOP + FADE) / 3.4
    for i in range(len(deep)):
        t = i / RATE
        ph = (t / period) % 1.0
        swell = math.sin(math.pi * min(1.0, ph / 0.55)) ** 2 if ph < 0.55 else 0.15 * math.exp(-(ph - 0.55) * 6)
        brk = math.exp(-((ph - 0.5) / 0.08) ** 2) + 0.35 * math.exp(-((ph - 0.7) / 0.12) ** 2)
        out.append(2.2 * deep[i] * (0.35 + swell) + 0.45 * hiss[i] * brk)
    return synth.normalise(synth.crossfade_loop(out, FADE), 0.6)


def viento():
    seconds = LOOP + FADE
    air = bandpass(noise(601, seconds), 500, q=0.8)
    gust = synth.Noise(602)
    # Slow random gusts: a smoothed random walk of the loudness and the whistle's pitch.
    level = 0.5
    pitch = 0.5
    levels = []
    pitches = []
    for i in range(len(air)):
        if i % 64 == 0:
            level = min(1.0, max(0.05, level + 0.09 * gust.next()))
            pitch = min(1.0, max(0.0, pitch + 0.025 * gust.next()))
        levels.append(level)
        pitches.append(pitch)
    levels = synth.lowpass(levels, 0.0015)
    pitches = synth.lowpass(pitches, 0.0006)
    whistle = bandpass(noise(603, seconds), 700, q=8.0, centre_of=lambda i: 500 + 700 * pitches[i])
    out = [(0.8 * air[i] + 0.12 * whistle[i] * levels[i]) * (0.1 + levels[i] ** 1.5) for i in range(len(air))]
    return synth.normalise(synth.crossfade_loop(out, FADE), 0.55)


def calle():
    seconds = LOOP + FADE
    hum = synth.lowpass(synth.lowpass(noise(701, seconds), 0.02), 0.08)
    out = [3.0 * h for h in hum]
    # Two cars passing in the distance: a band of noise swelling and falling, its tone dropping.
    for start, dur, seed in ((2.0, 4.5, 702), (10.0, 5.0, 703)):
        n = int(dur * RATE)
        engine = noise(seed, dur)
        car = bandpass(engine, 300, q=1.5, centre_of=lambda i, n=n: 420 - 180 * (i / n))
        shape = [math.exp(-((i / n - 0.5) / 0.2) ** 2) for i in range(n)]
        mixin(out, [car[i] * shape[i] for i in range(n)], start, 0.7)
    # Someone walking by, far off, and the echo of a door.
    for k in range(7):
        mixin(out, step(720 + k, 0.6), 5.0 + k * 0.52, 0.12)
    mixin(out, puerta(), 13.5, 0.08)
    return synth.normalise(synth.crossfade_loop(out, FADE), 0.5)


def main():
    effects = [("pasos", pasos), ("puerta", puerta), ("coger", coger), ("guardado", guardado), ("clic", clic)]
    loops = [("mar", mar), ("viento", viento), ("calle", calle)]
    only = set(sys.argv[1:])
    for name, make in effects:
        if not only or name in only:
            synth.write_wav(os.path.join(OUT, name + ".wav"), make())
            print("wrote", "content/sounds/" + name + ".wav")
    for name, make in loops:
        if not only or name in only:
            synth.write_qoa(os.path.join(OUT, "ambience", name + ".qoa"), make())
            print("wrote", "content/sounds/ambience/" + name + ".qoa")


if __name__ == "__main__":
    main()
