#!/usr/bin/env python3
"""Flies a run of the real game window the way a player does: it looks at the screen and clicks.

It finds the owl by the brown of its feathers in a band at the left of the window (where the
camera keeps it), estimates its vertical speed from frame to frame, and clicks whenever the owl
is about to sink below a target line. With --medals it also looks for the gold of the medals just
ahead of the owl and moves the line toward the nearest one, which collects most of them.

  tools/play-pilot.py WINDOW_ID SECONDS [--target Y] [--medals] [--band X0 X1] [--log FILE]

WINDOW_ID comes from `xdotool search --onlyvisible --name Kravel`; Y is in window pixels from the
top (default: 40 % of the window height). Needs xdotool and ImageMagick's import on $DISPLAY.
Only the standard library: the screen is read as raw RGB from `import`.
"""
import argparse
import subprocess
import time


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("window")
    ap.add_argument("seconds", type=float)
    ap.add_argument("--target", type=float)
    ap.add_argument("--medals", action="store_true")
    ap.add_argument("--band", type=int, nargs=2, metavar=("X0", "X1"))
    ap.add_argument("--aim-below", type=float, default=15, help="pixels below a medal to aim at")
    ap.add_argument("--log")
    a = ap.parse_args()

    geo = subprocess.run(["xdotool", "getwindowgeometry", "--shell", a.window], capture_output=True, text=True, check=True).stdout
    g = dict(line.split("=", 1) for line in geo.split())
    width, height = int(g["WIDTH"]), int(g["HEIGHT"])
    x0, x1 = a.band or (int(width * 0.055), int(width * 0.24))
    base_target = a.target if a.target is not None else height * 0.4
    # Taps go to the right half, away from the owl and below the pause button.
    tap_x, tap_y = int(width * 0.75), int(height * 0.5)
    log = open(a.log, "w") if a.log else None

    def grab(left, w):
        return subprocess.run(["import", "-window", a.window, "-crop", f"{w}x{height}+{left}+0", "-depth", "8", "rgb:-"],
                              capture_output=True).stdout

    def clusters(rows, gap, min_span, max_span):
        found = []
        for y in rows:
            if found and y - found[-1][-1] <= gap:
                found[-1].append(y)
            else:
                found.append([y])
        return [c for c in found if min_span <= c[-1] - c[0] <= max_span]

    def owl_y():
        bw = x1 - x0
        raw = grab(x0, bw)
        rows = []
        # Above the grass line only; the owl's orange-brown, not the bricks (bluer) or the dirt (greener).
        for y in range(0, int(height * 0.86), 2):
            base, n = y * bw * 3, 0
            for x in range(0, bw, 2):
                r, gg, b = raw[base + 3 * x], raw[base + 3 * x + 1], raw[base + 3 * x + 2]
                if 150 <= r <= 215 and 70 <= gg <= 120 and 20 <= b <= 54 and r - gg >= 76:
                    n += 1
            # a full-width run of that colour is scenery, not the owl
            if 3 <= n <= bw // 4:
                rows.append(y)
        found = clusters(rows, 8, height // 48, height // 8)
        if not found:
            return None
        c = max(found, key=len)
        return (c[0] + c[-1]) / 2

    def medal_ys():
        left, w = x1 + width // 18, width // 4
        raw = grab(left, w)
        rows = []
        for y in range(int(height * 0.13), int(height * 0.86), 3):
            base, n = y * w * 3, 0
            for x in range(0, w, 3):
                r, gg, b = raw[base + 3 * x], raw[base + 3 * x + 1], raw[base + 3 * x + 2]
                if r >= 248 and 220 <= gg <= 240 and 105 <= b <= 150:
                    n += 1
            if n >= 2:
                rows.append(y)
        return [(c[0] + c[-1]) / 2 for c in clusters(rows, 9, height // 80, height)]

    def tap():
        subprocess.run(["xdotool", "mousemove", "--window", a.window, str(tap_x), str(tap_y), "mousedown", "1"])
        # raylib drops a press and release that fall inside one frame
        time.sleep(0.035)
        subprocess.run(["xdotool", "mouseup", "1"])

    t0 = time.time()
    last_flap, prev, prev_t, target = -9.0, None, None, base_target
    flaps = 0
    while time.time() - t0 < a.seconds:
        t = time.time() - t0
        y = owl_y()
        if y is None:
            # Lost: perched out of the band or gone above the view. Tap now and then, unless it went up.
            if t - last_flap > 0.5 and (prev is None or prev > height * 0.2):
                tap()
                last_flap, flaps = t, flaps + 1
            if log:
                log.write(f"{t:.2f} none\n")
            continue
        v = 0.0 if prev is None else (y - prev) / max(t - prev_t, 1e-3)
        prev, prev_t = y, t
        if a.medals:
            ms = medal_ys()
            if ms:
                target = 0.5 * target + 0.5 * (min(ms, key=lambda m: abs(m - y)) + a.aim_below)
        flap = y + v * 0.12 > target and v > -height / 6 and t - last_flap > 0.18
        if log:
            log.write(f"{t:.2f} y={y:.0f} v={v:.0f} target={target:.0f}{' FLAP' if flap else ''}\n")
        if flap:
            tap()
            last_flap, flaps = t, flaps + 1
    print(f"play-pilot: {flaps} flaps in {a.seconds:.0f} s")


if __name__ == "__main__":
    main()
