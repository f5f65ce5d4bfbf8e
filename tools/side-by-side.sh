#!/usr/bin/env bash
# Runs the game's window and the bare raylib loop (tools/BareLoop) in turn, several times, and prints the
# summary line of each run and then the range of each program and the ratio of their medians.
#
#   tools/side-by-side.sh [runs] [extra options for both]
#
# Each round runs both programs twice: 600 frames at the usual 60 frames a second (start to first frame,
# peak memory, work per frame, worst frame after the first second), then UNCAPPED_FRAMES (default 8000)
# frames with --uncapped, where a frame's whole cost (mean=, the frame with presenting) and its work before
# presenting (work=) can be read with no waiting for the display in between. work-median= is the middle
# frame's work, the steady frame's, apart from what one-off frames (the first, the game scene being built)
# add to the mean.
#
# Both are built in Release first. The game runs on a data folder of its own where a short headless
# autoplay run has already answered the consent question: after its splash it goes straight into a game
# (HUD, board, three pieces, the banner). The bare loop draws the same picture with plain raylib calls:
# it replays tools/BareLoop/game-frame.txt, the game's own calls recorded from such a run (the splash for
# as many frames as the game showed it, then the game's last frame). After a change to what the game
# draws, record it again:
#   xvfb-run -a Tessaly.Desktop --data-dir D --frames 600 --draw-list tools/BareLoop/game-frame.txt
# on a data folder D prepared as below. The pieces dealt vary from run to run, and so by a few squares
# does the picture.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-4}
shift || true
frames=600
uncapped_frames=${UNCAPPED_FRAMES:-8000}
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
    line=$("${screen[@]}" "$game" --data-dir "$data" --frames "$uncapped_frames" --uncapped "${extra[@]}" | tail -1)
    echo "game-uncapped $line" | tee -a "$out"
    line=$("${screen[@]}" "$bare" --frames "$uncapped_frames" --uncapped "${extra[@]}" | tail -1)
    echo "bare-uncapped $line" | tee -a "$out"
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
    split("mean work work-median first-frame peak-mem worst-after-1s", keys, " ")
    for (k = 1; k <= 6; k++) { c = ++count[who, keys[k]]; data[who, keys[k], c] = val($0, keys[k]) }
}
function row(label, suffix, key,    w, who, n, lo, hi, i, x, a, med, rlo, rhi, ratio) {
    for (w = 1; w <= 2; w++) {
        who = (w == 1 ? "game" : "bare") suffix; n = count[who, key]; lo = 1e18; hi = -1
        for (i = 1; i <= n; i++) { x = data[who, key, i]; a[i] = x; if (x < lo) lo = x; if (x > hi) hi = x }
        med[w] = median(a, n); rlo[w] = lo; rhi[w] = hi
    }
    ratio = med[2] > 0 ? med[1] / med[2] : 0
    printf "%-30s game %g-%g  bare %g-%g  median ratio %.2f\n", label, rlo[1], rhi[1], rlo[2], rhi[2], ratio
}
END {
    row("frame cost, uncapped (mean)", "-uncapped", "mean")
    row("work before present, uncapped", "-uncapped", "work")
    row("work before present, capped", "", "work")
    row("median frame work, uncapped", "-uncapped", "work-median")
    row("median frame work, capped", "", "work-median")
    row("start to first frame", "", "first-frame")
    row("peak memory, 600 frames", "", "peak-mem")
    row("worst frame after 1 s, capped", "", "worst-after-1s")
}' "$out"
rm -f "$out"
