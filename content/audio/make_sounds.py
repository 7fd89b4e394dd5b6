#!/usr/bin/env python3
"""Synthesises the game's sound clips (mono, 16-bit, 22050 Hz) into this folder.

Run: python3 make_sounds.py   (standard library only; output is deterministic)
Hit clips are tuned low (A4 and around) because the hit ladder raises their pitch by 0.1 per ball.
"""
import math, os, random, struct, wave

RATE = 22050
HERE = os.path.dirname(os.path.abspath(__file__))


def write(name, samples, peak=0.85):
    top = max(1e-9, max(abs(s) for s in samples))
    scale = peak / top
    # Short fades at both ends keep every clip free of clicks.
    n = len(samples)
    fade = min(64, n // 4)
    for i in range(fade):
        samples[i] *= i / fade
        samples[n - 1 - i] *= i / fade
    with wave.open(os.path.join(HERE, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples))


def tone(freq, seconds, partials, decay, attack=0.004):
    out = []
    for i in range(int(seconds * RATE)):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-t * decay)
        out.append(env * sum(a * math.sin(2 * math.pi * freq * m * t) * math.exp(-t * d) for m, a, d in partials))
    return out


def mix(*tracks):
    n = max(len(t) for t, _ in tracks)
    out = [0.0] * n
    for t, start in tracks:
        o = int(start * RATE)
        for i, s in enumerate(t):
            if o + i < n:
                out[o + i] += s
    return out


def pad(track, seconds):
    return track + [0.0] * int(seconds * RATE)


def lowpass(samples, k):
    out, y = [], 0.0
    for s in samples:
        y += k * (s - y)
        out.append(y)
    return out


rng = random.Random(7)

# Hit clips: one per level in turn, all short, round and soft.
write("hit_marimba.wav", tone(440, 0.28, [(1, 1.0, 0), (4, 0.25, 30), (10, 0.05, 60)], 16))
write("hit_bell.wav", tone(440, 0.45, [(1, 1.0, 0), (2.76, 0.3, 8), (5.4, 0.12, 14)], 9))
write("hit_glass.wav", tone(523.25, 0.35, [(1, 1.0, 0), (2, 0.35, 10), (3, 0.1, 20)], 11))

# Plucked string (a short Karplus–Strong loop).
period = int(RATE / 392)
buf = [rng.uniform(-1, 1) for _ in range(period)]
pluck = []
for i in range(int(0.4 * RATE)):
    s = buf[i % period]
    nxt = buf[(i + 1) % period]
    buf[i % period] = 0.5 * (s + nxt) * 0.994
    pluck.append(s)
write("hit_pluck.wav", lowpass(pluck, 0.35))

# Bubble: a sine whose pitch rises quickly, like a drop.
bubble, phase = [], 0.0
for i in range(int(0.16 * RATE)):
    t = i / RATE
    f = 380 + 520 * (1 - math.exp(-t * 28))
    phase += 2 * math.pi * f / RATE
    bubble.append(math.sin(phase) * min(1, t / 0.003) * math.exp(-t * 22))
write("hit_bubble.wav", bubble)

# Fire: a soft puff of filtered noise.
puff = [rng.uniform(-1, 1) * min(1, (i / RATE) / 0.01) * math.exp(-(i / RATE) * 28) for i in range(int(0.16 * RATE))]
write("fire.wav", lowpass(puff, 0.12), peak=0.6)

# Fail: two falling triangle notes, a friendly "uh-oh".
def tri(freq, seconds, fall=0.0, decay=4.0):
    out, phase = [], 0.0
    for i in range(int(seconds * RATE)):
        t = i / RATE
        phase += (freq * (1 - fall * t / seconds)) / RATE
        x = phase % 1.0
        out.append((4 * abs(x - 0.5) - 1) * min(1, t / 0.01) * math.exp(-t * decay))
    return out
write("fail.wav", lowpass(mix((tri(392, 0.22, decay=6), 0.0), (tri(311, 0.5, fall=0.12, decay=4), 0.2)), 0.3), peak=0.7)

# Clear: a rising major arpeggio on bells, with a held top note.
notes = [523.25, 659.25, 783.99, 1046.5]
bell = lambda f, s: tone(f, s, [(1, 1.0, 0), (2, 0.3, 6), (3, 0.08, 12)], 5)
write("clear.wav", mix(*[(bell(f, 0.9 if k == 3 else 0.5), 0.11 * k) for k, f in enumerate(notes)]), peak=0.8)

# TNT: a round low thump with a short, muffled crackle (no harsh top).
thump, phase = [], 0.0
for i in range(int(0.5 * RATE)):
    t = i / RATE
    phase += 2 * math.pi * (120 * math.exp(-t * 9) + 45) / RATE
    thump.append(math.sin(phase) * math.exp(-t * 7))
crackle = lowpass([rng.uniform(-1, 1) * math.exp(-(i / RATE) * 14) for i in range(int(0.4 * RATE))], 0.08)
write("tnt.wav", mix((thump, 0), ([c * 0.8 for c in crackle], 0)), peak=0.8)
