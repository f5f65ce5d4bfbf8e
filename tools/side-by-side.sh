#!/usr/bin/env bash
# Runs the game's window and the bare raylib loop (tools/BareLoop) in turn, several times, and prints the
# summary line of each run and then, for work per frame, start to first frame and peak memory, the range
# of each program and the ratio of their medians.
#
#   tools/side-by-side.sh [runs] [extra options for both, e.g. --uncapped]
#
# Both are built in Release first. The game runs on a data folder of its own where a short headless
# autoplay run has already answered the consent question. The two do not draw the same picture: after
# its splash the game goes straight into a game (HUD, board, three pieces, the banner), while the bare
# loop draws a version of the main menu (no banner, its own layout of texts and buttons).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-4}
shift || true
frames=600
extra=("$@")

dotnet build src/Tessaly.Desktop -c Release -v q -nologo >/dev/null
dotnet build tools/BareLoop -c Release -v q -nologo >/dev/null
game=src/Tessaly.Desktop/bin/Release/net10.0/linux-x64/Tessaly.Desktop
bare=tools/BareLoop/bin/Release/net10.0/linux-x64/BareLoop

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
"$game" --headless --autoplay --frames 900 --data-dir "$data" >/dev/null

screen=(xvfb-run -a -s "-screen 0 1280x1024x24")
out=$(mktemp)
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((i = 1; i <= runs; i++)); do
    line=$("${screen[@]}" "$game" --data-dir "$data" --frames "$frames" "${extra[@]}" | tail -1)
    echo "game $line" | tee -a "$out"
    line=$("${screen[@]}" "$bare" --frames "$frames" "${extra[@]}" | tail -1)
    echo "bare $line" | tee -a "$out"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"

awk '
function val(line, key,    i, n, parts) {
    n = split(line, parts, " ")
    for (i = 1; i <= n; i++) if (index(parts[i], key "=") == 1) { v = substr(parts[i], length(key) + 2); gsub(/[^0-9.]/, "", v); return v + 0 }
    return -1
}
function median(arr, n,    i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (arr[j] < arr[i]) { t = arr[i]; arr[i] = arr[j]; arr[j] = t }
    return n % 2 ? arr[(n + 1) / 2] : (arr[n / 2] + arr[n / 2 + 1]) / 2
}
{
    who = $1
    split("work first-frame peak-mem worst-after-1s", keys, " ")
    for (k = 1; k <= 4; k++) { c = ++count[who, k]; data[who, k, c] = val($0, keys[k]) }
}
END {
    split("work first-frame peak-mem worst-after-1s", keys, " ")
    for (k = 1; k <= 4; k++) {
        for (w = 1; w <= 2; w++) {
            who = w == 1 ? "game" : "bare"; n = count[who, k]; lo = 1e18; hi = -1
            for (i = 1; i <= n; i++) { x = data[who, k, i]; a[i] = x; if (x < lo) lo = x; if (x > hi) hi = x }
            med[w] = median(a, n); rlo[w] = lo; rhi[w] = hi
        }
        ratio = med[2] > 0 ? med[1] / med[2] : 0
        printf "%-15s game %g-%g  bare %g-%g  median ratio %.2f\n", keys[k], rlo[1], rhi[1], rlo[2], rhi[2], ratio
    }
}' "$out"
rm -f "$out"
