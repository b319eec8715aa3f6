#!/usr/bin/env python3
"""Writes a binary version table from its documented layout, with nothing but zlib and struct.

Usage: write_table.py OUT

Inflated layout, little-endian: int32 count (records + 1), then the version string, then per record the
name string, the digest string, uint64 size, one byte first-package flag, one byte encrypt flag. A string
is a uint16 byte count followed by that many UTF-8 bytes.
"""
import struct
import sys
import zlib

VERSION = "2.4.1"
RECORDS = [
    # name, md5, size, first package, encrypt
    ("a.txt", "764EFA883DDA1E11DB47671C4A3BBD9E", 3, True, False),
    ("game/download/hotfix.assetbundle", "401B30E3B8B5D629635A5C613CDB7919", 1 << 40, True, True),
    ("textures/\u00fcber/\u732b.png", "d41d8cd98f00b204e9800998ecf8427e", 0, False, True),
    ("z", "", 18446744073709551615, False, False),
]


def string(text):
    data = text.encode("utf-8")
    return struct.pack("<H", len(data)) + data


def table(version, records):
    body = struct.pack("<i", len(records) + 1) + string(version)
    for name, md5, size, first, encrypt in records:
        body += string(name) + string(md5) + struct.pack("<QBB", size, int(first), int(encrypt))
    return body


def main():
    if len(sys.argv) != 2:
        sys.stderr.write(__doc__)
        return 2
    with open(sys.argv[1], "wb") as out:
        out.write(zlib.compress(table(VERSION, RECORDS)))
    return 0


if __name__ == "__main__":
    sys.exit(main())
