#!/usr/bin/env python3
"""Draws the log viewer's packaged textures into src/player/packaged/Reporter/ReporterRes/.

Run from anywhere: python3 src/player/art/make_log_viewer_art.py
The images are plain pixel art made here; the output is deterministic so a rerun changes nothing.
"""
import math
import os
import struct
import zlib

SIZE = 32
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "packaged", "Reporter", "ReporterRes"))


class Canvas:
    def __init__(self, w=SIZE, h=SIZE, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [[fill for _ in range(w)] for _ in range(h)]

    def put(self, x, y, c):
        x, y = int(x), int(y)
        if 0 <= x < self.w and 0 <= y < self.h:
            self.px[y][x] = c

    def rect(self, x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1):
                self.put(x, y, c)

    def frame(self, x0, y0, x1, y1, c, t=2):
        self.rect(x0, y0, x1, y0 + t, c)
        self.rect(x0, y1 - t, x1, y1, c)
        self.rect(x0, y0, x0 + t, y1, c)
        self.rect(x1 - t, y0, x1, y1, c)

    def disc(self, cx, cy, r, c):
        for y in range(self.h):
            for x in range(self.w):
                if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                    self.put(x, y, c)

    def ring(self, cx, cy, r, c, t=2.0):
        for y in range(self.h):
            for x in range(self.w):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                if r - t <= d <= r:
                    self.put(x, y, c)

    def line(self, x0, y0, x1, y1, c, t=2):
        steps = int(max(abs(x1 - x0), abs(y1 - y0)) * 2) + 1
        for i in range(steps + 1):
            x = x0 + (x1 - x0) * i / steps
            y = y0 + (y1 - y0) * i / steps
            self.rect(int(x - t / 2), int(y - t / 2), int(x - t / 2) + t, int(y - t / 2) + t, c)

    def triangle(self, pts, c):
        (ax, ay), (bx, by), (cx, cy) = pts
        for y in range(self.h):
            for x in range(self.w):
                px, py = x + 0.5, y + 0.5
                d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by)
                d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy)
                d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay)
                neg = d1 < 0 or d2 < 0 or d3 < 0
                pos = d1 > 0 or d2 > 0 or d3 > 0
                if not (neg and pos):
                    self.put(x, y, c)

    def png(self, path):
        raw = b"".join(b"\x00" + b"".join(struct.pack("BBBB", *p) for p in row) for row in self.px)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)
        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


# Light theme: dark ink on light backgrounds, light marks only on coloured discs.
INK = (50, 54, 62, 255)
LIGHT = (245, 245, 245, 255)
GREY = (160, 160, 160, 255)
BLUE = (90, 160, 230, 255)
GREEN = (110, 200, 110, 255)
YELLOW = (240, 200, 60, 255)
RED = (225, 80, 70, 255)


def icon_clear(c):
    c.rect(6, 7, 26, 10, INK)
    c.rect(13, 4, 19, 7, INK)
    c.rect(8, 11, 24, 28, INK)
    for x in (11, 15, 19):
        c.rect(x, 14, x + 2, 25, LIGHT)


def icon_collapse(c):
    for y in (8, 15, 22):
        c.rect(6, y, 26, y + 3, INK)
    c.triangle([(12, 28), (20, 28), (16, 31)], GREY)


def icon_clear_on_scene(c):
    c.frame(5, 6, 27, 26, GREY)
    c.line(10, 11, 22, 21, INK, 3)
    c.line(22, 11, 10, 21, INK, 3)


def icon_timer(c):
    c.ring(16, 17, 12, INK, 2.5)
    c.line(16, 17, 16, 9, INK, 2)
    c.line(16, 17, 22, 20, YELLOW, 2)
    c.rect(13, 2, 19, 5, INK)


def icon_scene(c):
    c.triangle([(4, 26), (14, 10), (22, 26)], GREEN)
    c.triangle([(14, 26), (22, 14), (29, 26)], BLUE)
    c.disc(24, 8, 3.5, YELLOW)


def icon_user(c):
    c.disc(16, 11, 6, INK)
    c.disc(16, 30, 12, INK)


def icon_memory(c):
    c.rect(6, 8, 26, 24, GREEN)
    c.rect(9, 11, 23, 21, (40, 90, 40, 255))
    for x in range(8, 26, 4):
        c.rect(x, 4, x + 2, 8, GREY)
        c.rect(x, 24, x + 2, 28, GREY)


def icon_software(c):
    c.frame(4, 6, 28, 26, INK)
    c.rect(4, 6, 28, 10, INK)
    c.line(9, 14, 13, 18, GREEN, 2)
    c.line(13, 18, 9, 22, GREEN, 2)
    c.rect(15, 21, 22, 23, GREEN)


def icon_date(c):
    c.frame(5, 7, 27, 27, INK)
    c.rect(5, 7, 27, 12, RED)
    for y in (15, 20):
        for x in (9, 15, 21):
            c.rect(x, y, x + 3, y + 3, GREY)


def icon_fps(c):
    c.ring(16, 18, 12, INK, 2.5)
    c.line(16, 18, 23, 11, RED, 2)
    c.disc(16, 18, 2.5, INK)


def icon_chart(c):
    c.rect(5, 26, 28, 28, GREY)
    for i, h in enumerate((8, 14, 10, 19)):
        x = 7 + i * 5
        c.rect(x, 26 - h, x + 4, 26, BLUE)


def icon_info(c):
    c.ring(16, 16, 13, BLUE, 2.5)
    c.rect(15, 14, 18, 24, INK)
    c.disc(16.5, 10, 2, INK)


def icon_close(c):
    c.disc(16, 16, 13, RED)
    c.line(11, 11, 21, 21, LIGHT, 3)
    c.line(21, 11, 11, 21, LIGHT, 3)


def icon_build_from(c):
    c.rect(6, 14, 26, 27, GREY)
    c.triangle([(4, 15), (16, 5), (28, 15)], RED)
    c.rect(13, 19, 19, 27, (70, 50, 30, 255))


def icon_computer(c):
    c.frame(4, 5, 28, 21, INK)
    c.rect(6, 7, 26, 19, BLUE)
    c.rect(14, 21, 18, 25, GREY)
    c.rect(9, 25, 23, 27, GREY)


def icon_graphic_card(c):
    c.rect(3, 9, 29, 23, GREEN)
    c.disc(11, 16, 5, (40, 40, 40, 255))
    c.disc(22, 16, 5, (40, 40, 40, 255))
    for x in range(5, 27, 3):
        c.rect(x, 23, x + 2, 27, YELLOW)


def icon_back(c):
    c.triangle([(5, 16), (15, 7), (15, 25)], INK)
    c.rect(14, 13, 27, 19, INK)


def icon_log(c):
    c.disc(16, 16, 12, INK)
    for y in (11, 15, 19):
        c.rect(10, y, 22, y + 2, LIGHT)


def icon_warning(c):
    c.triangle([(16, 3), (3, 28), (29, 28)], YELLOW)
    c.rect(15, 11, 18, 21, (40, 40, 40, 255))
    c.rect(15, 23, 18, 26, (40, 40, 40, 255))


def icon_error(c):
    c.disc(16, 16, 13, RED)
    c.rect(14, 8, 18, 19, LIGHT)
    c.rect(14, 21, 18, 25, LIGHT)


ICONS = {
    "clear": icon_clear,
    "collapse": icon_collapse,
    "clearOnSceneLoaded": icon_clear_on_scene,
    "timer_1": icon_timer,
    "scene": icon_scene,
    "user": icon_user,
    "memory": icon_memory,
    "software": icon_software,
    "date": icon_date,
    "fps": icon_fps,
    "chart": icon_chart,
    "info": icon_info,
    "close": icon_close,
    "buildFrom": icon_build_from,
    "ComputerIcon": icon_computer,
    "graphicCard": icon_graphic_card,
    "back": icon_back,
    "log_icon": icon_log,
    "warning_icon": icon_warning,
    "error_icon": icon_error,
}

# Backgrounds: small nine-slice tiles with a one-pixel edge.
BACKGROUNDS = {
    "bar": ((214, 214, 218, 255), (170, 170, 176, 255)),
    "button_active": ((160, 198, 238, 255), (90, 140, 200, 255)),
    "even_log": ((240, 240, 242, 255), None),
    "odd_log": ((226, 226, 230, 255), None),
    "selected": ((44, 96, 160, 255), None),
    "scroll_track": ((200, 200, 206, 255), None),
    "scroll_thumb": ((130, 130, 140, 255), (100, 100, 110, 255)),
}


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, draw in ICONS.items():
        canvas = Canvas()
        draw(canvas)
        canvas.png(os.path.join(OUT, name + ".png"))
    for name, (fill, edge) in BACKGROUNDS.items():
        canvas = Canvas(8, 8, fill)
        if edge:
            canvas.frame(0, 0, 8, 8, edge, 1)
        canvas.png(os.path.join(OUT, name + ".png"))
    print(f"wrote {len(ICONS) + len(BACKGROUNDS)} textures to {OUT}")


if __name__ == "__main__":
    main()
