#!/usr/bin/env bash
# Drives the Mumbai and Chennai lines headless under many seeds and loads and fails unless every run completes (or runs
# its time) with no rule broken and nothing logged at error level: no train past red, no collision, no
# gridlock, no computer train starved of arrivals for half an hour (the checker's own rules), every
# computer train arriving at least once, and the player's first route out of the start platform within 30 s.
#   scripts/sim-seeds.sh [FIRST_SEED [COUNT]]     (defaults 1 and 20: the default runs' seeds)
# Besides the COUNT default runs: ten seeds each with 5, 10 and 20 extra trains, and five seeds of two
# simulated hours with nobody driving the player's train (it stands at its first platform).
# Chennai runs the same default and extra-train seeds on its downloaded route (installed once into the
# data folder from the embedded bundle service). SIM_LOAD=0 runs the default runs alone. Each set of seeds is one `motorman sim --seeds A..B`, which runs
# them at once, one runtime per thread. Each summary is kept in $SIM_OUT (default: a temporary folder) as
# NAME-SEED.json.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
first="${1:-1}"
count="${2:-20}"
out="${SIM_OUT:-$(mktemp -d)}"
mkdir -p "$out"

dotnet build -c Release "$root/src/Motorman.Desktop" -v quiet -nologo >/dev/null
bin="$root/src/Motorman.Desktop/bin/Release/net10.0/motorman"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

total=0
failed=0
# The player's first route out of the start platform must come within this many seconds of the train's spawn.
first_route_max=30

# One set: NAME ROUTE FIRST LAST OPTIONS...
set_of() {
    local name="$1" line="$2" from="$3" to="$4"
    shift 4
    local all="$out/$name.all" status=0
    "$bin" sim --route "$line" --sim-seconds 3600 "$@" --seeds "$from..$to" --data-dir "$data" >"$all" 2>"$out/$name.log" || status=$?
    # The summaries come one after the other, in seed order; each ends with a closing brace alone on a line.
    awk -v dir="$out" -v name="$name" -v seed="$from" \
        '{ print > (dir "/" name "-" seed ".json") } /^}$/ { close(dir "/" name "-" seed ".json"); seed++ }' "$all"
    for ((seed = from; seed <= to; seed++)); do
        total=$((total + 1))
        local file="$out/$name-$seed.json" result fewest violations errors route routeOk
        result="$(grep -o '"result": "[a-z-]*"' "$file" 2>/dev/null | head -n1 | cut -d'"' -f4 || true)"
        fewest="$(grep -o '"fewestArrivals": [0-9]*' "$file" 2>/dev/null | head -n1 | awk '{print $2}' || true)"
        violations="$(grep -A1 '"violations"' "$file" 2>/dev/null | grep -o '"count": [0-9]*' | awk '{print $2}' || true)"
        errors="$(grep -A2 '"exceptions"' "$file" 2>/dev/null | grep -o '"\(count\|caughtByEngine\)": [0-9]*' | awk '{s += $2} END {print s + 0}' || true)"
        # The player's first route out of the start platform, in whole seconds; "null" when it never came.
        route="$(grep -o '"firstRouteSeconds": [0-9.a-z]*' "$file" 2>/dev/null | head -n1 | awk '{print $2}' || true)"
        routeOk=0
        [[ "$route" =~ ^[0-9.]+$ ]] && awk -v r="$route" -v max="$first_route_max" 'BEGIN { exit !(r <= max) }' && routeOk=1
        if [[ ( "$result" == "completed" || "$result" == "running" ) && "${violations:-1}" -eq 0 && "${errors:-1}" -eq 0 && "${fewest:-0}" -ge 1 && $routeOk -eq 1 ]]; then
            echo "$name seed $seed: $result cleanly, the player's route after ${route} s, every computer train arrived ${fewest} times or more"
        else
            echo "$name seed $seed: FAILED ${result:-no summary}, ${violations:-?} violations, ${errors:-?} errors, the player's first route after ${route:-?} s (${first_route_max} at most), fewest arrivals of a computer train ${fewest:-?}; see $file"
            failed=$((failed + 1))
        fi
    done
    if [[ $status -ne 0 && $status -ne 1 ]]; then
        echo "$name: sim exited $status; see $out/$name.log"
        failed=$((failed + 1))
    fi
}

set_of default mumbai "$first" "$((first + count - 1))" --autopilot
set_of chennai chennai "$first" "$((first + count - 1))" --autopilot
if [[ "${SIM_LOAD:-1}" != 0 ]]; then
    for extra in 5 10 20; do set_of "extra$extra" mumbai 201 210 --autopilot --extra-trains "$extra"; done
    for extra in 5 10; do set_of "chennai-extra$extra" chennai 201 210 --autopilot --extra-trains "$extra"; done
    set_of idle mumbai 101 105 --sim-seconds 7200
fi

echo "$((total - failed)) of $total runs clean; summaries in $out"
[[ $failed -eq 0 ]]
