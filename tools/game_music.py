#!/usr/bin/env python3
"""Writes the game's music, as QOA files in content/sounds/music/:

  menu.qoa      the main menu (D minor, 80 bpm): intro, a flute theme (A), a warmer middle in F (B)
                with a light pulse, and the theme again (A'); loops without a seam.
  intro.qoa     the introduction, CF_00 (A minor, 3/4, 66 bpm): celesta over low strings, A B A.
  chapter1.qoa  chapter 1, John's harbour town (E minor, 92 bpm): pizzicato walking bass, piano,
                brushed drums, clarinet tune (A) and a piano answer (B).
  chapter2.qoa  chapter 2, Peter (G minor, 6/8 waltz, 120 beats a minute): harp and strings.
  chapter3.qoa  chapter 3, Mark (C minor, 60 bpm): organ, low pulse and a bell, A B.

Plain Python (tools/synth.py):  python3 tools/game_music.py
The files are committed; running this again writes the same bytes.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import synth  # noqa: E402

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds", "music"))


class Piece:
    """Bars of chords at a tempo, and the tracks that layers add notes into."""

    def __init__(self, bpm, beats_per_bar, bars):
        self.beat = 60.0 / bpm
        self.bpb = beats_per_bar
        self.bars = bars  # chord symbols, one a bar, or "Gm A7" for two halves
        self.length = len(bars) * beats_per_bar * self.beat
        # Room for the last notes' release and the room's tail, folded back onto the start later.
        self.track = synth.Track(self.length + 4.0)

    def t(self, bar, beat=0.0):
        return (bar * self.bpb + beat) * self.beat

    def chords(self):
        """(bar, beat at which the chord starts, beats it lasts, symbol)."""
        for b, text in enumerate(self.bars):
            parts = text.split()
            each = self.bpb / len(parts)
            for i, sym in enumerate(parts):
                yield b, i * each, each, sym

    def melody(self, inst, text, start_bar=0, velocity=0.8, legato=0.95, octave_shift=0):
        at = self.t(start_bar)
        for m, beats in synth.melody(text):
            if m is not None:
                self.track.note(inst, at, beats * self.beat * legato, m + octave_shift, velocity)
            at += beats * self.beat

    def finish(self, wet=0.28, room=0.84):
        wet_mix = synth.reverb(self.track.data, wet=wet, room=room)
        looped = synth.wrap_tail(wet_mix, self.length)
        return synth.normalise(looped, 0.82)


# ---- accompaniment layers ---------------------------------------------------------------------


def pad(p, inst, bars=None, octave=4, velocity=0.5):
    for b, beat, beats, sym in p.chords():
        if bars is not None and b not in bars:
            continue
        _, tones = synth.chord(sym, octave)
        for m in tones[:4]:
            p.track.note(inst, p.t(b, beat), beats * p.beat * 0.98, m, velocity / len(tones) * 2.2)


def bass_line(p, inst, pattern=(0, 2), octave=2, velocity=0.7, bars=None):
    """Root on each beat of `pattern`; the fifth on the others given as negative numbers."""
    for b, beat, beats, sym in p.chords():
        if bars is not None and b not in bars:
            continue
        root, tones = synth.chord(sym, octave)
        fifth = tones[2] if len(tones) > 2 else root + 7
        for k in pattern:
            at = abs(k)
            if at >= beats:
                continue
            m = fifth if k < 0 else root
            p.track.note(inst, p.t(b, beat + at), 0.9 * p.beat, m, velocity)


def arpeggio(p, inst, order=(0, 1, 2, 3, 2, 1, 0, 1), step=0.5, octave=3, velocity=0.45, bars=None):
    for b, beat, beats, sym in p.chords():
        if bars is not None and b not in bars:
            continue
        root, tones = synth.chord(sym, octave)
        notes = [tones[0], tones[1], tones[2], tones[0] + 12, tones[1] + 12]
        if len(tones) > 3:
            notes[3] = tones[3]
        k = 0
        at = 0.0
        while at < beats - 1e-6:
            m = notes[order[k % len(order)] % len(notes)]
            accent = 1.0 if k % 4 == 0 else 0.8
            p.track.note(inst, p.t(b, beat + at), step * p.beat * 1.6, m, velocity * accent)
            at += step
            k += 1


def drums(p, noise, bars, kick_beats=(0, 2), brush_beats=(1, 3), shaker_step=0.5, gain=0.6):
    k = synth.kick(gain=0.9 * gain)
    for b in bars:
        for beat in kick_beats:
            p.track.add(k, p.t(b, beat))
        for beat in brush_beats:
            p.track.add(synth.brush(noise, gain=0.5 * gain), p.t(b, beat))
        if shaker_step:
            at = 0.0
            while at < p.bpb - 1e-6:
                accent = 1.0 if (at * 2) % 2 == 1 else 0.6
                p.track.add(synth.shaker(noise, gain=0.45 * gain * accent), p.t(b, at))
                at += shaker_step


# ---- the pieces ---------------------------------------------------------------------------------


def menu():
    bars = (["Dm", "Dmadd9"]                                              # intro
            + ["Dm", "Bb", "F", "C", "Dm", "Gm", "Asus4", "A7"]           # A
            + ["F", "C/E", "Dm", "Bb", "Gm", "C", "F", "A7"]              # B
            + ["Dm", "Bb", "Gm A7", "Dm"])                                # A'
    p = Piece(80, 4, bars)
    pad(p, synth.strings(), octave=4, velocity=0.55)
    arpeggio(p, synth.piano(), octave=3, velocity=0.42)
    bass_line(p, synth.bass(), pattern=(0, -2), velocity=0.55)
    p.melody(synth.flute(), "A4:1.5 D5:.5 E5 F5 | D5:2 C5 Bb4 | A4:1.5 C5:.5 F5 E5 | E5 D5 C5:2 |"
             " A4:1.5 D5:.5 F5 A5 | G5:1.5 F5:.5 E5 D5 | D5:2 E5:2 | C#5:3 r".replace("|", ""), start_bar=2)
    p.melody(synth.clarinet(), "C5 F5 A5:1.5 G5:.5 | G5:2 E5 C5 | D5 F5 A5 C6 | Bb5:3 A5:.5 G5:.5 |"
             " G5 Bb5 D6:1.5 C6:.5 | C6 Bb5 A5 G5 | A5:2 F5 C5 | E5:2 C#5 A4".replace("|", ""),
             start_bar=10, velocity=0.7, octave_shift=-12)
    drums(p, synth.Noise(11), bars=range(10, 18), kick_beats=(0, 2.5), brush_beats=(1, 3), gain=0.45)
    p.melody(synth.flute(), "A4:1.5 D5:.5 E5 F5 D5:2 F5 E5 D5 Bb4 C#5 E5 D5:4", start_bar=18)
    return p.finish()


def intro():
    bars = (["Am", "F", "Dm", "E"] * 2       # A
            + ["C", "G", "Am", "E"]         # B
            + ["Am", "F", "Dm E", "Am"])    # A'
    p = Piece(66, 3, bars)
    pad(p, synth.strings(), octave=3, velocity=0.6)
    bass_line(p, synth.pizzicato(), pattern=(0,), velocity=0.5)
    arpeggio(p, synth.harp(), order=(0, 1, 2, 3, 2, 1), step=0.5, octave=4, velocity=0.22)
    cel = synth.celesta()
    p.melody(cel, "E5:2 A5 C6:2 A5 A5:2 F5 G#5:3 A5:2 C6 F5:2 A5 D6:1.5 C6:.5 A5 B5:3", velocity=0.6)
    p.melody(cel, "G5:2 E5 D5:2 G5 E5:1.5 D5:.5 C5 B4:3", start_bar=8, velocity=0.55)
    p.melody(cel, "E5:2 A5 C6:2 A5 F5:1.5 G#5:1.5 A5:3", start_bar=12, velocity=0.6)
    return p.finish(wet=0.38, room=0.88)


def chapter1():
    bars = (["Em", "C", "G", "D", "Em", "Am", "B7", "B7"]        # A
            + ["C", "D", "Bm", "Em", "Am", "D", "G", "B7"])     # B
    p = Piece(92, 4, bars)
    pz = synth.pizzicato()
    # A walking bass: root, fifth, octave, a step towards the next chord.
    for b, beat, beats, sym in p.chords():
        root, tones = synth.chord(sym, 2)
        nxt, _ = synth.chord(bars[(b + 1) % len(bars)], 2)
        walk = [root, tones[2], root + 12, nxt + (1 if nxt < root + 6 else -1)]
        for k, m in enumerate(walk):
            p.track.note(pz, p.t(b, k), 0.8 * p.beat, m, 0.8 if k == 0 else 0.62)
    arpeggio(p, synth.piano(), order=(0, 2, 1, 3), step=1.0, octave=4, velocity=0.35)
    pad(p, synth.strings(), octave=4, velocity=0.35, bars=range(8, 16))
    drums(p, synth.Noise(23), bars=range(0, 16), kick_beats=(0, 2), brush_beats=(1, 3), gain=0.5)
    p.melody(synth.clarinet(), "B4 E5 G5 F#5:.5 E5:.5 | E5:2 G5 E5 | D5 G5 B5:1.5 A5:.5 | A5:3 F#5 |"
             " G5:1.5 F#5:.5 E5 B4 | C5 E5 A5 G5 | F#5:2 D#5 B4 | B4:3 r".replace("|", ""), velocity=0.85)
    p.melody(synth.piano(), "E5 G5 C6 B5 | A5 F#5 D5:2 | D5 F#5 B5 A5 | G5:2 E5:2 |"
             " C5 E5 A5 G5 | F#5 A5 D6 C6 | B5 G5 D5 B4 | D#5:2 F#5:2".replace("|", ""),
             start_bar=8, velocity=0.7, legato=0.9)
    return p.finish(wet=0.22, room=0.8)


def chapter2():
    # 6/8 counted as six quick beats a bar.
    bars = ["Gm", "Eb", "Cm", "D7", "Gm", "Eb", "Am7 D7", "Gm",      # A
            "Bb", "F", "Eb", "D7"]                                   # B
    p = Piece(120, 6, bars)
    arpeggio(p, synth.harp(), order=(0, 1, 2, 3, 2, 1), step=1.0, octave=3, velocity=0.4)
    pad(p, synth.strings(), octave=4, velocity=0.5)
    bass_line(p, synth.bass(), pattern=(0, -3), velocity=0.5)
    p.melody(synth.flute(), "D5:2 G5 Bb5:2 A5 | G5:3 Eb5:3 | C5:2 Eb5 G5:2 F#5 | D5:6 |"
             " D5:2 G5 Bb5:2 D6 | C6:3 G5:3 | A5:2 G5 F#5:2 A5 | G5:6 |"
             " F5:2 Bb5 D6:2 C6 | C6:3 A5:3 | G5:2 Bb5 Eb6:2 D6 | D6:3 A5:2 F#5".replace("|", ""),
             velocity=0.75)
    return p.finish(wet=0.3, room=0.85)


def chapter3():
    bars = ["Cm", "Ab", "Fm", "G", "Cm", "Ab", "Db", "G7",     # A
            "Fm", "Cm", "Ab", "G"]                            # B
    p = Piece(60, 4, bars)
    pad(p, synth.organ(), octave=3, velocity=0.55)
    # A low heartbeat: two soft kicks a bar.
    k = synth.kick(gain=0.7)
    for b in range(len(bars)):
        p.track.add(k, p.t(b, 0))
        p.track.add([x * 0.6 for x in k], p.t(b, 0.45))
    bass_line(p, synth.bass(), pattern=(0,), octave=1, velocity=0.6)
    cel = synth.celesta()
    p.melody(cel, "G5:2 Eb5 D5 | C5:3 Eb5 | F5 Ab5 G5 F5 | D5:4 |"
             " G5:2 C6 Bb5 | Ab5:3 G5 | F5 Ab5 Db6 C6 | B5:4".replace("|", ""), velocity=0.55)
    p.melody(synth.strings(), "Ab4:2 C5:2 | G4:2 Eb4:2 | Eb4:2 C5:2 | D5:4".replace("|", ""),
             start_bar=8, velocity=0.9)
    return p.finish(wet=0.42, room=0.9)


PIECES = [("menu", menu), ("intro", intro), ("chapter1", chapter1), ("chapter2", chapter2), ("chapter3", chapter3)]


def main():
    only = set(sys.argv[1:])
    for name, make in PIECES:
        if only and name not in only:
            continue
        path = os.path.join(OUT, name + ".qoa")
        synth.write_qoa(path, make())
        print("wrote", os.path.relpath(path, os.path.join(OUT, "..", "..", "..")))


if __name__ == "__main__":
    main()
