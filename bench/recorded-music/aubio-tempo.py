#!/usr/bin/env python3
# aubio's tempo of a file at its default settings (buffer 1024, hop 512, default detection function), read two ways
# from the one list of beats that `aubio tempo`, `aubio beat` and `aubiotrack` all place:
#   printed  the number `aubio tempo` prints: the mean of 60/gap over every gap, which a skipped or doubled beat
#            shifts (and a change of tempo averages into a tempo the song never has)
#   beats    the tempo most of its beats are at: the median gap, refined by the mean of the gaps within 10 % of it
#   counted  its beats counted: at each beat, the beats per minute over the 16 gaps around it; the median over beats.
#            Where the tracker's period runs short and it keeps in step with the music by a longer gap now and then,
#            the 10 % window of "beats" leaves those gaps out; counting keeps them
#   own      the tempo aubio's tracker holds (its get_bpm), the median over the song
# and, for each BPM given after the file, how well a steady beat grid at that tempo lands on the detection function
# aubio's tracker listens to (see grid_fit), and the same for its two readings. Prints one line:
#   printed beats n_beats counted own fit(beats) fit(printed) fit(BPM1) fit(BPM2) ...
#
#   aubio-tempo.py FILE [BPM ...]
#
# Run with the interpreter that runs the `aubio` command (it brings the aubio module and numpy).
import sys

import aubio
import numpy as np

HOP, BUF = 512, 1024
GRID_WINDOW_SEC = 12.0


def read(path):
    beats, odf, held = [], [], []
    with aubio.source(path, hop_size=HOP, samplerate=0) as src:
        rate = src.samplerate
        tempo = aubio.tempo("default", BUF, HOP, rate)
        # the tracker's own detection function, computed the same way beside it
        pv, desc = aubio.pvoc(BUF, HOP), aubio.specdesc("specdiff", BUF)
        while True:
            block, n = src()
            if tempo(block)[0] != 0:
                beats.append(tempo.get_last_s())
            odf.append(float(desc(pv(block))[0]))
            if tempo.get_bpm() > 0:
                held.append(tempo.get_bpm())
            if n < HOP:
                break
    own = float(np.median(held)) if held else float("nan")
    return np.array(beats), np.array(odf), rate / HOP, own


def readings(beats):
    if len(beats) < 3:
        return float("nan"), float("nan")
    gaps = np.diff(beats)
    printed = float(np.mean(60.0 / gaps[gaps > 0]))
    median = float(np.median(gaps))
    near = gaps[np.abs(gaps - median) < 0.1 * median]
    return printed, 60.0 / float(np.mean(near))


def counted(beats, k=8):
    if len(beats) < 2 * k + 1:
        return float("nan")
    return float(np.median([60.0 * 2 * k / (beats[i + k] - beats[i - k]) for i in range(k, len(beats) - k)]))


def grid_fit(odf, fps, bpm):
    """Mean over 12 s windows (half overlapping, weighted by their level) of the detection function at a steady grid's
    points, at the grid's best phase, over the window's mean. Each window finds its own phase, so slow drift is
    allowed. A slower grid samples fewer points and so scores higher by chance: compare only tempi a few % apart."""
    if not (bpm > 0):
        return float("nan")
    k = max(1, int(round(0.5 * fps)))
    c = np.maximum(odf - np.convolve(odf, np.ones(k) / k, "same"), 0)
    period = 60.0 * fps / bpm
    w = int(GRID_WINDOW_SEC * fps)
    nb = int((w - 2) / period)
    if len(c) <= w or nb < 2:
        return float("nan")
    idx = np.arange(0, period, 0.5)[:, None] + np.arange(nb)[None, :] * period
    lo = np.floor(idx).astype(int)
    fr = idx - lo
    fits, weights = [], []
    for s in range(0, len(c) - w, w // 2):
        seg = c[s:s + w]
        m = seg.mean()
        if m <= 1e-9:
            continue
        at = seg[lo] * (1 - fr) + seg[np.minimum(lo + 1, w - 1)] * fr
        fits.append(at.mean(axis=1).max() / m)
        weights.append(m)
    return float(np.average(fits, weights=weights)) if fits else float("nan")


def main():
    if len(sys.argv) < 2:
        sys.stderr.write("usage: aubio-tempo.py FILE [BPM ...]\n")
        return 2
    beats, odf, fps, own = read(sys.argv[1])
    printed, typical = readings(beats)
    fits = [grid_fit(odf, fps, b) for b in [typical, printed] + [float(a) for a in sys.argv[2:]]]
    print(" ".join(["%.3f" % printed, "%.3f" % typical, str(len(beats)), "%.3f" % counted(beats), "%.3f" % own] + ["%.3f" % f for f in fits]))
    return 0


if __name__ == "__main__":
    sys.exit(main())
