#!/usr/bin/env python3
"""Runs every asset generator and writes assets/generated.txt, the list of the files they wrote and which script
writes each (the WAV files can't carry a comment of their own). Fails when a file under assets/ says it is
generated but no generator wrote it this run (a leftover of a removed level or piece).

    python3 tools/make_assets.py

.ci/check_assets runs this and fails when the result differs from what is committed.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import generated  # noqa: E402
import make_clips  # noqa: E402
import make_content  # noqa: E402
import make_icon  # noqa: E402
import make_music  # noqa: E402
import make_sounds  # noqa: E402

MANIFEST = "generated.txt"


def leftovers(written):
    found = []
    for folder, _, files in os.walk(generated.ROOT):
        for name in files:
            if not name.endswith(".json"):
                continue
            full = os.path.join(folder, name)
            with open(full) as f:
                first = f.readline()
            path = os.path.relpath(full, generated.ROOT).replace(os.sep, "/")
            if first.startswith(generated.HEADER_START) and path not in written:
                found.append(path)
    return sorted(found)


def main():
    try:
        for module in (make_content, make_clips, make_sounds, make_music, make_icon):
            module.main()
    except make_content.TableError as e:
        sys.exit(str(e))
    written = dict(generated.WRITTEN)
    if len(written) != len(generated.WRITTEN):
        sys.exit("a file was written twice in one run")
    lines = ["# Files under assets/ written by the scripts in tools/ (python3 tools/make_assets.py writes them and this",
             "# list). Edit the script, or the level table a level file names in its first line, never the file itself.", ""]
    width = max(len(p) for p in written)
    lines += [f"{path:<{width}}  {written[path]}" for path in sorted(written)]
    with open(os.path.join(generated.ROOT, MANIFEST), "w", newline="\n") as f:
        f.write("\n".join(lines) + "\n")
    stale = leftovers(written)
    if stale:
        sys.exit("generated files no generator writes any more (delete them):\n  " + "\n  ".join(stale))
    print(f"{len(written)} generated files written, listed in assets/{MANIFEST}")


if __name__ == "__main__":
    main()
