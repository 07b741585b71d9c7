#!/usr/bin/env python3
"""Checks that the committed content is what generate.py writes today.

Runs the generator into a scratch folder and compares file by file with src/app/Resources and
src/app/Scenes: a file that differs, one the generator no longer writes, or one it writes that is
not committed, fails the check. Run from anywhere: python3 tools/content/check.py
"""
import filecmp
import os
import sys
import tempfile

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import generate  # noqa: E402


def files(folder):
    found = set()
    for base, _, names in os.walk(folder):
        for name in names:
            found.add(os.path.relpath(os.path.join(base, name), folder))
    return found


def main():
    problems = []
    with tempfile.TemporaryDirectory() as scratch:
        made = {"Resources": os.path.join(scratch, "Resources"), "Scenes": os.path.join(scratch, "Scenes")}
        committed = {"Resources": generate.RES, "Scenes": generate.SCENES}
        generate.RES, generate.SCENES = made["Resources"], made["Scenes"]
        generate.main()
        for part in ("Resources", "Scenes"):
            new, old = files(made[part]), files(committed[part])
            for path in sorted(new - old):
                problems.append("not committed: %s/%s" % (part, path))
            for path in sorted(old - new):
                problems.append("no longer generated: %s/%s" % (part, path))
            for path in sorted(new & old):
                if not filecmp.cmp(os.path.join(made[part], path), os.path.join(committed[part], path), shallow=False):
                    problems.append("differs from the generator's: %s/%s" % (part, path))
    if problems:
        print("content check failed: src/app differs from what tools/content/generate.py writes")
        for p in problems:
            print("  " + p)
        print("run python3 tools/content/generate.py and commit the result")
        return 1
    print("content check: src/app/Resources and src/app/Scenes are what tools/content/generate.py writes")
    return 0


if __name__ == "__main__":
    sys.exit(main())
