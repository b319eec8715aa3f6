#!/usr/bin/env python3
"""Draws the check-version screen's textures into src/player/packaged/CheckVersion/.

Run from anywhere: python3 src/player/art/make_check_version_art.py
Everything is computed here from shapes and gradients; the output is deterministic.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "packaged", "CheckVersion"))


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def smooth(edge0, edge1, x):
    t = clamp((x - edge0) / (edge1 - edge0))
    return t * t * (3 - 2 * t)


def write_png(name, w, h, pixel):
    """pixel(x, y) returns (r, g, b, a) floats in 0..1 for the pixel's centre."""
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes(int(round(clamp(c) * 255)) for c in (r, g, b, a))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png)


def rounded_box(x, y, w, h, r):
    """Signed distance to a rounded rectangle filling (0, 0)-(w, h); negative inside."""
    qx = abs(x - w / 2) - (w / 2 - r)
    qy = abs(y - h / 2) - (h / 2 - r)
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - r


def backdrop(x, y):
    # Night sky: deep blue at the top, violet towards the bottom.
    t = y / 256
    top, bottom = (0.05, 0.07, 0.16), (0.22, 0.10, 0.30)
    r, g, b = mix(top, bottom, smooth(0, 1, t))
    return r, g, b, 1


def sunburst(x, y):
    size = 512
    dx, dy = x - size / 2, y - size / 2
    d = math.hypot(dx, dy) / (size / 2)
    angle = math.atan2(dy, dx)
    rays = 18
    # Soft-edged rays: a cosine band around each ray's centre line.
    band = 0.5 + 0.5 * math.cos(angle * rays)
    ray = smooth(0.45, 0.85, band)
    fade = (1 - smooth(0.05, 0.95, d)) * smooth(0.0, 0.12, d)
    glow = (1 - smooth(0.0, 0.45, d)) * 0.5
    a = clamp(ray * fade * 0.3 + glow)
    r, g, b = mix((1.0, 0.78, 0.42), (1.0, 0.93, 0.78), 1 - smooth(0, 0.6, d))
    return r, g, b, a


def bar_frame(x, y):
    w, h = 64, 32
    d = rounded_box(x, y, w, h, 14)
    inside = 1 - smooth(-0.8, 0.8, d)
    rim = 1 - smooth(1.2, 2.6, abs(d + 1.6))
    r, g, b = mix((0.03, 0.04, 0.09), (0.85, 0.78, 0.62), rim)
    return r, g, b, inside * (0.78 + 0.22 * rim)


def bar_fill(x, y):
    w, h = 64, 32
    d = rounded_box(x, y, w, h, 12)
    inside = 1 - smooth(-0.8, 0.8, d)
    t = y / h
    # Warm gold with a glossy top half.
    r, g, b = mix((1.0, 0.86, 0.36), (0.94, 0.46, 0.10), smooth(0.1, 0.95, t))
    shine = (1 - smooth(0.08, 0.5, t)) * 0.35
    return clamp(r + shine), clamp(g + shine), clamp(b + shine), inside


def button(x, y):
    w, h = 64, 64
    d = rounded_box(x, y, w, h, 18)
    inside = 1 - smooth(-0.8, 0.8, d)
    rim = 1 - smooth(1.0, 2.4, abs(d + 1.5))
    t = y / h
    r, g, b = mix((0.78, 0.24, 0.24), (0.48, 0.10, 0.14), smooth(0, 1, t))
    r, g, b = mix((r, g, b), (1.0, 0.80, 0.70), rim * 0.8)
    return r, g, b, inside


def panel(x, y):
    w, h = 64, 64
    d = rounded_box(x, y, w, h, 20)
    inside = 1 - smooth(-0.8, 0.8, d)
    rim = 1 - smooth(1.0, 2.6, abs(d + 2.0))
    t = y / h
    r, g, b = mix((0.16, 0.18, 0.30), (0.09, 0.10, 0.18), t)
    r, g, b = mix((r, g, b), (0.90, 0.80, 0.58), rim)
    return r, g, b, inside * 0.96


def emblem(x, y):
    size = 256
    cx = cy = size / 2
    dx, dy = x - cx, y - cy
    # A diamond with a four-pointed star inside and a thin golden ring around it.
    diamond = (abs(dx) + abs(dy)) / (size * 0.40)
    dia_in = 1 - smooth(0.985, 1.015, diamond)
    dia_rim = 1 - smooth(0.0, 0.05, abs(diamond - 0.93))
    r_ = math.hypot(dx, dy)
    angle = math.atan2(dy, dx)
    # A concave four-pointed star: a superellipse with an exponent below one.
    p = 0.55
    star_r = size * 0.27 / (abs(math.cos(angle)) ** p + abs(math.sin(angle)) ** p) ** (1 / p)
    star = 1 - smooth(star_r - 1.2, star_r + 1.2, r_)
    ring = 1 - smooth(1.0, 3.0, abs(r_ - size * 0.46))
    t = (dy + cy) / size
    body = mix((0.25, 0.45, 0.85), (0.12, 0.18, 0.50), t)
    col = body
    col = mix(col, (0.98, 0.86, 0.52), dia_rim)
    col = mix(col, (1.0, 0.97, 0.86), star * dia_in)
    a = max(dia_in, ring)
    col = mix(col, (0.95, 0.80, 0.45), ring * (1 - dia_in))
    return col[0], col[1], col[2], a


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png("backdrop", 4, 256, backdrop)
    write_png("sunburst", 512, 512, sunburst)
    write_png("bar_frame", 64, 32, bar_frame)
    write_png("bar_fill", 64, 32, bar_fill)
    write_png("button", 64, 64, button)
    write_png("panel", 64, 64, panel)
    write_png("emblem", 256, 256, emblem)


if __name__ == "__main__":
    main()
