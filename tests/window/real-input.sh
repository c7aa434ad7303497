#!/usr/bin/env bash
# Plays the game window with real X pointer events (xdotool), not the script: a drag on the map
# must pan the camera, and a drag out of a build button must carry its phantom to where the
# pointer is. Run inside an X display (xvfb-run); pass --wm to run it under openbox as well.
# Usage: tests/window/real-input.sh GAME_DLL WORK_DIR [--wm]
set -euo pipefail
game=$1
work=$2
wm=${3:-}
mkdir -p "$work"
: "${DISPLAY:?run this inside an X display, e.g. xvfb-run -a}"

wm_pid=
game_pid=
cleanup() {
  [[ -n $game_pid ]] && kill "$game_pid" 2>/dev/null || true
  [[ -n $wm_pid ]] && kill "$wm_pid" 2>/dev/null || true
}
trap cleanup EXIT

if [[ $wm == --wm ]]; then
  openbox >/dev/null 2>&1 &
  wm_pid=$!
  sleep 1
fi

# The script opens a new game, dismisses the tutorial and opens the build row, then hands the
# pointer back to the window; its last line tells us it is done.
cat > "$work/open-build.txt" <<EOF
wait 1
click-ui NewGameButton
wait 4
key Enter
wait 0.4
key Enter
wait 0.4
click-ui BuildModeButton
wait 0.6
dump $work/ready.json
EOF

# Where the build button is at this window size (the layout depends only on the size).
dotnet "$game" --headless --size 1280x720 --seed 7 --data-dir "$work/layout-data" --script "$work/open-build.txt" --list-ui > "$work/elements.txt"
read -r bx by < <(awk -F'\t' '$1 == "Btn_LightPoint" { print $2, $3 }' "$work/elements.txt")
[[ -n ${bx:-} ]] || { echo "real-input: no Btn_LightPoint in the build row" >&2; cat "$work/elements.txt" >&2; exit 1; }
rm -f "$work/ready.json"

dotnet "$game" --size 1280x720 --seed 7 --data-dir "$work/data" --script "$work/open-build.txt" --dump "$work/end.json" > "$work/game.log" 2>&1 &
game_pid=$!
for _ in $(seq 1 150); do [[ -s $work/ready.json ]] && break; sleep 0.2; done
[[ -s $work/ready.json ]] || { echo "real-input: the game did not reach the build row" >&2; cat "$work/game.log" >&2; exit 1; }
win=$(xdotool search --sync --onlyvisible --name '^Isola$' | head -n 1)
xdotool windowactivate --sync "$win" 2>/dev/null || xdotool windowfocus --sync "$win" 2>/dev/null || true
sleep 0.3

# Press, move in steps, release, as a hand does.
drag() { # x0 y0 x1 y1 release?
  local x0=$1 y0=$2 x1=$3 y1=$4 up=$5 i
  xdotool mousemove --window "$win" "$x0" "$y0"; sleep 0.15
  xdotool mousedown 1; sleep 0.15
  for i in $(seq 1 12); do
    xdotool mousemove --window "$win" $((x0 + (x1 - x0) * i / 12)) $((y0 + (y1 - y0) * i / 12)); sleep 0.04
  done
  sleep 0.3
  if [[ $up == yes ]]; then xdotool mouseup 1; sleep 0.3; fi
}

drag 900 250 700 350 yes                 # the map: must pan
drag "$bx" "$by" 620 330 no              # a campfire out of its button, still held
kill -TERM "$game_pid"                    # ends the run like the close button; the dump is written
wait "$game_pid" || { echo "real-input: the game failed" >&2; cat "$work/game.log" >&2; exit 1; }
game_pid=
xdotool mouseup 1 || true

python3 - "$work/ready.json" "$work/end.json" <<'EOF'
import json, sys
before, after = (json.load(open(p)) for p in sys.argv[1:3])
problems = []
c0, c1 = before["camera"], after["camera"]
# The map was dragged 200 pixels left and 100 down: the view moves right and up.
if not (c1["x"] > c0["x"] + 1 and c1["y"] > c0["y"] + 0.5):
    problems.append(f"the map drag did not pan: camera {c0} then {c1}")
s = after["screen"]
if s["dragged"] != "Campfire":
    problems.append(f"no phantom in hand after the drag from the button (dragged: {s['dragged']})")
px, py = s["pointer"]
if abs(px - 620.5) > 2 or abs(py - 330.5) > 2:
    problems.append(f"the game saw the pointer at {px:.1f}, {py:.1f}, not where it was moved (620, 330)")
if problems:
    print("real-input: " + "; ".join(problems), file=sys.stderr)
    sys.exit(1)
print(f"real-input: map drag panned {c0['x']:.1f},{c0['y']:.1f} -> {c1['x']:.1f},{c1['y']:.1f}; phantom {s['dragged']} at {s['draggedAt']}")
EOF
