#!/usr/bin/env python3
"""Checks macho_sign.py on a small bundle of made-up Mach-O files: what it signs verifies, signing is reproducible,
and a changed page, Info.plist, resource or nested library fails verification naming it.

    python3 tools/test_macho_sign.py
"""
import pathlib
import plistlib
import shutil
import struct
import subprocess
import sys
import tempfile
import unittest

sys.dont_write_bytecode = True
sys.path.insert(0, str(pathlib.Path(__file__).resolve().parent))
import macho_sign as ms  # noqa: E402

MH_DYLIB = 6
LC_ID_DYLIB = 0xD
SEGMENT = struct.Struct("<II16sQQQQiiII")
SECTION = struct.Struct("<16s16sQQIIIIIIII")


def fixture_macho(filetype, seed, text_size=0x1800, linkedit_size=0x340):
    """A thin arm64 Mach-O file: header, two segment commands (a library's id too), a __TEXT whose one section starts
    at 0x1000 (the header padding before it leaves room for more load commands), and __LINKEDIT ending the file."""
    text_end = 0x1000 + text_size
    text = SEGMENT.pack(ms.LC_SEGMENT_64, SEGMENT.size + SECTION.size, b"__TEXT", 0, text_end, 0, text_end, 5, 5, 1, 0)
    text += SECTION.pack(b"__text", b"__TEXT", 0x1000, text_size, 0x1000, 4, 0, 0, 0x80000400, 0, 0, 0)
    linkedit = SEGMENT.pack(ms.LC_SEGMENT_64, SEGMENT.size, b"__LINKEDIT", text_end, 0x1000, text_end, linkedit_size,
                            1, 1, 0, 0)
    commands = [text, linkedit]
    if filetype == MH_DYLIB:
        commands.append(struct.pack("<IIIIII", LC_ID_DYLIB, 40, 24, 0, 0x10000, 0x10000) + b"@rpath/lib\0".ljust(16, b"\0"))
    header = struct.pack("<IiIIIIII", ms.MH_MAGIC_64, ms.CPU_TYPE_ARM64, 0, filetype, len(commands),
                         sum(map(len, commands)), 0, 0)
    commands = b"".join(commands)
    body = bytes((i * 7 + seed) % 251 for i in range(text_size + linkedit_size))
    head = header + commands
    return head + bytes(0x1000 - len(head)) + body


def make_bundle(root):
    app = root / "Test.app"
    contents = app / "Contents"
    for folder in ("MacOS", "Resources/sub"):
        (contents / folder).mkdir(parents=True)
    (contents / "Info.plist").write_bytes(plistlib.dumps(
        {"CFBundleExecutable": "game", "CFBundleIdentifier": "org.example.Test", "CFBundlePackageType": "APPL"}))
    (contents / "PkgInfo").write_bytes(b"APPL????")
    (contents / "MacOS/game").write_bytes(fixture_macho(ms.MH_EXECUTE, 1, text_size=0x2A00))
    (contents / "MacOS/libthing.dylib").write_bytes(fixture_macho(MH_DYLIB, 2))
    (contents / "Resources/data.txt").write_text("level data\n")
    (contents / "Resources/sub/blob.bin").write_bytes(bytes(range(256)) * 3)
    return app


def snapshot(app):
    return {p.relative_to(app).as_posix(): p.read_bytes() for p in sorted(app.rglob("*")) if p.is_file()}


def flip_byte(path, offset):
    data = bytearray(path.read_bytes())
    data[offset] ^= 0x01
    path.write_bytes(bytes(data))


class Signing(unittest.TestCase):
    def setUp(self):
        self.work = pathlib.Path(tempfile.mkdtemp())
        self.app = make_bundle(self.work)
        self.contents = self.app / "Contents"

    def tearDown(self):
        shutil.rmtree(self.work)

    def signature(self, rel):
        return ms.Signature((self.contents / rel).read_bytes(), rel)

    def test_a_signed_bundle_verifies_with_every_part_in_place(self):
        unsigned_lib = ms.MachO((self.contents / "MacOS/libthing.dylib").read_bytes(), "lib")
        ms.sign_bundle(self.app)
        problems, lines = ms.verify_bundle(self.app)
        self.assertEqual(problems, [])
        self.assertEqual(len(lines), 3)

        main, lib = self.signature("MacOS/game"), self.signature("MacOS/libthing.dylib")
        resources = (self.contents / ms.CODE_RESOURCES).read_bytes()
        self.assertEqual(main.identifier, "org.example.Test")
        self.assertEqual(main.special(ms.CSSLOT_INFOSLOT), ms.sha256((self.contents / "Info.plist").read_bytes()))
        self.assertEqual(main.special(ms.CSSLOT_RESOURCEDIR), ms.sha256(resources))
        self.assertEqual((main.exec_base, main.exec_limit, main.exec_flags), (0, 0x3A00, ms.CS_EXECSEG_MAIN_BINARY))
        self.assertEqual(main.ncode, -(-main.code_limit // 4096))
        self.assertEqual(set(main.blobs), {ms.CSSLOT_CODEDIRECTORY, ms.CSSLOT_REQUIREMENTS, ms.CSSLOT_SIGNATURESLOT})
        # The unsigned library got a load command of its own; __LINKEDIT grew to cover the signature after it.
        self.assertEqual(lib.macho.ncmds, unsigned_lib.ncmds + 1)
        self.assertEqual(lib.code_limit, lib.dataoff)
        self.assertEqual(lib.macho.linkedit.fileoff + lib.macho.linkedit.filesize, lib.dataoff + lib.datasize)
        self.assertEqual(lib.exec_flags, 0)

        seal = plistlib.loads(resources)
        self.assertEqual(sorted(seal["files"]), ["Resources/data.txt", "Resources/sub/blob.bin"])
        self.assertEqual(sorted(seal["files2"]), ["MacOS/libthing.dylib", "Resources/data.txt", "Resources/sub/blob.bin"])
        self.assertEqual(seal["files2"]["MacOS/libthing.dylib"],
                         {"cdhash": lib.cdhash, "requirement": f'cdhash H"{lib.cdhash.hex()}"'})
        self.assertEqual(seal["files2"]["Resources/data.txt"]["hash2"], ms.sha256(b"level data\n"))

        if shutil.which("llvm-objdump"):
            for rel in ("MacOS/game", "MacOS/libthing.dylib"):
                out = subprocess.run(["llvm-objdump", "--macho", "--private-headers", str(self.contents / rel)],
                                     capture_output=True, text=True, check=True)
                self.assertIn("LC_CODE_SIGNATURE", out.stdout)
                self.assertEqual(out.stderr, "")

    def test_signing_gives_the_same_bytes_and_a_second_signing_replaces_the_first(self):
        other = make_bundle(self.work / "other")
        ms.sign_bundle(self.app)
        once = snapshot(self.app)
        ms.sign_bundle(self.app)
        self.assertEqual(snapshot(self.app), once)
        ms.sign_bundle(other)
        self.assertEqual(snapshot(other), once)

    def test_a_change_after_signing_fails_verification_naming_it(self):
        def tamper_page(app):
            flip_byte(app / "Contents/MacOS/game", 0x2345)

        def tamper_library(app):
            flip_byte(app / "Contents/MacOS/libthing.dylib", 0x1100)

        def resign_library(app):
            path = app / "Contents/MacOS/libthing.dylib"
            path.write_bytes(ms.sign_macho(path.read_bytes(), "another"))

        def edit_info(app):
            path = app / "Contents/Info.plist"
            path.write_bytes(path.read_bytes().replace(b"APPL", b"FMWK"))

        def edit_resource(app):
            (app / "Contents/Resources/data.txt").write_text("other data\n")

        def add_resource(app):
            (app / "Contents/Resources/extra.txt").write_text("new\n")

        def remove_resource(app):
            (app / "Contents/Resources/sub/blob.bin").unlink()

        def edit_seal(app):
            path = app / "Contents" / ms.CODE_RESOURCES
            path.write_bytes(path.read_bytes().replace(b"<dict>", b"<dict>\n", 1))

        cases = [
            (tamper_page, "MacOS/game: 1 page hashes differ (first: page 2"),
            (tamper_library, "MacOS/libthing.dylib: 1 page hashes differ (first: page 1"),
            (resign_library, "files2: MacOS/libthing.dylib differs from its seal"),
            (edit_info, "MacOS/game: Info.plist differs from its seal"),
            (edit_resource, "files2: Resources/data.txt differs from its seal"),
            (add_resource, "files2: Resources/extra.txt is in the bundle but not sealed"),
            (remove_resource, "files: Resources/sub/blob.bin is sealed but not in the bundle"),
            (edit_seal, "MacOS/game: _CodeSignature/CodeResources differs from its seal"),
        ]
        ms.sign_bundle(self.app)
        for change, message in cases:
            with self.subTest(change=change.__name__):
                copy = self.work / change.__name__ / "Test.app"
                shutil.copytree(self.app, copy)
                change(copy)
                problems, _ = ms.verify_bundle(copy)
                self.assertTrue(any(message in p for p in problems), problems)

    def test_the_command_fails_on_a_bundle_whose_signature_does_not_hold(self):
        # CI and the publish script go by the exit status.
        tool = pathlib.Path(ms.__file__)
        signed = self.work / "signed.app"
        subprocess.run([sys.executable, tool, "sign", self.app], check=True, capture_output=True)
        shutil.copytree(self.app, signed)
        (self.contents / "Resources/data.txt").write_text("other data\n")
        cases = [([signed], 0, ""), ([self.app], 1, "Resources/data.txt differs"), ([signed, self.app], 1, "differs")]
        for targets, status, message in cases:
            with self.subTest(targets=[t.name for t in targets]):
                run = subprocess.run([sys.executable, tool, "verify", *targets], capture_output=True, text=True)
                self.assertEqual(run.returncode, status, run.stderr)
                self.assertIn(message, run.stderr)

    def test_a_file_that_cannot_take_a_signature_fails_naming_why(self):
        lib = fixture_macho(MH_DYLIB, 3)
        signed = ms.sign_macho(lib, "lib")
        crowded = bytearray(lib)
        commands_end = ms.HEADER_SIZE + struct.unpack_from("<I", lib, 20)[0]
        crowded[commands_end:commands_end + 8] = b"\xff" * 8  # something kept in the header's padding
        cases = [
            (signed + b"tail", "data follows its code signature"),
            (lib + b"tail", "__LINKEDIT does not end the file"),
            (bytes(crowded), "no room after its load commands"),
            (struct.pack(">I", 0xCAFEBABE) + lib[4:], "not a thin 64-bit little-endian Mach-O file"),
        ]
        for data, message in cases:
            with self.subTest(message=message):
                with self.assertRaises(ms.SignError) as caught:
                    ms.sign_macho(data, "lib", name="lib")
                self.assertIn(message, str(caught.exception))


if __name__ == "__main__":
    unittest.main()
