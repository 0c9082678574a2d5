#!/usr/bin/env bash
# Drives the default Mumbai run with the autopilot under twenty seeds, headless, and fails unless every
# run completes with no rule broken, nothing logged at error level and every computer train arriving at
# stations twice or more.
#   scripts/sim-seeds.sh [FIRST_SEED [COUNT]]     (defaults 1 and 20)
# Each summary is kept in $SIM_OUT (default: a temporary folder) as seed-N.json.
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

failed=0
for ((seed = first; seed < first + count; seed++)); do
    file="$out/seed-$seed.json"
    status=0
    "$bin" sim --route mumbai --autopilot --sim-seconds 3600 --seed "$seed" --data-dir "$data" >"$file" 2>"$out/seed-$seed.log" || status=$?
    result="$(grep -o '"result": "[a-z-]*"' "$file" | head -n1 | cut -d'"' -f4 || true)"
    factor="$(grep -o '"realTimeFactor": [0-9.]*' "$file" | head -n1 | awk '{print $2}' || true)"
    fewest="$(grep -o '"fewestArrivals": [0-9]*' "$file" | head -n1 | awk '{print $2}' || true)"
    if [[ $status -eq 0 && "$result" == "completed" && "${fewest:-0}" -ge 2 ]]; then
        echo "seed $seed: completed cleanly, every computer train arrived ${fewest} times or more (${factor:-?}x real time)"
    else
        echo "seed $seed: ${result:-no summary}, exit $status, fewest arrivals of a computer train ${fewest:-?}; see $file"
        failed=$((failed + 1))
    fi
done

echo "$((count - failed)) of $count runs completed cleanly; summaries in $out"
[[ $failed -eq 0 ]]
