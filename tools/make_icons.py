#!/usr/bin/env python3
"""Writes the desktop icons the release packages carry, drawn by tools/make_icon.py at each size (not scaled from
assets/icon.png): packaging/icons/<n>.png for Linux (hicolor sizes), packaging/phalanx.ico for the Windows
executable's icon resource and packaging/phalanx.icns for the macOS bundle. The files' bytes depend on these scripts
alone (uncompressed PNG data), so a run writes them identically.

    python3 tools/make_icons.py           writes them (about 15 s)
    python3 tools/make_icons.py --check   fails when a committed one differs from what it writes
"""
import os
import struct
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_icon  # noqa: E402

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
OUT = os.path.join(ROOT, "packaging")
LINUX_SIZES = (32, 64, 128, 256, 512)
ICO_SIZES = (16, 32, 48, 256)
# The icns element types that hold PNG data, by size.
ICNS_TYPES = ((32, b"icp5"), (64, b"icp6"), (128, b"ic07"), (256, b"ic08"), (512, b"ic09"))


def render(size):
    # Enough samples per pixel for smooth edges; large sizes need fewer.
    samples = 4 if size <= 128 else 2
    return make_icon.png(size, size, make_icon.pixels(size, samples))


def ico(images):
    """An icon directory whose entries are PNG images (read by Windows since Vista)."""
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = len(header) + 16 * len(images)
    entries, data = b"", b""
    for size, png in images:
        dim = 0 if size >= 256 else size  # 0 means 256
        entries += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(png), offset + len(data))
        data += png
    return header + entries + data


def icns(images):
    body = b"".join(kind + struct.pack(">I", 8 + len(png)) + png for kind, png in images)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def files():
    sizes = sorted(set(LINUX_SIZES) | set(ICO_SIZES) | {s for s, _ in ICNS_TYPES})
    pngs = {s: render(s) for s in sizes}
    out = {os.path.join("icons", f"{s}.png"): pngs[s] for s in LINUX_SIZES}
    out["phalanx.ico"] = ico([(s, pngs[s]) for s in ICO_SIZES])
    out["phalanx.icns"] = icns([(kind, pngs[s]) for s, kind in ICNS_TYPES])
    return out


def main():
    check = "--check" in sys.argv[1:]
    differ = []
    for rel, data in files().items():
        path = os.path.join(OUT, rel)
        if check:
            try:
                with open(path, "rb") as f:
                    same = f.read() == data
            except FileNotFoundError:
                same = False
            if not same:
                differ.append(rel)
            continue
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(data)
    if differ:
        print("icons: differ from what tools/make_icons.py writes (run it and commit): " + ", ".join(differ),
              file=sys.stderr)
        return 1
    print("icons: up to date" if check else f"icons: wrote {os.path.relpath(OUT, ROOT)}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
