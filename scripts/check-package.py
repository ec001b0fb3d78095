#!/usr/bin/env python3
"""Checks an unpacked package that cannot run here (scripts/test-packages.sh runs it):
  check-package.py windows DIR VERSION             quibbet.exe a GUI program with an icon and version info, SDL3.dll beside it
  check-package.py macos DIR VERSION APP_ID ARCH   Quibbet.app's layout, Info.plist and executable (ARCH: arm64, x64)
Prints what is wrong and exits 1."""
import os
import plistlib
import struct
import sys

problems = []


def need(ok, what):
    if not ok:
        problems.append(what)
    return ok


def pe_resource_types(data):
    """The subsystem and the top-level resource type ids of a PE image."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a PE image")
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    optional_size = struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    directories = opt + (96 if magic == 0x10B else 112)
    rsrc_rva = struct.unpack_from("<I", data, directories + 2 * 8)[0]
    if rsrc_rva == 0:
        return subsystem, set()
    table = opt + optional_size
    for i in range(sections):
        s = table + 40 * i
        vsize, va, _, raw = struct.unpack_from("<IIII", data, s + 8)
        if va <= rsrc_rva < va + max(vsize, 1):
            base = raw + rsrc_rva - va
            named, ids = struct.unpack_from("<HH", data, base + 12)
            entries = base + 16
            types = set()
            for e in range(named + ids):
                name = struct.unpack_from("<I", data, entries + 8 * e)[0]
                if not name & 0x80000000:
                    types.add(name)
            return subsystem, types
    raise ValueError("the resource directory is in no section")


def windows(folder, version):
    exe = os.path.join(folder, "quibbet.exe")
    if not need(os.path.isfile(exe), "no quibbet.exe"):
        return
    with open(exe, "rb") as f:
        data = f.read()
    subsystem, types = pe_resource_types(data)
    need(subsystem == 2, f"quibbet.exe's subsystem is {subsystem}, not 2 (a GUI program)")
    need({3, 14} <= types, "quibbet.exe has no icon (RT_ICON and RT_GROUP_ICON)")
    need(16 in types, "quibbet.exe has no version information")
    need(version.encode("utf-16-le") in data, f"quibbet.exe's version information does not name {version}")
    for name in ("SDL3.dll", "quibbet.dll", "LICENSE", "THIRD-PARTY-NOTICES.txt", "Resources/Img/icon.png"):
        need(os.path.isfile(os.path.join(folder, name)), f"no {name}")
    need(not any(n.endswith(".pdb") for n in os.listdir(folder)), "debug files (.pdb) shipped")


MACHO_CPU = {"arm64": 0x0100000C, "x64": 0x01000007}


def macos(folder, version, app_id, arch):
    for name in ("LICENSE", "THIRD-PARTY-NOTICES.txt"):
        need(os.path.isfile(os.path.join(folder, name)), f"no {name} beside the app")
    contents = os.path.join(folder, "Quibbet.app", "Contents")
    plist_path = os.path.join(contents, "Info.plist")
    if not need(os.path.isfile(plist_path), "no Contents/Info.plist"):
        return
    with open(plist_path, "rb") as f:
        plist = plistlib.load(f)
    release = version.split("-")[0]
    wanted = {
        "CFBundleIdentifier": app_id,
        "CFBundleExecutable": "quibbet",
        "CFBundleName": "Quibbet",
        "CFBundlePackageType": "APPL",
        "CFBundleShortVersionString": release,
        "CFBundleVersion": release,
    }
    for key, value in wanted.items():
        need(plist.get(key) == value, f"Info.plist {key} is {plist.get(key)!r}, not {value!r}")
    need(plist.get("NSHighResolutionCapable") is True, "Info.plist lacks NSHighResolutionCapable")
    icon = os.path.join(contents, "Resources", plist.get("CFBundleIconFile", ""))
    if need(os.path.isfile(icon), "no icon file where Info.plist says"):
        with open(icon, "rb") as f:
            need(f.read(4) == b"icns", "the icon is not an icns file")
    exe = os.path.join(contents, "MacOS", "quibbet")
    if need(os.path.isfile(exe), "no Contents/MacOS/quibbet"):
        need(os.stat(exe).st_mode & 0o111 == 0o111, "Contents/MacOS/quibbet is not executable")
        with open(exe, "rb") as f:
            magic, cpu = struct.unpack("<II", f.read(8))
        need(magic == 0xFEEDFACF and cpu == MACHO_CPU[arch], f"Contents/MacOS/quibbet is not a 64-bit Mach-O for {arch}")
    for name in ("libSDL3.dylib", "quibbet.dll"):
        need(os.path.isfile(os.path.join(contents, "MacOS", name)), f"no Contents/MacOS/{name}")
    need(os.path.isfile(os.path.join(contents, "Resources", "Img", "icon.png")), "the content is not under Contents/Resources")
    need(not os.path.exists(os.path.join(contents, "MacOS", "Resources")), "content left in Contents/MacOS")


def main():
    kind, args = sys.argv[1], sys.argv[2:]
    {"windows": windows, "macos": macos}[kind](*args)
    for p in problems:
        print(f"check-package: {kind}: {p}", file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
