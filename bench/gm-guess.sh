#!/usr/bin/env bash
# Admin-token guessing against one stand-in GM server on SQLite: PARALLEL guessers at once for
# SECONDS_RUN s on each way in (console sign-in, X-Gm-Admin-Token), then the wrong tokens the server
# checked a second (answered 401) and the attempts it refused unchecked (429).
#   bench/gm-guess.sh            SERVER names another build of the server (a dll) to try instead
set -euo pipefail
cd "$(dirname "$0")/.."
parallel=${PARALLEL:-50}
seconds=${SECONDS_RUN:-10}
dotnet build -c Release src/gm-server -v q -nologo >/dev/null
server=${SERVER:-src/gm-server/bin/Release/net10.0/lustrava-gm-server.dll}
work=$(mktemp -d /tmp/gm-guess.XXXXXX)
pid=
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
GmServer__GameId=4711 GmServer__SecretKey=guess-secret GmServer__AdminToken=the-admin-token-$RANDOM GmServer__ConsoleLogging=false \
  GmServer__WatchStdin=false dotnet "$server" --data-dir "$work/data" --port 0 >"$work/out" 2>"$work/err" &
pid=$!
for _ in $(seq 100); do grep -q '^listening on ' "$work/out" 2>/dev/null && break; sleep 0.1; done
url=$(sed -n 's/^listening on //p' "$work/out")
ca="$work/data/gm-root-ca.pem"

# guess WAY: one guesser's loop; prints one status code a line.
guess() {
  local end=$((SECONDS + seconds)) jar="$work/jar.$BASHPID" form
  if [ "$1" = console ]; then
    form=$(curl -s --cacert "$ca" -c "$jar" "$url/console/sign-in" | sed -n 's/.*name="__console_token" value="\([^"]*\)".*/\1/p' | head -1)
    form=$(python3 -c 'import html,sys,urllib.parse; print(urllib.parse.quote(html.unescape(sys.argv[1])))' "$form")
  fi
  while [ $SECONDS -lt $end ]; do
    if [ "$1" = console ]; then
      curl -s --cacert "$ca" -b "$jar" -o /dev/null -w '%{http_code}\n' --max-time 60 \
        --data "__console_token=$form&token=guess-$RANDOM&return=" "$url/console/sign-in" || true
    else
      curl -s --cacert "$ca" -o /dev/null -w '%{http_code}\n' --max-time 60 -H "X-Gm-Admin-Token: guess-$RANDOM" "$url/admin/fault" || true
    fi
  done
}

for way in console header; do
  for _ in $(seq "$parallel"); do guess "$way" >>"$work/$way.codes" & done
  wait $(jobs -p | grep -v "^$pid$") 2>/dev/null || true
  checked=$(grep -c '^401$' "$work/$way.codes" || true); refused=$(grep -c '^429$' "$work/$way.codes" || true)
  printf '%-8s %d guessers, %d s: %d wrong tokens checked (%.1f a second), %d refused unchecked, %d other answers\n' "$way" \
    "$parallel" "$seconds" "$checked" "$(awk -v c="$checked" -v s="$seconds" 'BEGIN{print c/s}')" "$refused" \
    "$(grep -vc '^40[1]$\|^429$' "$work/$way.codes" || true)"
done
