#!/usr/bin/env python3
"""Checks that PNG screenshots are real pictures: the right size and not one flat colour.
Standard library only (zlib), so CI needs nothing extra."""
import struct, sys, zlib

def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError('not a PNG file')
    pos, idat, w = 8, b'', None
    while pos < len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b'IHDR':
            w, h, depth, ctype = struct.unpack('>IIBB', body[:10])
        elif kind == b'IDAT':
            idat += body
        pos += 12 + length
    if depth != 8 or ctype not in (2, 6):
        raise ValueError(f'unsupported PNG (depth {depth}, colour type {ctype})')
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        f = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]; c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line)); prev = line
    return w, h, bpp, rows

def main(paths):
    ok = True
    for path in paths:
        try:
            w, h, bpp, rows = read_png(path)
            colours = set()
            for y in range(0, h, max(1, h // 40)):
                r = rows[y]
                for x in range(0, w, max(1, w // 40)):
                    colours.add(r[x * bpp:x * bpp + 3])
            if w < 320 or h < 240 or len(colours) < 20:
                print(f'FAIL {path}: {w}x{h}, {len(colours)} distinct colours sampled (looks blank)')
                ok = False
            else:
                print(f'ok   {path}: {w}x{h}, {len(colours)} distinct colours sampled')
        except Exception as e:
            print(f'FAIL {path}: {e}')
            ok = False
    return 0 if ok else 1

if __name__ == '__main__':
    sys.exit(main(sys.argv[1:]))
