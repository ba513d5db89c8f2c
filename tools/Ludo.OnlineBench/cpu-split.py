#!/usr/bin/env python3
"""Splits the CPU of the bench's online matches between the room service, the phones' network clients, the
games, the test table and the runtime, from perf samples (see README.md).

    perf script -i FILE -F comm,tid,time,ip,sym | python3 cpu-split.py --from T0 --to T1 --matches N [--hz 999]

T0 and T1 are the monotonic-clock window the bench prints; N is the online matches played in it.
"""
import argparse
import collections
import re
import sys

# Decided by the innermost frame of one of these assemblies; the runtime's own frames are looked through.
OWNERS = [
    ("network client", ("Microsoft.AspNetCore.SignalR.Client", "Microsoft.AspNetCore.Http.Connections.Client")),
    ("room service", ("Ludo.Server", "Orleans", "Microsoft.AspNetCore", "Microsoft.Extensions")),
    ("test table", ("Ludo.TestSupport", "Ludo.OnlineBench")),
    ("games", ("Ludo.Game", "Ludo.Engine")),
]
# Used by both ends alike: looked through too.
SHARED = ("Microsoft.AspNetCore.SignalR.Protocols", "Microsoft.AspNetCore.SignalR.Common", "MessagePack")
ASSEMBLY = re.compile(r"\[([A-Za-z][A-Za-z0-9_.]*)\] ")
HEADER = re.compile(r"^(?P<comm>.+?)\s+(?P<tid>\d+)\s+(?P<time>\d+\.\d+):\s*$")


def owner(frames):
    for frame in frames:
        if "RoomClient" in frame and "[Ludo.Game]" in frame:
            return "network client"
        if "Phone+Waiter" in frame or "OnlineTable::WaitQuiet" in frame:
            return "test table (waiting)"
        m = ASSEMBLY.search(frame)
        if not m:
            continue
        name = m.group(1)
        if name.startswith(SHARED):
            continue
        for who, prefixes in OWNERS:
            if name.startswith(prefixes):
                return who
    if any("ThreadPool" in f or "LowLevelLifoSemaphore" in f for f in frames):
        return "thread pool (idle spin, wakes)"
    return "runtime, kernel, unattributed"


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--from", dest="t0", type=float, required=True)
    ap.add_argument("--to", dest="t1", type=float, required=True)
    ap.add_argument("--matches", type=int, required=True)
    ap.add_argument("--hz", type=float, default=999)
    a = ap.parse_args()

    counts = collections.Counter()
    header, frames = None, []

    def flush():
        if header is None or not (a.t0 <= header[1] <= a.t1):
            return
        who = "JIT (background compiler)" if header[0].startswith(".NET Tiered") else owner(frames)
        counts[who] += 1

    for line in sys.stdin:
        if not line.strip():
            flush()
            header, frames = None, []
        elif header is None:
            m = HEADER.match(line.rstrip())
            header = (m.group("comm"), float(m.group("time"))) if m else ("?", -1.0)
        else:
            frames.append(line.strip())
    flush()

    per_match = 1000.0 / a.hz / a.matches
    total = sum(counts.values())
    print(f"{total} samples in the window, {total * per_match:.0f} ms CPU per online match")
    for who, n in counts.most_common():
        print(f"  {who:32s} {n * per_match:7.0f} ms per match  ({100.0 * n / max(total, 1):4.1f} %)")


if __name__ == "__main__":
    main()
