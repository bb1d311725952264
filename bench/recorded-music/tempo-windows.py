#!/usr/bin/env python3
# A check of a recording's tempo that leans on no tracker: aubio's own detection functions (specflux, hfc, specdiff)
# at a fine hop (256), and how well a steady beat grid at each tempo, at its best phase, lands on them in windows of
# the song. A tempo the music holds scores far over its neighbours; a tempo it does not hold scores near the level
# any grid gets by chance (about 1.5-2). A slower grid samples fewer points and scores higher by chance, so compare
# only tempi a few % apart.
#
#   tempo-windows.py FILE LOW HIGH [WINDOW_SEC]   the best tempi between LOW and HIGH in each window (hfc)
#   tempo-windows.py FILE --at BPM [BPM ...]      each function's fit at those tempi over the whole song
#
# Run with the interpreter that runs the `aubio` command (it brings the aubio module and numpy).
import sys

import aubio
import numpy as np

HOP, BUF = 256, 1024


def detection(path, method):
    src = aubio.source(path, hop_size=HOP, samplerate=0)
    pv, desc = aubio.pvoc(BUF, HOP), aubio.specdesc(method, BUF)
    out = []
    while True:
        block, n = src()
        out.append(float(desc(pv(block))[0]))
        if n < HOP:
            break
    fps = src.samplerate / HOP
    o = np.array(out)
    k = int(0.5 * fps)
    return np.maximum(o - np.convolve(o, np.ones(k) / k, "same"), 0), fps


def fit(seg, fps, bpm):
    period = 60 * fps / bpm
    nb = int((len(seg) - 2) / period)
    idx = np.arange(0, period, 0.5)[:, None] + np.arange(nb)[None, :] * period
    lo = np.floor(idx).astype(int)
    fr = idx - lo
    at = seg[lo] * (1 - fr) + seg[np.minimum(lo + 1, len(seg) - 1)] * fr
    return at.mean(axis=1).max() / max(seg.mean(), 1e-9)


def song_fit(c, fps, bpm, window=24.0):
    w = int(window * fps)
    fits, weights = [], []
    for s in range(0, len(c) - w, w // 2):
        seg = c[s:s + w]
        if seg.mean() > 1e-9:
            fits.append(fit(seg, fps, bpm))
            weights.append(seg.mean())
    return float(np.average(fits, weights=weights)) if fits else float("nan")


def main():
    if len(sys.argv) < 4:
        sys.stderr.write("usage: tempo-windows.py FILE LOW HIGH [WINDOW_SEC] | FILE --at BPM [BPM ...]\n")
        return 2
    path = sys.argv[1]
    if sys.argv[2] == "--at":
        bpms = [float(b) for b in sys.argv[3:]]
        for method in ("specflux", "hfc", "specdiff"):
            c, fps = detection(path, method)
            print(method, " ".join("%.2f:%.2f" % (b, song_fit(c, fps, b)) for b in bpms))
        return 0
    low, high = float(sys.argv[2]), float(sys.argv[3])
    window = float(sys.argv[4]) if len(sys.argv) > 4 else 12.0
    c, fps = detection(path, "hfc")
    w = int(window * fps)
    bpms = np.arange(low, high, 0.25)
    for s in range(0, len(c) - w, w // 2):
        f = np.array([fit(c[s:s + w], fps, b) for b in bpms])
        top = np.argsort(-f)[:3]
        print("%5.0f s  " % (s / fps) + "  ".join("%.2f:%.2f" % (bpms[i], f[i]) for i in top))
    return 0


if __name__ == "__main__":
    sys.exit(main())
