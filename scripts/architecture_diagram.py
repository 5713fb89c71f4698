#!/usr/bin/env python3
"""Writes docs/architecture.svg: the three layers, where each subsystem lives, and the order of a frame.

Run from the repository root after moving a subsystem or changing the frame:
    python3 scripts/architecture_diagram.py
"""
from pathlib import Path
from xml.sax.saxutils import escape

W, H = 1040, 560
FONT = "font-family='DejaVu Sans, Verdana, sans-serif'"

# (title, namespace root, colour, [(folder, what lives there)])
LAYERS = [
    ("src/desktop", "Palisade.Desktop", "#d9e7f5", [
        ("Window/", "raylib window, frame pacing, input, settings"),
        ("Graphics/", "world and UI renderer, sprite atlas, fonts"),
        ("Audio/", "sound output and synthesis"),
        ("Cli/", "palisade, sim, scripts, balance runs"),
        ("Platform/", "data folder, browser, log file"),
    ]),
    ("src/game", "Palisade.Game", "#f6e7c8", [
        ("scenes/", "title and level: wiring the slices"),
        ("units/", "unit kinds, factory, walking, sorting"),
        ("production/", "spawners, the production line, orders"),
        ("economy/", "ledger, shops, upgrades"),
        ("gathering/", "gatherers, sites and slots"),
        ("combat/", "soldiers, enemies, archers, health"),
        ("enemy/", "the enemy base and its waves"),
        ("level/", "battlefield, outcome, menus, loading"),
        ("hud/", "HUD, hints, camera, feedback"),
        ("sounds/", "the audio manager and its controls"),
        ("rules/", "reading and checking rules/*.json"),
        ("upgrades/", "the title's upgrade rows"),
        ("ads/", "ad buttons and rewards"),
        ("art/", "procedural sprites and animation"),
    ]),
    ("src/runtime", "Palisade.Runtime", "#dcefd8", [
        ("Core/", "objects, components, routines, scenes, time"),
        ("Presentation/", "sprites, animation, UI element state"),
        ("Storage/", "preferences and their file"),
        ("Platform/", "input, audio, browser, ads seams"),
    ]),
]

FRAME = [
    "a finished scene load swaps in",
    "start hooks of what became active",
    "physics steps for the game time covered",
    "presses, then per-frame hooks",
    "routines due this frame",
    "drawing (window only)",
    "end-of-frame routines; destroyed objects leave",
]


def text(x, y, s, size=14, weight="normal", anchor="start", colour="#222"):
    return (f"<text x='{x}' y='{y}' {FONT} font-size='{size}' font-weight='{weight}' "
            f"text-anchor='{anchor}' fill='{colour}'>{escape(s)}</text>")


def main():
    out = [f"<svg xmlns='http://www.w3.org/2000/svg' width='{W}' height='{H}' viewBox='0 0 {W} {H}'>",
           f"<rect width='{W}' height='{H}' fill='white'/>",
           text(20, 30, "Palisade: three layers, references point down only", 20, "bold")]
    x, w, y = 20, 640, 50
    boxes = []
    for title, ns, colour, rows in LAYERS:
        h = 44 + 20 * ((len(rows) + 1) // 2)
        out.append(f"<rect x='{x}' y='{y}' width='{w}' height='{h}' rx='10' fill='{colour}' stroke='#777'/>")
        out.append(text(x + 12, y + 24, title, 16, "bold"))
        out.append(text(x + w - 12, y + 24, ns, 13, anchor="end", colour="#555"))
        for i, (folder, what) in enumerate(rows):
            cx = x + 12 + (i % 2) * 320
            cy = y + 46 + (i // 2) * 20
            out.append(text(cx, cy, folder, 12, "bold"))
            out.append(text(cx + 100, cy, what, 11, colour="#333"))
        boxes.append((y, h))
        y += h + 40
    for (y0, h0), (y1, _) in zip(boxes, boxes[1:]):
        out.append(f"<line x1='{x + w / 2}' y1='{y0 + h0}' x2='{x + w / 2}' y2='{y1 - 10}' stroke='#555' stroke-width='2'/>")
        out.append(f"<path d='M{x + w / 2 - 7},{y1 - 12} L{x + w / 2 + 7},{y1 - 12} L{x + w / 2},{y1 - 1} z' fill='#555'/>")
        out.append(text(x + w / 2 + 10, (y0 + h0 + y1) / 2 + 5, "references", 12, colour="#555"))
    out.append(text(x, y - 14, "Only src/desktop references raylib; every rule runs and is tested without a window.", 12, colour="#555"))

    fx, fy = 690, 50
    out.append(f"<rect x='{fx}' y='{fy}' width='330' height='{44 + 52 * len(FRAME)}' rx='10' fill='#eeeeee' stroke='#777'/>")
    out.append(text(fx + 12, fy + 24, "One frame (Engine.Step), in order", 16, "bold"))
    for i, step in enumerate(FRAME):
        sy = fy + 44 + 52 * i
        out.append(f"<rect x='{fx + 12}' y='{sy}' width='306' height='40' rx='6' fill='white' stroke='#999'/>")
        out.append(text(fx + 26, sy + 25, f"{i + 1}.", 13, "bold"))
        out.append(text(fx + 48, sy + 25, step, 12))
        if i + 1 < len(FRAME):
            out.append(f"<path d='M{fx + 159},{sy + 42} L{fx + 171},{sy + 42} L{fx + 165},{sy + 50} z' fill='#555'/>")
    out.append(text(fx + 12, fy + 44 + 52 * len(FRAME) + 26, "Fixed 1/60 s frames: the same presses and seed", 12, colour="#555"))
    out.append(text(fx + 12, fy + 44 + 52 * len(FRAME) + 42, "give the same game, in a window or headless.", 12, colour="#555"))
    out.append("</svg>")
    path = Path(__file__).resolve().parent.parent / "docs" / "architecture.svg"
    path.write_text("\n".join(out) + "\n", encoding="utf-8")
    print(f"wrote {path}")


if __name__ == "__main__":
    main()
