#!/usr/bin/env python3
"""Checks a Windows build of the game without Windows: the exe is a windowed (GUI subsystem) program;
its resources hold an icon, the version the build stamped, the product, company, description and
copyright, with palisade.exe as its original name; and its manifest names the game, asks for
PerMonitorV2 DPI awareness and lists the Windows versions it supports.

usage: check-exe.py palisade.exe [VERSION]
Exits 0 when every check holds; prints each check and what it found.
"""
import re
import sys

from peres import RT_GROUP_ICON, RT_ICON, RT_MANIFEST, RT_VERSION, Exe, file_version, version_strings

GUI, CONSOLE = 2, 3
# what Directory.Build.props and src/desktop/Palisade.Desktop.csproj give the build
EXPECTED = {
    "ProductName": "Palisade",
    "CompanyName": "Palisade Games",
    "FileDescription": "Palisade, a side-view strategy game",
    "OriginalFilename": "palisade.exe",
}
WINDOWS_10 = "{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}"


def main():
    if len(sys.argv) not in (2, 3):
        print(__doc__.strip(), file=sys.stderr)
        return 2
    try:
        exe = Exe(open(sys.argv[1], "rb").read())
    except (OSError, ValueError) as e:
        print(f"{sys.argv[1]}: {e}", file=sys.stderr)
        return 1
    ok = True

    def check(what, holds, found):
        nonlocal ok
        ok &= bool(holds)
        print(f"{'ok' if holds else 'FAILED'}: {what} ({found})")

    check("windowed program (GUI subsystem)", exe.subsystem == GUI,
          {GUI: "GUI", CONSOLE: "console"}.get(exe.subsystem, f"subsystem {exe.subsystem}"))
    icons = exe.blocks(RT_ICON)
    check("icon in the resources", icons and exe.blocks(RT_GROUP_ICON), f"{len(icons)} icon image(s)")
    versions = exe.blocks(RT_VERSION)
    if len(sys.argv) == 3:
        found = [file_version(b) for b in versions]
        check(f"version {sys.argv[2]} in the resources", sys.argv[2] in found, f"found {found or 'none'}")
    strings = version_strings(versions[0]) if versions else {}
    for key, want in EXPECTED.items():
        got = strings.get(key, (None,))[0]
        check(f"{key} is {want!r}", got == want, f"found {got!r}")
    copyright_ = strings.get("LegalCopyright", ("",))[0]
    check("LegalCopyright names the year and the company", re.fullmatch(r"Copyright © \d{4} Palisade Games", copyright_),
          f"found {copyright_!r}")
    manifests = exe.blocks(RT_MANIFEST)
    manifest = manifests[0].decode("utf-8", "replace") if manifests else ""
    check("the manifest names the game", re.search(r'<assemblyIdentity[^>]*name="Palisade[.\w]*"', manifest) and "MyApplication" not in manifest,
          re.search(r"<assemblyIdentity[^>]*>", manifest).group(0) if "<assemblyIdentity" in manifest else "no manifest")
    check("the manifest asks for PerMonitorV2 DPI awareness", re.search(r"<dpiAwareness[^>]*>\s*PerMonitorV2", manifest), "")
    check("the manifest lists Windows 10 and 11 as supported", WINDOWS_10 in manifest,
          f"{manifest.count('supportedOS')} supportedOS entries")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
