#!/usr/bin/env python3
"""Reads one JSON summary of `palisade sim` on stdin; exits 0 when the expression given holds for it (as s)."""
import json
import sys

s = json.loads(sys.stdin.read())
ok = eval(sys.argv[1], {}, {"s": s})
if not ok:
    print(f"expected {sys.argv[1]}, got {json.dumps(s)}", file=sys.stderr)
sys.exit(0 if ok else 1)
