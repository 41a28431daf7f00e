#!/usr/bin/env bash
# The microphone file of tests/scripts/call.txt: 14 s of silence (the companion's opening reply), a spoken line,
# 3 s of silence. Needs espeak-ng and python3.
set -euo pipefail
out=${1:?usage: call-mic.sh OUT.wav [LINE]}
line=${2:-tell me about your day}
tmp=$(mktemp --suffix .wav)
trap 'rm -f "$tmp"' EXIT
espeak-ng -s 120 -w "$tmp" "$line"
python3 - "$tmp" "$out" <<'PY'
import sys, wave
r = wave.open(sys.argv[1]); p = r.getparams(); d = r.readframes(r.getnframes()); r.close()
silence = lambda s: b"\x00" * (p.sampwidth * p.nchannels * int(p.framerate * s))
w = wave.open(sys.argv[2], "wb"); w.setparams(p); w.writeframes(silence(14) + d + silence(3)); w.close()
PY
