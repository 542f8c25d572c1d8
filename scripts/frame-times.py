#!/usr/bin/env python3
"""Sums up the frame-time CSV files written by a window run with TILLWRIGHT_FRAME_TIMES=path.

usage: scripts/frame-times.py FILE.csv [FILE.csv ...]
Prints per file: the first frame's time after the window opened, frames per second, the median,
99th percentile and longest interval between frames shown, the frames over 33 ms after the first,
and the main thread's median and longest work per frame.
"""
import csv
import sys


def pct(values, p):
    s = sorted(values)
    return s[min(len(s) - 1, int(p / 100.0 * len(s)))]


for name in sys.argv[1:]:
    with open(name, newline="") as f:
        rows = list(csv.DictReader(f))
    shown = [float(r["shown_ms"]) for r in rows]
    interval = [float(r["interval_ms"]) for r in rows[1:]]
    work = [float(r["work_ms"]) for r in rows[1:]]
    slow = [(i + 1, v) for i, v in enumerate(interval) if v > 33.0]
    seconds = (shown[-1] - shown[0]) / 1000.0
    print(f"{name}: first frame {shown[0]:.0f} ms after the window opened; {len(rows)} frames in {seconds:.0f} s, "
          f"{(len(rows) - 1) / seconds:.1f} fps; interval median {pct(interval, 50):.2f} ms, p99 {pct(interval, 99):.2f} ms, "
          f"max {max(interval):.1f} ms; {len(slow)} frames over 33 ms"
          + (" (" + ", ".join(f"#{i} {v:.0f} ms at {shown[i] / 1000:.1f} s" for i, v in slow[:8]) + ")" if slow else "")
          + f"; main-thread work median {pct(work, 50):.2f} ms, p99 {pct(work, 99):.2f} ms, max {max(work):.1f} ms")
