#!/usr/bin/env python3
"""Resident memory of a process by kind, from /proc/PID/smaps (docs/performance.md, "The landing
screen's memory by kind"): each mapping's Rss summed under the kind its name tells (the managed
assemblies, the runtime's code heaps, the C heap, anonymous memory, and each native library).
    smaps-by-kind.py PID [PID2]   prints one column per process, kinds over 0.5 MB in either
"""
import re
import sys
from collections import Counter

# Native libraries grouped under one name (the prefix of the file name).
LIBRARIES = [
    ("libLLVM", "LLVM (Mesa's software renderer compiles shaders with it)"),
    ("libgallium", "Mesa (llvmpipe)"), ("swrast", "Mesa (llvmpipe)"), ("libGLX_mesa", "Mesa (llvmpipe)"),
    ("libcoreclr", ".NET runtime (libcoreclr, libclrjit)"), ("libclrjit", ".NET runtime (libcoreclr, libclrjit)"),
    ("libSystem.", ".NET runtime (libcoreclr, libclrjit)"), ("libhostfxr", ".NET runtime (libcoreclr, libclrjit)"),
    ("libhostpolicy", ".NET runtime (libcoreclr, libclrjit)"),
    ("libSkiaSharp", "SkiaSharp"), ("libraylib", "raylib"),
    ("libOpenCvSharpExtern", "OpenCV"), ("libopencv", "OpenCV"),
    ("libav", "libav* (the in-process video decoder) and what they load"), ("libsw", "libav* (the in-process video decoder) and what they load"),
    ("libx26", "libav* (the in-process video decoder) and what they load"), ("libvpx", "libav* (the in-process video decoder) and what they load"),
    ("libdav1d", "libav* (the in-process video decoder) and what they load"), ("librsvg", "libav* (the in-process video decoder) and what they load"),
    ("libopenmpt", "libav* (the in-process video decoder) and what they load"), ("libgnutls", "libav* (the in-process video decoder) and what they load"),
    ("libquorvane-media", "libav* (the in-process video decoder) and what they load"),
    ("libcrypto", "OpenSSL (libcrypto, libssl)"), ("libssl", "OpenSSL (libcrypto, libssl)"),
    ("libicu", "ICU (globalisation)"),
]


def kind(name):
    if name == "":
        return "anonymous (managed heap, GPU textures and targets under llvmpipe, stacks)"
    if name == "[heap]":
        return "C heap ([heap]: Mesa, Skia, fonts, raylib)"
    if name.startswith("["):
        return name
    if "doublemapper" in name:
        return ".NET code heaps (JIT code, stubs; mapped twice)"
    if name.startswith("/SYSV"):
        return "X shared memory (the window's picture under Xvfb)"
    base = name.rsplit("/", 1)[-1]
    if base.endswith(".dll"):
        return "managed assemblies (.dll)"
    for prefix, label in LIBRARIES:
        if base.startswith(prefix):
            return label
    return "other files and libraries"


def by_kind(pid):
    totals = Counter()
    current = None
    with open(f"/proc/{pid}/smaps", encoding="utf-8", errors="replace") as f:
        for line in f:
            m = re.match(r"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$", line)
            if m:
                current = kind(m.group(1).strip())
            elif line.startswith("Rss:") and current is not None:
                totals[current] += int(line.split()[1])
    return totals


def main():
    if len(sys.argv) not in (2, 3):
        print("usage: smaps-by-kind.py PID [PID2]", file=sys.stderr)
        return 2
    columns = [by_kind(pid) for pid in sys.argv[1:]]
    kinds = sorted({k for c in columns for k in c}, key=lambda k: -columns[0].get(k, 0))
    print("| kind | " + " | ".join(f"pid {p}" for p in sys.argv[1:]) + " |")
    print("|---|" + "---:|" * len(columns))
    for k in kinds:
        if max(c.get(k, 0) for c in columns) >= 512:
            print(f"| {k} | " + " | ".join(f"{c.get(k, 0) / 1024:.1f} MB" for c in columns) + " |")
    print("| total | " + " | ".join(f"{sum(c.values()) / 1024:.1f} MB" for c in columns) + " |")
    return 0


if __name__ == "__main__":
    sys.exit(main())
