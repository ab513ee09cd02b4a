#!/usr/bin/env bash
# Smoke test of the real window: runs moltgrip under a virtual X server for 120 frames, takes a screenshot of the
# last one and checks that it exited 0, logged no error or exception, and drew a scene (pixel statistics of the
# screenshot; with the demo scene also that +x is drawn to the right); the same at a reduced render quality, where
# the scene is drawn into a smaller texture and copied over the window. Then window-check draws the demo scene through
# the screen scaler (a reduced render texture shown by a raw image) while playing a generated WAV through the audio
# device and counting what steady frames allocate (nothing), compares the renderer's shortcuts with drawing every
# triangle on a voxel lump (the same pixels), and its screenshot gets the same checks; and once more
# without a sound device. Last, the display is taken away under a running game, which must save and say so.
#
# Installs nothing (tools/setup/setup.sh, run by test.sh, does). Needs: Debian's xvfb and xauth (xvfb-run), plus the OpenGL and X libraries raylib loads
# (libgl1, libgl1-mesa-dri for the llvmpipe software renderer, libx11-6, libxrandr2, libxi6, libxcursor1,
# libxinerama1) and libasound2. Audio goes to a null ALSA device, so no sound card is needed.
#
# Environment: SMOKE_OUT (folder for the screenshot and logs; default a new temporary folder),
#              SMOKE_SIZE (window size, default 540x960), SMOKE_FRAMES (default 120).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${SMOKE_OUT:-$(mktemp -d -t moltgrip-smoke.XXXXXX)}"
size="${SMOKE_SIZE:-540x960}"
frames="${SMOKE_FRAMES:-120}"
mkdir -p "$out"

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "smoke: xvfb-run not found; ${MOLTGRIP_SETUP_HINT:-install the Debian packages xvfb and xauth}" >&2
    exit 1
fi

printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$out/asound.conf"
export ALSA_CONFIG_PATH="$out/asound.conf"

dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -nologo -v q
dotnet build "$root/tests/smoke/ScreenshotCheck/ScreenshotCheck.csproj" -c Release -nologo -v q
dotnet build "$root/tests/smoke/WindowCheck/WindowCheck.csproj" -c Release -nologo -v q

# run_game PNG DATA_DIR LOG under a virtual X server: the game for $frames frames, a screenshot of the last; its exit status.
run_game() {
    local status=0
    rm -f "$1"
    timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet "$root/src/Desktop/bin/Release/net10.0/moltgrip.dll" \
        --frames "$frames" --size "$size" --screenshot "$1" --data-dir "$2" --seed 1 --verbose \
        > "$3" 2>&1 || status=$?
    return "$status"
}

shot="$out/smoke.png"
log="$out/moltgrip.log"
status=0
run_game "$shot" "$out/data" "$log" || status=$?
cat "$log"

failed=0
if [ "$status" -ne 0 ]; then
    echo "smoke: FAIL moltgrip exited with $status" >&2
    failed=1
fi
if grep -nE '^\[(Error|Exception)\]' "$log" >&2; then
    echo "smoke: FAIL the run logged errors (lines above)" >&2
    failed=1
fi
if [ ! -s "$shot" ]; then
    echo "smoke: FAIL no screenshot at $shot" >&2
    exit 1
fi
demo=()
if grep -q 'showing the demo scene' "$log"; then demo=(--demo); fi
if ! dotnet "$root/tests/smoke/ScreenshotCheck/bin/Release/net10.0/screenshot-check.dll" "$shot" --size "$size" "${demo[@]}"; then
    echo "smoke: FAIL the screenshot does not show a scene ($shot)" >&2
    failed=1
fi

# Once more at a reduced render quality (a save record asking for 60 dpi, below the virtual screen's 96): the scene is
# drawn into a smaller texture that must then be copied over the window.
mkdir -p "$out/data-low"
printf '{"Tarvo.HyperCasual.SystemService.SaveData": "{\\"urpDpi\\": 60.0}"}' > "$out/data-low/prefs.json"
low="$out/low-quality.png"
lstatus=0
run_game "$low" "$out/data-low" "$out/moltgrip-low.log" || lstatus=$?
if [ "$lstatus" -ne 0 ] || ! grep -q 'SetReso: [0-9]*x[0-9]* .* scale=0\.' "$out/moltgrip-low.log"; then
    cat "$out/moltgrip-low.log"
    echo "smoke: FAIL the reduced-quality run exited with $lstatus or did not reduce its render size" >&2
    failed=1
elif ! dotnet "$root/tests/smoke/ScreenshotCheck/bin/Release/net10.0/screenshot-check.dll" "$low" --size "$size"; then
    echo "smoke: FAIL the reduced-quality screenshot does not show the scene ($low)" >&2
    failed=1
fi

# window-check PNG LOG under a virtual X server (the caller's ALSA_CONFIG_PATH picks the sound device); its exit status.
window_check() {
    local status=0
    timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet "$root/tests/smoke/WindowCheck/bin/Release/net10.0/window-check.dll" "$1" > "$2" 2>&1 || status=$?
    cat "$2"
    return "$status"
}

scaled="$out/scaled.png"
rm -f "$scaled"
wstatus=0
window_check "$scaled" "$out/window-check.log" || wstatus=$?
if [ "$wstatus" -ne 0 ]; then
    echo "smoke: FAIL window-check exited with $wstatus" >&2
    failed=1
elif ! dotnet "$root/tests/smoke/ScreenshotCheck/bin/Release/net10.0/screenshot-check.dll" "$scaled" --size 540x960 --demo; then
    echo "smoke: FAIL the screen-scaled screenshot does not show the scene ($scaled)" >&2
    failed=1
fi

# Once more without a sound device (an ALSA default that names no card): the game plays silently, and restarting the
# audio after an ad must not repeat the warning the window gave when it opened.
printf 'pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n' > "$out/asound-none.conf"
sstatus=0
ALSA_CONFIG_PATH="$out/asound-none.conf" window_check "$out/silent.png" "$out/window-check-silent.log" || sstatus=$?
if [ "$sstatus" -ne 0 ]; then
    echo "smoke: FAIL window-check without a sound device exited with $sstatus" >&2
    failed=1
fi

# The display going away under a running game (the X server stops): the game saves its record, says so in one error
# line and exits with 1, instead of dying in Xlib with nothing saved.
lost="$out/display-lost"
mkdir -p "$lost"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$lost/display" 2>"$lost/xvfb.log" &
xvfb=$!
for _ in $(seq 1 100); do [ -s "$lost/display" ] && break; sleep 0.1; done
DISPLAY=":$(cat "$lost/display")" timeout 300 dotnet "$root/src/Desktop/bin/Release/net10.0/moltgrip.dll" \
    --size "$size" --data-dir "$lost/data" --seed 1 > "$lost/moltgrip.out" 2>&1 &
game=$!
for _ in $(seq 1 600); do grep -qs 'first level frame' "$lost/data/moltgrip.log" && break; sleep 0.1; done
sleep 3 # seconds of play, which only the save on the way out can have stored
kill "$xvfb"
lstatus=0
wait "$game" || lstatus=$?
wait "$xvfb" 2>/dev/null || true
cat "$lost/moltgrip.out"
played=$(python3 -c 'import json, sys; store = json.load(open(sys.argv[1])); print(json.loads(store["Tarvo.HyperCasual.SystemService.SaveData"])["totalPlayTime"])' \
    "$lost/data/prefs.json" 2>/dev/null || echo 0)
if [ "$lstatus" -ne 1 ] || ! grep -q 'The connection to the display was lost' "$lost/moltgrip.out" \
    || ! awk -v p="$played" 'BEGIN { exit !(p >= 2) }'; then
    echo "smoke: FAIL losing the display: exit $lstatus (want 1), the message and a saved play time of 2 s or more (saved: $played s)" >&2
    failed=1
fi

if [ "$failed" -ne 0 ]; then exit 1; fi
echo "smoke: OK ($frames frames, screenshot $shot; reduced quality $low; screen-scaled screenshot $scaled)"
