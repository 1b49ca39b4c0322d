#!/usr/bin/env python3
"""Writes the sound of the puzzle rooms into content/sounds/:

  disparo.wav   the shooting gallery's shot: a crack of noise over a falling thump, 0.35 s

Plain Python (tools/synth.py):  python3 tools/puzzle_sounds.py
The file is committed; running this again writes the same bytes.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import synth  # noqa: E402

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds"))
RATE = synth.RATE


def disparo():
    rnd = synth.Noise(1406)
    samples = []
    for i in range(int(0.35 * RATE)):
        t = i / RATE
        crack = rnd.next() * math.exp(-t * 38)
        thump = math.sin(2 * math.pi * (110 - 160 * t) * t) * math.exp(-t * 11)
        samples.append(0.75 * crack + 0.6 * thump)
    return synth.normalise(samples, 0.9)


def main():
    path = os.path.join(OUT, "disparo.wav")
    synth.write_wav(path, disparo())
    print("wrote", path)


if __name__ == "__main__":
    main()
