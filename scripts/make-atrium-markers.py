#!/usr/bin/env python3
"""Draws the atrium's three printed floor markers (content/atrium/markers/*.png).

Each is a 512 x 512 RGB picture with a thick black frame, the floor's number in large block
figures, a band of the floor's colour and a seeded scatter of squares, so the three differ
clearly from each other and none is symmetric. Run it again to redraw them; the seeds make the
same pictures every time.
"""
import os
import random
import struct
import zlib

SIZE = 512
DIGITS = {
    "0": ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "2": ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    "3": ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
}
MARKERS = [
    ("ground-floor.png", "1", (232, 96, 44), 11),
    ("second-floor.png", "2", (40, 150, 210), 23),
    ("third-floor.png", "3", (110, 180, 70), 37),
]


def write_png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def draw(number, colour, seed):
    img = [[255] * (SIZE * 3) for _ in range(SIZE)]

    def rect(x0, y0, x1, y1, c):
        for y in range(max(0, y0), min(SIZE, y1)):
            row = img[y]
            for x in range(max(0, x0), min(SIZE, x1)):
                row[3 * x:3 * x + 3] = c

    black = (16, 16, 18)
    rect(0, 0, SIZE, SIZE, black)
    rect(40, 40, SIZE - 40, SIZE - 40, (250, 248, 240))
    rng = random.Random(seed)
    for _ in range(60):
        s = rng.choice([16, 24, 32])
        x = rng.randrange(56, SIZE - 56 - s)
        y = rng.randrange(56, SIZE - 56 - s)
        rect(x, y, x + s, y + s, black if rng.random() < 0.7 else colour)
    # The colour band along the top and a notch in one corner break every symmetry.
    rect(56, 56, SIZE - 56, 104, colour)
    rect(SIZE - 120, SIZE - 120, SIZE - 56, SIZE - 56, black)
    cell = 30
    ox, oy = (SIZE - 5 * cell) // 2, 140
    rect(ox - 18, oy - 18, ox + 5 * cell + 18, oy + 7 * cell + 18, (250, 248, 240))
    for r, line in enumerate(DIGITS[number]):
        for c, bit in enumerate(line):
            if bit == "1":
                rect(ox + c * cell, oy + r * cell, ox + (c + 1) * cell, oy + (r + 1) * cell, black)
    return img


def main():
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "atrium", "markers")
    os.makedirs(folder, exist_ok=True)
    for name, number, colour, seed in MARKERS:
        write_png(os.path.join(folder, name), draw(number, colour, seed))
        print("wrote", os.path.join(folder, name))


if __name__ == "__main__":
    main()
