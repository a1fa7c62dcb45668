#!/bin/bash
# A GM server outage for session reports, then a kill: how many of the seconds played reach the server.
# usage: playtime.sh DATA_DIR SECONDS_OF_WALL_TIME
D=$1; T=${2:-30}
cd "$(dirname "$0")/../../src/app/bin/Debug/net10.0"
rm -rf "$D"
dotnet lustrava.dll --headless --autoplay --data-dir "$D" --seed 1 --frame-csv "$D/frames.csv" > "$D.out" 2> "$D.err" & P=$!
for i in $(seq 1 600); do grep -q 'GM server console' "$D.out" 2>/dev/null && break; sleep 0.1; done
URL=$(grep -o 'https://127.0.0.1:[0-9]*' "$D.out" | head -1)
TOKEN=$(cat "$D/gm-server/admin-token")
curl -sk -X PUT "$URL/admin/fault" -H "X-Gm-Admin-Token: $TOKEN" -H 'Content-Type: application/json' \
  -d '{"mode":"ServerError","path":"/updateSessionData"}' > /dev/null
sleep "$T"
kill -9 $P; wait $P 2>/dev/null
FRAMES=$(($(wc -l < "$D/frames.csv") - 1))
echo "killed after $T s of wall time: $(grep -c 'level completed' "$D.out") levels, at least $FRAMES frames (about $((FRAMES / 60)) s of play; the CSV loses its unwritten buffer)"
held() {
  dotnet gm-server/lustrava-gm-server.dll inspect --data-dir "$D/gm-server" session-data 100001 |
    python3 -c 'import json,sys; e=json.load(sys.stdin); print(sum(x.get("duration",0) for x in e), "s in", len(e), "entries")'
}
echo "server holds after the kill: $(held)"
# The next run sends what the store kept; its own play is the last entry or two.
dotnet lustrava.dll --headless --autoplay --levels 1 --data-dir "$D" --seed 1 > /dev/null 2>&1
grep -o 'headless: [0-9]* frames, [0-9.]* s in the foreground' "$D/lustrava.log" | tail -1 | sed 's/^/next run: /'
echo "server holds after the next run: $(held)"
