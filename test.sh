#!/usr/bin/env bash
# Runs every test. On a fresh Debian machine with only the .NET SDK it first installs what the
# tests need (as root), or, without root, names the one command that installs it and stops.
# Arguments go to `dotnet test` (for example --filter ...).
set -euo pipefail
cd "$(dirname "$0")"

# What the tests need, as Debian packages, each with the file that shows it is there.
#   xvfb, xauth   a virtual display for the window and picture tests
#   xdotool       the mouse and keys those tests press
#   fonts         the UI font
#   postgresql    the server's storage cases (they start a throwaway cluster of their own)
#   chromium      the web console's browser tests (Playwright drives it; no browser is downloaded)
#   sox           reading the sound the game captured
declare -A needs=(
  [xvfb]=/usr/bin/Xvfb
  [xauth]=/usr/bin/xauth
  [xdotool]=/usr/bin/xdotool
  [fonts-dejavu-core]=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
  [chromium]=/usr/bin/chromium
  [sox]=/usr/bin/sox
)
missing=()
for package in "${!needs[@]}"; do
  [ -e "${needs[$package]}" ] || missing+=("$package")
done
compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || missing+=(postgresql)

if ! command -v dotnet >/dev/null 2>&1; then
  sdk=$(sed -n 's/.*"version": *"\([^"]*\)".*/\1/p' global.json)
  echo "The .NET SDK $sdk (or a later feature band of 10.0) is needed: https://dotnet.microsoft.com/download" >&2
  exit 2
fi

if [ "${#missing[@]}" -gt 0 ]; then
  mapfile -t missing < <(printf '%s\n' "${missing[@]}" | sort)
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing what the tests need: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "The tests need Debian packages that are not installed. Install them with:" >&2
    echo "  sudo apt-get install -y ${missing[*]}" >&2
    exit 2
  fi
fi

# One virtual display for the whole run, so the picture tests draw instead of being skipped.
if [ -z "${DISPLAY:-}" ]; then
  displayfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 720x1280x24 -nolisten tcp 3>"$displayfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$displayfile" ] && break; sleep 0.1; done
  [ -s "$displayfile" ] || { echo "Xvfb did not start" >&2; exit 2; }
  export DISPLAY=":$(head -n1 "$displayfile")"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null; [ -n "${displayfile:-}" ] && rm -f "$displayfile"; true' EXIT
started=$SECONDS
status=0
# Release: the build a player runs, and the tests that start the app as a process wait half as long for it.
dotnet test Lustrava.slnx -c Release --logger trx --results-directory "$results" "$@" 2>&1 | tee "$log" || status=$?

# The closing summary: each skipped case with its reason (from the result files), then the counts
# over every test assembly.
find "$results" -name '*.trx' -exec awk '
  /<UnitTestResult / && /outcome="NotExecuted"/ { match($0, /testName="[^"]*"/); name = substr($0, RSTART + 10, RLENGTH - 11); next }
  name != "" && /<Message>/ { sub(/^ *<Message>/, ""); sub(/<\/Message>.*/, ""); print "skipped: " name ": " $0; name = "" }
' {} + | sed 's/&quot;/"/g; s/&apos;/'"'"'/g; s/&lt;/</g; s/&gt;/>/g; s/&amp;/\&/g' | sort
awk -v seconds=$((SECONDS - started)) '
  /(Passed|Failed)!  - Failed:/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
    }
  }
  END { printf "%d passed, %d failed, %d skipped in %d s\n", p, f, s, seconds }' "$log"
exit "$status"
