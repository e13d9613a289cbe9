#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt: every package whose files ship in the game's packages, with its licence text.

The list is what the executable's restore puts in the output (its project.assets.json: packages with
run-time or native files; analyzers and build-only packages ship nothing) plus the .NET runtime that the single-file
executable carries. Each text is read from the restored package: its licence file, its own third-party notices, and
for the runtime the runtime pack's LICENSE.TXT and THIRD-PARTY-NOTICES.TXT. A package whose .nuspec names only an
SPDX expression carries no text; its text is kept in tools/licenses/<id>.txt, whose "Expression:" line must match the
package's expression.

    python3 tools/make_notices.py            writes the file (the packages must be restored: run tools/publish.sh)
    python3 tools/make_notices.py --check    fails, saying why, when the committed file is not what it would write
    --rids linux-x64,win-x64                 the platforms whose runtime packs to read (default: all four)
"""
import argparse
import json
import os
import pathlib
import subprocess
import sys
import xml.etree.ElementTree as ET

ROOT = pathlib.Path(__file__).resolve().parent.parent
OUT = ROOT / "THIRD-PARTY-NOTICES.txt"
KEPT = ROOT / "tools" / "licenses"
# The restore tools/publish.sh makes (its own build folder), else a plain build's.
PUBLISH_ASSETS = ROOT / "artifacts" / "publish" / "obj" / "Phalanx.App" / "project.assets.json"
ASSETS = PUBLISH_ASSETS if PUBLISH_ASSETS.is_file() else ROOT / "src" / "App" / "obj" / "project.assets.json"
RIDS = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"]
RULE = "-" * 78


class NoticeError(Exception):
    pass


def packages_dir() -> pathlib.Path:
    return pathlib.Path(os.environ.get("NUGET_PACKAGES") or pathlib.Path.home() / ".nuget" / "packages")


def read_text(path: pathlib.Path) -> str:
    text = path.read_text(encoding="utf-8-sig").replace("\r\n", "\n").replace("\r", "\n")
    return "\n".join(line.rstrip() for line in text.split("\n")).strip("\n") + "\n"


def shipped_packages(assets: dict) -> list[tuple[str, str]]:
    """Packages of the executable's restore that put run-time or native files in the output."""
    target = assets["targets"].get("net10.0")
    if target is None:
        raise NoticeError(f"{ASSETS} has no net10.0 target; restore src/App first")
    shipped = []
    for key, lib in target.items():
        if lib.get("type") != "package":
            continue
        files = [f for group in ("runtime", "native", "runtimeTargets") for f in lib.get(group, {})]
        if any(not f.endswith("/_._") for f in files):
            name, version = key.split("/", 1)
            shipped.append((name, version))
    return sorted(shipped, key=lambda p: p[0].lower())


def nuspec(folder: pathlib.Path) -> ET.Element:
    specs = list(folder.glob("*.nuspec"))
    if not specs:
        raise NoticeError(f"{folder} holds no .nuspec; is the package restored?")
    meta = ET.parse(specs[0]).getroot().find("{*}metadata")
    if meta is None:
        raise NoticeError(f"{specs[0]} has no metadata")
    return meta


def package_section(name: str, version: str) -> str:
    folder = packages_dir() / name.lower() / version
    meta = nuspec(folder)
    licence = meta.find("{*}license")
    if licence is None:
        raise NoticeError(f"{name} {version}: its .nuspec declares no licence")
    kind, value = licence.get("type"), (licence.text or "").strip()
    parts = []
    if kind == "file":
        path = folder / value
        if not path.is_file():
            raise NoticeError(f"{name} {version}: licence file {value} is not in the package")
        expression = f"licence file {value}"
        parts.append(read_text(path))
    elif kind == "expression":
        expression = value
        kept = KEPT / f"{name}.txt"
        if not kept.is_file():
            raise NoticeError(f"{name} {version} ({value}) ships no licence text; keep it in {kept.relative_to(ROOT)}")
        header, _, body = read_text(kept).partition("\n\n")
        declared = [line.split(":", 1)[1].strip() for line in header.split("\n") if line.startswith("Expression:")]
        if declared != [value]:
            raise NoticeError(f"{kept.relative_to(ROOT)} says {declared} but {name} {version} declares {value}")
        parts.append(body)
    else:
        raise NoticeError(f"{name} {version}: unknown licence kind {kind!r}")
    for extra in sorted(folder.iterdir()):
        if extra.is_file() and extra.name.upper().startswith("THIRD-PARTY-NOTICES"):
            parts.append(read_text(extra))
    return section(f"{name} {version} ({expression})", parts)


def runtime_section(version: str, rids: list[str]) -> str:
    texts = {}
    for rid in rids:
        folder = packages_dir() / f"microsoft.netcore.app.runtime.{rid}" / version
        if not folder.is_dir():
            raise NoticeError(f"the {rid} runtime pack {version} is not restored; run tools/publish.sh {rid} first")
        texts[rid] = [read_text(folder / "LICENSE.TXT"), read_text(folder / "THIRD-PARTY-NOTICES.TXT")]
    first = texts[rids[0]]
    for rid, parts in texts.items():
        if parts != first:
            raise NoticeError(f"the {rid} runtime pack's licence texts differ from the {rids[0]} one's")
    return section(f".NET runtime {version} (MIT), inside the executable", first)


def section(title: str, parts: list[str]) -> str:
    return f"{RULE}\n{title}\n{RULE}\n\n" + "\n".join(parts)


def runtime_version() -> str:
    out = subprocess.run(
        ["dotnet", "msbuild", str(ROOT / "src/App/Phalanx.App.csproj"), "-getProperty:BundledNETCoreAppPackageVersion"],
        check=True, capture_output=True, text=True).stdout.strip()
    if not out:
        raise NoticeError("the SDK names no bundled runtime version")
    return out


def render(rids: list[str]) -> str:
    if not ASSETS.is_file():
        raise NoticeError(f"{ASSETS.relative_to(ROOT)} is missing; restore src/App first")
    assets = json.loads(ASSETS.read_text(encoding="utf-8"))
    head = ("Third-party software in Phalanx\n\n"
            "Phalanx is under the MIT licence (LICENSE). Its packages also carry the software below, each under its\n"
            "own licence; the texts are those of the packages the game is built from. Written by tools/make_notices.py.\n")
    sections = [package_section(n, v) for n, v in shipped_packages(assets)]
    sections.append(runtime_section(runtime_version(), rids))
    return head + "\n" + "\n".join(sections)


def main() -> int:
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--check", action="store_true")
    parser.add_argument("--rids", default=",".join(RIDS))
    args = parser.parse_args()
    rids = [r for r in args.rids.split(",") if r]
    try:
        text = render(rids)
    except NoticeError as e:
        print(f"notices: {e}", file=sys.stderr)
        return 1
    if not args.check:
        OUT.write_text(text, encoding="utf-8")
        print(f"notices: wrote {OUT.relative_to(ROOT)}")
        return 0
    committed = OUT.read_text(encoding="utf-8") if OUT.is_file() else ""
    if committed != text:
        titles = lambda t: [l for i, l in enumerate(t.split("\n")) if i > 0 and t.split("\n")[i - 1] == RULE and l != RULE]
        missing = [t for t in titles(text) if t not in titles(committed)]
        stale = [t for t in titles(committed) if t not in titles(text)]
        print(f"notices: {OUT.name} is not what the shipped packages need (python3 tools/make_notices.py writes it)",
              file=sys.stderr)
        for t in missing:
            print(f"  missing: {t}", file=sys.stderr)
        for t in stale:
            print(f"  no longer ships: {t}", file=sys.stderr)
        if not missing and not stale:
            print("  a licence text differs", file=sys.stderr)
        return 1
    print(f"notices: {OUT.name} names every shipped package with its licence")
    return 0


if __name__ == "__main__":
    sys.exit(main())
