"""Compares two screenshots pixel by pixel: how many pixels differ and by how much (the largest channel
difference, 0-255, in bands). Pure Python: reads the 8-bit RGB/RGBA PNGs the game saves.

    python3 scripts/png-diff.py BEFORE.png AFTER.png [DIFF.png]

DIFF.png, if given, shows each differing pixel grey in proportion to its difference (eight times over)."""
import struct, sys, zlib


def read(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        sys.exit(f'{path}: not a PNG file')
    pos, idat, w = 8, b'', 0
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            w, h, depth, ctype, _, _, lace = struct.unpack('>IIBBBBB', body)
            if depth != 8 or ctype not in (2, 6) or lace:
                sys.exit(f'{path}: only 8-bit RGB or RGBA PNGs without interlacing are read')
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    bpp = 3 if ctype == 2 else 4
    raw = zlib.decompress(idat)
    stride = w * bpp
    rgb = bytearray(w * h * 3)
    prev = bytearray(stride)
    i = 0
    for y in range(h):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        for x in range(w):
            rgb[(y * w + x) * 3:(y * w + x) * 3 + 3] = line[x * bpp:x * bpp + 3]
        prev = line
    return w, h, rgb


def write(path, w, h, rgb):
    raw = b''.join(b'\x00' + bytes(rgb[y * w * 3:(y + 1) * w * 3]) for y in range(h))
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body))
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 2, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw)) + chunk(b'IEND', b''))


def main(a, b, diff_path=None):
    wa, ha, pa = read(a)
    wb, hb, pb = read(b)
    if (wa, ha) != (wb, hb):
        sys.exit(f'{a} is {wa}x{ha}, {b} is {wb}x{hb}')
    counts = [0] * 256
    diff = bytearray(wa * ha * 3) if diff_path else None
    for k in range(wa * ha):
        d = max(abs(pa[k * 3 + j] - pb[k * 3 + j]) for j in range(3))
        counts[d] += 1
        if d and diff is not None:
            diff[k * 3:k * 3 + 3] = bytes((min(255, d * 8),) * 3)
    differ = wa * ha - counts[0]
    worst = max((d for d in range(256) if counts[d]), default=0)
    bands = ', '.join(f'{lo}-{hi}: {sum(counts[lo:hi + 1])}' for lo, hi in ((1, 2), (3, 8), (9, 24), (25, 64), (65, 255)))
    print(f'{wa}x{ha}: {differ} pixels differ ({100 * differ / (wa * ha):.3f} %), largest difference {worst}/255; {bands}')
    if diff is not None:
        write(diff_path, wa, ha, diff)


if __name__ == '__main__':
    if len(sys.argv) not in (3, 4):
        sys.exit(__doc__)
    main(*sys.argv[1:])
