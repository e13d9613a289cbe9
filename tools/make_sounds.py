#!/usr/bin/env python3
"""Generates the game's short sound effects as 16-bit mono WAV files under assets/sounds.

Only the standard library is used and the output is deterministic, so the files can be rebuilt and compared.
Run: python3 tools/make_sounds.py
"""
import math
import os
import random
import struct
import wave

import generated

RATE = 22050
OUT = os.path.join(generated.ROOT, "sounds")


def envelope(i, n, attack=0.01, release=0.3):
    t = i / RATE
    total = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (total - t) / (release * total)) if release > 0 else 1.0
    return max(0.0, min(a, r))


def tone(freqs, seconds, shape="sine", volume=0.5, attack=0.005, release=0.5, sweep=0.0, noise=0.0, seed=1):
    rng = random.Random(seed)
    n = int(seconds * RATE)
    out = []
    phase = [0.0] * len(freqs)
    for i in range(n):
        progress = i / n
        sample = 0.0
        for k, f in enumerate(freqs):
            freq = f * (1.0 + sweep * progress)
            phase[k] += 2 * math.pi * freq / RATE
            p = phase[k]
            if shape == "square":
                s = 1.0 if math.sin(p) >= 0 else -1.0
            elif shape == "triangle":
                s = 2 / math.pi * math.asin(math.sin(p))
            else:
                s = math.sin(p)
            sample += s / len(freqs)
        if noise:
            sample = sample * (1 - noise) + (rng.random() * 2 - 1) * noise
        out.append(sample * volume * envelope(i, n, attack, release))
    return out


def concat(*parts):
    result = []
    for p in parts:
        result.extend(p)
    return result


def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))
    generated.record(path, "tools/make_sounds.py")


def main():
    write("click.wav", tone([1200], 0.05, "triangle", 0.45, release=0.8))
    write("wrong.wav", tone([220, 233], 0.18, "square", 0.25, release=0.6))
    write("pickup.wav", concat(tone([660], 0.06, "triangle", 0.4), tone([990], 0.09, "triangle", 0.4)))
    write("kick.wav", tone([140], 0.16, "sine", 0.8, attack=0.001, release=0.9, sweep=-0.6, noise=0.35, seed=7))
    write("win.wav", concat(*(tone([f, f * 1.5], 0.14, "triangle", 0.35) for f in (523, 659, 784)),
                            tone([1047, 1568], 0.4, "triangle", 0.35, release=0.7)))
    write("lose.wav", concat(*(tone([f], 0.2, "square", 0.2) for f in (392, 330, 262)),
                             tone([196], 0.5, "square", 0.2, release=0.8)))


if __name__ == "__main__":
    main()
