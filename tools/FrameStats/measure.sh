#!/usr/bin/env bash
# Runs the executable on a chosen level with --frame-stats and prints its report: a fresh data folder whose save puts
# the player at LEVEL_INDEX of TABLE, optionally at a fixed render quality (DPI, dots per inch of the save record's
# resolution; the adaptive resolution decides nothing in the first 8 s of a level), then
# `moltgrip --frames N --frame-stats` in the window (under $DISPLAY, else a new virtual X server) or headless, and
# the log's lines on when the first level frame showed and how long the warm-up fight took.
# Usage: tools/FrameStats/measure.sh window|headless [LEVEL_INDEX (0-based, default 11)] [FRAMES (default 450)] [-- more flags]
# Environment: DPI (save record resolution; default none, the shell's start value), MSAA (save record samples),
#              TABLE (default 04), MOLTGRIP (the command to run; default src/Desktop published for linux-x64,
#              precompiled as it ships; BUILD=build runs the plain Release build instead, compiled as it runs),
#              SHOT (screenshot of the last frame, window only).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
mode="${1:?window or headless}"; shift
index="${1:-11}"; [ $# -gt 0 ] && shift
frames="${1:-450}"; [ $# -gt 0 ] && shift
[ "${1:-}" = "--" ] && shift
data="$(mktemp -d -t moltgrip-stats.XXXXXX)"
trap 'grep -h "first level frame\|warm-up fight" "$data/moltgrip.log" 2>/dev/null | sed "s/^/log: /"; rm -rf "$data"' EXIT
python3 - "$index" "$data" "${TABLE:-04}" "${DPI:-}" "${MSAA:-}" <<'PY'
import json, sys
index, data, table, dpi, msaa = int(sys.argv[1]), sys.argv[2], sys.argv[3], sys.argv[4], sys.argv[5]
record = {"totalPlayTime": 60.0, "vibrationEnabled": True, "soundEnabled": True, "testGroupAssigned": True,
          "reviewRequested": True, "testGroupValues": ["LevelTable_" + table], "firstOpenTime": "12/23/2026 11:00:00",
          "userData": json.dumps({"levelIndex": index})}
if dpi: record["urpDpi"] = float(dpi)
if msaa: record["msaa"] = int(msaa)
json.dump({"Tarvo.HyperCasual.SystemService.SaveData": json.dumps(record)}, open(data + "/prefs.json", "w"))
PY
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$data/asound.conf"
export ALSA_CONFIG_PATH="$data/asound.conf"
if [ -z "${MOLTGRIP:-}" ] && [ "${BUILD:-publish}" = build ]; then
    dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -nologo -v q >/dev/null
    MOLTGRIP="dotnet $root/src/Desktop/bin/Release/net10.0/moltgrip.dll"
elif [ -z "${MOLTGRIP:-}" ]; then
    # The executable as it ships: published, precompiled.
    dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -r linux-x64 -nologo -v q >/dev/null
    MOLTGRIP="$root/src/Desktop/bin/Release/net10.0/linux-x64/publish/moltgrip"
fi
args=(--frames "$frames" --frame-stats --data-dir "$data" --seed 1 "$@")
if [ "$mode" = headless ]; then
    $MOLTGRIP --headless "${args[@]}"
else
    [ -n "${SHOT:-}" ] && args+=(--screenshot "$SHOT")
    if [ -n "${DISPLAY:-}" ]; then $MOLTGRIP "${args[@]}"
    else xvfb-run -a -s "-screen 0 1280x1024x24" $MOLTGRIP "${args[@]}"; fi
fi
