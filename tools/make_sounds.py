#!/usr/bin/env python3
"""Synthesises the game's sound effects and its background music loop.

Everything is made from sines, filtered noise and envelopes, with a fixed
random seed, so running the script again gives byte-identical files.
Only the standard library is used.

    python3 tools/make_sounds.py [output folder]   (default: assets/sounds)
"""

import math
import os
import random
import struct
import sys
import wave

EFFECT_RATE = 44100
MUSIC_RATE = 22050
EFFECT_PEAK_DB = -3.0
MUSIC_PEAK_DB = -12.0
SEED = 20240611

TWO_PI = 2.0 * math.pi


# ----------------------------------------------------------------------------
# Small helpers
# ----------------------------------------------------------------------------

def midi(note):
    """Frequency of a MIDI note number (69 = A4 = 440 Hz)."""
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def n(name):
    """MIDI number of a note name such as 'C5', 'F#4' or 'Bb3'."""
    names = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
    semis = names[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        semis += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        semis -= 1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + semis


def envelope(i, rate, length, attack, tau, release):
    """Attack ramp, exponential decay with time constant tau, and a release
    ramp down to zero over the last `release` seconds of the note."""
    t = i / rate
    if t < attack:
        a = 0.5 - 0.5 * math.cos(math.pi * t / attack)
    else:
        a = math.exp(-(t - attack) / tau) if tau > 0 else 1.0
    tail = length - t
    if tail < release:
        a *= max(0.0, tail / release)
    return a


class Buffer:
    """A mono mix buffer. With loop=True, anything written past the end wraps
    round to the start, so a loop rendered into it joins without a seam."""

    def __init__(self, seconds, rate, loop=False):
        self.rate = rate
        self.loop = loop
        self.data = [0.0] * int(round(seconds * rate))

    def add(self, start_seconds, samples, gain=1.0):
        start = int(round(start_seconds * self.rate))
        size = len(self.data)
        for k, value in enumerate(samples):
            j = start + k
            if self.loop:
                j %= size
            elif j >= size:
                break
            self.data[j] += value * gain


def fade_edges(data, rate, fade_in=0.002, fade_out=0.01):
    """Guarantees the file starts and ends at silence."""
    a = max(1, int(fade_in * rate))
    b = max(1, int(fade_out * rate))
    for i in range(min(a, len(data))):
        data[i] *= i / a
    for i in range(min(b, len(data))):
        data[len(data) - 1 - i] *= i / b


def remove_dc(data):
    mean = sum(data) / len(data)
    return [x - mean for x in data]


def write_wav(path, data, rate, peak_db):
    peak = max(abs(x) for x in data) or 1.0
    scale = (10.0 ** (peak_db / 20.0)) * 32767.0 / peak
    frames = bytearray()
    for x in data:
        v = int(round(x * scale))
        v = max(-32767, min(32767, v))
        frames += struct.pack("<h", v)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


# ----------------------------------------------------------------------------
# Voices
# ----------------------------------------------------------------------------

def mallet(freq, length, rate, tau=0.35, attack=0.004, bright=0.25):
    """Soft mallet: fundamental plus a quickly fading fourth partial."""
    out = []
    count = int(length * rate)
    for i in range(count):
        t = i / rate
        env = envelope(i, rate, length, attack, tau, min(0.05, length * 0.3))
        partial = bright * math.exp(-t / (tau * 0.25)) * math.sin(TWO_PI * 4.0 * freq * t)
        out.append(env * (math.sin(TWO_PI * freq * t) + partial))
    return out


def bell(freq, length, rate, tau=0.4, attack=0.003):
    """Glassy chime: harmonic partials and a faint inharmonic shimmer that
    fade faster than the fundamental."""
    partials = ((1.0, 1.0, 1.0), (2.0, 0.35, 0.6), (3.0, 0.15, 0.4), (4.17, 0.08, 0.25))
    # Partials above the usable band would fold back as harsh aliases.
    partials = [p for p in partials if p[0] * freq < 0.45 * rate]
    out = []
    count = int(length * rate)
    for i in range(count):
        t = i / rate
        env = envelope(i, rate, length, attack, 1e9, min(0.05, length * 0.3))
        s = 0.0
        for ratio, amp, speed in partials:
            s += amp * math.exp(-t / (tau * speed)) * math.sin(TWO_PI * ratio * freq * t)
        out.append(env * s)
    return out


def brass(freq, length, rate, attack=0.03, release=0.12, vibrato_from=0.18):
    """Mellow horn-like tone: a few harmonics whose brightness swells in
    with the attack, and a gentle vibrato on held notes."""
    out = []
    count = int(length * rate)
    phase = 0.0
    for i in range(count):
        t = i / rate
        if t < attack:
            env = 0.5 - 0.5 * math.cos(math.pi * t / attack)
        else:
            env = 0.85 + 0.15 * math.exp(-(t - attack) / 0.08)
        tail = length - t
        if tail < release:
            env *= max(0.0, tail / release) ** 1.5
        vib = 0.0
        if t > vibrato_from:
            depth = min(1.0, (t - vibrato_from) / 0.2) * 0.004
            vib = depth * math.sin(TWO_PI * 5.5 * t)
        phase += TWO_PI * freq * (1.0 + vib) / rate
        bright = min(1.0, t / (attack * 2.0))
        s = 0.0
        for h in range(1, 7):
            amp = (1.0 / h ** 1.3) * (1.0 if h == 1 else bright)
            s += amp * math.sin(h * phase)
        out.append(env * s)
    return out


def pad(freq, length, rate, attack=1.2, release=1.6):
    """Warm pad: two slightly detuned voices with a soft second harmonic."""
    out = []
    count = int(length * rate)
    detune = 2.0 ** (4.0 / 1200.0)
    for i in range(count):
        t = i / rate
        if t < attack:
            env = 0.5 - 0.5 * math.cos(math.pi * t / attack)
        else:
            env = 1.0
        tail = length - t
        if tail < release:
            env *= 0.5 - 0.5 * math.cos(math.pi * max(0.0, tail) / release)
        f1 = freq * detune
        f2 = freq / detune
        s = (math.sin(TWO_PI * f1 * t) + math.sin(TWO_PI * f2 * t)
             + 0.18 * math.sin(TWO_PI * 2.0 * f1 * t + 0.7)
             + 0.06 * math.sin(TWO_PI * 3.0 * f2 * t + 1.9))
        out.append(env * s)
    return out


def soft_bass(freq, length, rate):
    out = []
    count = int(length * rate)
    for i in range(count):
        t = i / rate
        env = envelope(i, rate, length, 0.02, 0.9, min(0.3, length * 0.4))
        out.append(env * (math.sin(TWO_PI * freq * t) + 0.12 * math.sin(TWO_PI * 2 * freq * t)))
    return out


class Biquad:
    """RBJ band-pass filter whose centre can move sample by sample."""

    def __init__(self, rate):
        self.rate = rate
        self.x1 = self.x2 = self.y1 = self.y2 = 0.0

    def band_pass(self, x, centre, q):
        w0 = TWO_PI * centre / self.rate
        alpha = math.sin(w0) / (2.0 * q)
        cw = math.cos(w0)
        a0 = 1.0 + alpha
        b0 = alpha / a0
        b2 = -alpha / a0
        a1 = -2.0 * cw / a0
        a2 = (1.0 - alpha) / a0
        y = b0 * x + b2 * self.x2 - a1 * self.y1 - a2 * self.y2
        self.x2, self.x1 = self.x1, x
        self.y2, self.y1 = self.y1, y
        return y


def low_pass(data, rate, cutoff, circular=False):
    """One-pole low-pass. A circular pass starts from the state the end of the
    data leaves behind, so a loop stays seamless after filtering."""
    k = 1.0 - math.exp(-TWO_PI * cutoff / rate)
    y = 0.0
    if circular:
        for x in data:
            y += k * (x - y)
    out = []
    for x in data:
        y += k * (x - y)
        out.append(y)
    return out


# ----------------------------------------------------------------------------
# Effects
# ----------------------------------------------------------------------------

def make_button(rng):
    """Short, soft pop: a quick downward pitch bend with a touch of air."""
    rate = EFFECT_RATE
    length = 0.09
    buf = Buffer(length, rate)
    out = []
    phase = 0.0
    for i in range(int(length * rate)):
        t = i / rate
        freq = 520.0 + 520.0 * math.exp(-t / 0.012)
        phase += TWO_PI * freq / rate
        env = envelope(i, rate, length, 0.0015, 0.018, 0.02)
        out.append(env * math.sin(phase))
    buf.add(0.0, out)
    noise = [rng.uniform(-1.0, 1.0) * envelope(i, rate, 0.02, 0.0005, 0.004, 0.005)
             for i in range(int(0.02 * rate))]
    buf.add(0.0, low_pass(noise, rate, 3500.0), 0.25)
    return buf


def make_place(rng):
    """Soft wooden tock: a low knock with a hollow upper partial."""
    rate = EFFECT_RATE
    length = 0.12
    buf = Buffer(length, rate)
    out = []
    p1 = p2 = 0.0
    for i in range(int(length * rate)):
        t = i / rate
        f1 = 300.0 * (1.0 + 0.25 * math.exp(-t / 0.006))
        f2 = 300.0 * 2.71
        p1 += TWO_PI * f1 / rate
        p2 += TWO_PI * f2 / rate
        body = envelope(i, rate, length, 0.001, 0.028, 0.03)
        knock = envelope(i, rate, length, 0.001, 0.009, 0.03)
        out.append(body * math.sin(p1) + 0.45 * knock * math.sin(p2))
    buf.add(0.0, out)
    noise = [rng.uniform(-1.0, 1.0) * envelope(i, rate, 0.015, 0.0005, 0.003, 0.004)
             for i in range(int(0.015 * rate))]
    buf.add(0.0, low_pass(noise, rate, 1800.0), 0.35)
    return buf


def make_spawn(rng):
    """Soft whoosh: band-passed noise sweeping upwards with a gentle swell,
    under a faint rising glide."""
    rate = EFFECT_RATE
    length = 0.35
    buf = Buffer(length, rate)
    filt = Biquad(rate)
    out = []
    count = int(length * rate)
    for i in range(count):
        t = i / rate
        x = t / length
        centre = 500.0 + 2600.0 * x * x
        env = math.sin(math.pi * x) ** 1.6
        out.append(env * filt.band_pass(rng.uniform(-1.0, 1.0), centre, 1.4))
    buf.add(0.0, out)
    glide = []
    phase = 0.0
    for i in range(count):
        t = i / rate
        x = t / length
        phase += TWO_PI * (320.0 + 260.0 * x) / rate
        glide.append(math.sin(math.pi * x) ** 2 * math.sin(phase))
    buf.add(0.0, glide, 0.12)
    return buf


def make_line(rng):
    """Bright, sparkly arpeggio climbing through a major chord, with a few
    high glints scattered over the top."""
    rate = EFFECT_RATE
    length = 0.6
    buf = Buffer(length, rate)
    notes = ["E5", "G#5", "B5", "E6", "G#6", "B6"]
    step = 0.045
    for k, name in enumerate(notes):
        start = k * step
        dur = length - start
        buf.add(start, bell(midi(n(name)), dur, rate, tau=0.16 + 0.02 * k), 0.55 + 0.05 * k)
    for _ in range(7):
        start = rng.uniform(0.12, 0.42)
        freq = midi(n(rng.choice(["E7", "G#7", "B7", "E8"])))
        dur = min(0.12, length - start)
        buf.add(start, bell(freq, dur, rate, tau=0.03), rng.uniform(0.08, 0.16))
    return buf


def make_gamestart():
    """Short rising chime: a quick major arpeggio that rings out."""
    rate = EFFECT_RATE
    length = 0.7
    buf = Buffer(length, rate)
    notes = ["C5", "E5", "G5", "C6"]
    for k, name in enumerate(notes):
        start = k * 0.08
        buf.add(start, bell(midi(n(name)), length - start, rate, tau=0.22 + 0.05 * k), 0.7 + 0.1 * k)
    return buf


def make_gameover():
    """Gentle descending phrase on a soft mallet, settling on a low chord."""
    rate = EFFECT_RATE
    length = 1.2
    buf = Buffer(length, rate)
    phrase = [("E5", 0.00, 0.55), ("C5", 0.22, 0.55), ("A4", 0.44, 0.55), ("E4", 0.68, 0.8)]
    for name, start, tau in phrase:
        buf.add(start, mallet(midi(n(name)), length - start, rate, tau=tau, bright=0.12), 0.8)
    buf.add(0.68, mallet(midi(n("A3")), length - 0.68, rate, tau=0.8, bright=0.08), 0.55)
    buf.add(0.68, mallet(midi(n("C4")), length - 0.68, rate, tau=0.8, bright=0.08), 0.35)
    buf.data = low_pass(buf.data, rate, 2400.0)
    return buf


def make_highscore(rng):
    """Celebratory fanfare: three quick pickups into a held major chord,
    with a sprinkle of chimes on top."""
    rate = EFFECT_RATE
    length = 1.0
    buf = Buffer(length, rate)
    pickups = [("G4", 0.00), ("C5", 0.10), ("E5", 0.20)]
    for name, start in pickups:
        buf.add(start, brass(midi(n(name)), 0.11, rate, attack=0.015, release=0.04), 0.7)
    held = 0.30
    for name, gain in (("C5", 0.5), ("E5", 0.45), ("G5", 0.6), ("C6", 0.35)):
        buf.add(held, brass(midi(n(name)), length - held, rate, attack=0.03, release=0.35), gain)
    for k, name in enumerate(["G6", "C7", "E7", "G7"]):
        start = held + 0.04 + 0.06 * k + rng.uniform(0.0, 0.02)
        buf.add(start, bell(midi(n(name)), length - start, rate, tau=0.12), 0.18)
    buf.data = low_pass(buf.data, rate, 5000.0)
    return buf


# ----------------------------------------------------------------------------
# Music
# ----------------------------------------------------------------------------

def make_music(rng):
    """A calm loop of eight bars at 75 beats a minute (25.6 s): pads, a soft
    bass and a mallet arpeggio over I - vi - IV - V, twice with a lighter
    second turn. Rendered into a wrapping buffer, so the tails of the last
    bar sound over the first and the loop has no seam."""
    rate = MUSIC_RATE
    beat = 0.8
    bar = 4 * beat
    chords = [
        ("C3", ["C4", "E4", "G4", "B4"]),
        ("A2", ["A3", "C4", "E4", "G4"]),
        ("F2", ["A3", "C4", "F4", "E4"]),
        ("G2", ["G3", "B3", "D4", "A4"]),
        ("C3", ["E4", "G4", "B4", "D5"]),
        ("E2", ["G3", "B3", "E4", "D4"]),
        ("F2", ["F3", "A3", "C4", "E4"]),
        ("G2", ["G3", "B3", "D4", "F4"]),
    ]
    length = bar * len(chords)
    buf = Buffer(length, rate, loop=True)

    # Pads: each chord swells in a little before its bar and fades across
    # the start of the next one.
    for k, (_, tones) in enumerate(chords):
        start = k * bar - 0.4
        for tone in tones:
            buf.add(start % length, pad(midi(n(tone)), bar + 1.6, rate, attack=1.0, release=1.6), 0.16)

    # Bass: the root on beats one and three.
    for k, (root, _) in enumerate(chords):
        for b in (0, 2):
            buf.add(k * bar + b * beat, soft_bass(midi(n(root)), 2 * beat, rate), 0.35)

    # Mallets: a gentle arpeggio one octave up, eighth notes, with the odd
    # rest chosen once from the fixed seed so the two halves differ.
    patterns = [[0, 1, 2, 3, 2, 1, 2, 3], [0, 2, 1, 3, 2, 3, 1, 2]]
    eighth = beat / 2
    for k, (_, tones) in enumerate(chords):
        pattern = patterns[k % 2]
        for e, idx in enumerate(pattern):
            if k >= 4 and e % 2 == 1 and rng.random() < 0.5:
                continue
            note = n(tones[idx]) + 12
            gain = 0.22 if e % 2 == 0 else 0.16
            buf.add(k * bar + e * eighth, mallet(midi(note), 1.4, rate, tau=0.45, bright=0.15), gain)

    # A sparse top line on the first beat of every other bar.
    melody = ["G5", "E5", "C5", "D5", "B5", "G5", "A5", "B5"]
    for k, name in enumerate(melody):
        if k % 2 == 0 or k == 7:
            buf.add(k * bar + (2 * beat if k == 7 else 0.0),
                    mallet(midi(n(name)), 2.4, rate, tau=0.9, bright=0.1), 0.18)

    buf.data = remove_dc(low_pass(buf.data, rate, 3200.0, circular=True))
    return buf


# ----------------------------------------------------------------------------

def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "assets", "sounds")
    os.makedirs(out_dir, exist_ok=True)
    rng = random.Random(SEED)

    effects = [
        ("button.wav", make_button(rng)),
        ("gameover.wav", make_gameover()),
        ("gamestart.wav", make_gamestart()),
        ("spawn.wav", make_spawn(rng)),
        ("line.wav", make_line(rng)),
        ("place.wav", make_place(rng)),
        ("highscore.wav", make_highscore(rng)),
    ]
    for name, buf in effects:
        data = remove_dc(buf.data)
        fade_edges(data, buf.rate)
        write_wav(os.path.join(out_dir, name), data, buf.rate, EFFECT_PEAK_DB)
        print("%-14s %.3f s" % (name, len(data) / buf.rate))

    music = make_music(rng)
    write_wav(os.path.join(out_dir, "music.wav"), music.data, music.rate, MUSIC_PEAK_DB)
    print("%-14s %.3f s" % ("music.wav", len(music.data) / music.rate))


if __name__ == "__main__":
    main()
