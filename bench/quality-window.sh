#!/usr/bin/env bash
# Frame time of the window, uncapped, on the same level at --quality 10 and --quality 1: the scene
# drawn at full size against half the size (a quarter of the pixels), the interface the same.
# Runs under Xvfb (software OpenGL here); each run plays level 1 from a fresh data folder, offline.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$root/src/app" -c Release -v q -nologo >/dev/null
app="$root/src/app/bin/Release/net10.0/lustrava.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
median() { # the running phase's median frame in ms, from the frame figures the app logs at exit
  grep -o 'running [0-9]* frames median [0-9.]*' "$1/lustrava.log" | tail -1 | awk '{print $5}'
}
for q in 10 1; do
  xvfb-run -a -s "-screen 0 540x960x24" dotnet "$app" --autoplay --levels 1 --offline --max-fps 0 \
    --quality "$q" --data-dir "$work/q$q" >/dev/null
  echo "quality $q: running median $(median "$work/q$q") ms ($(grep -o 'scene [0-9]* x [0-9]*' "$work/q$q/lustrava.log" | tail -1))"
done
awk -v a="$(median "$work/q10")" -v b="$(median "$work/q1")" 'BEGIN { printf "frame-time ratio quality 10 / quality 1: %.2f\n", a / b }'
