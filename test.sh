#!/usr/bin/env bash
# Every test of the solution, on a fresh Debian machine with only the .NET SDK.
set -uo pipefail
cd "$(dirname "$0")"
log=$(mktemp)
trap 'rm -f "$log"' EXIT

dotnet build Quietstep.sln -c Debug -nologo -v quiet || exit 1
# Window tests need a display: without one, start a virtual one (installing Xvfb when missing
# and running as root). xdotool hands the window real clicks and key presses. When that is
# impossible the window tests say so and do not run.
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  window_packages=""
  command -v Xvfb >/dev/null 2>&1 || window_packages="xvfb libgl1-mesa-dri libglx-mesa0 libxrandr2 libxinerama1 libxcursor1 libxi6"
  command -v xdotool >/dev/null 2>&1 || window_packages="$window_packages xdotool"
  # import (ImageMagick) takes the screenshots of windows in other processes.
  command -v import >/dev/null 2>&1 && import -version >/dev/null 2>&1 || window_packages="$window_packages imagemagick"
  if [ -n "$window_packages" ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get install -y -qq $window_packages >/dev/null 2>&1 \
      || { apt-get update -qq >/dev/null 2>&1 && apt-get install -y -qq $window_packages >/dev/null 2>&1; } \
      || echo "test.sh: $window_packages could not be installed; some window tests will not run." >&2
  fi
  if command -v Xvfb >/dev/null 2>&1; then
    xvfb_display=""
    for n in $(seq 90 99); do
      if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then xvfb_display=":$n"; break; fi
    done
    if [ -n "$xvfb_display" ]; then
      Xvfb "$xvfb_display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      trap 'kill "$xvfb_pid" 2>/dev/null || true; rm -f "$log"' EXIT
      for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${xvfb_display#:}" ] && break; sleep 0.1; done
      export DISPLAY="$xvfb_display"
    fi
  else
    echo "test.sh: no display and no Xvfb; the window tests will not run." >&2
  fi
fi
# The listened-party test hears phones through a private PulseAudio daemon: install it when
# missing and running as root; without it that test says so and does not run.
if { ! command -v pulseaudio >/dev/null 2>&1 || ! command -v parec >/dev/null 2>&1; } && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  apt-get install -y -qq pulseaudio pulseaudio-utils >/dev/null 2>&1 \
    || { apt-get update -qq >/dev/null 2>&1 && apt-get install -y -qq pulseaudio pulseaudio-utils >/dev/null 2>&1; } \
    || echo "test.sh: pulseaudio could not be installed; the listened-party test will not run." >&2
fi
# The database tests run once more against a Redis cluster that they start on loopback ports
# (installing redis-server when missing and running as root); without one they are skipped.
if ! command -v redis-server >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  apt-get install -y -qq redis-server >/dev/null 2>&1 \
    || { apt-get update -qq >/dev/null 2>&1 && apt-get install -y -qq redis-server >/dev/null 2>&1; } \
    || echo "test.sh: redis-server could not be installed; the tests on Redis will be skipped." >&2
fi
dotnet test Quietstep.sln -c Debug --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One closing line over every test assembly.
awk '/(Passed|Failed)! +- Failed:/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
