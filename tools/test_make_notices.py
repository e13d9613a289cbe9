#!/usr/bin/env python3
"""Checks make_notices.py's reading of the licence texts kept for the libraries compiled into a native library.

    python3 tools/test_make_notices.py
"""
import pathlib
import shutil
import sys
import tempfile
import unittest

sys.dont_write_bytecode = True
sys.path.insert(0, str(pathlib.Path(__file__).resolve().parent))
import make_notices  # noqa: E402

NATIVE, FOLDER, NAMES = (make_notices.BUNDLED["Raylib-cs"][i] for i in (1, 2, 3))
KEPT = make_notices.KEPT / FOLDER


class BundledTexts(unittest.TestCase):
    def setUp(self):
        self.work = pathlib.Path(tempfile.mkdtemp())
        self.folder = self.work / FOLDER
        shutil.copytree(KEPT, self.folder)

    def tearDown(self):
        shutil.rmtree(self.work)

    def test_every_listed_library_gets_its_section_with_its_text(self):
        text = "\n".join(make_notices.bundled_parts(NATIVE, self.folder, NAMES))
        for name in NAMES:
            header, _, body = make_notices.read_text(self.folder / f"{name}.txt").partition("\n\n")
            library = next(line.split(":", 1)[1].strip() for line in header.split("\n") if line.startswith("Library:"))
            self.assertIn(f"{NATIVE} compiles in {library}: ", text)
            self.assertIn(body, text)

    def test_a_broken_kept_text_fails_naming_it(self):
        def drop(path):
            path.unlink()

        def add_stray(path):
            shutil.copy(path, self.folder / "unlisted.txt")

        def drop_licence_line(path):
            path.write_text("".join(line for line in path.read_text(encoding="utf-8").splitlines(True)
                                    if not line.startswith("Licence:")), encoding="utf-8")

        def drop_body(path):
            path.write_text(path.read_text(encoding="utf-8").partition("\n\n")[0] + "\n", encoding="utf-8")

        cases = [
            (drop, "glfw", "glfw, whose licence text is missing"),
            (add_stray, "glfw", "keeps unlisted"),
            (drop_licence_line, "miniaudio", "miniaudio.txt has no Licence line"),
            (drop_body, "stb_image", "stb_image.txt has no licence text"),
        ]
        for change, name, message in cases:
            with self.subTest(change=change.__name__, name=name):
                shutil.rmtree(self.folder)
                shutil.copytree(KEPT, self.folder)
                change(self.folder / f"{name}.txt")
                with self.assertRaises(make_notices.NoticeError) as caught:
                    make_notices.bundled_parts(NATIVE, self.folder, NAMES)
                self.assertIn(message, str(caught.exception))


if __name__ == "__main__":
    unittest.main()
