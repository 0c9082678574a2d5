#!/usr/bin/env bash
# Drives the Mumbai line headless under many seeds and loads, several runs at once, and fails unless every
# run completes (or runs its time) with no rule broken and nothing logged at error level: no train past
# red, no collision, no gridlock, no computer train starved of arrivals for half an hour (the checker's
# own rules), and every computer train arriving at least once.
#   scripts/sim-seeds.sh [FIRST_SEED [COUNT]]     (defaults 1 and 20: the default runs' seeds)
# Besides the COUNT default runs: ten seeds each with 5, 10 and 20 extra trains, and five seeds of two
# simulated hours with nobody driving the player's train (it stands at its first platform).
# SIM_LOAD=0 runs the default runs alone; SIM_JOBS sets how many run at once (default: the cores).
# Each summary is kept in $SIM_OUT (default: a temporary folder) as NAME.json.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
first="${1:-1}"
count="${2:-20}"
out="${SIM_OUT:-$(mktemp -d)}"
jobs="${SIM_JOBS:-$(nproc)}"
mkdir -p "$out"

dotnet build -c Release "$root/src/Motorman.Desktop" -v quiet -nologo >/dev/null
bin="$root/src/Motorman.Desktop/bin/Release/net10.0/motorman"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

runs=()
for ((seed = first; seed < first + count; seed++)); do runs+=("default-$seed|--autopilot --seed $seed"); done
if [[ "${SIM_LOAD:-1}" != 0 ]]; then
    for extra in 5 10 20; do
        for ((seed = 201; seed < 211; seed++)); do runs+=("extra$extra-$seed|--autopilot --extra-trains $extra --seed $seed"); done
    done
    for ((seed = 101; seed < 106; seed++)); do runs+=("idle-$seed|--sim-seconds 7200 --seed $seed"); done
fi

# One run: prints one line, and "FAILED" in it when the run did not pass.
one() {
    local name="${1%%|*}" args="${1#*|}" file status=0
    file="$out/$name.json"
    # shellcheck disable=SC2086
    "$bin" sim --route mumbai --sim-seconds 3600 $args --data-dir "$data" >"$file" 2>"$out/$name.log" || status=$?
    local result fewest factor
    result="$(grep -o '"result": "[a-z-]*"' "$file" | head -n1 | cut -d'"' -f4 || true)"
    fewest="$(grep -o '"fewestArrivals": [0-9]*' "$file" | head -n1 | awk '{print $2}' || true)"
    factor="$(grep -o '"realTimeFactor": [0-9.]*' "$file" | head -n1 | awk '{print $2}' || true)"
    if [[ $status -eq 0 && ( "$result" == "completed" || "$result" == "running" ) && "${fewest:-0}" -ge 1 ]]; then
        echo "$name: $result cleanly, every computer train arrived ${fewest} times or more (${factor:-?}x real time)"
    else
        echo "$name: FAILED ${result:-no summary}, exit $status, fewest arrivals of a computer train ${fewest:-?}; see $file"
    fi
}
export -f one
export bin data out

results="$(printf '%s\n' "${runs[@]}" | xargs -P "$jobs" -I{} bash -c 'one "$@"' _ {} | sort -V)"
echo "$results"
failed="$(grep -c FAILED <<<"$results" || true)"
echo "$(( ${#runs[@]} - failed )) of ${#runs[@]} runs clean; summaries in $out"
[[ $failed -eq 0 ]]
