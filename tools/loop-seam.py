#!/usr/bin/env python3
"""Measures the seam of looping WAV files: whether the jump from the last sample back to the first
would be heard as a click. Two figures per file, each against the rest of the same file:

- the seam's step (last sample to first) as a percentile of all sample-to-sample steps;
- the high-frequency energy (second difference) of a 5 ms window around the seam, against the
  median and the loudest of the other 5 ms windows.

A clean loop has a seam step well inside the file's own steps and a seam window no louder than
the loudest ordinary window. Only the standard library.

  python3 tools/loop-seam.py assets/audio/loop_*.wav assets/audio/music_loop.wav
"""
import statistics
import struct
import sys
import wave


def samples(path):
    with wave.open(path) as w:
        n, ch, width = w.getnframes(), w.getnchannels(), w.getsampwidth()
        if width != 2:
            raise SystemExit(f"{path}: only 16-bit PCM is read")
        data = struct.unpack(f"<{n * ch}h", w.readframes(n))
        return [v / 32768 for v in data[::ch]], w.getframerate()


def main(paths):
    if not paths:
        raise SystemExit(__doc__)
    for path in paths:
        x, rate = samples(path)
        n = len(x)
        step = [x[(i + 1) % n] - x[i] for i in range(n)]      # step[n - 1] crosses the seam
        second = [step[i] - step[i - 1] for i in range(n)]    # wraps around the seam too
        seam_step = abs(step[n - 1])
        percentile = 100 * sum(1 for s in step if abs(s) < seam_step) / n
        half = int(rate * 0.005) // 2

        def energy(centre):
            return sum(second[(centre + k) % n] ** 2 for k in range(-half, half))

        others = [energy(c) for c in range(2 * half, n - 2 * half, 2 * half)]
        median = statistics.median(others) or 1e-12
        print(f"{path.split('/')[-1]:20} {n / rate:6.2f} s  seam step {seam_step:.4f} (percentile {percentile:5.1f})  "
              f"seam window {energy(0) / median:5.2f}x the median window, loudest other {max(others) / median:5.2f}x")


if __name__ == "__main__":
    main(sys.argv[1:])
