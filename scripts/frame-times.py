#!/usr/bin/env python3
"""Sums up the frame-time CSV files written by a window run with TILLWRIGHT_FRAME_TIMES=path.

usage: scripts/frame-times.py FILE.csv [FILE.csv ...]
Prints per file: the first frame's time after the window opened, frames per second, the median,
99th percentile and longest interval between frames shown, the frames over 33 ms after the first,
and the main thread's median and longest work per frame; with the allocation column, how many frames
allocated nothing and the median and 99th percentile of the bytes per frame. --from S and --to S keep
the frames shown between those seconds after the window opened (a quiet stretch of a run).
--log GAME.LOG (the standard output of an autoplay run, as the soak keeps it) lists the frames over
33 ms after the board came up beside what the autoplay saw change in them or in the two frames before
(a popup or an ad opened or closed, the scene changed) and the garbage collections in them, counts
them by cause, and sums up the frames by the popup or ad that was on top (with the thousands of
pixels the frames drew, when the file has them), and gives the longest frame of the launcher-to-board
switch (twelve frames before the board's first frame to thirty after it) and of the first level-up
(ten frames before the level-up reward opened to ten after).
"""
import csv
import sys


def pct(values, p):
    s = sorted(values)
    return s[min(len(s) - 1, int(p / 100.0 * len(s)))]


args = sys.argv[1:]
start, end = 0.0, float("inf")
log = None
if "--log" in args:
    i = args.index("--log")
    log = args[i + 1]
    del args[i:i + 2]
for flag in ("--from", "--to"):
    if flag in args:
        i = args.index(flag)
        value = float(args[i + 1]) * 1000.0
        del args[i:i + 2]
        if flag == "--from":
            start = value
        else:
            end = value

for name in args:
    with open(name, newline="") as f:
        rows = [r for r in csv.DictReader(f) if start <= float(r["shown_ms"]) <= end]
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
    if rows and "alloc_bytes" in rows[0]:
        alloc = [int(r["alloc_bytes"]) for r in rows[1:]]
        print(f"  allocation: {sum(1 for a in alloc if a == 0)} of {len(alloc)} frames allocated nothing; "
              f"median {pct(alloc, 50)} B, p99 {pct(alloc, 99)} B, max {max(alloc)} B per frame")


def breakdown(rows, log):
    """The long frames after the board's first one, each with the changes noted near it."""
    board, notes = None, {}
    with open(log, errors="replace") as f:
        for line in f:
            line = line.strip()
            if "autoplay: board up at frame " in line:
                board = int(line.rsplit(" ", 1)[1])
            elif line.startswith("autoplay: at frame "):
                frame, what = line[len("autoplay: at frame "):].split(": ", 1)
                notes.setdefault(int(frame), []).append(what)
    if board is None:
        print("  the log has no board-up mark")
        return
    by_frame = {int(r["frame"]): r for r in rows}

    def longest(first, last):
        near = [by_frame[n] for n in range(first, last + 1) if n in by_frame]
        worst = max(near, key=lambda r: float(r["interval_ms"]))
        return f"#{worst['frame']} {float(worst['interval_ms']):.1f} ms (work {float(worst['work_ms']):.1f} ms)"

    print(f"  the switch's longest frame: {longest(board - 12, board + 30)}")
    level_up = next((n for n in sorted(notes) if "opened LevelUpReward" in notes[n]), None)
    if level_up is not None:
        print(f"  the first level-up's longest frame: {longest(level_up - 10, level_up + 10)}")
    # Each full-window ad's opening and close: the longest frame from the one before the note to two after.
    ads = [(n, what) for n in sorted(notes) for what in notes[n]
           if what.split(" ")[0] in ("opened", "closed") and what.endswith("AdOverlay") and n > board]
    if ads:
        print("  ad openings and closes after the board, the longest frame of each (frame, interval, work):")
        for verb in ("opened", "closed"):
            seen = [longest(n - 1, n + 2) for n, what in ads if what.startswith(verb)]
            print(f"    {verb}: " + "; ".join(seen))
    causes = {}
    print(f"  frames over 33 ms after the board's first (frame {board}): frame, interval, work, gc, notes")
    for r in rows:
        n = int(r["frame"])
        interval = float(r["interval_ms"])
        if n <= board or interval <= 33.0:
            continue
        near = [w for k in (n - 2, n - 1, n) for w in notes.get(k, [])]
        gc = ""
        if "gc0" in r and int(r["gc0"]) > 0:
            gen = 2 if int(r["gc2"]) else 1 if int(r["gc1"]) else 0
            gc = f"gen{gen} {float(r['gc_pause_ms']):.1f} ms"
        cause = near[-1] if near else ("gc" if gc else "nothing noted")
        cause = " ".join(cause.split(" ")[:2])
        causes.setdefault(cause, []).append(interval)
        print(f"    #{n} at {float(r['shown_ms']) / 1000:.1f} s: {interval:.1f} ms, work {float(r['work_ms']):.1f} ms"
              + (f", {gc}" if gc else "") + (f"; {'; '.join(near)}" if near else ""))
    for cause, v in sorted(causes.items(), key=lambda c: -len(c[1])):
        print(f"  {cause}: {len(v)} frames, longest {max(v):.0f} ms")
    # The frames after the board's first grouped by what was on top: the last popup or covering ad
    # opened and not yet closed, else the board.
    shown, groups = [], {}
    for r in rows:
        n = int(r["frame"])
        for what in notes.get(n, []):
            verb, _, name = what.partition(" ")
            if verb == "opened":
                shown.append(name)
            elif verb == "closed" and name in shown:
                shown.remove(name)
        if n <= board:
            continue
        groups.setdefault(shown[-1] if shown else "board", []).append(
            (float(r["interval_ms"]), float(r["work_ms"]), int(r.get("kpixels") or 0), int(r.get("alloc_bytes") or 0)))
    print("  by what was on top: frames; interval p50 / p99 / max; over 33 ms; main-thread work p50 / p99"
          + ("; k pixels p50 / max" if rows and "kpixels" in rows[0] else "")
          + ("; frames allocating nothing" if rows and "alloc_bytes" in rows[0] else ""))
    for top, v in sorted(groups.items(), key=lambda g: -len(g[1])):
        interval = [i for i, _, _, _ in v]
        work = [w for _, w, _, _ in v]
        pixels = [p for _, _, p, _ in v]
        quiet = sum(1 for *_, a in v if a == 0)
        print(f"    {top}: {len(v)}; {pct(interval, 50):.1f} / {pct(interval, 99):.1f} / {max(interval):.1f} ms; "
              f"{sum(1 for i in interval if i > 33.0)}; {pct(work, 50):.1f} / {pct(work, 99):.1f} ms"
              + (f"; {pct(pixels, 50)} / {max(pixels)}" if rows and "kpixels" in rows[0] else "")
              + (f"; {quiet} allocating nothing" if rows and "alloc_bytes" in rows[0] else ""))


if log:
    for name in args:
        with open(name, newline="") as f:
            breakdown(list(csv.DictReader(f)), log)
