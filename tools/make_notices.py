#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt: every package whose files ship in the game's packages, with its licence text.

The list is what the executable's restore puts in the output (its project.assets.json: packages with
run-time or native files; analyzers and build-only packages ship nothing) plus the .NET runtime that the single-file
executable carries. Each text is read from the restored package: its licence file, its own third-party notices, and
for the runtime the runtime pack's LICENSE.TXT and THIRD-PARTY-NOTICES.TXT. A package whose .nuspec names only an
SPDX expression carries no text; its text is kept in tools/licenses/<id>.txt, whose "Expression:" line must match the
package's expression.

A native library can compile other libraries into itself. The ones raylib 5.5 builds into the native library that
Raylib-cs ships are listed in BUNDLED below, each with its licence text kept in tools/licenses/raylib/<name>.txt (a
header of "Library:", "Licence:", "From:" and "Compiled in by:" lines, a blank line, then the text as it stands in
raylib's source); they are written under the Raylib-cs entry. A listed text that is missing, a kept text that is not
listed, or a Raylib-cs other than the one the list was read for fails both the writing and the check.

    python3 tools/make_notices.py            writes the file (the packages must be restored: run tools/publish.sh)
    python3 tools/make_notices.py --check    fails, saying why, when the committed file is not what it would write
    --rids linux-x64,win-x64                 the platforms whose runtime packs to read (default: all four)
    --kept DIR                               the kept licence texts (default: tools/licenses)
"""
import argparse
import json
import os
import pathlib
import re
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
SUBRULE = "." * 78

# What raylib 5.5 compiles into its native library in the default desktop build that Raylib-cs ships: its src/config.h
# defaults (every module; PNG, GIF, QOI, DDS images; TTF fonts; OBJ, MTL, IQM, glTF, VOX, M3D models and mesh generation;
# WAV, OGG, MP3, QOA, XM, MOD audio; FLAC off), OpenGL 3.3 through glad, GLFW for the window (X11 on Linux, no Wayland),
# and dirent.h where raylib.dll is built with MSVC. The symbols of the shipped libraries agree (drflac's are absent).
BUNDLED = {
    "Raylib-cs": ("7.0.2", "raylib 5.5", "raylib", [
        "glfw", "glfw-gamepad-mappings", "glad", "rprand", "msf_gif", "sinfl", "sdefl", "dirent",
        "stb_image", "stb_image_write", "stb_image_resize2", "stb_perlin", "qoi", "rl_gputex",
        "stb_truetype", "stb_rect_pack",
        "tinyobj_loader_c", "cgltf", "vox_loader", "m3d", "par_shapes",
        "miniaudio", "dr_wav", "stb_vorbis", "dr_mp3", "qoa", "qoaplay", "jar_xm", "jar_mod",
    ]),
}
# A section's or sub-section's title: between two rules of one kind, a blank line after (licence texts hold rules too).
TITLE = re.compile(rf"^({re.escape(RULE)}|{re.escape(SUBRULE)})\n(.+)\n\1\n\n", re.MULTILINE)
BUNDLED_HEADER = ("Library", "Licence", "From", "Compiled in by")


class NoticeError(Exception):
    pass


def packages_dir() -> pathlib.Path:
    return pathlib.Path(os.environ.get("NUGET_PACKAGES") or pathlib.Path.home() / ".nuget" / "packages")


def shown(path: pathlib.Path) -> pathlib.Path:
    return path.relative_to(ROOT) if path.is_relative_to(ROOT) else path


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
            raise NoticeError(f"{name} {version} ({value}) ships no licence text; keep it in {shown(kept)}")
        header, _, body = read_text(kept).partition("\n\n")
        declared = [line.split(":", 1)[1].strip() for line in header.split("\n") if line.startswith("Expression:")]
        if declared != [value]:
            raise NoticeError(f"{shown(kept)} says {declared} but {name} {version} declares {value}")
        parts.append(body)
    else:
        raise NoticeError(f"{name} {version}: unknown licence kind {kind!r}")
    for extra in sorted(folder.iterdir()):
        if extra.is_file() and extra.name.upper().startswith("THIRD-PARTY-NOTICES"):
            parts.append(read_text(extra))
    if name in BUNDLED:
        pinned, native, folder_name, names = BUNDLED[name]
        if version != pinned:
            raise NoticeError(f"{name} {version} is not the {pinned} whose {native} the list of compiled-in libraries "
                              f"was read for; read that raylib's src/external and update BUNDLED and "
                              f"tools/licenses/{folder_name}")
        parts.extend(bundled_parts(native, KEPT / folder_name, names))
    return section(f"{name} {version} ({expression})", parts)


def bundled_parts(native: str, folder: pathlib.Path, names: list[str]) -> list[str]:
    """The kept licence texts of the libraries compiled into a native library, one sub-section each."""
    where = shown(folder)
    kept = {p.stem for p in folder.glob("*.txt")} if folder.is_dir() else set()
    missing = [n for n in names if n not in kept]
    if missing:
        raise NoticeError(f"{native} compiles in {', '.join(missing)}, whose licence text is missing from {where} "
                          f"(keep it as <name>.txt there)")
    unlisted = sorted(kept - set(names))
    if unlisted:
        raise NoticeError(f"{where} keeps {', '.join(unlisted)}, which the list of libraries compiled into {native} "
                          f"does not name (tools/make_notices.py BUNDLED)")
    parts = [f"The native library compiles in the libraries below ({native}'s src/external), each under its own "
             f"licence:\n"]
    for n in names:
        header, _, body = read_text(folder / f"{n}.txt").partition("\n\n")
        fields = {}
        for line in header.split("\n"):
            key, sep, value = line.partition(":")
            if sep and not line.startswith(" "):
                fields[key] = value.strip()
        absent = [k for k in BUNDLED_HEADER if not fields.get(k)]
        if absent or not body.strip():
            what = f"no {', '.join(absent)} line" if absent else "no licence text after its header"
            raise NoticeError(f"{where / (n + '.txt')} has {what}")
        details = "\n".join(line for line in header.split("\n")
                            if not line.startswith(("Library:", "Licence:")))
        parts.append(f"{SUBRULE}\n{native} compiles in {fields['Library']}: {fields['Licence']}\n{SUBRULE}\n\n"
                     f"{details}\n\n{body}")
    return parts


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
    global KEPT
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--check", action="store_true")
    parser.add_argument("--rids", default=",".join(RIDS))
    parser.add_argument("--kept", type=pathlib.Path, default=KEPT)
    args = parser.parse_args()
    KEPT = args.kept.resolve()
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
        titles = lambda t: [m.group(2) for m in TITLE.finditer(t)]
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
