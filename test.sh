#!/usr/bin/env bash
# The test command: prepares the machine for the system tests, runs every test of the solution, the unit
# tests again in Release, and builds the Windows and macOS programs.
# The system tests start their own X server (Xvfb) and sound servers (PulseAudio with a null sink, jackd
# with the dummy driver), publish the self-contained build once, and check the menu entry and metainfo
# with the desktop's validators.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth xdotool libx11-6 x11-utils x11-xkb-utils x11-apps pulseaudio pulseaudio-utils libpulse0 libasound2-plugins sox jackd2 python3-jack-client pipewire pipewire-jack pipewire-pulse wireplumber dbus-daemon desktop-file-utils appstream hunspell hunspell-en-us)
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

# The unit tests again as they ship, in Release: the JIT's optimised code is what plays. And the engine's
# once more without AVX, as on arm64: the scalar interpolation and 128-bit vectors take over there (the
# AVX2 kernel's own tests are left out: they fail, as they should, where it cannot run).
dotnet test tests/Kelvara.Tests --nologo -c Release "$@"
DOTNET_EnableAVX=0 dotnet test tests/Kelvara.Tests --nologo -c Release --no-build \
  --filter "FullyQualifiedName~Kelvara.Tests.Engine&FullyQualifiedName!~The_shuffle_kernel"

# The other platforms publish.sh ships compile here (they cannot run here), in folders of their own.
cross="$(mktemp -d)"
trap 'rm -rf "$cross"' EXIT
for rid in win-x64 osx-arm64; do
  dotnet build src/Kelvara.Desktop/Kelvara.Desktop.csproj --nologo -v quiet -c Release -r "$rid" --self-contained \
    --artifacts-path "$cross/$rid"
done
