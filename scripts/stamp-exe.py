#!/usr/bin/env python3
"""Gives a Windows build of the game its own file name in its version resource. The compiler writes the
resource for palisade.dll, and the SDK copies it onto palisade.exe as it is; Windows shows the
original and internal name from it (Properties, Details). The names are of equal length, so the value
is replaced where it stands.

usage: stamp-exe.py palisade.exe
"""
import os
import sys

from peres import RT_VERSION, Exe, version_strings


def main():
    if len(sys.argv) != 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    path = sys.argv[1]
    data = bytearray(open(path, "rb").read())
    name = os.path.basename(path)
    stem = os.path.splitext(name)[0]
    changed = 0
    for at, size in Exe(bytes(data)).resources().get(RT_VERSION, []):
        for key, (value, value_at, length) in version_strings(bytes(data[at:at + size])).items():
            if key not in ("OriginalFilename", "InternalName") or value == name:
                continue
            if value != stem + ".dll":
                print(f"{path}: {key} is {value!r}, not the {stem}.dll the build writes", file=sys.stderr)
                return 1
            start = at + value_at
            data[start:start + 2 * len(name)] = name.encode("utf-16-le")
            changed += 1
    if not changed:
        print(f"{path}: no file name to change in the version resource", file=sys.stderr)
        return 1
    open(path, "wb").write(data)
    print(f"{path}: original and internal name {name}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
