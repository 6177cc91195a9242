"""Packs PNG icons into a macOS .icns file: icns.py OUT.icns SIZE=FILE.png ...

Each PNG goes in as it is, under the type macOS reads for its pixel size.
"""
import struct
import sys

TYPES = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}


def main(out, pairs):
    chunks = []
    for pair in pairs:
        size, path = pair.split("=", 1)
        with open(path, "rb") as f:
            data = f.read()
        if data[:8] != b"\x89PNG\r\n\x1a\n":
            sys.exit(f"icns.py: {path} is not a PNG")
        chunks.append(TYPES[int(size)] + struct.pack(">I", len(data) + 8) + data)
    body = b"".join(chunks)
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", len(body) + 8) + body)


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2:])
