"""Writes a macOS .icns from the game's icon PNGs: icns.py OUT.icns ICON_DIR (icon-N.png files)."""
import struct
import sys

# icns element types whose data is a PNG of the given size.
TYPES = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512)]

out, folder = sys.argv[1], sys.argv[2]
elements = b""
for kind, size in TYPES:
    with open(f"{folder}/icon-{size}.png", "rb") as f:
        png = f.read()
    elements += kind + struct.pack(">I", len(png) + 8) + png
with open(out, "wb") as f:
    f.write(b"icns" + struct.pack(">I", len(elements) + 8) + elements)
