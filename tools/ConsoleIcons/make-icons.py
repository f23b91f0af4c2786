#!/usr/bin/env python3
"""Draws the developer console's flat icons into game/Resources/Log/Icons (run from the repository root)."""
import math, os, struct, sys, zlib

OUT = sys.argv[1] if len(sys.argv) > 1 else "game/Resources/Log/Icons"
S = 32

def png(path, w, h, px):
    raw = b"".join(b"\0" + bytes(c for p in px[y * w:(y + 1) * w] for c in p) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def canvas(w=S, h=S):
    return [(0, 0, 0, 0)] * (w * h)

def shape(test, color, w=S, h=S, base=None):
    px = base or canvas(w, h)
    for y in range(h):
        for x in range(w):
            # Four samples per pixel for soft edges.
            n = sum(test(x + dx, y + dy) for dx in (0.25, 0.75) for dy in (0.25, 0.75))
            if n:
                a = int(color[3] * n / 4)
                old = px[y * w + x]
                px[y * w + x] = color[:3] + (max(a, old[3]),) if old[3] == 0 or a >= old[3] else old
    return px

def disc(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def ring(cx, cy, r0, r1):
    return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1

def box(x0, y0, x1, y1):
    return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1

def any_of(*fs):
    return lambda x, y: any(f(x, y) for f in fs)

def line(x0, y0, x1, y1, wdt):
    def f(x, y):
        dx, dy = x1 - x0, y1 - y0
        t = max(0, min(1, ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy)))
        return (x - x0 - t * dx) ** 2 + (y - y0 - t * dy) ** 2 <= (wdt / 2) ** 2
    return f

WHITE = (235, 235, 235, 255)

def rounded(w, h, r, color):
    def f(x, y):
        cx = min(max(x, r), w - r)
        cy = min(max(y, r), h - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return shape(f, color, w, h)

icons = {
    "IconClear": any_of(line(8, 8, 24, 24, 3.5), line(24, 8, 8, 24, 3.5)),
    "IconCollapse": any_of(box(6, 7, 26, 10), box(6, 15, 26, 18), box(6, 23, 26, 26)),
    "IconHide": any_of(line(6, 12, 16, 22, 3.5), line(16, 22, 26, 12, 3.5)),
    "IconSave": any_of(box(6, 22, 26, 26), line(16, 5, 16, 19, 3.5), line(10, 13, 16, 19, 3.5), line(22, 13, 16, 19, 3.5)),
    "IconDevice": any_of(lambda x, y: box(9, 4, 23, 28)(x, y) and not box(11, 7, 21, 23)(x, y), disc(16, 25.5, 1.3)),
    "IconUser": any_of(disc(16, 11, 5.5), lambda x, y: (x - 16) ** 2 / 100 + (y - 28) ** 2 / 64 <= 1 and y <= 27),
    "IconResize": any_of(line(16, 5, 16, 27, 3), line(10, 11, 16, 5, 3), line(22, 11, 16, 5, 3), line(10, 21, 16, 27, 3), line(22, 21, 16, 27, 3)),
    "IconSearch": any_of(ring(13, 13, 6, 9), line(19.5, 19.5, 27, 27, 4)),
}
levels = {
    "IconDebug": (120, 180, 255, 255),
    "IconInfo": (235, 235, 235, 255),
    "IconWarn": (255, 202, 0, 255),
    "IconError": (255, 80, 70, 255),
    "IconFatal": (200, 40, 200, 255),
    "IconSystem": (26, 250, 41, 255),
}

os.makedirs(OUT, exist_ok=True)
for name, f in icons.items():
    png(os.path.join(OUT, name + ".png"), S, S, shape(f, WHITE))
for name, c in levels.items():
    png(os.path.join(OUT, name + ".png"), S, S, shape(disc(16, 16, 11), c))
# Sliceable backgrounds: light rounded squares, tinted by the widgets' colours; 6-pixel borders.
for name, r in (("BackgroundSliced", 5), ("BackgroundSliced2", 8)):
    png(os.path.join(OUT, name + ".png"), 24, 24, rounded(24, 24, r, (255, 255, 255, 255)))
    with open(os.path.join(OUT, name + ".border"), "w") as f:
        f.write("8 8 8 8\n")
