#!/usr/bin/env python3
"""Generates the menu and run music: an 8-bar loop (a soft bass, a plucked arpeggio and a light beat) as a
16-bit mono WAV at assets/sounds/music.wav. Standard library only and deterministic.
Run: python3 tools/make_music.py
"""
import math
import os
import random
import struct
import wave

import generated

RATE = 22050
BPM = 112
OUT = os.path.join(generated.ROOT, "sounds", "music.wav")

# Chords of the loop (root MIDI notes of a minor-flavoured march: i - VI - III - VII), two bars each.
CHORDS = [(57, (0, 3, 7)), (53, (0, 4, 7)), (60, (0, 4, 7)), (55, (0, 4, 7))]


def freq(note):
    return 440.0 * 2 ** ((note - 69) / 12)


def main():
    beat = 60.0 / BPM
    bars = 8
    n = int(bars * 4 * beat * RATE)
    out = [0.0] * n
    rng = random.Random(7)

    def add(start, seconds, f, volume, decay, shape="sine"):
        s0 = int(start * RATE)
        length = int(seconds * RATE)
        for i in range(length):
            if s0 + i >= n:
                break
            t = i / RATE
            env = math.exp(-t * decay) * min(1.0, t / 0.004)
            phase = 2 * math.pi * f * t
            v = math.sin(phase) if shape == "sine" else (2 / math.pi) * math.asin(math.sin(phase))
            out[s0 + i] += v * env * volume

    for bar in range(bars):
        root, intervals = CHORDS[(bar // 2) % len(CHORDS)]
        start = bar * 4 * beat
        for b in range(4):
            add(start + b * beat, beat * 0.9, freq(root - 24), 0.22, 3.0, "triangle")
        arpeggio = [intervals[0], intervals[1], intervals[2], 12, intervals[2], intervals[1], intervals[0], 12]
        for k, step in enumerate(arpeggio):
            add(start + k * beat / 2, beat * 0.5, freq(root + step), 0.09, 9.0)
        for b in range(4):
            # Kick on every beat, a noise hat on the off-beats.
            s0 = int((start + b * beat) * RATE)
            for i in range(int(0.12 * RATE)):
                if s0 + i < n:
                    t = i / RATE
                    out[s0 + i] += math.sin(2 * math.pi * (60 + 90 * math.exp(-t * 40)) * t) * math.exp(-t * 25) * 0.3
            h0 = int((start + (b + 0.5) * beat) * RATE)
            for i in range(int(0.04 * RATE)):
                if h0 + i < n:
                    out[h0 + i] += (rng.random() * 2 - 1) * math.exp(-i / RATE * 90) * 0.05
    peak = max(abs(v) for v in out) or 1.0
    with wave.open(OUT, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(v / peak * 0.7 * 32767)) for v in out))
    generated.record(OUT, "tools/make_music.py")


if __name__ == "__main__":
    main()
