"""A window dump of xwd (a Z pixmap of 32-bit pixels) read from standard input, for the window benchmarks:
  xwd.py pixel X Y      prints "r g b" of that pixel (nothing when it lies outside)
  xwd.py png FILE       writes the window as an RGB PNG
  xwd.py ppm            writes the window as a binary PPM to standard output
No image library is needed: the dump's header gives the size and the colour masks."""
import struct
import sys
import zlib


def read(data):
    fields = struct.unpack(">25I", data[:100])
    header, width, height = fields[0], fields[4], fields[5]
    bits_per_pixel, stride, colours = fields[11], fields[12], fields[19]
    red, green, blue = fields[14], fields[15], fields[16]
    if bits_per_pixel != 32:
        raise SystemExit("xwd.py: only 32-bit pixels are read")
    order = "<" if fields[7] == 0 else ">"  # the byte order of the pixels
    start = header + colours * 12
    return width, height, stride, start, order, (red, green, blue)


def shift(mask):
    return (mask & -mask).bit_length() - 1


def rows(data, width, height, stride, start, order, masks):
    shifts = [shift(m) for m in masks]
    for y in range(height):
        line = struct.unpack_from(order + "%dI" % width, data, start + y * stride)
        row = bytearray(3 * width)
        for x, p in enumerate(line):
            row[3 * x] = (p & masks[0]) >> shifts[0]
            row[3 * x + 1] = (p & masks[1]) >> shifts[1]
            row[3 * x + 2] = (p & masks[2]) >> shifts[2]
        yield bytes(row)


def main():
    data = sys.stdin.buffer.read()
    if len(data) < 100:
        return
    width, height, stride, start, order, masks = read(data)
    if sys.argv[1] == "pixel":
        x, y = int(sys.argv[2]), int(sys.argv[3])
        if 0 <= x < width and 0 <= y < height:
            p = struct.unpack_from(order + "I", data, start + y * stride + 4 * x)[0]
            print(" ".join(str((p & m) >> shift(m)) for m in masks))
    elif sys.argv[1] == "png":
        raw = b"".join(b"\0" + row for row in rows(data, width, height, stride, start, order, masks))

        def chunk(kind, body):
            return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

        with open(sys.argv[2], "wb") as out:
            out.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                      + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))
    elif sys.argv[1] == "ppm":
        sys.stdout.buffer.write(b"P6\n%d %d\n255\n" % (width, height))
        for row in rows(data, width, height, stride, start, order, masks):
            sys.stdout.buffer.write(row)


main()
