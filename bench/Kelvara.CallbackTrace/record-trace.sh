#!/usr/bin/env bash
# Records the callbacks of the default devices through a private PulseAudio server with a null sink (what
# plays comes back as the microphone), with SDL's alsa driver, as the application runs there:
#   record-trace.sh OUT.csv SECONDS [STOP_AT_SECONDS STOP_MILLISECONDS [server]]
# With a stop, the tracer (or, with "server", the sound server) is frozen by SIGSTOP at that time for that
# long: a real stall of the device threads, or of the server that delivers to them.
set -euo pipefail
out="$(realpath -m "$1")"; seconds="$2"; stop_at="${3:-}"; stop_ms="${4:-}"; frozen="${5:-tracer}"
repo="$(cd "$(dirname "$0")/../.." && pwd)"
runtime="$(mktemp -d)"
server_env=(XDG_RUNTIME_DIR="$runtime" PULSE_RUNTIME_PATH="$runtime" PULSE_STATE_PATH="$runtime" HOME="$runtime")
cleanup() {
  if [ -f "$runtime/pid" ]; then kill "$(cat "$runtime/pid")" 2>/dev/null || true; fi
  rm -rf "$runtime"
}
trap cleanup EXIT
env "${server_env[@]}" pulseaudio -D -n --exit-idle-time=-1 --disallow-exit \
  --load=module-native-protocol-unix --load="module-null-sink sink_name=trace rate=48000 channels=2" 2>/dev/null
client_env=(PULSE_SERVER="unix:$runtime/native" SDL_AUDIO_DRIVER=alsa HOME="$runtime")
env "${client_env[@]}" pactl set-default-sink trace
env "${client_env[@]}" pactl set-default-source trace.monitor
dotnet build "$repo/bench/Kelvara.CallbackTrace" -c Release --nologo -v quiet >/dev/null
env "${client_env[@]}" dotnet "$repo/bench/Kelvara.CallbackTrace/bin/Release/net10.0/Kelvara.CallbackTrace.dll" "$seconds" 256 "$out" &
tracer=$!
if [ -n "$stop_at" ]; then
  sleep "$stop_at"
  target=$tracer
  [ "$frozen" = server ] && target="$(cat "$runtime/pid")"
  kill -STOP "$target"
  sleep "$(echo "$stop_ms / 1000" | bc -l)"
  kill -CONT "$target"
fi
wait "$tracer"
