"""Reads the resources of a Windows executable (a PE file) with the standard library, so the Windows
build can be checked and finished on any system: scripts/check-exe.py and scripts/stamp-exe.py."""
import struct

RT_ICON, RT_GROUP_ICON, RT_VERSION, RT_MANIFEST = 3, 14, 16, 24


class Exe:
    def __init__(self, data):
        if data[:2] != b"MZ":
            raise ValueError("not a Windows executable")
        self.data = data
        self.pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[self.pe:self.pe + 4] != b"PE\0\0":
            raise ValueError("no PE header")
        self.opt = self.pe + 24
        self.subsystem = struct.unpack_from("<H", data, self.opt + 68)[0]

    def sections(self):
        count = struct.unpack_from("<H", self.data, self.pe + 6)[0]
        opt_size = struct.unpack_from("<H", self.data, self.pe + 20)[0]
        at = self.pe + 24 + opt_size
        for i in range(count):
            name, vsize, va, rsize, raw = struct.unpack_from("<8sIIII", self.data, at + 40 * i)
            yield name.rstrip(b"\0").decode("ascii", "replace"), va, vsize, raw, rsize

    def resources(self):
        """{type id: [(file offset, size)]} from the resource directory."""
        data = self.data
        magic = struct.unpack_from("<H", data, self.opt)[0]
        dirs = self.opt + (96 if magic == 0x10B else 112)
        rva, _ = struct.unpack_from("<II", data, dirs + 8 * 2)
        if rva == 0:
            return {}
        secs = list(self.sections())

        def off(r):
            for _, va, vsize, raw, rsize in secs:
                if va <= r < va + max(vsize, rsize):
                    return raw + r - va
            raise ValueError(f"rva {r:#x} in no section")

        base = off(rva)

        def entries(d):
            named, ids = struct.unpack_from("<HH", data, base + d + 12)
            for i in range(named + ids):
                yield struct.unpack_from("<II", data, base + d + 16 + 8 * i)

        def leaves(target):
            if target & 0x80000000:
                for _, t in entries(target & 0x7FFFFFFF):
                    yield from leaves(t)
            else:
                drva, dsize = struct.unpack_from("<II", data, base + target)
                yield off(drva), dsize

        return {name: list(leaves(target)) for name, target in entries(0) if not name & 0x80000000}

    def blocks(self, kind):
        return [self.data[at:at + size] for at, size in self.resources().get(kind, [])]


def file_version(block):
    at = block.find(struct.pack("<I", 0xFEEF04BD))
    if at < 0:
        return None
    ms, ls = struct.unpack_from("<II", block, at + 8)
    return f"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}"


def version_strings(block):
    """{key: (value, offset of the value in the block, its length in characters)} of a version resource."""
    out = {}

    def walk(at, end):
        while at + 6 <= end:
            length, value_length, text = struct.unpack_from("<HHH", block, at)
            if length == 0:
                break
            e = at + 6
            while block[e:e + 2] != b"\0\0":
                e += 2
            key = block[at + 6:e].decode("utf-16-le")
            value_at = (e + 2 + 3) & ~3
            if text == 1 and value_length:
                out[key] = (block[value_at:value_at + 2 * value_length].decode("utf-16-le").rstrip("\0"), value_at, value_length)
                child = value_at + 2 * value_length
            else:
                child = value_at + value_length
            walk((child + 3) & ~3, at + length)
            at = (at + length + 3) & ~3

    walk(0, len(block))
    return out
