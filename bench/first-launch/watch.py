#!/usr/bin/env python3
"""Times a launch to its settled first screen, from outside the game: starts the command on an Xvfb whose frame
buffer is a file (-fbdir), samples that file every 40 ms, and reports when the picture last stopped changing
beyond the menu's own small animations (the loading screen's progress and fade are large changes).

  watch.py FBFILE SECONDS PNG [-v] -- COMMAND...
"""
import struct, subprocess, sys, time, zlib

def frame(path):
    with open(path, 'rb') as f:
        data = f.read()
    h = struct.unpack('>25I', data[:100])
    header, w, hgt, bpp, bpl, ncolors = h[0], h[4], h[5], h[11], h[12], h[19]
    off = header + ncolors * 12
    return data, off, w, hgt, bpl

def grid(path, step=8):
    data, off, w, h, bpl = frame(path)
    out = []
    for y in range(0, h, step):
        row = off + y * bpl
        for x in range(0, w, step):
            p = row + x * 4
            out.append((data[p + 2], data[p + 1], data[p]))
    return out

def png(path, out):
    data, off, w, h, bpl = frame(path)
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        row = data[off + y * bpl: off + y * bpl + w * 4]
        for x in range(w):
            raw += bytes((row[4 * x + 2], row[4 * x + 1], row[4 * x]))
    def chunk(t, b): return struct.pack('>I', len(b)) + t + b + struct.pack('>I', zlib.crc32(t + b) & 0xffffffff)
    with open(out, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 2, 0, 0, 0))
                + chunk(b'IDAT', zlib.compress(bytes(raw), 6)) + chunk(b'IEND', b''))

def diff(a, b, mask):
    # mean colour difference over the game's window only (the points the settled picture does not leave black)
    return sum(abs(a[i][0] - b[i][0]) + abs(a[i][1] - b[i][1]) + abs(a[i][2] - b[i][2]) for i in mask) / (3 * max(1, len(mask)))

def main():
    fb, seconds, shot = sys.argv[1], float(sys.argv[2]), sys.argv[3]
    cmd = sys.argv[sys.argv.index('--') + 1:]
    t0 = time.monotonic()
    proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    frames = []
    while time.monotonic() - t0 < seconds and proc.poll() is None:
        frames.append((time.monotonic() - t0, grid(fb)))
        time.sleep(0.04)
    png(fb, shot)
    proc.terminate()
    try: proc.wait(5)
    except subprocess.TimeoutExpired: proc.kill()
    final = frames[-1][1]
    mask = [i for i, c in enumerate(final) if sum(c) > 0]
    first_window = next((t for t, g in frames if diff(g, frames[0][1], mask) > 1.0), None)
    settled = None
    if '-v' in sys.argv[:sys.argv.index('--')]:
        for t, g in frames: print(f"{t:6.2f} {diff(g, final, mask):6.2f}")
    for t, g in frames:
        if diff(g, final, mask) < 3.0:
            if settled is None: settled = t
        else:
            settled = None
    print(f"window drawn {first_window:.2f} s" if first_window is not None else "window never drawn")
    print(f"settled screen {settled:.2f} s" if settled is not None else "never settled")

main()
