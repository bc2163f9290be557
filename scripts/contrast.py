#!/usr/bin/env python3
"""Contrast of every label in window captures against what is behind it.

Usage: scripts/contrast.py SHOT.png [SHOT.png ...]

Each capture needs the label file the game writes beside it when PEDALORA_LABELS is set
("shot.png" and "shot.labels.json": each label's text, rectangle, colour and outline). For each
label the script takes the pixels in its rectangle, sets aside those of the label's own colour and
of its outline, and takes the most common remaining colour as the background. It prints the WCAG
contrast ratio of the text against the background, of the text against its outline (a dark outline
two or more pixels wide is what a light label stands on), and the label's figure: the better of
the two. Standard library only: the PNG reader below handles the 8-bit RGB and RGBA files the
game writes.
"""
import json
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG file")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f"{path}: only 8-bit RGB or RGBA, not interlaced")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        f, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b, c = prev[x], prev[x - channels] if x >= channels else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def luminance(rgb):
    def lin(v):
        v /= 255.0
        return v / 12.92 if v <= 0.03928 else ((v + 0.055) / 1.055) ** 2.4
    r, g, b = (lin(v) for v in rgb)
    return 0.2126 * r + 0.7152 * g + 0.0722 * b


def ratio(a, b):
    la, lb = sorted((luminance(a), luminance(b)), reverse=True)
    return (la + 0.05) / (lb + 0.05)


def hex_rgba(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in range(0, 8, 2))


def over(rgba, bg):
    a = rgba[3] / 255.0
    return tuple(round(rgba[i] * a + bg[i] * (1 - a)) for i in range(3))


def near(p, q, d=48):
    return abs(p[0] - q[0]) + abs(p[1] - q[1]) + abs(p[2] - q[2]) < d


def background(img, label, fill, outline):
    width, height, ch, rows = img
    x0, y0 = max(0, int(label["x"])), max(0, int(label["y"]))
    x1, y1 = min(width, int(label["x"] + label["w"])), min(height, int(label["y"] + label["h"]))
    counts = {}
    for y in range(y0, y1):
        row = rows[y]
        for x in range(x0, x1):
            p = (row[x * ch], row[x * ch + 1], row[x * ch + 2])
            if near(p, fill) or (outline and near(p, outline)):
                continue
            key = (p[0] >> 3, p[1] >> 3, p[2] >> 3)
            n, s = counts.get(key, (0, (0, 0, 0)))
            counts[key] = (n + 1, (s[0] + p[0], s[1] + p[1], s[2] + p[2]))
    if not counts:
        return None
    n, s = max(counts.values())
    return tuple(round(v / n) for v in s)


def main(shots):
    print("capture\tlabel\ttext\tbackground\ttext:background\ttext:outline\tfigure")
    worst = 99.0
    for shot in shots:
        img = read_png(shot)
        labels = json.load(open(shot[:-4] + ".labels.json"))
        for label in labels:
            rgba = hex_rgba(label["color"])
            bg = background(img, label, rgba[:3], hex_rgba(label["outline"])[:3] if label["outlinePx"] >= 1 else None)
            if bg is None:
                continue
            fill = over(rgba, bg)
            on_bg = ratio(fill, bg)
            outlined = label["outlinePx"] >= 2.0
            on_outline = ratio(fill, hex_rgba(label["outline"])[:3]) if outlined else None
            figure = max(on_bg, on_outline or 0)
            worst = min(worst, figure)
            print(f"{shot}\t{label['name']}\t{label['text'][:40]!r}\t#{bg[0]:02X}{bg[1]:02X}{bg[2]:02X}\t"
                  f"{on_bg:.2f}\t{'' if on_outline is None else f'{on_outline:.2f}'}\t{figure:.2f}")
    print(f"lowest\t{worst:.2f}")
    return 0 if worst >= 4.5 else 1


if __name__ == "__main__":
    if len(sys.argv) < 2:
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        sys.exit(2)
    sys.exit(main(sys.argv[1:]))
