#!/usr/bin/env bash
# The frame rates a release is held to, one configuration after another in real windows (uncapped, 1280x720, through
# the game's passes): Mumbai at levels 1 and 2 by day, then at level 1 at night, in fog and in rain, and Chennai by
# day and at night. Each configuration is one `run-fps` of the bench (README); its whole report is kept in
# $FPS_OUT (default: a temporary folder) as NAME.txt, and a summary line per view is printed:
# median fps, 99th-percentile ratio to the median, bytes per frame.
#   scripts/frame-rates.sh [SECONDS]      (4 by default; each configuration takes about 20 s more than 7 views of SECONDS)
# Run it on a quiet machine: the figures are shared with whatever else runs (the load average is printed with each).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
seconds="${1:-4}"
out="${FPS_OUT:-$(mktemp -d)}"
mkdir -p "$out"

dotnet build -c Release "$root/bench/Motorman.Bench" -v quiet -nologo >/dev/null
bench="$root/bench/Motorman.Bench/bin/Release/net10.0/Motorman.Bench.dll"

run() {
  local name="$1"; shift
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$bench" run-fps "$seconds" "$@" > "$out/$name.txt" 2>&1 || true
  echo "== $name ($*): $(grep -m1 -o 'load average [0-9. ]*' "$out/$name.txt" || echo 'no report')"
  grep -m1 '^bare window' "$out/$name.txt" | sed -E 's/^bare window \(clear only\), level 1: median ([0-9]+) fps.*/  bare window \1 fps/' || true
  # "graphics level L: ..." then "  view  V: median F fps (M ms), 99th percentile P ms (Rx the median), mean ..., B bytes per frame"
  awk '/^graphics level/ { level = $3; sub(":", "", level) }
       /^  (view|run update only)/ {
         view = ($1 == "view") ? "view " $2 : "update only"; sub(":", "", view)
         match($0, /median [0-9]+ fps/); fps = substr($0, RSTART + 7, RLENGTH - 11)
         match($0, /\([0-9.]+x the median\)/); ratio = substr($0, RSTART + 1, RLENGTH - 14)
         match($0, /[0-9.]+ bytes per frame/); bytes = substr($0, RSTART, RLENGTH - 16)
         printf "  level %s %-11s %5s fps  p99 %sx  %s B/frame\n", level, view, fps, ratio, bytes }' "$out/$name.txt"
}

run mumbai-day --levels 1,2
run mumbai-night --levels 1 --time night
run mumbai-fog --levels 1 --weather fog
run mumbai-rain --levels 1 --rain
run chennai-day --levels 1 --route chennai
run chennai-night --levels 1 --route chennai --time night
echo "reports in $out"
