#!/usr/bin/env python3
"""Writes the piece catalogue (one JSON file per shape) and checks it.

    python3 tools/make_catalogue.py            write assets/Tetrimos, then check it
    python3 tools/make_catalogue.py --check    only check what is there

Catalogue names are the keys under which saved games refer to pieces: an
existing name must never be renamed or given another shape. Add new shapes
under new names.

Shapes are drawn below as rows of text ('X' = square). Rotated variants are
made by turning the base drawing clockwise by quarter turns; the suffix of a
name is that turn in degrees.
"""

import json
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
CATALOGUE_DIR = os.path.join(HERE, "..", "assets", "Tetrimos")
BOARD_SIZE = 8

# One calm colour per family, chosen to sit well on a dark navy board and to
# stay apart from one another around the colour wheel.
FAMILY_COLORS = {
    "Single": "#E68BBE",  # rose
    "Line": "#6DB5EA",    # sky blue
    "Square": "#EDCB6A",  # amber
    "L": "#E8A05A",       # soft orange
    "J": "#8C9AEB",       # periwinkle
    "T": "#8FD694",       # mint
    "S": "#4FC2B8",       # teal
    "Z": "#EE7F73",       # coral
    "Corner": "#B892E6",  # lavender
}


def parse(drawing):
    """Cells of a text drawing as (column, row) pairs."""
    rows = [line for line in drawing.strip().split("/")]
    return [(c, r) for r, line in enumerate(rows) for c, ch in enumerate(line) if ch == "X"]


def normalise(cells):
    """Shift so the smallest column and row are 0, and sort into board order
    (row by row from the top, each row from the left)."""
    min_c = min(c for c, _ in cells)
    min_r = min(r for _, r in cells)
    return sorted(((c - min_c, r - min_r) for c, r in cells), key=lambda cr: (cr[1], cr[0]))


def turn_clockwise(cells):
    """A quarter turn clockwise with rows growing downwards: (c, r) -> (-r, c)."""
    return normalise([(-r, c) for c, r in cells])


def rotations(drawing):
    cells = normalise(parse(drawing))
    out = {}
    for angle in (0, 90, 180, 270):
        out[angle] = cells
        cells = turn_clockwise(cells)
    return out


def catalogue():
    """Every entry as name -> (family, cells), in a fixed order."""
    entries = {}

    def add(name, family, cells):
        if name in entries:
            raise ValueError("duplicate catalogue name " + name)
        entries[name] = (family, normalise(cells))

    add("Single", "Single", parse("X"))
    for size in range(2, 6):
        add("Line%dH" % size, "Line", parse("X" * size))
        add("Line%dV" % size, "Line", parse("/".join("X" * size)))
    add("Square2", "Square", parse("XX/XX"))
    add("Square3", "Square", parse("XXX/XXX/XXX"))

    # The small corner of three squares (the three-square L and J are the
    # same shape turned, so it has four orientations in all).
    for angle, cells in rotations("X./XX").items():
        add("L3_%d" % angle, "L", cells)
    for angle, cells in rotations("X./X./XX").items():
        add("L4_%d" % angle, "L", cells)
    for angle, cells in rotations(".X/.X/XX").items():
        add("J4_%d" % angle, "J", cells)
    for angle, cells in rotations(".X./XXX").items():
        add("T4_%d" % angle, "T", cells)
    add("S4H", "S", parse(".XX/XX."))
    add("S4V", "S", parse("X./XX/.X"))
    add("Z4H", "Z", parse("XX./.XX"))
    add("Z4V", "Z", parse(".X/XX/X."))
    for angle, cells in rotations("X../X../XXX").items():
        add("Corner3x3_%d" % angle, "Corner", cells)
    return entries


def to_json(family, cells):
    squares = ",".join("[%d,%d]" % cr for cr in cells)
    return '{ "family": "%s", "color": "%s", "squares": [%s] }\n' % (
        family, FAMILY_COLORS[family], squares)


def write(directory):
    os.makedirs(directory, exist_ok=True)
    entries = catalogue()
    for old in os.listdir(directory):
        if old.endswith(".json") and old[:-5] not in entries:
            raise SystemExit("%s is in the catalogue folder but not in this script; "
                             "catalogue names must not disappear" % old)
    for name, (family, cells) in entries.items():
        with open(os.path.join(directory, name + ".json"), "w", encoding="utf-8", newline="\n") as f:
            f.write(to_json(family, cells))
    return entries


def check(directory):
    """Returns a list of problems; empty when the catalogue is sound."""
    problems = []
    family_colors = {}
    shapes = {}
    names = sorted(f for f in os.listdir(directory) if f.endswith(".json"))
    if not names:
        problems.append("no catalogue entries in " + directory)
    for file_name in names:
        name = file_name[:-5]

        def bad(message):
            problems.append("%s: %s" % (file_name, message))

        if not re.fullmatch(r"[A-Za-z][A-Za-z0-9_]*", name):
            bad("name must be plain letters, digits and underscores")
        try:
            with open(os.path.join(directory, file_name), encoding="utf-8") as f:
                data = json.load(f)
        except (OSError, ValueError) as e:
            bad("does not parse: %s" % e)
            continue
        if not isinstance(data, dict) or set(data) != {"family", "color", "squares"}:
            bad("must be an object with exactly family, color and squares")
            continue
        family, color, squares = data["family"], data["color"], data["squares"]
        if not isinstance(family, str) or not family:
            bad("family must be a non-empty text")
        if not isinstance(color, str) or not re.fullmatch(r"#[0-9A-F]{6}", color):
            bad("color must look like #RRGGBB")
        elif isinstance(family, str):
            if family_colors.setdefault(family, color) != color:
                bad("family %s has two colours" % family)
        if (not isinstance(squares, list) or not squares
                or not all(isinstance(s, list) and len(s) == 2
                           and all(type(v) is int for v in s) for s in squares)):
            bad("squares must be a non-empty list of [column,row] integer pairs")
            continue
        cells = [tuple(s) for s in squares]
        if len(set(cells)) != len(cells):
            bad("duplicate squares")
        if min(c for c, _ in cells) != 0 or min(r for _, r in cells) != 0:
            bad("smallest column and row must be 0")
        if cells != sorted(cells, key=lambda cr: (cr[1], cr[0])):
            bad("squares are not in board order (row by row from the top, each row from the left)")
        if max(c for c, _ in cells) >= BOARD_SIZE or max(r for _, r in cells) >= BOARD_SIZE:
            bad("shape does not fit on the board")
        if not connected(cells):
            bad("squares do not form one connected shape")
        key = tuple(sorted(cells))
        if key in shapes:
            bad("same shape as %s" % shapes[key])
        shapes[key] = file_name
    return problems


def connected(cells):
    todo = [cells[0]]
    seen = {cells[0]}
    present = set(cells)
    while todo:
        c, r = todo.pop()
        for nb in ((c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1)):
            if nb in present and nb not in seen:
                seen.add(nb)
                todo.append(nb)
    return len(seen) == len(present)


def main():
    directory = os.path.normpath(CATALOGUE_DIR)
    if "--check" not in sys.argv[1:]:
        entries = write(directory)
        print("wrote %d entries to %s" % (len(entries), directory))
    problems = check(directory)
    for p in problems:
        print("problem: " + p, file=sys.stderr)
    if problems:
        sys.exit(1)
    print("catalogue ok")


if __name__ == "__main__":
    main()
