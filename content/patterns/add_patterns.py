#!/usr/bin/env python3
"""Adds the designed pattern families to the four pools (easy/medium/hard/expert.json in this folder).

Run: python3 add_patterns.py   (standard library only). Patterns already in a pool (by name) are left
alone, so running it again adds nothing; existing entries are never reordered or rewritten: new ones
are appended as text in the files' own one-line-per-ring layout.

Every ring set is checked before it is written: all rings that share a duration (they can turn in
step) must together leave a line of at least two open cells (20 degrees), so a ball always has a way
through when they move as one; any two rings must line up a gap at some turn of one against the other.
"""
import itertools, json, os

HERE = os.path.dirname(os.path.abspath(__file__))
N = 36


def ring(solid_runs):
    """Cells from (start, length) runs of solid cells; starts wrap around."""
    cells = [0] * N
    for start, length in solid_runs:
        for k in range(length):
            cells[(start + k) % N] = 1
    return cells


def wide(solid, at=0):
    """One block of solid cells: a single wide gap."""
    return ring([(at, solid)])


def teeth(count, solid, at=0):
    """`count` evenly spread solid blocks: many small gaps between them."""
    return ring([(at + round(k * N / count), solid) for k in range(count)])


def mirrored(half_runs):
    """Solid runs on cells 0..17, mirrored onto 35..18: two halves that are each other's reflection."""
    cells = ring(half_runs)
    for c in range(18):
        cells[35 - c] = cells[c]
    return cells


def turned(cells, by):
    return [cells[(c - by) % N] for c in range(N)]


def longest_gap(cells):
    best = run = 0
    for c in cells + cells:
        run = run + 1 if c == 0 else 0
        best = max(best, run)
    return min(best, N)


def check(name, rings, durations):
    assert len(rings) == len(durations), name
    for r in rings:
        assert len(r) == N and set(r) <= {0, 1}, name
        assert 0 < sum(r) < N, f"{name}: a ring is all open or all solid"
    # Rings of different durations drift apart, so any two must at least line up their gaps somewhere.
    for a, b in itertools.combinations(range(len(rings)), 2):
        assert any(longest_gap([x | y for x, y in zip(rings[a], turned(rings[b], k))]) >= 2 for k in range(N)), \
            f"{name}: rings {a} and {b} never leave a line, however they stand"
    for d in set(durations):
        same = [rings[i] for i in range(len(rings)) if durations[i] == d]
        union = [max(col) for col in zip(*same)]
        assert longest_gap(union) >= 2, f"{name}: the rings at duration {d} can turn in step and close every line"


# ---- the designs, by pool: (name, [rings], [durations]) ----

EASY = [
    ("Open gate", [wide(16)], [1000]),
    ("Two arches", [teeth(2, 9)], [1000]),
    ("Windmill", [teeth(4, 4)], [1050]),
    ("Mirror bay", [mirrored([(0, 5), (14, 4)])], [950]),
    ("Picket fence", [teeth(6, 2)], [1100]),
    ("Crescent moon", [wide(22, 5)], [900]),
    ("Sentinel", [wide(12, 20)], [1000]),
    ("Lighthouse", [teeth(3, 6, 3)], [950]),
    ("Petals", [teeth(5, 3)], [1000]),
    ("Butterfly", [mirrored([(3, 6)])], [1000]),
    ("Hinge", [ring([(0, 8), (18, 8)])], [900]),
    ("Comet tail", [ring([(0, 14), (20, 3)])], [1050]),
    ("Ripple", [wide(12, 0), wide(12, 18)], [1000, 900]),
    ("Twin moons", [wide(20, 8), wide(20, 8)], [1100, 900]),
    ("Offset doors", [teeth(2, 8), teeth(2, 8, 9)], [1000, 850]),
    ("Slipstream", [teeth(3, 5), teeth(3, 5, 6)], [950, 1100]),
    ("Keel", [mirrored([(0, 4)]), mirrored([(12, 6)])], [1000, 900]),
    ("Lantern pair", [teeth(4, 3), wide(14, 4)], [1050, 950]),
    ("Harbour", [wide(18, 0), teeth(3, 4, 2)], [900, 1000]),
    ("Sundial", [wide(9, 0), wide(9, 12), ], [1000, 1100]),
    ("Drawbridge", [ring([(0, 10), (18, 6)])], [950]),
    ("Stepping stones", [teeth(6, 3), wide(10, 14)], [1100, 950]),
    ("Clam shell", [mirrored([(6, 8)]), wide(8, 0)], [1000, 900]),
    ("Paper fan", [wide(15, 27), teeth(2, 6, 4)], [950, 1050]),
    ("Tide pool", [teeth(3, 4), teeth(3, 4, 6)], [1000, 900]),
    ("Wishbone", [mirrored([(2, 3), (10, 3)])], [1000]),
    ("Meadow", [teeth(2, 5), wide(10, 10)], [1100, 1000]),
    ("Horizon", [wide(18, 9), wide(6, 3)], [900, 1050]),
]

MEDIUM = [
    ("Cog", [teeth(6, 3), teeth(4, 5, 2)], [850, 750]),
    ("Barn doors", [mirrored([(0, 6)]), mirrored([(9, 7)])], [800, 900]),
    ("Zigzag", [teeth(4, 5), teeth(4, 5, 4), teeth(4, 5, 8)], [850, 800, 900]),
    ("Ladder", [wide(18, 0), wide(18, 6), wide(18, 12)], [900, 800, 850]),
    ("Twin keys", [ring([(0, 12), (18, 6)]), ring([(6, 12), (24, 6)])], [800, 850]),
    ("Moth", [mirrored([(2, 5), (11, 4)]), teeth(3, 5, 9)], [850, 750]),
    ("Clover", [teeth(3, 7), teeth(3, 6, 6)], [800, 900]),
    ("Riverbank", [wide(20, 4), wide(14, 22)], [750, 850]),
    ("Pinwheel", [teeth(5, 3), teeth(5, 3, 3), teeth(5, 3, 5)], [900, 850, 800]),
    ("Bellows", [mirrored([(5, 8)]), teeth(2, 7)], [850, 800]),
    ("Eclipse", [wide(16, 0), wide(16, 0), wide(8, 20)], [900, 750, 850]),
    ("Sluice", [teeth(4, 4), wide(22, 10)], [800, 900]),
    ("Gauntlet", [teeth(6, 3), teeth(6, 3, 3)], [850, 800]),
    ("Swallowtail", [mirrored([(0, 3), (8, 5)]), mirrored([(4, 4)])], [800, 900]),
    ("Weathervane", [wide(14, 0), wide(14, 12), wide(14, 24)], [900, 850, 800]),
    ("Archipelago", [teeth(5, 3), wide(12, 7)], [750, 850]),
    ("Crosswind", [teeth(2, 10), teeth(2, 10, 9)], [850, 750]),
    ("Wave break", [ring([(0, 6), (10, 6), (20, 6)]), ring([(5, 6), (15, 6), (28, 4)])], [800, 850]),
    ("Signal", [teeth(3, 4), teeth(3, 4), teeth(3, 4, 6)], [900, 800, 850]),
    ("Tuning fork", [mirrored([(7, 6)]), wide(10, 0), wide(10, 18)], [850, 800, 900]),
]

HARD = [
    ("Ironworks", [teeth(4, 5), teeth(4, 5, 3), teeth(4, 5, 6)], [750, 700, 800]),
    ("Bastion", [wide(18, 0), teeth(3, 6, 4), wide(16, 20)], [700, 750, 650]),
    ("Thorns", [teeth(6, 3), teeth(6, 3, 2), teeth(6, 2, 4)], [700, 800, 750]),
    ("Mirror hall", [mirrored([(0, 5), (12, 3)]), mirrored([(6, 5)]), mirrored([(2, 4), (13, 4)])], [750, 700, 650]),
    ("Spindle", [wide(20, 0), wide(20, 6), wide(20, 12)], [700, 650, 750]),
    ("Grinder", [teeth(3, 6), teeth(4, 4, 5), teeth(3, 6, 9)], [650, 750, 700]),
    ("Shutters", [teeth(2, 10), teeth(2, 10, 6), teeth(2, 9, 12)], [750, 700, 800]),
    ("Talon", [ring([(0, 10), (16, 4)]), ring([(8, 10), (26, 4)]), wide(12, 20)], [700, 750, 650]),
    ("Lockstep", [wide(16, 0), wide(16, 0), wide(16, 0)], [750, 700, 650]),
    ("Quarry", [teeth(4, 4), wide(20, 2), teeth(4, 4, 4)], [700, 800, 750]),
    ("Helix", [teeth(3, 6), teeth(3, 6, 4), teeth(3, 6, 8)], [650, 700, 750]),
    ("Drum", [teeth(6, 2), teeth(6, 3, 3), wide(18, 9)], [750, 650, 700]),
    ("Turnstile", [teeth(4, 4), teeth(4, 4, 2), teeth(4, 4, 5), teeth(4, 3, 7)], [700, 750, 650, 800]),
    ("Cathedral", [mirrored([(0, 4), (9, 4)]), mirrored([(4, 4), (14, 3)]), wide(10, 13)], [700, 750, 650]),
    ("Gatehouse", [wide(22, 0), wide(14, 24), teeth(2, 6, 6)], [650, 750, 700]),
    ("Switchback", [ring([(0, 8), (12, 8)]), ring([(6, 8), (20, 8)]), ring([(14, 6), (28, 6)])], [750, 700, 800]),
    ("Beehive", [teeth(6, 2), teeth(6, 2, 3), teeth(6, 2), teeth(6, 2, 3)], [700, 800, 650, 750]),
    ("Reef", [teeth(5, 3), wide(16, 5), teeth(5, 3, 4)], [750, 650, 700]),
    ("Anvil", [mirrored([(4, 10)]), teeth(3, 5, 3), wide(12, 0)], [700, 750, 650]),
    ("Millrace", [wide(18, 3), teeth(4, 4, 1), wide(18, 21)], [650, 700, 750]),
]

EXPERT = [
    ("Obsidian", [teeth(4, 5), teeth(4, 5, 3), teeth(4, 5, 6), teeth(4, 4, 7)], [600, 650, 550, 700]),
    ("Fang row", [teeth(6, 3), teeth(6, 3, 2), teeth(6, 3, 4), teeth(6, 2, 1)], [550, 650, 600, 700]),
    ("Twin spirals", [teeth(3, 5), teeth(3, 5, 3), teeth(3, 5, 6), teeth(3, 4, 9)], [600, 550, 650, 700]),
    ("Looking glass", [mirrored([(0, 4), (10, 4)]), mirrored([(5, 4), (15, 3)]), mirrored([(2, 4), (12, 4)]), wide(12, 12)], [650, 600, 550, 700]),
    ("Gyroscope", [wide(14, 0), wide(14, 9), wide(14, 18), wide(14, 27)], [550, 600, 650, 700]),
    ("Bramble", [teeth(5, 3), teeth(5, 3, 3), teeth(5, 3, 5), teeth(5, 2, 1), teeth(5, 2, 4)], [600, 650, 550, 700, 500]),
    ("Stormwall", [teeth(2, 8), teeth(2, 8, 6), teeth(2, 8, 12), teeth(2, 7, 3)], [650, 550, 600, 700]),
    ("Ratchet", [ring([(0, 9), (14, 5)]), ring([(6, 9), (22, 5)]), ring([(12, 9), (28, 5)])], [550, 600, 500]),
    ("Pendulum", [wide(16, 0), wide(16, 0), wide(16, 0), wide(16, 0)], [650, 600, 550, 500]),
    ("Serpent", [teeth(3, 6), teeth(3, 6, 4), teeth(3, 6, 8)], [600, 650, 550]),
    ("Crown", [mirrored([(1, 3), (7, 3), (13, 3)]), teeth(4, 4, 2), mirrored([(4, 5), (12, 3)])], [550, 650, 600]),
    ("Undertow", [wide(22, 0), teeth(4, 4, 3), wide(22, 14), teeth(4, 3, 7)], [600, 550, 650, 700]),
    ("Tempest", [teeth(6, 2), teeth(6, 3, 2), teeth(6, 3, 4), teeth(6, 2, 1)], [500, 550, 600, 650]),
    ("Nautilus", [wide(12, 0), wide(14, 6), wide(16, 12), wide(18, 18), wide(20, 24)], [700, 650, 600, 550, 500]),
    ("Black gate", [ring([(0, 12), (18, 8)]), ring([(10, 10), (26, 6)]), teeth(3, 5, 4)], [600, 550, 650]),
    ("Shard", [teeth(4, 4), teeth(3, 6, 5), teeth(4, 4, 4), teeth(3, 5, 11)], [550, 650, 600, 700]),
    ("Aurora", [teeth(5, 3), teeth(5, 3, 2), teeth(5, 3, 4), wide(14, 0)], [650, 600, 550, 700]),
]


def fmt(name, rings, durations):
    lines = [f'    {{ "name": {json.dumps(name)}, "HitCounter": 0, "RingList": [']
    for k, (cells, d) in enumerate(zip(rings, durations)):
        comma = "," if k < len(rings) - 1 else ""
        lines.append(f'      {{ "partArray": [{",".join(map(str, cells))}], "rotationType": 0, "rotationDuration": {d} }}{comma}')
    lines.append("    ] }")
    return "\n".join(lines)


def add(pool, designs):
    path = os.path.join(HERE, pool + ".json")
    text = open(path, encoding="utf-8").read()
    have = {p["name"] for p in json.loads(text)["patterns"]}
    new = []
    for name, rings, durations in designs:
        check(name, rings, durations)
        if name not in have:
            new.append(fmt(name, rings, durations))
    if not new:
        return 0
    end = text.rstrip().rfind("]")
    head = text[:end].rstrip()
    text = head + ",\n" + ",\n".join(new) + "\n  ]\n}\n"
    json.loads(text)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return len(new)


if __name__ == "__main__":
    for pool, designs in (("easy", EASY), ("medium", MEDIUM), ("hard", HARD), ("expert", EXPERT)):
        names = [d[0] for d in designs]
        assert len(names) == len(set(names)), pool
        print(pool, "added", add(pool, designs))
