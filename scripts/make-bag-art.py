#!/usr/bin/env python3
"""Draws the sample bag's, pager's and chat's pictures (content/ui/bag, content/ui/face): plain shapes in
a few colours, written as PNG without any imaging library. Run it again after changing a shape."""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "content", "ui")

def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(os.path.join(ROOT, path), "wb") as f:
        f.write(data)

def rounded(w, h, r, fill, edge):
    def px(x, y):
        dx = max(r - x - 0.5, 0, x + 0.5 - (w - r)); dy = max(r - y - 0.5, 0, y + 0.5 - (h - r))
        d = math.hypot(dx, dy)
        if d > r: return (0, 0, 0, 0)
        return edge if d > r - 2 or x < 2 or y < 2 or x >= w - 2 or y >= h - 2 else fill
    return px

def gem(color):
    def px(x, y):
        cx, cy = x - 23.5, y - 23.5
        if abs(cx) + abs(cy) > 20: return (0, 0, 0, 0)
        shade = 1.25 if cx + cy < 0 else 0.8
        return tuple(min(255, int(c * shade)) for c in color) + (255,)
    return px

def star(x, y):
    cx, cy = x - 15.5, y - 15.5
    a = math.atan2(cy, cx); r = math.hypot(cx, cy)
    edge = 9 + 6 * math.cos(5 * a)
    if r > edge: return (0, 0, 0, 0)
    return (255, 240, 140, int(255 * max(0.35, 1 - r / 16)))

def faces(x, y):
    k, fx = divmod(x, 32)
    cx, cy = fx - 15.5, y - 15.5
    r = math.hypot(cx, cy)
    if r > 14: return (0, 0, 0, 0)
    if r > 12.5: return (150, 90, 10, 255)
    eye = math.hypot(abs(cx) - 5, cy + 4) < 2.2
    if k == 3: eye = abs(cy + 4) < 1 and 2 < abs(cx) < 8
    mouth_r = math.hypot(cx, cy + 1)
    smile = [7 < mouth_r < 9 and cy > 3, 7 < mouth_r < 9 and cy > 3, math.hypot(cx, cy - 6) < 3, abs(cy - 6) < 1 and abs(cx) < 6][k]
    if eye or smile: return (70, 40, 10, 255)
    return [(255, 214, 60, 255), (255, 170, 90, 255), (140, 210, 255, 255), (200, 255, 150, 255)][k]

png("bag/panel.png", 32, 32, rounded(32, 32, 10, (20, 28, 44, 225), (120, 150, 190, 255)))
png("bag/slot.png", 32, 32, rounded(32, 32, 8, (46, 60, 84, 255), (90, 112, 150, 255)))
png("bag/page.png", 32, 32, rounded(32, 32, 10, (255, 255, 255, 255), (210, 210, 210, 255)))
png("bag/star.png", 32, 32, star)
for i, c in enumerate([(220, 60, 60), (60, 170, 90), (70, 110, 230), (230, 180, 40), (170, 80, 210), (60, 200, 210)]):
    png(f"bag/icon{i}.png", 48, 48, gem(c))
png("face/face.png", 128, 32, faces)
