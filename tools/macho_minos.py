#!/usr/bin/env python3
"""Prints the lowest macOS version each Mach-O file asks for (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX), one
"<version> <file>" line each; with --at-most V, fails naming every file that needs a later macOS than V.

    python3 tools/macho_minos.py [--at-most 15.0] FILE...
"""
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
MAGICS = {0xFEEDFACF: 32, 0xFEEDFACE: 28}  # 64-bit and 32-bit headers, little-endian as read


def version(packed):
    return (packed >> 16, (packed >> 8) & 0xFF, packed & 0xFF)


def min_os(path):
    with open(path, "rb") as f:
        data = f.read()
    magic = struct.unpack_from("<I", data, 0)[0]
    if magic not in MAGICS:
        raise ValueError(f"{path}: not a thin little-endian Mach-O file")
    ncmds = struct.unpack_from("<I", data, 16)[0]
    offset = MAGICS[magic]
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd in (LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX):
            # build version: cmd, size, platform, minos; version min: cmd, size, version, sdk
            packed = struct.unpack_from("<I", data, offset + (12 if cmd == LC_BUILD_VERSION else 8))[0]
            return version(packed)
        offset += size
    raise ValueError(f"{path}: names no minimum macOS version")


def main(argv):
    limit = None
    if argv[:1] == ["--at-most"]:
        limit = tuple(int(p) for p in argv[1].split(".")) + (0,) * (3 - len(argv[1].split(".")))
        argv = argv[2:]
    late = []
    for path in argv:
        v = min_os(path)
        print(f"{v[0]}.{v[1]}.{v[2]} {path}")
        if limit is not None and v > limit:
            late.append(path)
    if late:
        print(f"needs a later macOS than {'.'.join(map(str, limit))}: " + ", ".join(late), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    try:
        sys.exit(main(sys.argv[1:]))
    except (OSError, ValueError) as e:
        print(e, file=sys.stderr)
        sys.exit(1)
