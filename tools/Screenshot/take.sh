#!/usr/bin/env bash
# Takes docs/screenshot.png with the executable itself: a fresh data folder whose save puts the player at a chosen
# level of a chosen table, then `moltgrip --frames N --screenshot PATH` under a virtual X server (as the smoke test).
# Usage: tools/Screenshot/take.sh [LEVEL_INDEX (0-based, default 11)] [TABLE (default 04)] [OUT (default docs/screenshot.png)]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
index="${1:-11}"; table="${2:-04}"; out="${3:-$root/docs/screenshot.png}"
data="$(mktemp -d -t moltgrip-shot.XXXXXX)"
python3 - "$index" "$data" "$table" <<'PY'
import json, sys
index, data, table = int(sys.argv[1]), sys.argv[2], sys.argv[3]
record = {"totalPlayTime": 60.0, "vibrationEnabled": True, "soundEnabled": True, "testGroupAssigned": True,
          "reviewRequested": True, "testGroupValues": ["LevelTable_" + table], "firstOpenTime": "12/23/2026 11:00:00",
          "userData": json.dumps({"levelIndex": index})}
json.dump({"Tarvo.HyperCasual.SystemService.SaveData": json.dumps(record)}, open(data + "/prefs.json", "w"))
PY
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$data/asound.conf"
export ALSA_CONFIG_PATH="$data/asound.conf"
dotnet build "$root/src/Desktop/Desktop.csproj" -nologo -v q >/dev/null
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project "$root/src/Desktop" -- \
    --frames "${FRAMES:-300}" --screenshot "$out" --data-dir "$data" --seed 1
rm -rf "$data"
