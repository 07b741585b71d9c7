#!/usr/bin/env python3
"""Checks that a Windows executable is a windowed program with an icon.

Usage: pe-check.py EXE

Reads the PE header's subsystem (2 is a windowed program, 3 a console one, which opens a console
window beside the game when started from Explorer) and looks for an icon group among the
executable's resources. Prints one line; exits 1 when either is missing.
"""
import struct
import sys

RT_GROUP_ICON = 14


def main():
    if len(sys.argv) != 2:
        print("usage: pe-check.py EXE", file=sys.stderr)
        return 2
    path = sys.argv[1]
    with open(path, "rb") as f:
        data = f.read()
    pe = struct.unpack("<I", data[0x3C:0x40])[0]
    if data[pe:pe + 4] != b"PE\0\0":
        print(f"pe-check: {path} is not a Windows executable")
        return 1
    sections = struct.unpack("<H", data[pe + 6:pe + 8])[0]
    optional_size = struct.unpack("<H", data[pe + 20:pe + 22])[0]
    optional = pe + 24
    magic = struct.unpack("<H", data[optional:optional + 2])[0]
    subsystem = struct.unpack("<H", data[optional + 68:optional + 70])[0]
    directories = optional + (112 if magic == 0x20B else 96)
    resource_rva = struct.unpack("<I", data[directories + 16:directories + 20])[0]

    def offset(rva):
        table = optional + optional_size
        for i in range(sections):
            s = table + 40 * i
            size, address, _, raw = struct.unpack("<IIII", data[s + 8:s + 24])
            if address <= rva < address + max(size, 1):
                return rva - address + raw
        return None

    icon = False
    root = offset(resource_rva) if resource_rva else None
    if root is not None:
        named, ids = struct.unpack("<HH", data[root + 12:root + 16])
        for i in range(named + ids):
            entry = root + 16 + 8 * i
            name = struct.unpack("<I", data[entry:entry + 4])[0]
            if not name & 0x80000000 and name == RT_GROUP_ICON:
                icon = True
    kind = {2: "windowed", 3: "console"}.get(subsystem, f"subsystem {subsystem}")
    ok = subsystem == 2 and icon
    print(f"pe-check: {path}: {kind} program, {'with' if icon else 'without'} an icon")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
