#!/usr/bin/env python3
"""Renders the game's sound effects and music loops into assets/Sounds from the small recipes below.

Everything is synthesised here (sines, triangles, noise, envelopes); nothing is downloaded.
Effects are written as 16-bit mono WAV; the music loops too, and when sox is installed they are also
encoded to OGG (the game prefers .ogg, then .wav).
    python3 tools/sounds/make_sounds.py            # every clip
    python3 tools/sounds/make_sounds.py steps      # only the named ones
"""
import math
import os
import random
import shutil
import struct
import subprocess
import wave

RATE = 22050
ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "assets", "Sounds")


def note(name):
    """'A4' -> Hz."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = names[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        semis += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        semis -= 1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((semis + (octave - 4) * 12) / 12)


def buffer(seconds):
    return [0.0] * int(seconds * RATE)


def envelope(t, length, attack, release):
    if t < attack:
        return t / attack
    if t > length - release:
        return max(0.0, (length - t) / release)
    return 1.0


def tone(buf, start, length, freq, volume=0.3, shape="sine", attack=0.005, release=None, decay=None,
         sweep_to=None, vibrato=0.0, vibrato_rate=5.0):
    """Adds one note; optional exponential decay, pitch sweep and vibrato."""
    release = release if release is not None else min(0.05, length / 3)
    first = int(start * RATE)
    count = int(length * RATE)
    phase = 0.0
    for i in range(count):
        j = first + i
        if j >= len(buf):
            break
        t = i / RATE
        f = freq if sweep_to is None else freq * (sweep_to / freq) ** (t / length)
        if vibrato:
            f *= 1 + vibrato * math.sin(2 * math.pi * vibrato_rate * t)
        phase += f / RATE
        p = phase % 1.0
        if shape == "sine":
            s = math.sin(2 * math.pi * p)
        elif shape == "triangle":
            s = 4 * abs(p - 0.5) - 1
        elif shape == "soft":  # sine with a little octave, rounder than a plain sine
            s = 0.8 * math.sin(2 * math.pi * p) + 0.2 * math.sin(4 * math.pi * p)
        else:
            s = 2 * p - 1
        amp = envelope(t, length, attack, release)
        if decay:
            amp *= math.exp(-t / decay)
        buf[j] += volume * amp * s


def noise(buf, start, length, volume=0.2, decay=None, seed=1, smooth=0.0):
    rng = random.Random(seed)
    first = int(start * RATE)
    last = 0.0
    for i in range(int(length * RATE)):
        j = first + i
        if j >= len(buf):
            break
        t = i / RATE
        v = rng.uniform(-1, 1)
        last = smooth * last + (1 - smooth) * v
        amp = envelope(t, length, 0.002, min(0.03, length / 3))
        if decay:
            amp *= math.exp(-t / decay)
        buf[j] += volume * amp * last


def write_wav(name, buf):
    peak = max(1e-6, max(abs(s) for s in buf))
    gain = min(1.0, 0.89 / peak)
    frames = b"".join(struct.pack("<h", int(max(-1, min(1, s * gain)) * 32767)) for s in buf)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    return path


# ---- effects -------------------------------------------------------------------------------------

def item_clicked():
    b = buffer(0.16)
    tone(b, 0, 0.14, 740, 0.5, "sine", decay=0.04, sweep_to=1180)
    tone(b, 0, 0.08, 1480, 0.15, "sine", decay=0.02)
    return b


def over():
    b = buffer(1.7)
    for k, (n, at, ln) in enumerate([("G4", 0.0, 0.3), ("F#4", 0.32, 0.3), ("F4", 0.64, 0.3), ("E4", 0.96, 0.7)]):
        tone(b, at, ln, note(n), 0.35, "triangle", attack=0.02, release=0.1, vibrato=0.012 if k == 3 else 0.0)
    return b


def win():
    b = buffer(1.5)
    for i, n in enumerate(["C5", "E5", "G5", "C6"]):
        tone(b, i * 0.11, 0.9 if i == 3 else 0.4, note(n), 0.3, "soft", decay=0.35 if i == 3 else 0.15)
        tone(b, i * 0.11, 0.4, note(n) * 2, 0.06, "sine", decay=0.1)
    tone(b, 0.44, 1.0, note("E6"), 0.08, "sine", decay=0.3)
    return b


def tiaoqi():  # a cheeky boing
    b = buffer(0.6)
    tone(b, 0, 0.25, 300, 0.4, "triangle", sweep_to=900, attack=0.01)
    tone(b, 0.25, 0.3, 900, 0.35, "triangle", sweep_to=420, decay=0.15)
    return b


def ufox():  # a warbling saucer
    b = buffer(1.6)
    tone(b, 0, 1.6, 620, 0.3, "sine", attack=0.2, release=0.4, vibrato=0.18, vibrato_rate=7, sweep_to=880)
    tone(b, 0, 1.6, 1240, 0.06, "sine", attack=0.2, release=0.4, vibrato=0.18, vibrato_rate=7, sweep_to=1760)
    return b


def luan():  # a jumble of bumps and blips
    b = buffer(1.1)
    rng = random.Random(7)
    for k in range(9):
        at = k * 0.11 + rng.uniform(0, 0.03)
        noise(b, at, 0.08, 0.25, decay=0.03, seed=k, smooth=0.6)
        tone(b, at, 0.1, rng.choice([220, 277, 330, 392, 466]), 0.25, "triangle", decay=0.05)
    return b


def paizhao():  # a camera shutter
    b = buffer(0.35)
    noise(b, 0.0, 0.04, 0.6, decay=0.01, seed=3)
    tone(b, 0.0, 0.03, 2400, 0.2, "square", decay=0.008)
    noise(b, 0.12, 0.06, 0.45, decay=0.015, seed=4, smooth=0.3)
    tone(b, 0.12, 0.04, 1600, 0.15, "square", decay=0.01)
    return b


def niaojiao():  # two bird chirps
    b = buffer(0.7)
    for at in (0.0, 0.09, 0.32, 0.41):
        tone(b, at, 0.07, 2600, 0.3, "sine", sweep_to=4200, attack=0.004, release=0.02)
    return b


def steps():  # footsteps coming closer across a wooden floor
    b = buffer(1.6)
    for k in range(5):
        at = 0.05 + k * 0.3
        loud = 0.55 + 0.1 * k  # each step a little nearer
        noise(b, at, 0.09, 0.5 * loud, decay=0.025, seed=20 + k, smooth=0.85)  # the heel's thud
        tone(b, at, 0.12, 95 if k % 2 else 110, 0.45 * loud, "sine", decay=0.035, sweep_to=70)
        noise(b, at + 0.05, 0.06, 0.12 * loud, decay=0.02, seed=40 + k, smooth=0.4)  # the sole's scuff
    return b


# ---- music ---------------------------------------------------------------------------------------

def music(chords, melody, bpm, seconds_per_bar_beats=4, pad_volume=0.07, name_seed=0):
    beat = 60.0 / bpm
    bar = beat * seconds_per_bar_beats
    length = bar * len(chords)
    tail = 2.5
    b = buffer(length + tail)
    for k, chord in enumerate(chords):
        at = k * bar
        root = note(chord[0])
        tone(b, at, bar, root / 2, 0.16, "soft", attack=0.03, release=0.3, decay=bar * 0.9)
        tone(b, at + 2 * beat, bar / 2, root / 2, 0.1, "soft", attack=0.03, release=0.2, decay=bar * 0.4)
        for n in chord:
            tone(b, at, bar + 0.6, note(n), pad_volume, "sine", attack=0.35, release=0.7)
        for step in range(seconds_per_bar_beats * 2):  # soft plucked arpeggio on eighths
            n = chord[step % len(chord)]
            tone(b, at + step * beat / 2, beat, note(n) * 2, 0.045, "triangle", decay=0.18)
    for at_beats, n, beats in melody:
        tone(b, at_beats * beat, beats * beat + 0.3, note(n), 0.14, "soft", attack=0.02, release=0.25,
             decay=beats * beat * 0.9 + 0.2)
    # wrap the tail onto the start so the loop has no seam
    n = int(length * RATE)
    loop = b[:n]
    for i, s in enumerate(b[n:]):
        loop[i % n] += s
    return loop


def bgm():
    chords = [["C4", "E4", "G4"], ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"]] * 2
    m = [(0, "E5", 1.5), (1.5, "D5", 0.5), (2, "C5", 1), (3, "G4", 1),
         (4, "A4", 1.5), (5.5, "C5", 0.5), (6, "E5", 2),
         (8, "F5", 1.5), (9.5, "E5", 0.5), (10, "D5", 1), (11, "C5", 1),
         (12, "D5", 3), (15, "G4", 1),
         (16, "E5", 1.5), (17.5, "G5", 0.5), (18, "E5", 1), (19, "C5", 1),
         (20, "A4", 1.5), (21.5, "B4", 0.5), (22, "C5", 2),
         (24, "A4", 1), (25, "C5", 1), (26, "F5", 1), (27, "E5", 1),
         (28, "D5", 2), (30, "B4", 1), (31, "G4", 1)]
    return music(chords, m, bpm=92)


def bgm2():
    chords = [["F3", "A3", "C4"], ["G3", "B3", "D4"], ["E3", "G3", "B3"], ["A3", "C4", "E4"]] * 2
    m = [(0, "A4", 2), (2, "C5", 2), (4, "B4", 2), (6, "D5", 2), (8, "G4", 3), (11, "B4", 1),
         (12, "A4", 4), (16, "C5", 2), (18, "F5", 2), (20, "D5", 2), (22, "B4", 2),
         (24, "E5", 3), (27, "D5", 1), (28, "C5", 2), (30, "A4", 2)]
    return music(chords, m, bpm=76, pad_volume=0.09)


EFFECTS = {"itemClicked": item_clicked, "over": over, "win": win, "tiaoqi": tiaoqi, "ufox": ufox,
           "luan": luan, "paizhao": paizhao, "niaojiao": niaojiao, "steps": steps}
MUSIC = {"bgm": bgm, "bgm2": bgm2}


def main(only=None):
    """Renders every clip, or only the named ones (python3 make_sounds.py steps)."""
    os.makedirs(OUT, exist_ok=True)
    for name, recipe in EFFECTS.items():
        if not only or name in only:
            print(write_wav(name, recipe()))
    sox = shutil.which("sox")
    for name, recipe in MUSIC.items():
        if only and name not in only:
            continue
        wav = write_wav(name, recipe())
        if sox:
            ogg = os.path.join(OUT, name + ".ogg")
            subprocess.run([sox, wav, "-C", "3", ogg], check=True)
            os.remove(wav)
            print(ogg)
        else:
            print(wav)


if __name__ == "__main__":
    import sys
    unknown = [n for n in sys.argv[1:] if n not in EFFECTS and n not in MUSIC]
    if unknown:
        sys.exit("no recipe for " + ", ".join(unknown))
    main(set(sys.argv[1:]))
