#!/usr/bin/env bash
# Runs every test: the unit and scenario suites, then the window smoke test under a virtual X server.
# First tools/setup/setup.sh installs the system packages the suites need (Xvfb, Chromium, PostgreSQL, npm, python3)
# when they are missing and it can; when it cannot it prints the command to run, and the suites that need a missing
# part fail with that command in their message.
set -uo pipefail
cd "$(dirname "$0")"

missing=$(mktemp)
if ! bash tools/setup/setup.sh "$missing"; then
  # One hint for every suite that finds its part missing: the command that installs it.
  MOLTGRIP_SETUP_HINT=$(head -n 1 "$missing" | cut -d= -f2-)
  export MOLTGRIP_SETUP_HINT
fi
rm -f "$missing"

log=$(mktemp)
dotnet build Moltgrip.slnx -c Release -nologo -v q 2>&1 | tail -n 30
if [ "${PIPESTATUS[0]}" -ne 0 ]; then echo "build failed"; exit 1; fi

dotnet test Moltgrip.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"

if [ -f tests/smoke/run.sh ]; then
  if bash tests/smoke/run.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
fi

echo "tests: ${passed} passed, ${failed} failed"
exit "$status"
