#!/usr/bin/env bash
# The test command: prepares the machine for the system tests, then runs every test of the solution.
# The system tests start their own X server (Xvfb) and sound servers (PulseAudio with a null sink, jackd
# with the dummy driver), publish the self-contained build once, and check the menu entry and metainfo
# with the desktop's validators.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth xdotool x11-utils x11-xkb-utils x11-apps pulseaudio pulseaudio-utils libasound2-plugins sox jackd2 python3-jack-client desktop-file-utils appstream)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get install -y -qq "${missing[@]}" >/dev/null 2>&1 \
      || { apt-get update -qq >/dev/null && apt-get install -y -qq "${missing[@]}" >/dev/null; }
  else
    echo "Missing Debian packages for the system tests: ${missing[*]} (install them, or run as root)" >&2
  fi
fi

dotnet test Kelvara.slnx --nologo "$@"
