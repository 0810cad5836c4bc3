"""Fails unless the PNG exists and shows more than one colour (a blank or failed frame is one colour)."""
import struct
import sys
import zlib


def pixels(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    pos, idat, width, height, depth, colour = 8, b"", 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    channels = {2: 3, 6: 4, 0: 1, 4: 2}[colour]
    if depth != 8:
        raise SystemExit(f"{path}: unexpected bit depth {depth}")
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up = previous[i]
            corner = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + left) & 255
            elif kind == 2:
                line[i] = (line[i] + up) & 255
            elif kind == 3:
                line[i] = (line[i] + (left + up) // 2) & 255
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
        rows.append(bytes(line))
        previous = line
    return width, height, channels, rows


def red_sides(width, channels, rows):
    """Counts strongly red pixels in the left and right halves."""
    left = right = 0
    for row in rows[::4]:
        for x in range(0, width, 4):
            r, g, b = row[x * channels:x * channels + 3]
            if r > 150 and g < 80 and b < 80:
                if x < width // 2:
                    left += 1
                else:
                    right += 1
    return left, right


def blueness(width, channels, rows):
    """Mean of blue minus red over a band of rows: the sky is blue, the ground is not."""
    total = count = 0
    for row in rows:
        for x in range(0, width, 8):
            r, _, b = row[x * channels:x * channels + 3]
            total += b - r
            count += 1
    return total / max(count, 1)


def main(path, expect_red_right=False):
    try:
        width, height, channels, rows = pixels(path)
    except FileNotFoundError:
        raise SystemExit(f"{path}: missing")
    if expect_red_right:
        left, right = red_sides(width, channels, rows)
        if right <= left * 4 or right < 20:
            raise SystemExit(f"{path}: the red +X box is not on the right (left {left}, right {right}): the view is mirrored")
        band = max(1, height // 10)
        top, bottom = blueness(width, channels, rows[:band]), blueness(width, channels, rows[-band:])
        if top < bottom + 20:
            raise SystemExit(f"{path}: the sky is not at the top (top band {top:.0f}, bottom band {bottom:.0f}): the view is upside down")
    colours = set()
    for row in rows[:: max(1, height // 60)]:
        for x in range(0, width * channels, channels * max(1, width // 80)):
            colours.add(row[x:x + 3])
    if len(colours) < 2:
        raise SystemExit(f"{path}: a single colour, the frame was not drawn")
    print(f"{path}: {width}x{height}, {len(colours)} sampled colours")


if __name__ == "__main__":
    main(sys.argv[1], "--expect-red-right" in sys.argv[2:])
