#!/usr/bin/env python3
# Two more tempo estimators beside ours and aubio's, on the tracks of a run.sh report: bpm-tools' `bpm` (60-200 BPM)
# and SoundTouch's `soundstretch -bpm`. Neither is a judge; where ours and aubio's differ, they say which of the two
# readings an unrelated method hears too. Agreement is within ±2 %, or an integer ratio (x2, x1/2, ...) of it.
#
#   cross-check.py TRACKS.tsv REPORT.md [--jobs N]      (apt-get install bpm-tools soundstretch sox)
import os
import re
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor


def agrees(a, b):
    if not a or not b:
        return None
    r = a / b
    return any(abs(r / k - 1) <= 0.02 or abs(r * k - 1) <= 0.02 for k in (1, 2, 3, 4))


def estimates(path):
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "song.wav")
        subprocess.run(["sox", path, "-r", "44100", "-c", "1", "-b", "16", wav], check=True, stderr=subprocess.DEVNULL)
        raw = subprocess.run(["sox", wav, "-t", "raw", "-e", "float", "-b", "32", "-"], check=True,
                             stdout=subprocess.PIPE, stderr=subprocess.DEVNULL).stdout
        out = subprocess.run(["bpm", "-m", "60", "-x", "200"], input=raw, stdout=subprocess.PIPE, check=True).stdout
        bpm = float(out.decode().strip() or 0) or None
        ss = subprocess.run(["soundstretch", wav, "-bpm"], stdout=subprocess.PIPE, stderr=subprocess.STDOUT).stdout.decode()
        m = re.search(r"Detected BPM rate ([\d.]+)", ss)
        return bpm, float(m.group(1)) if m else None


def main():
    args = sys.argv[1:]
    jobs = 4
    if "--jobs" in args:
        jobs = int(args[args.index("--jobs") + 1])
        del args[args.index("--jobs"):args.index("--jobs") + 2]
    tracks = dict(l.rstrip("\n").split("\t")[1:3] for l in open(args[0]) if l.strip())
    head, rows = None, []
    for line in open(args[1]):
        cells = [c.strip() for c in line.strip().strip("|").split("|")]
        if "track" in cells and "bpm" in cells:
            head = cells
        elif head and len(cells) == len(head) and cells[head.index("track")] in tracks:
            rows.append(dict(zip(head, cells)))
    judged = next(h for h in head if h.startswith("aubio tempo, its beats"))
    printed = "aubio tempo as printed"
    with ThreadPoolExecutor(jobs) as pool:
        found = list(pool.map(lambda r: estimates(tracks[r["track"]]), rows))
    print("| track | ours | aubio's beats | aubio printed | bpm-tools | soundstretch | ours agrees with | aubio's beats agree with |")
    print("|---|---:|---:|---:|---:|---:|---|---|")
    count = {k: [0, 0] for k in ("ours~bpm", "ours~ss", "aubio~bpm", "aubio~ss", "ours~aubio")}
    split = {"ours": 0, "aubio": 0, "both": 0, "neither": 0}
    for r, (bpm, ss) in zip(rows, found):
        ours, beats, shown = float(r["bpm"]), float(r[judged]), float(r[printed])
        others = {"bpm-tools": bpm, "soundstretch": ss}
        for key, a, b in (("ours~bpm", ours, bpm), ("ours~ss", ours, ss), ("aubio~bpm", beats, bpm),
                          ("aubio~ss", beats, ss), ("ours~aubio", ours, beats)):
            v = agrees(a, b)
            if v is not None:
                count[key][0] += v
                count[key][1] += 1
        if not agrees(ours, beats):
            o = any(agrees(ours, v) for v in others.values())
            a = any(agrees(beats, v) for v in others.values())
            split["both" if o and a else "ours" if o else "aubio" if a else "neither"] += 1
        mine = ", ".join(k for k, v in others.items() if agrees(ours, v)) or "-"
        theirs = ", ".join(k for k, v in others.items() if agrees(beats, v)) or "-"
        show = lambda v: f"{v:.1f}" if v else "-"
        print(f"| {r['track']} | {ours:.1f} | {beats:.1f} | {shown:.1f} | {show(bpm)} | {show(ss)} | {mine} | {theirs} |")
    print()
    for k, (n, of) in count.items():
        print(f"- {k}: {n} of {of}")
    print(f"- where ours and aubio's beats differ ({sum(split.values())}): another estimator sides with ours only on "
          f"{split['ours']}, with aubio's only on {split['aubio']}, with both on {split['both']}, with neither on {split['neither']}")


if __name__ == "__main__":
    main()
