#!/usr/bin/env python3
"""Checks a macOS archive of the game without a Mac: Info.plist's keys; each Mach-O file's architecture
and the lowest macOS it declares (LC_BUILD_VERSION's minos, at most the plist's LSMinimumSystemVersion);
the bundle's layout (code alone in Contents/MacOS; the fonts, rules, settings, icon, licence and notices in
Contents/Resources; the licence and notices beside the app too).

usage: check-macos.py ARCHIVE.tar.gz osx-arm64|osx-x64 VERSION BUNDLE_ID
"""
import os
import plistlib
import struct
import sys
import tarfile
import tempfile

CPU = {"osx-arm64": 0x0100000C, "osx-x64": 0x01000007}
MH_MAGIC_64, FAT_MAGIC = 0xFEEDFACF, 0xCAFEBABE
LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX = 0x32, 0x24


def version(v):
    return (v >> 16, (v >> 8) & 0xFF)


def macho(path):
    """[(cpu type, minos as (major, minor) or None)] of each slice, or None when not a Mach-O file."""
    data = open(path, "rb").read()
    if len(data) < 8:
        return None
    if struct.unpack_from(">I", data, 0)[0] == FAT_MAGIC:
        count = struct.unpack_from(">I", data, 4)[0]
        return [one(data, struct.unpack_from(">iiIII", data, 8 + 20 * i)[2]) for i in range(count)]
    return [one(data, 0)] if struct.unpack_from("<I", data, 0)[0] == MH_MAGIC_64 else None


def one(data, at):
    cpu, _, _, ncmds = struct.unpack_from("<iiII", data, at + 4)
    minos, cmd_at = None, at + 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, cmd_at)
        if cmd == LC_BUILD_VERSION:
            minos = version(struct.unpack_from("<I", data, cmd_at + 12)[0])
        elif cmd == LC_VERSION_MIN_MACOSX and minos is None:
            minos = version(struct.unpack_from("<I", data, cmd_at + 8)[0])
        cmd_at += size
    return cpu, minos


def main():
    if len(sys.argv) != 5 or sys.argv[2] not in CPU:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    archive, rid, want_version, bundle_id = sys.argv[1:]
    ok = True

    def check(what, holds, found=""):
        nonlocal ok
        ok &= bool(holds)
        print(f"{'ok' if holds else 'FAILED'}: {rid}: {what}{f' ({found})' if found else ''}")

    with tempfile.TemporaryDirectory() as tmp:
        with tarfile.open(archive) as t:
            t.extractall(tmp, filter="data")
        (top,) = os.listdir(tmp)
        root = os.path.join(tmp, top)
        contents = os.path.join(root, "Palisade.app", "Contents")
        plist = plistlib.load(open(os.path.join(contents, "Info.plist"), "rb"))
        keys = {
            "CFBundleIdentifier": bundle_id,
            "CFBundleExecutable": "palisade",
            "CFBundleName": "Palisade",
            "CFBundlePackageType": "APPL",
            "CFBundleShortVersionString": want_version,
            "CFBundleVersion": want_version,
            "CFBundleIconFile": "palisade",
            "NSHighResolutionCapable": True,
        }
        for key, want in keys.items():
            check(f"Info.plist {key} is {want!r}", plist.get(key) == want, f"found {plist.get(key)!r}")
        check("the bundle identifier is the game's own", not bundle_id.startswith("com.example."), bundle_id)
        minimum = tuple(int(p) for p in str(plist.get("LSMinimumSystemVersion", "0")).split(".")[:2])
        check("Info.plist states a minimum macOS", minimum >= (11, 0), f"LSMinimumSystemVersion {plist.get('LSMinimumSystemVersion')!r}")

        code_dir = os.path.join(contents, "MacOS")
        found_code = 0
        for folder, _, files in os.walk(root):
            for f in files:
                path = os.path.join(folder, f)
                slices = macho(path)
                inside = os.path.relpath(path, root)
                in_code = os.path.dirname(path) == code_dir
                if slices is None:
                    check(f"{inside} is not code, and so not in Contents/MacOS", not in_code)
                    continue
                found_code += 1
                check(f"{inside} is code, in Contents/MacOS", in_code)
                check(f"{inside} is built for {rid}", any(cpu == CPU[rid] for cpu, _ in slices),
                      ", ".join(f"cpu {cpu:#x}" for cpu, _ in slices))
                for cpu, minos in slices:
                    check(f"{inside} (cpu {cpu:#x}) needs at most macOS {minimum[0]}.{minimum[1]}",
                          minos is not None and minos <= minimum, f"minos {minos[0]}.{minos[1]}" if minos else "no minos")
        check("the program and raylib are Mach-O files", found_code >= 2, f"{found_code} found")
        check("the executable is in Contents/MacOS", os.access(os.path.join(code_dir, "palisade"), os.X_OK))
        resources = os.path.join(contents, "Resources")
        for f in ["palisade.settings.json", "palisade.icns", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf",
                  "fonts/LICENSE.txt", "rules/units.json", "rules/schema/units.schema.json", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt"]:
            check(f"Contents/Resources/{f}", os.path.isfile(os.path.join(resources, f)))
        for f in ["LICENSE.txt", "THIRD-PARTY-NOTICES.txt", "README.txt"]:
            check(f"{f} beside the app", os.path.isfile(os.path.join(root, f)))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
