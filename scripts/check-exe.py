#!/usr/bin/env python3
"""Checks a Windows build of the game without Windows: the exe is a windowed (GUI subsystem) program,
and its resources hold an icon and the version the build stamped.

usage: check-exe.py palisade.exe [VERSION]
Exits 0 when every check holds; prints each check and what it found.
"""
import struct
import sys

GUI, CONSOLE = 2, 3
RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


def sections(data, pe):
    count = struct.unpack_from("<H", data, pe + 6)[0]
    opt_size = struct.unpack_from("<H", data, pe + 20)[0]
    at = pe + 24 + opt_size
    for i in range(count):
        name, vsize, va, rsize, raw = struct.unpack_from("<8sIIII", data, at + 40 * i)
        yield name.rstrip(b"\0").decode("ascii", "replace"), va, vsize, raw, rsize


def resources(data, pe, opt):
    """{type id: [data bytes]} from the resource directory."""
    magic = struct.unpack_from("<H", data, opt)[0]
    dirs = opt + (96 if magic == 0x10B else 112)
    rva, size = struct.unpack_from("<II", data, dirs + 8 * 2)
    if rva == 0:
        return {}
    secs = list(sections(data, pe))

    def off(r):
        for _, va, vsize, raw, rsize in secs:
            if va <= r < va + max(vsize, rsize):
                return raw + r - va
        raise ValueError(f"rva {r:#x} in no section")

    base = off(rva)

    def entries(d):
        named, ids = struct.unpack_from("<HH", data, base + d + 12)
        for i in range(named + ids):
            name, target = struct.unpack_from("<II", data, base + d + 16 + 8 * i)
            yield name, target

    def leaves(target):
        if target & 0x80000000:
            for _, t in entries(target & 0x7FFFFFFF):
                yield from leaves(t)
        else:
            drva, dsize = struct.unpack_from("<II", data, base + target)
            yield data[off(drva):off(drva) + dsize]

    out = {}
    for name, target in entries(0):
        if not name & 0x80000000:
            out[name] = list(leaves(target))
    return out


def file_version(block):
    at = block.find(struct.pack("<I", 0xFEEF04BD))
    if at < 0:
        return None
    ms, ls = struct.unpack_from("<II", block, at + 8)
    return f"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}"


def main():
    if len(sys.argv) not in (2, 3):
        print(__doc__.strip(), file=sys.stderr)
        return 2
    data = open(sys.argv[1], "rb").read()
    if data[:2] != b"MZ":
        print(f"{sys.argv[1]}: not a Windows executable", file=sys.stderr)
        return 1
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        print(f"{sys.argv[1]}: no PE header", file=sys.stderr)
        return 1
    opt = pe + 24
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    res = resources(data, pe, opt)
    ok = True

    def check(what, holds, found):
        nonlocal ok
        ok &= holds
        print(f"{'ok' if holds else 'FAILED'}: {what} ({found})")

    check("windowed program (GUI subsystem)", subsystem == GUI,
          {GUI: "GUI", CONSOLE: "console"}.get(subsystem, f"subsystem {subsystem}"))
    icons = res.get(RT_ICON, [])
    check("icon in the resources", len(icons) > 0 and len(res.get(RT_GROUP_ICON, [])) > 0,
          f"{len(icons)} icon image(s)")
    versions = [file_version(b) for b in res.get(RT_VERSION, [])]
    if len(sys.argv) == 3:
        check(f"version {sys.argv[2]} in the resources", sys.argv[2] in versions, f"found {versions or 'none'}")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
