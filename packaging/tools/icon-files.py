#!/usr/bin/env python3
"""Packs the PNG files the game drew (skylane-N.png) into a Windows .ico and a macOS .icns.

Both formats hold the PNG files as they are: an .ico entry may be a PNG (Windows Vista and later), and so may
every .icns entry from 16 to 1024 pixels (macOS 10.7 and later).
Usage: icon-files.py PNG_DIR OUT.ico OUT.icns
"""
import os
import struct
import sys

ICO_SIZES = [16, 24, 32, 48, 64, 128, 256]
# (icns type, pixel size of the PNG it holds)
ICNS_TYPES = [
    (b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512), (b"ic10", 1024),
    (b"ic11", 32), (b"ic12", 64), (b"ic13", 256), (b"ic14", 512),
]


def png(folder, size):
    path = os.path.join(folder, f"skylane-{size}.png")
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path} is not a PNG file")
    width, height = struct.unpack(">II", data[16:24])
    if (width, height) != (size, size):
        sys.exit(f"{path} is {width}x{height}, not {size}x{size}")
    return data


def write_ico(folder, out):
    images = [png(folder, s) for s in ICO_SIZES]
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries = b""
    for size, data in zip(ICO_SIZES, images):
        side = 0 if size >= 256 else size  # 0 means 256
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    with open(out, "wb") as f:
        f.write(header + entries + b"".join(images))


def write_icns(folder, out):
    body = b""
    for kind, size in ICNS_TYPES:
        data = png(folder, size)
        body += kind + struct.pack(">I", 8 + len(data)) + data
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    write_ico(sys.argv[1], sys.argv[2])
    write_icns(sys.argv[1], sys.argv[3])
