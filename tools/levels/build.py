#!/usr/bin/env python3
"""Builds the official maps from the drawings in levels.txt.

Each level is a block of text:

    == s1/01 First steps
    hint: moves the solver should find (optional, for checking)
    . . . .
    S . . E

Cells are separated by spaces. A drawing is the map as the player first sees it: the camera rig
starts turned a quarter to the right, looking along +x, so the top row is the far side (+x) and the
columns run to the right of the screen (-z). Hints are the keys a player presses in that view:
U away from the camera, D towards it, R right, L left, '.' waits one second, S swaps halves.
Tokens:
    _    nothing          .    ground         S  start       E  end
    B    breaks when the block leaves         bN  breaks N+1 s after the first arrival
    x    split tile       oN   button of channel N        =N  bridge of channel N
    mDT^ moving tile, path D+1 cells, one way in T+1 s, towards ^ > v <
    tD^  teleport to the cell D+1 ahead (^ > v <)
    k    deadly zone over ground            ~N  timed ground, cycle starts N+1 s after respawn
    zN   laser over ground, channel N (its beam comes on N+1 s after respawn)

The solver (breadth first over block poses) checks the levels made of ground, start, end and
leave-mode breakable tiles; the others are checked by playing them in the game.
Output: assets/maps/official/<series>/<nn>.json and assets/maps/official/series.json.

tutorials.txt holds the demo maps of the tile tutorials in the same form, headed "== <name> Map name"
and without series; they go to assets/tutorials/<name>.json with the path "tutorial/<name>". Their
replays are recorded from assets/tutorials/cases.list (see docs/levels.md).
"""
import json
import math
import os
import sys
from collections import deque

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
OUT = os.path.join(ROOT, "assets", "maps", "official")
TUTORIALS = os.path.join(ROOT, "assets", "tutorials")

GROUND, START, END, BREAKABLE, SPLIT, BUTTON, BRIDGE, MOVING, TELEPORT, DEADLY, TIMED, LASER = range(12)
# drawing directions in the first view: up is +x, right is -z
YAW = {"^": 90, ">": 180, "v": 270, "<": 0}


def rot(deg):
    h = math.radians(deg) / 2
    return {"x": 0.0, "y": round(math.sin(h), 7), "z": 0.0, "w": round(math.cos(h), 7)}


def parse(path):
    series, levels, cur = [], [], None
    for raw in open(path, encoding="utf-8"):
        line = raw.rstrip("\n")
        if line.startswith("#"):
            continue
        if line.startswith("series "):
            # series s1 | Title | Message
            _, rest = line.split(" ", 1)
            sid, title, message = [p.strip() for p in rest.split("|")]
            series.append({"id": sid, "title": title, "message": message, "maps": []})
            continue
        if line.startswith("== "):
            key, name = line[3:].split(" ", 1)
            cur = {"key": key, "name": name.strip(), "rows": [], "hint": None}
            levels.append(cur)
            continue
        if cur is None or not line.strip():
            continue
        if line.startswith("hint:"):
            cur["hint"] = line[5:].strip()
            continue
        cur["rows"].append(line.split())
    return series, levels


def items_of(level):
    rows = level["rows"]
    depth = len(rows)
    width = max(len(r) for r in rows)
    items, cells = [], {}
    for r, row in enumerate(rows):
        d = depth - 1 - r
        for c, tok in enumerate(row):
            # the solver works in drawing cells (c right, d up); the map in world cells
            cells[(c, d)] = tok
            wx, wz = d, width - 1 - c
            def add(index, variants=(), yaw=0, y=0, wx=wx, wz=wz):
                items.append({"tileIndex": index, "pos": {"x": wx, "y": y, "z": wz}, "rot": rot(yaw), "variants": list(variants)})
            t = tok
            if t == "_":
                continue
            if t == ".":
                add(GROUND)
            elif t == "S":
                add(START)
            elif t == "E":
                add(END)
            elif t == "B":
                add(BREAKABLE, (1, 0))
            elif t[0] == "b":
                add(BREAKABLE, (0, int(t[1:])))
            elif t == "x":
                add(SPLIT)
            elif t[0] == "o":
                add(BUTTON, (int(t[1:]),))
            elif t[0] == "=":
                add(BRIDGE, (int(t[1:]),))
            elif t[0] == "m":
                add(MOVING, (int(t[1]), int(t[2])), YAW[t[3]])
            elif t[0] == "t":
                add(TELEPORT, (int(t[1]),), YAW[t[2]])
            elif t == "k":
                add(GROUND)
                add(DEADLY)
            elif t[0] == "~":
                add(TIMED, (int(t[1:]),))
            elif t[0] == "z":
                add(GROUND)
                add(LASER, (int(t[1:]),))
            else:
                raise SystemExit(f"{level['key']}: unknown token {t!r}")
    return items, cells


# poses: (x, z, o) with o 0 standing, 1 lying along x (cells x, x+1), 2 lying along z (cells z, z+1)
def occupied(p):
    x, z, o = p
    return [(x, z)] if o == 0 else [(x, z), (x + 1, z)] if o == 1 else [(x, z), (x, z + 1)]


def roll(p, d):
    x, z, o = p
    dx, dz = {"R": (1, 0), "L": (-1, 0), "U": (0, 1), "D": (0, -1)}[d]
    if o == 0:
        return (x + 1, z, 1) if dx == 1 else (x - 2, z, 1) if dx == -1 else (x, z + 1, 2) if dz == 1 else (x, z - 2, 2)
    if o == 1:
        return (x + 2, z, 0) if dx == 1 else (x - 1, z, 0) if dx == -1 else (x, z + dz, 1)
    return (x, z + 2, 0) if dz == 1 else (x, z - 1, 0) if dz == -1 else (x + dx, z, 2)


def solve(cells):
    """Shortest move string for levels of ground, start, end and leave-mode breakables, or None."""
    # a deadly zone kills whatever part of the block is over it: as good as a hole
    kinds = {c: t for c, t in cells.items() if t not in ("_", "k")}
    if any(t not in (".", "S", "E", "B") for t in kinds.values()):
        return None
    start = next(c for c, t in kinds.items() if t == "S")
    end = next(c for c, t in kinds.items() if t == "E")
    breakables = sorted(c for c, t in kinds.items() if t == "B")
    bit = {c: 1 << i for i, c in enumerate(breakables)}
    s0 = ((start[0], start[1], 0), 0)
    prev = {s0: None}
    q = deque([s0])
    while q:
        pose, broken = q.popleft()
        if pose[2] == 0 and (pose[0], pose[1]) == end:
            moves = []
            s = (pose, broken)
            while prev[s] is not None:
                s, m = prev[s]
                moves.append(m)
            return "".join(reversed(moves))
        for d in "URDL":
            np = roll(pose, d)
            cells_now = occupied(np)
            if any(c not in kinds or (c in bit and broken & bit[c]) for c in cells_now):
                continue
            nb = broken
            for c in occupied(pose):
                if c in bit and c not in cells_now:
                    nb |= bit[c]
            s = (np, nb)
            if s not in prev:
                prev[s] = ((pose, broken), d)
                q.append(s)
    return None


def main():
    series, levels = parse(os.path.join(HERE, "levels.txt"))
    by_id = {s["id"]: s for s in series}
    ok = True
    for level in levels:
        sid, number = level["key"].split("/")
        items, cells = items_of(level)
        kinds = [t for t in cells.values()]
        if kinds.count("S") != 1 or kinds.count("E") != 1:
            print(f"{level['key']}: needs exactly one start and one end")
            ok = False
        solution = solve(cells)
        if solution is not None:
            level["hint"] = level["hint"] or solution
            if level["hint"] != solution and len(level["hint"]) != len(solution):
                print(f"{level['key']}: hint {level['hint']} differs from the shortest {solution}")
        elif level["hint"] is None:
            print(f"{level['key']}: no solver for its tiles and no hint")
            ok = False
        path = f"official/{sid}/{number}"
        doc = {"name": level["name"], "path": path, "items": items, "moveHint": level["hint"] or ""}
        folder = os.path.join(OUT, sid)
        os.makedirs(folder, exist_ok=True)
        file = os.path.join(folder, number + ".json")
        old = None
        if os.path.exists(file):
            try:
                old = json.load(open(file, encoding="utf-8"))
            except ValueError:
                old = None
        # keep a recorded solution while the drawing is unchanged
        if old and old.get("items") == items and "solution" in old:
            doc["solution"] = old["solution"]
        with open(file, "w", encoding="utf-8") as f:
            json.dump(doc, f, indent=1)
            f.write("\n")
        by_id[sid]["maps"].append(f"{sid}/{number}.json")
        print(f"{path}: {len(items)} tiles, {len(level['hint'] or '')} moves {level['hint'] or '?'}")
    with open(os.path.join(OUT, "series.json"), "w", encoding="utf-8") as f:
        json.dump({"series": series}, f, indent=1)
        f.write("\n")
    ok = build_tutorials() and ok
    return 0 if ok else 1


def build_tutorials():
    """The demo maps of the tile tutorials; their replays are recorded by the game, not solved here."""
    _, levels = parse(os.path.join(HERE, "tutorials.txt"))
    ok = True
    os.makedirs(TUTORIALS, exist_ok=True)
    for level in levels:
        items, cells = items_of(level)
        kinds = list(cells.values())
        if kinds.count("S") != 1 or kinds.count("E") != 1:
            print(f"{level['key']}: needs exactly one start and one end")
            ok = False
        doc = {"name": level["name"], "path": "tutorial/" + level["key"], "items": items}
        with open(os.path.join(TUTORIALS, level["key"] + ".json"), "w", encoding="utf-8") as f:
            json.dump(doc, f, indent=1)
            f.write("\n")
        print(f"tutorial/{level['key']}: {len(items)} tiles")
    return ok


if __name__ == "__main__":
    sys.exit(main())
