#!/usr/bin/env bash
# Start-up of the window, from the process's start: when the window is mapped (xdotool), its first
# picture (the app's own figure, after the window opened) and when the first level is playable (the
# first running frame of --frame-csv, counted from the first picture). With the stand-in GM server
# (default) and --offline, RUNS times each, taking turns.
#   APP=/path/lustrava.dll RUNS=3 bench/startup.sh        (each run is stopped after PLAY_SECONDS, default 8)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
app="${APP:-$root/src/app/bin/Release/net10.0/lustrava.dll}"
runs="${RUNS:-3}"
work="$(mktemp -d)"
display=":$((200 + RANDOM % 500))"
Xvfb "$display" -screen 0 720x1280x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
now() { date +%s.%N; }
for r in $(seq "$runs"); do
  for mode in server offline; do
    dir="$work/$mode-$r"
    extra=(); [ "$mode" = offline ] && extra=(--offline)
    t0="$(now)"
    DISPLAY="$display" dotnet "$app" --autoplay --data-dir "$dir" --frame-csv "$dir.csv" "${extra[@]}" >/dev/null 2>&1 &
    pid=$!
    DISPLAY="$display" xdotool search --sync --onlyvisible --name Lustrava >/dev/null
    t1="$(now)"
    # Long enough for the first level to start; a quit signal takes the normal quit path.
    sleep "${PLAY_SECONDS:-8}"
    kill -TERM "$pid"
    wait "$pid" || true
    first="$(grep -o 'first picture [0-9]* ms' "$dir/lustrava.log" | tail -1 | awk '{print $3}')"
    until_running="$(awk -F, 'NR > 1 && $2 == "running" { print s; exit } NR > 1 { s += $3 }' "$dir.csv")"
    awk -v m="$mode" -v a="$t0" -v b="$t1" -v f="$first" -v u="$until_running" -v l="$(uptime | sed 's/.*average: //')" \
      'BEGIN { printf "%-8s window mapped %.2f s, first picture %.2f s, playable %.2f s (load %s)\n", m, b - a, b - a + f / 1000, b - a + (f + u) / 1000, l }'
  done
done
