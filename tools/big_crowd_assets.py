#!/usr/bin/env python3
"""Writes a copy of the game's assets for big-crowd runs: the player's starting crowd and every neutral unit bring
SPAWN units (the spawnCount of assets/prefabs/player_crowd.prefab.json, 1 to 500), and every level carries NEUTRALS
more neutral units on the centre line from 3 m on, so each run's crowd grows to the game's cap of a thousand units
through neutral units as a player's does.

    python3 tools/big_crowd_assets.py DEST [--spawn 250] [--neutrals 3] [--source assets]

CI plays this copy in a soak of levels in a row (.ci/run); DEST is replaced.
"""
import argparse
import json
import os
import shutil


def load(path):
    with open(path, encoding="utf-8") as f:
        text = f.read()
    # The generated files start with comment lines, which the game's reader skips.
    return json.loads(text[text.index("{"):])


def save(path, data):
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("dest")
    parser.add_argument("--source", default=os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets"))
    parser.add_argument("--spawn", type=int, default=250)
    parser.add_argument("--neutrals", type=int, default=3)
    args = parser.parse_args()
    if not 1 <= args.spawn <= 500:
        parser.error("--spawn must be 1 to 500, the bounds of the crowd's spawnCount")
    if args.neutrals < 0:
        parser.error("--neutrals must be 0 or more")
    shutil.rmtree(args.dest, ignore_errors=True)
    shutil.copytree(args.source, args.dest, ignore=shutil.ignore_patterns("tests"))

    crowd = os.path.join(args.dest, "prefabs", "player_crowd.prefab.json")
    data = load(crowd)
    controllers = [c for c in data["components"] if c.get("type") == "PlayerUnitsController"]
    if len(controllers) != 1:
        raise SystemExit(f"{crowd}: expected one PlayerUnitsController, found {len(controllers)}")
    controllers[0]["spawnCount"] = args.spawn
    save(crowd, data)

    levels = 0
    for root, _, files in os.walk(os.path.join(args.dest, "levels")):
        for name in sorted(files):
            if name.startswith("level_") and name.endswith(".prefab.json"):
                path = os.path.join(root, name)
                level = load(path)
                for i in range(args.neutrals):
                    level["children"].append({"prefab": "prefabs/track/neutral_unit.prefab.json", "position": [0, 0, 3 + 2 * i]})
                save(path, level)
                levels += 1
    print(f"big-crowd assets: {levels} levels, spawnCount {args.spawn}, {args.neutrals} neutral units from 3 m, in {args.dest}")


if __name__ == "__main__":
    main()
