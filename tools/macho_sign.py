#!/usr/bin/env python3
"""Ad-hoc signs a macOS .app bundle as a whole, on any system, and verifies such a signature.

    python3 tools/macho_sign.py sign Phalanx.app      # signs the bundle in place
    python3 tools/macho_sign.py verify Phalanx.app    # recomputes every hash of the bundle's signature
    python3 tools/macho_sign.py check FILE...         # one Mach-O file's own signature: its page and slot hashes

Signing takes every Mach-O file of the bundle other than the main executable first, then writes the resource seal
Contents/_CodeSignature/CodeResources (every other file's SHA-1 and SHA-256; the signed libraries as nested code, by
their cdhash), then signs the main executable, whose code directory seals Info.plist and CodeResources in its special
slots. Each signature is an embedded-signature super blob holding a SHA-256 code directory over 4 KiB pages (ad-hoc
flag, identifier, the executable segment __TEXT, marked as the main binary's in the main executable), an empty
requirement set and an empty CMS blob: ad-hoc code carries no certificate. A file that is signed already has its
signature replaced where it was; one that is not gets an LC_CODE_SIGNATURE load command in its header's padding and
the signature after the rest of __LINKEDIT, whose sizes grow to cover it. Nothing depends on the time or the machine,
so one bundle signed twice gives the same bytes.
"""
import hashlib
import os
import pathlib
import plistlib
import re
import struct
import sys

MH_MAGIC_64 = 0xFEEDFACF
OTHER_MACHO_MAGICS = {0xFEEDFACE, 0xCEFAEDFE, 0xCFFAEDFE, 0xCAFEBABE, 0xBEBAFECA}  # 32-bit, big-endian, universal
MH_EXECUTE = 2
LC_SEGMENT_64 = 0x19
LC_CODE_SIGNATURE = 0x1D
CPU_TYPE_ARM64 = 0x0100000C
HEADER_SIZE = 32

CSMAGIC_REQUIREMENTS = 0xFADE0C01
CSMAGIC_CODEDIRECTORY = 0xFADE0C02
CSMAGIC_EMBEDDED_SIGNATURE = 0xFADE0CC0
CSMAGIC_BLOBWRAPPER = 0xFADE0B01
CSSLOT_CODEDIRECTORY = 0
CSSLOT_INFOSLOT = 1
CSSLOT_REQUIREMENTS = 2
CSSLOT_RESOURCEDIR = 3
CSSLOT_SIGNATURESLOT = 0x10000
CS_ADHOC = 0x2
CS_HASHTYPE_SHA256 = 2
CS_EXECSEG_MAIN_BINARY = 0x1
CD_VERSION = 0x20400  # the first version with the executable segment fields
CD_HEADER = struct.Struct(">9I4B4I4Q")  # through execSegFlags: 88 bytes
PAGE_SHIFT = 12
PAGE = 1 << PAGE_SHIFT
HASH_SIZE = 32
EMPTY_REQUIREMENTS = struct.pack(">III", CSMAGIC_REQUIREMENTS, 12, 0)
EMPTY_CMS = struct.pack(">II", CSMAGIC_BLOBWRAPPER, 8)

SIGNATURE_DIR = "_CodeSignature"
CODE_RESOURCES = f"{SIGNATURE_DIR}/CodeResources"

# The resource rules an app bundle is sealed with: "rules" for the SHA-1 list "files", "rules2" for "files2".
# A path takes the matching rule of highest weight; true seals it, false or omit leaves it out; nested code (a
# signed Mach-O file where code lives) is sealed by its cdhash.
RULES = {
    "^Resources/": True,
    "^Resources/.*\\.lproj/": {"optional": True, "weight": 1000.0},
    "^Resources/.*\\.lproj/locversion.plist$": {"omit": True, "weight": 1100.0},
    "^Resources/Base\\.lproj/": {"weight": 1010.0},
    "^version.plist$": True,
}
RULES2 = {
    ".*\\.dSYM($|/)": {"weight": 11.0},
    "^(.*/)?\\.DS_Store$": {"omit": True, "weight": 2000.0},
    "^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/":
        {"nested": True, "weight": 10.0},
    "^.*": True,
    "^Info\\.plist$": {"omit": True, "weight": 20.0},
    "^PkgInfo$": {"omit": True, "weight": 20.0},
    "^Resources/": {"weight": 20.0},
    "^Resources/.*\\.lproj/": {"optional": True, "weight": 1000.0},
    "^Resources/.*\\.lproj/locversion.plist$": {"omit": True, "weight": 1100.0},
    "^Resources/Base\\.lproj/": {"weight": 1010.0},
    "^[^/]+$": {"nested": True, "weight": 10.0},
    "^embedded\\.provisionprofile$": {"weight": 20.0},
    "^version\\.plist$": {"weight": 20.0},
}


class SignError(Exception):
    pass


def align(n, to):
    return -(-n // to) * to


def sha256(data):
    return hashlib.sha256(data).digest()


def is_macho(data):
    if len(data) < 4:
        return False
    magic = struct.unpack_from("<I", data, 0)[0]
    if magic in OTHER_MACHO_MAGICS:
        # Universal and 32-bit files would need a signature per slice; a bundle of ours holds none.
        raise SignError("a universal, 32-bit or big-endian Mach-O file, which this signer does not handle")
    return magic == MH_MAGIC_64


class Segment:
    def __init__(self, command, vmsize, fileoff, filesize):
        self.command, self.vmsize, self.fileoff, self.filesize = command, vmsize, fileoff, filesize


class MachO:
    """The load commands of a thin 64-bit little-endian Mach-O file that signing needs."""

    def __init__(self, data, name):
        if len(data) < HEADER_SIZE or struct.unpack_from("<I", data, 0)[0] != MH_MAGIC_64:
            raise SignError(f"{name}: not a thin 64-bit little-endian Mach-O file")
        self.cputype, _, self.filetype, self.ncmds, self.sizeofcmds = struct.unpack_from("<iIIII", data, 4)
        self.segments = {}
        self.signature = None  # (command offset, dataoff, datasize)
        # The first byte of the file that is not header: load commands may grow up to it.
        self.content_start = len(data)
        end = HEADER_SIZE + self.sizeofcmds
        if end > len(data):
            raise SignError(f"{name}: its load commands run past the end of the file")
        offset = HEADER_SIZE
        for _ in range(self.ncmds):
            if offset + 8 > end:
                raise SignError(f"{name}: a load command runs past sizeofcmds")
            cmd, size = struct.unpack_from("<II", data, offset)
            if size < 8 or offset + size > end:
                raise SignError(f"{name}: a load command of size {size} at {offset} does not fit")
            if cmd == LC_SEGMENT_64:
                segname = data[offset + 8:offset + 24].rstrip(b"\0").decode("ascii", "replace")
                vmsize, fileoff, filesize = struct.unpack_from("<QQQ", data, offset + 32)
                self.segments[segname] = Segment(offset, vmsize, fileoff, filesize)
                if fileoff > 0 and filesize > 0:
                    self.content_start = min(self.content_start, fileoff)
                nsects = struct.unpack_from("<I", data, offset + 64)[0]
                for i in range(nsects):
                    section = offset + 72 + 80 * i
                    sect_size, sect_offset = struct.unpack_from("<QI", data, section + 40)
                    if sect_offset > 0 and sect_size > 0:
                        self.content_start = min(self.content_start, sect_offset)
            elif cmd == LC_CODE_SIGNATURE:
                dataoff, datasize = struct.unpack_from("<II", data, offset + 8)
                self.signature = (offset, dataoff, datasize)
            offset += size
        for needed in ("__TEXT", "__LINKEDIT"):
            if needed not in self.segments:
                raise SignError(f"{name}: has no {needed} segment")

    @property
    def linkedit(self):
        return self.segments["__LINKEDIT"]

    @property
    def text(self):
        return self.segments["__TEXT"]


def code_directory(code, identifier, special, exec_base, exec_limit, exec_flags):
    """A SHA-256 code directory over code (everything before the signature) with the given special-slot hashes."""
    ident = identifier.encode("utf-8") + b"\0"
    nspecial = max(special)
    ncode = -(-len(code) // PAGE)
    ident_offset = CD_HEADER.size
    hash_offset = ident_offset + len(ident) + nspecial * HASH_SIZE
    length = hash_offset + ncode * HASH_SIZE
    header = CD_HEADER.pack(CSMAGIC_CODEDIRECTORY, length, CD_VERSION, CS_ADHOC, hash_offset, ident_offset, nspecial,
                            ncode, len(code), HASH_SIZE, CS_HASHTYPE_SHA256, 0, PAGE_SHIFT,
                            0, 0, 0, 0, 0, exec_base, exec_limit, exec_flags)
    slots = b"".join(special.get(slot, bytes(HASH_SIZE)) for slot in range(nspecial, 0, -1))
    pages = b"".join(sha256(code[i:i + PAGE]) for i in range(0, len(code), PAGE))
    return header + ident + slots + pages


def super_blob(blobs):
    """The embedded signature: an index of (slot, offset) and the blobs after it."""
    offset = 12 + 8 * len(blobs)
    index, body = b"", b""
    for slot, blob in blobs:
        index += struct.pack(">II", slot, offset + len(body))
        body += blob
    return struct.pack(">III", CSMAGIC_EMBEDDED_SIGNATURE, offset + len(body), len(blobs)) + index + body


def cd_length(identifier, nspecial, code_length):
    return CD_HEADER.size + len(identifier.encode("utf-8")) + 1 + (nspecial + -(-code_length // PAGE)) * HASH_SIZE


def sign_macho(data, identifier, special=None, name="file"):
    """Returns the Mach-O file data ad-hoc signed as identifier; special maps slot numbers (Info.plist 1, resources
    3) to the SHA-256 of what they seal. An existing signature is replaced."""
    special = dict(special or {})
    special[CSSLOT_REQUIREMENTS] = sha256(EMPTY_REQUIREMENTS)
    macho = MachO(data, name)
    data = bytearray(data)
    linkedit = macho.linkedit
    if macho.signature:
        command, dataoff, datasize = macho.signature
        if dataoff + datasize != len(data):
            raise SignError(f"{name}: data follows its code signature")
        if dataoff < linkedit.fileoff:
            raise SignError(f"{name}: its code signature lies outside __LINKEDIT")
        del data[dataoff:]
    else:
        if linkedit.fileoff + linkedit.filesize != len(data):
            raise SignError(f"{name}: __LINKEDIT does not end the file, so a signature cannot follow it")
        command = HEADER_SIZE + macho.sizeofcmds
        if command + 16 > macho.content_start or any(data[command:command + 16]):
            raise SignError(f"{name}: no room after its load commands for LC_CODE_SIGNATURE")
        struct.pack_into("<II", data, 16, macho.ncmds + 1, macho.sizeofcmds + 16)
        dataoff = align(len(data), 16)
        data.extend(bytes(dataoff - len(data)))
    # The header, its signature command and __LINKEDIT's sizes are in the first pages the signature hashes, so they
    # take their final values before any hash is taken.
    nspecial = max(special)
    size = 12 + 3 * 8 + cd_length(identifier, nspecial, dataoff) + len(EMPTY_REQUIREMENTS) + len(EMPTY_CMS)
    datasize = align(size, 16)
    struct.pack_into("<IIII", data, command, LC_CODE_SIGNATURE, 16, dataoff, datasize)
    filesize = dataoff + datasize - linkedit.fileoff
    vm_page = 0x4000 if macho.cputype == CPU_TYPE_ARM64 else 0x1000
    struct.pack_into("<Q", data, linkedit.command + 32, align(filesize, vm_page))
    struct.pack_into("<Q", data, linkedit.command + 48, filesize)
    exec_flags = CS_EXECSEG_MAIN_BINARY if macho.filetype == MH_EXECUTE else 0
    cd = code_directory(bytes(data), identifier, special, macho.text.fileoff, macho.text.filesize, exec_flags)
    signature = super_blob([(CSSLOT_CODEDIRECTORY, cd), (CSSLOT_REQUIREMENTS, EMPTY_REQUIREMENTS),
                            (CSSLOT_SIGNATURESLOT, EMPTY_CMS)])
    assert len(signature) == size
    return bytes(data) + signature + bytes(datasize - size)


class Signature:
    """A Mach-O file's embedded signature, read back: its blobs by slot and its code directory's fields."""

    def __init__(self, data, name):
        self.macho = MachO(data, name)
        if not self.macho.signature:
            raise SignError(f"{name}: has no LC_CODE_SIGNATURE")
        _, self.dataoff, self.datasize = self.macho.signature
        blob = data[self.dataoff:self.dataoff + self.datasize]
        if len(blob) < 12 or struct.unpack_from(">I", blob, 0)[0] != CSMAGIC_EMBEDDED_SIGNATURE:
            raise SignError(f"{name}: its signature is not an embedded-signature super blob")
        length, count = struct.unpack_from(">II", blob, 4)
        if length > len(blob) or 12 + 8 * count > length:
            raise SignError(f"{name}: its super blob runs past the signature")
        self.blobs = {}
        for i in range(count):
            slot, offset = struct.unpack_from(">II", blob, 12 + 8 * i)
            if offset + 8 > length:
                raise SignError(f"{name}: blob {slot:#x} lies outside the super blob")
            size = struct.unpack_from(">I", blob, offset + 4)[0]
            if size < 8 or offset + size > length:
                raise SignError(f"{name}: blob {slot:#x} runs past the super blob")
            self.blobs[slot] = blob[offset:offset + size]
        cd = self.blobs.get(CSSLOT_CODEDIRECTORY)
        if cd is None or struct.unpack_from(">I", cd, 0)[0] != CSMAGIC_CODEDIRECTORY:
            raise SignError(f"{name}: its signature has no code directory")
        self.cd = cd
        if len(cd) < CD_HEADER.size:
            raise SignError(f"{name}: its code directory is shorter than its header")
        (_, _, self.version, self.flags, self.hash_offset, ident_offset, self.nspecial, self.ncode, self.code_limit,
         self.hash_size, self.hash_type, _, self.page_shift, _, _, _, _, _, self.exec_base, self.exec_limit,
         self.exec_flags) = CD_HEADER.unpack_from(cd, 0)
        if self.version < CD_VERSION:
            self.exec_base = self.exec_limit = self.exec_flags = 0  # fields an older code directory lacks
        end = self.cd.find(b"\0", ident_offset)
        if end < 0:
            raise SignError(f"{name}: its identifier is not terminated")
        self.identifier = self.cd[ident_offset:end].decode("utf-8", "replace")
        if self.hash_offset - self.nspecial * self.hash_size < 0 \
                or self.hash_offset + self.ncode * self.hash_size > len(self.cd):
            raise SignError(f"{name}: its code directory's hash slots run outside it")

    def slot(self, n):
        """The hash in slot n: negative numbers in the file are the special slots 1, 2, ..."""
        start = self.hash_offset + n * self.hash_size
        return self.cd[start:start + self.hash_size]

    def special(self, n):
        return self.slot(-n) if 0 < n <= self.nspecial else bytes(self.hash_size)

    @property
    def cdhash(self):
        return sha256(self.cd)[:20]


def check_macho(data, name):
    """Problems with a Mach-O file's own signature: where it lies, its page hashes, its requirements slot."""
    try:
        sig = Signature(data, name)
    except SignError as e:
        return [str(e)], None
    problems = []
    linkedit = sig.macho.linkedit
    if sig.dataoff + sig.datasize != len(data):
        problems.append(f"{name}: the signature does not end the file")
    if sig.dataoff < linkedit.fileoff or sig.dataoff + sig.datasize > linkedit.fileoff + linkedit.filesize:
        problems.append(f"{name}: __LINKEDIT does not cover the signature")
    if linkedit.vmsize < linkedit.filesize:
        problems.append(f"{name}: __LINKEDIT's vmsize is smaller than its filesize")
    if sig.hash_type != CS_HASHTYPE_SHA256 or sig.hash_size != HASH_SIZE:
        problems.append(f"{name}: the code directory's hashes are not SHA-256")
        return problems, sig
    if sig.code_limit != sig.dataoff:
        problems.append(f"{name}: the code directory covers {sig.code_limit} bytes, not the {sig.dataoff} before "
                        "the signature")
    page = 1 << sig.page_shift
    if sig.ncode != -(-sig.code_limit // page):
        problems.append(f"{name}: {sig.ncode} page hashes for {sig.code_limit} bytes")
    bad = [i for i in range(min(sig.ncode, -(-sig.code_limit // page)))
           if sha256(data[i * page:min((i + 1) * page, sig.code_limit)]) != sig.slot(i)]
    if bad:
        problems.append(f"{name}: {len(bad)} page hashes differ (first: page {bad[0]}, bytes {bad[0] * page}-)")
    requirements = sig.blobs.get(CSSLOT_REQUIREMENTS)
    if requirements is not None and sig.special(CSSLOT_REQUIREMENTS) != sha256(requirements):
        problems.append(f"{name}: the requirements slot does not match the requirements blob")
    if requirements is None and any(sig.special(CSSLOT_REQUIREMENTS)):
        problems.append(f"{name}: the requirements slot seals a blob the signature lacks")
    return problems, sig


def rule_for(rel, rules):
    """The options of the matching rule of highest weight ({"omit": True} for a false rule), or None."""
    best = None
    for pattern, value in rules.items():
        if re.search(pattern, rel):
            options = value if isinstance(value, dict) else {"omit": not value}
            weight = options.get("weight", 1)
            if best is None or weight > best[0]:
                best = (weight, options)
    return None if best is None else best[1]


def bundle_files(contents):
    """Every file under Contents/, as sorted relative paths; links and other kinds of file are refused."""
    found = []
    for root, dirs, files in os.walk(contents):
        for d in dirs:
            if os.path.islink(os.path.join(root, d)):
                raise SignError(f"{os.path.join(root, d)}: a symbolic link, which this signer does not seal")
        for f in files:
            path = os.path.join(root, f)
            if os.path.islink(path) or not os.path.isfile(path):
                raise SignError(f"{path}: not a regular file, which this signer does not seal")
            found.append(pathlib.Path(path).relative_to(contents).as_posix())
    return sorted(found)


def seal(contents, main, rules, rules2):
    """The files and files2 dictionaries of the resource seal, from the files as they are now."""
    files, files2 = {}, {}
    for rel in bundle_files(contents):
        if rel == main or rel.startswith(SIGNATURE_DIR + "/"):
            continue
        data = (contents / rel).read_bytes()
        rule = rule_for(rel, rules)
        if rule is not None and not rule.get("omit"):
            digest = hashlib.sha1(data).digest()
            files[rel] = {"hash": digest, "optional": True} if rule.get("optional") else digest
        rule = rule_for(rel, rules2)
        if rule is None or rule.get("omit"):
            continue
        try:
            nested = rule.get("nested") and is_macho(data)
        except SignError as e:
            raise SignError(f"{rel}: {e}")
        if nested:
            problems, sig = check_macho(data, rel)
            if sig is None:
                raise SignError(problems[0])
            files2[rel] = {"cdhash": sig.cdhash, "requirement": f'cdhash H"{sig.cdhash.hex()}"'}
        else:
            entry = {"hash": hashlib.sha1(data).digest(), "hash2": sha256(data)}
            if rule.get("optional"):
                entry["optional"] = True
            files2[rel] = entry
    return files, files2


def bundle(app):
    """Contents/, its Info.plist bytes, the main executable's path in Contents/ and the bundle identifier."""
    contents = pathlib.Path(app) / "Contents"
    info_path = contents / "Info.plist"
    if not info_path.is_file():
        raise SignError(f"{app}: has no Contents/Info.plist")
    info_bytes = info_path.read_bytes()
    try:
        info = plistlib.loads(info_bytes)
        executable, identifier = info["CFBundleExecutable"], info["CFBundleIdentifier"]
    except (plistlib.InvalidFileException, KeyError, TypeError, ValueError) as e:
        raise SignError(f"{info_path}: no CFBundleExecutable and CFBundleIdentifier ({e})")
    main = f"MacOS/{executable}"
    if not (contents / main).is_file():
        raise SignError(f"{app}: its main executable Contents/{main} is missing")
    return contents, info_bytes, main, identifier


def macho_files(contents, main):
    """The Mach-O files under Contents/ other than the main executable."""
    found = []
    for rel in bundle_files(contents):
        if rel == main or rel.startswith(SIGNATURE_DIR + "/"):
            continue
        with open(contents / rel, "rb") as f:
            head = f.read(4)
        try:
            if is_macho(head):
                found.append(rel)
        except SignError as e:
            raise SignError(f"{rel}: {e}")
    return found


def sign_bundle(app):
    contents, info_bytes, main, identifier = bundle(app)
    signature_dir = contents / SIGNATURE_DIR
    if signature_dir.exists():
        (signature_dir / "CodeResources").unlink(missing_ok=True)
        signature_dir.rmdir()
    for rel in macho_files(contents, main):
        path = contents / rel
        path.write_bytes(sign_macho(path.read_bytes(), path.name.split(".")[0], name=rel))
    files, files2 = seal(contents, main, RULES, RULES2)
    resources = plistlib.dumps({"files": files, "files2": files2, "rules": RULES, "rules2": RULES2},
                               fmt=plistlib.FMT_XML, sort_keys=True)
    signature_dir.mkdir()
    (contents / CODE_RESOURCES).write_bytes(resources)
    path = contents / main
    special = {CSSLOT_INFOSLOT: sha256(info_bytes), CSSLOT_RESOURCEDIR: sha256(resources)}
    path.write_bytes(sign_macho(path.read_bytes(), identifier, special, name=main))


def compare_seal(kind, stored, computed):
    problems = []
    for rel in sorted(set(stored) | set(computed)):
        if rel not in computed:
            problems.append(f"{kind}: {rel} is sealed but not in the bundle")
        elif rel not in stored:
            problems.append(f"{kind}: {rel} is in the bundle but not sealed")
        elif stored[rel] != computed[rel]:
            problems.append(f"{kind}: {rel} differs from its seal")
    return problems


def verify_bundle(app):
    """Every problem with the bundle's signature (an empty list when it holds), and a summary line per file."""
    contents, info_bytes, main, identifier = bundle(app)
    problems, lines = [], []
    for rel in macho_files(contents, main) + [main]:
        found, sig = check_macho((contents / rel).read_bytes(), rel)
        problems += found
        if sig is None:
            continue
        if not sig.flags & CS_ADHOC:
            problems.append(f"{rel}: not marked ad-hoc")
        if CSSLOT_REQUIREMENTS not in sig.blobs or sig.blobs[CSSLOT_REQUIREMENTS] != EMPTY_REQUIREMENTS:
            problems.append(f"{rel}: has no empty requirement set")
        if sig.version < CD_VERSION or (sig.exec_base, sig.exec_limit) != (sig.macho.text.fileoff,
                                                                             sig.macho.text.filesize):
            problems.append(f"{rel}: its executable segment is not __TEXT")
        if bool(sig.exec_flags & CS_EXECSEG_MAIN_BINARY) != (rel == main):
            problems.append(f"{rel}: its executable segment is {'not ' if rel == main else ''}marked the main binary's")
        if rel == main:
            resources_path = contents / CODE_RESOURCES
            if sig.identifier != identifier:
                problems.append(f"{rel}: its identifier {sig.identifier!r} is not the bundle's {identifier!r}")
            if sig.special(CSSLOT_INFOSLOT) != sha256(info_bytes):
                problems.append(f"{rel}: Info.plist differs from its seal")
            if not resources_path.is_file():
                problems.append(f"the bundle has no {CODE_RESOURCES}")
            elif sig.special(CSSLOT_RESOURCEDIR) != sha256(resources_path.read_bytes()):
                problems.append(f"{rel}: {CODE_RESOURCES} differs from its seal")
        lines.append(f"{rel}: {sig.identifier}, {sig.ncode} pages, {sig.nspecial} special slots, "
                     f"cdhash {sig.cdhash.hex()}")
    resources_path = contents / CODE_RESOURCES
    if resources_path.is_file():
        try:
            stored = plistlib.loads(resources_path.read_bytes())
            rules, rules2 = stored["rules"], stored["rules2"]
            files, files2 = seal(contents, main, rules, rules2)
            problems += compare_seal("files", stored["files"], files)
            problems += compare_seal("files2", stored["files2"], files2)
            lines.append(f"{CODE_RESOURCES}: {len(files)} files, {len(files2)} files2 entries "
                         f"({sum('cdhash' in e for e in files2.values())} nested code)")
        except (plistlib.InvalidFileException, KeyError, TypeError, ValueError, re.error) as e:
            problems.append(f"{CODE_RESOURCES}: unreadable ({e})")
        except SignError as e:
            problems.append(str(e))
    return problems, lines


def main(argv):
    if len(argv) < 2 or argv[0] not in ("sign", "verify", "check"):
        print(__doc__.strip().split("\n\n")[1], file=sys.stderr)
        return 2
    command, targets = argv[0], argv[1:]
    failed = False
    for target in targets:
        if command == "sign":
            sign_bundle(target)
            print(f"signed: {target}")
            continue
        if command == "verify":
            problems, lines = verify_bundle(target)
        else:
            problems, sig = check_macho(pathlib.Path(target).read_bytes(), target)
            lines = [] if sig is None else [f"{target}: {sig.identifier}, flags {sig.flags:#x}, {sig.ncode} pages, "
                                            f"{sig.nspecial} special slots, cdhash {sig.cdhash.hex()}"]
        for line in lines:
            print(f"verified: {line}" if not problems else line)
        if problems:
            failed = True
            print(f"{target}: the signature does not hold:", file=sys.stderr)
            for problem in problems:
                print(f"  {problem}", file=sys.stderr)
    return 1 if failed else 0


if __name__ == "__main__":
    try:
        sys.exit(main(sys.argv[1:]))
    except (OSError, SignError) as e:
        print(f"macho_sign: {e}", file=sys.stderr)
        sys.exit(1)
