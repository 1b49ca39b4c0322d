#!/usr/bin/env python3
"""Makes the sounds of the first chapter's locations, as small mono WAV files in content/sounds/:
rain, the dog, the gulls, the bells and the beeps of the card machine. (The footsteps, the door,
the pick-up and the save point come from tools/game_sounds.py.)

Plain Python (wave, math and struct only):  python3 tools/slice_sounds.py
The files are committed; run this again only to change them. Every sound is made from a fixed
seed, so running it twice writes the same bytes.
"""
import math
import os
import struct
import wave

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds"))
RATE = 22050


class Noise:
    """A small seeded generator, so the files do not change from run to run."""

    def __init__(self, seed):
        self.state = seed & 0x7FFFFFFF or 1

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return (self.state / 0x7FFFFFFF) * 2 - 1


def write(name, samples, rate=RATE):
    path = os.path.join(OUT, name + ".wav")
    os.makedirs(OUT, exist_ok=True)
    peak = max(1e-9, max(abs(s) for s in samples))
    scale = 0.85 / peak if peak > 0.85 else 1.0
    frames = b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(frames)
    print("wrote", os.path.relpath(path, os.path.join(OUT, "..", "..")))


def silence(seconds, rate=RATE):
    return [0.0] * int(seconds * rate)


def envelope(n, attack, decay, rate=RATE):
    a = max(1, int(attack * rate))
    out = []
    for i in range(n):
        if i < a:
            out.append(i / a)
        else:
            out.append(math.exp(-(i - a) / (decay * rate)))
    return out


def lowpass(samples, amount):
    """One-pole low-pass: amount near 0 keeps only the lowest sounds, 1 keeps everything."""
    out, y = [], 0.0
    for s in samples:
        y += amount * (s - y)
        out.append(y)
    return out


def thump(seconds, pitch, noise, seed, rate=RATE):
    n = int(seconds * rate)
    rnd = Noise(seed)
    env = envelope(n, 0.004, seconds / 5, rate)
    body = [math.sin(2 * math.pi * pitch * (i / rate) * (1 - 0.4 * i / n)) for i in range(n)]
    grit = lowpass([rnd.next() for _ in range(n)], 0.25)
    return [(b * (1 - noise) + g * noise) * e for b, g, e in zip(body, grit, env)]


def tone(freq, seconds, partials=((1, 1.0),), decay=0.5, attack=0.005, rate=RATE):
    n = int(seconds * rate)
    env = envelope(n, attack, decay, rate)
    return [sum(a * math.sin(2 * math.pi * freq * k * i / rate) for k, a in partials) * env[i] for i in range(n)]


def mixin(base, add, at, gain=1.0, rate=RATE):
    start = int(at * rate)
    if len(base) < start + len(add):
        base.extend([0.0] * (start + len(add) - len(base)))
    for i, s in enumerate(add):
        base[start + i] += s * gain
    return base


def lluvia(seconds, seed, brightness, drops):
    """Rain: soft filtered noise with a few heavier drops; loops without a seam (it fades into itself)."""
    rnd = Noise(seed)
    n = int(seconds * RATE)
    hiss = lowpass([rnd.next() for _ in range(n)], brightness)
    out = [h * 0.5 for h in hiss]
    for k in range(drops):
        at = (rnd.next() + 1) / 2 * (seconds - 0.05)
        mixin(out, thump(0.03, 900 + 600 * rnd.next(), 0.9, seed + k), at, 0.15)
    # Blend the end into the start, so the loop has no click.
    blend = int(0.2 * RATE)
    for i in range(blend):
        t = i / blend
        out[i] = out[i] * t + out[n - blend + i] * (1 - t)
    return out[: n - blend]


def ladrido():
    """Two barks: a growl with a falling pitch and a rough edge."""
    out = []
    for k, at in enumerate((0.0, 0.32)):
        n = int(0.22 * RATE)
        rnd = Noise(31 + k)
        env = envelope(n, 0.01, 0.06)
        bark = []
        for i in range(n):
            f = 520 - 260 * (i / n)
            s = math.sin(2 * math.pi * f * i / RATE) + 0.5 * math.sin(4 * math.pi * f * i / RATE)
            bark.append((s * 0.7 + rnd.next() * 0.35) * env[i])
        mixin(out, bark, at)
    return out


def pitido():
    out = tone(1320, 0.12, ((1, 1.0),), decay=1.0)
    mixin(out, tone(1320, 0.12, ((1, 1.0),), decay=1.0), 0.22)
    mixin(out, tone(1760, 0.35, ((1, 1.0),), decay=1.0), 0.44)
    return out


def gaviotas():
    """Gull cries: quick rising and falling whistles."""
    out = []
    rnd = Noise(41)
    for k in range(4):
        n = int(0.3 * RATE)
        base = 1200 + 300 * rnd.next()
        env = envelope(n, 0.02, 0.12)
        phase, cry = 0.0, []
        for i in range(n):
            t = i / n
            f = base * (1 + 0.5 * math.sin(math.pi * t) - 0.3 * t)
            phase += 2 * math.pi * f / RATE
            cry.append((math.sin(phase) + 0.3 * math.sin(2 * phase)) * env[i])
        mixin(out, cry, 0.1 + k * 0.33 + 0.05 * rnd.next(), 0.6)
    return out


def campana(freq, seconds, strikes=1, gap=1.2):
    partials = ((1, 1.0), (2.01, 0.5), (2.76, 0.35), (5.4, 0.2))
    out = []
    for k in range(strikes):
        mixin(out, tone(freq, seconds, partials, decay=seconds / 3), k * gap)
    return out


def bolsa():
    rnd = Noise(51)
    n = int(0.25 * RATE)
    env = envelope(n, 0.02, 0.06)
    return lowpass([rnd.next() * env[i] for i in range(n)], 0.5)


def telefono():
    """A telephone ringing twice: two tones beating against each other."""
    out = []
    for ring in range(2):
        n = int(0.9 * RATE)
        burst = [(math.sin(2 * math.pi * 440 * i / RATE) + math.sin(2 * math.pi * 480 * i / RATE)) * 0.5
                 * (1 if (i // int(0.05 * RATE)) % 2 == 0 else 0.6) for i in range(n)]
        mixin(out, burst, ring * 1.6)
    return out


def main():
    write("lluvia", lluvia(2.6, 61, 0.35, 36))
    write("lluvia_dentro", lluvia(2.6, 62, 0.08, 10))
    write("ladrido", ladrido())
    write("pitido", pitido())
    write("gaviotas", gaviotas())
    write("campana", campana(392, 2.0, strikes=2, gap=1.0))
    write("campanilla", campana(1760, 0.9))
    write("bolsa", bolsa())
    write("telefono", telefono())


if __name__ == "__main__":
    main()
