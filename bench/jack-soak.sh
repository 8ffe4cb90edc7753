#!/usr/bin/env bash
# The soak on JACK: a private jackd (dummy driver) at the given period, its own X server, and
# Kelvara.Soak playing the metronome and six tracks with reverb for the given minutes. Prints the
# soak's figures (the client's xruns, frames skipped, callback time against the period) and the xruns
# the server itself logged. Usage: bench/jack-soak.sh [MINUTES] [PERIOD] [RATE]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-10}
period=${2:-64}
rate=${3:-48000}
name="kelvara-soak-$$"
work=$(mktemp -d)
jackd -n "$name" -d dummy -r "$rate" -p "$period" >"$work/jackd.log" 2>&1 &
jackd_pid=$!
trap 'kill -TERM "$jackd_pid" 2>/dev/null; wait "$jackd_pid" 2>/dev/null; rm -rf "$work"' EXIT
JACK_DEFAULT_SERVER="$name" jack_wait -w -t 10 >/dev/null
dotnet build bench/Kelvara.Soak -c Release --nologo -v q >/dev/null
JACK_DEFAULT_SERVER="$name" KELVARA_AUDIO_DEBUG=1 xvfb-run -a -s "-screen 0 1080x1920x24" \
  dotnet bench/Kelvara.Soak/bin/Release/net10.0/Kelvara.Soak.dll "$minutes" | grep -E "^(SOAK|JACK)|Audio callbacks|xruns since"
echo "server: $(grep -c 'XRun' "$work/jackd.log" || true) xruns logged by jackd at $period frames, $rate Hz, $minutes minutes;" \
  "$(grep -c 'client = Kelvara was not finished' "$work/jackd.log" || true) of them naming Kelvara"
