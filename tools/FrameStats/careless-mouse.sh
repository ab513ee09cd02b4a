#!/usr/bin/env bash
# Plays the game's window like a careless player, for measuring a fight in the window: about every 0.8 s it presses
# somewhere in the lower half, drags the robot around in a random walk for about half a second and releases (a
# strike), one frame (20 ms) between steps, until SECONDS have passed or the window has closed. Each press, drag and
# release is one xdotool call, so the driver itself costs the machine next to nothing.
# Usage: DISPLAY=:N tools/FrameStats/careless-mouse.sh [SECONDS (default 30)] [SEED (default 1)] &
#        DISPLAY=:N tools/FrameStats/measure.sh window 11 900
set -euo pipefail
seconds="${1:-30}"
RANDOM="${2:-1}"
win=""
for _ in $(seq 1 300); do
    win="$(xdotool search --name '^Moltgrip' 2>/dev/null | head -n 1 || true)"
    [ -n "$win" ] && break
    sleep 0.1
done
[ -n "$win" ] || { echo "careless-mouse: no Moltgrip window on $DISPLAY" >&2; exit 1; }
eval "$(xdotool getwindowgeometry --shell "$win")" # X, Y, WIDTH, HEIGHT
end=$((SECONDS + seconds))
while [ "$SECONDS" -lt "$end" ] && xdotool getwindowname "$win" >/dev/null 2>&1; do
    x=$((WIDTH / 4 + RANDOM % (WIDTH / 2)))
    y=$((HEIGHT / 2 + RANDOM % (HEIGHT / 3)))
    steps=(mousemove "$((X + x))" "$((Y + y))" sleep 0.02 mousedown 1 sleep 0.02)
    for _ in $(seq 1 24); do
        x=$((x + RANDOM % 41 - 20)); y=$((y + RANDOM % 31 - 15))
        x=$((x < 10 ? 10 : x > WIDTH - 10 ? WIDTH - 10 : x)); y=$((y < HEIGHT / 3 ? HEIGHT / 3 : y > HEIGHT - 10 ? HEIGHT - 10 : y))
        steps+=(mousemove "$((X + x))" "$((Y + y))" sleep 0.02)
    done
    steps+=(mouseup 1 sleep 0.3)
    xdotool "${steps[@]}" 2>/dev/null || break
done
