#!/usr/bin/env bash
# Makes this machine ready for ./test.sh: finds what the test suites need and installs what is missing from Debian's
# packages when it can (as root, or through sudo without a password). Quiet when everything is there.
#
# What each suite needs:
#   window smoke test     xvfb-run (xvfb, xauth) and the OpenGL/X/ALSA libraries raylib loads
#   generated documents   python3 (the robot and level generator)
#   dashboard             npm (nodejs) to install the chart library; chromium for the browser tests
#   PostgreSQL store      PostgreSQL's server binaries (initdb, pg_ctl)
#
# When it cannot install, it prints the one command that would, and writes the missing parts to the file named by
# $1 (default: none) as KEY=hint lines, so test.sh can pass them to the suites that need them: those suites then
# fail with that hint instead of being skipped.
#
# Environment: MOLTGRIP_SETUP_NO_INSTALL=1 only checks and reports (never installs).
set -uo pipefail

report="${1:-}"
missing_pkgs=()
missing_parts=()

have_pkg() { [ "$(dpkg-query -W -f='${Status}' "$1" 2>/dev/null)" = "install ok installed" ]; }
need() { # need PART PACKAGE...
  local part=$1; shift
  local pkg
  for pkg in "$@"; do
    missing_pkgs+=("$pkg")
  done
  [[ " ${missing_parts[*]} " == *" $part "* ]] || missing_parts+=("$part")
}

# Binaries are looked up on PATH, so a PATH without them counts as missing; libraries through dpkg where it exists.
command -v xvfb-run >/dev/null 2>&1 || need SMOKE xvfb xauth
if command -v dpkg-query >/dev/null 2>&1; then
  libs=()
  for pkg in libgl1 libgl1-mesa-dri libglx-mesa0 libasound2; do have_pkg "$pkg" || libs+=("$pkg"); done
  [ ${#libs[@]} -eq 0 ] || need SMOKE "${libs[@]}"
fi
command -v python3 >/dev/null 2>&1 || need PYTHON python3
command -v npm >/dev/null 2>&1 || need NPM nodejs npm
if [ -z "${CHROMIUM_PATH:-}" ] && ! command -v chromium >/dev/null 2>&1; then need CHROMIUM chromium; fi
pg_found=""
for dir in /usr/lib/postgresql/*/bin; do [ -x "$dir/initdb" ] && pg_found="$dir"; done
if [ -z "${POSTGRES_BIN:-}" ] && [ -z "$pg_found" ] && ! command -v initdb >/dev/null 2>&1; then need POSTGRES postgresql; fi

[ ${#missing_pkgs[@]} -eq 0 ] && exit 0

# Unique package list, in order.
pkgs=()
for p in "${missing_pkgs[@]}"; do [[ " ${pkgs[*]} " == *" $p "* ]] || pkgs+=("$p"); done
command_line="apt-get update && apt-get install -y --no-install-recommends ${pkgs[*]}"

sudo_cmd=()
can_install=0
if [ "${MOLTGRIP_SETUP_NO_INSTALL:-0}" != "1" ] && [ "${MOLTGRIP_SETUP_INSTALLED:-0}" != "1" ] && command -v apt-get >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then can_install=1
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then can_install=1; sudo_cmd=(sudo -n); fi
fi

if [ "$can_install" -eq 1 ]; then
  echo "setup: installing ${pkgs[*]} (for: ${missing_parts[*]})"
  if ("${sudo_cmd[@]}" apt-get update -qq && DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq \
        --no-install-recommends "${pkgs[@]}") >/dev/null 2>&1; then
    # Check again; what an install did not bring is reported by that run, which installs nothing more.
    MOLTGRIP_SETUP_INSTALLED=1 exec bash "$0" "$@"
  fi
  echo "setup: the install failed; run it yourself to see why:" >&2
else
  echo "setup: these test suites need packages that are not installed: ${missing_parts[*]}" >&2
  echo "setup: install them with:" >&2
fi
echo "    sudo sh -c '$command_line'" >&2
if [ -n "$report" ]; then
  for part in "${missing_parts[@]}"; do
    echo "${part}=missing system package; install with: sudo sh -c '$command_line'"
  done | sort -u > "$report"
fi
exit 1
