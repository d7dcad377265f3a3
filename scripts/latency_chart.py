#!/usr/bin/env python3
"""Draws call latency by payload size as an SVG from the BenchmarkDotNet CSV report of
Bench.Calls.CallPayloadBenchmarks (standard library only).

    python3 scripts/latency_chart.py BenchmarkDotNet.Artifacts/results/Bench.Calls.CallPayloadBenchmarks-report.csv docs/performance-call-latency.svg
"""
import csv
import sys

UNITS = {"ns": 0.001, "us": 1.0, "μs": 1.0, "ms": 1000.0, "s": 1_000_000.0}
SERIES = [("SessionCall", "Session.Call", "#d9480f"), ("PlainSocketPolling", "plain socket, polling (baseline)", "#1c7ed6"), ("PlainSocketBlocking", "plain socket, blocking", "#868e96")]


def microseconds(text):
    number, unit = text.replace(",", "").split()
    return float(number) * UNITS[unit]


def read(path):
    points = {}
    with open(path, newline="", encoding="utf-8") as f:
        for row in csv.DictReader(f):
            points.setdefault(row["Method"], {})[int(row["PayloadBytes"])] = microseconds(row["Mean"])
    return points


def size_label(n):
    return f"{n // 1024} KB" if n >= 1024 else f"{n} B"


def draw(points, out):
    sizes = sorted({s for series in points.values() for s in series})
    top = max(v for series in points.values() for v in series.values())
    top = max(10.0, (int(top / 20) + 1) * 20)
    width, height, left, right, upper, lower = 640, 360, 60, 20, 40, 50
    plot_w, plot_h = width - left - right, height - upper - lower

    def x(i):
        return left + plot_w * (i + 0.5) / len(sizes)

    def y(v):
        return upper + plot_h * (1 - v / top)

    parts = [
        f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}" font-family="sans-serif" font-size="12">',
        f'<rect width="{width}" height="{height}" fill="white"/>',
        f'<text x="{width / 2}" y="20" text-anchor="middle" font-size="14">Call round trip on 127.0.0.1 by payload size (mean, µs)</text>',
    ]
    for k in range(6):
        v = top * k / 5
        parts.append(f'<line x1="{left}" y1="{y(v):.1f}" x2="{width - right}" y2="{y(v):.1f}" stroke="#ddd"/>')
        parts.append(f'<text x="{left - 6}" y="{y(v) + 4:.1f}" text-anchor="end">{v:.0f}</text>')
    for i, size in enumerate(sizes):
        parts.append(f'<text x="{x(i):.1f}" y="{height - lower + 18}" text-anchor="middle">{size_label(size)}</text>')
    parts.append(f'<text x="{width / 2}" y="{height - 8}" text-anchor="middle">payload bytes per call</text>')
    for n, (method, label, colour) in enumerate(SERIES):
        series = points.get(method, {})
        coords = [(x(i), y(series[s])) for i, s in enumerate(sizes) if s in series]
        if coords:
            path = " ".join(f"{px:.1f},{py:.1f}" for px, py in coords)
            parts.append(f'<polyline points="{path}" fill="none" stroke="{colour}" stroke-width="2"/>')
            for px, py in coords:
                parts.append(f'<circle cx="{px:.1f}" cy="{py:.1f}" r="3" fill="{colour}"/>')
        ly = upper + 10 + n * 16
        parts.append(f'<rect x="{left + 10}" y="{ly - 8}" width="10" height="10" fill="{colour}"/>')
        parts.append(f'<text x="{left + 26}" y="{ly + 1}">{label}</text>')
    parts.append("</svg>")
    with open(out, "w", encoding="utf-8") as f:
        f.write("\n".join(parts) + "\n")


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    draw(read(sys.argv[1]), sys.argv[2])
