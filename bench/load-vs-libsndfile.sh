#!/usr/bin/env bash
# Track loading beside libsndfile (Debian's python3-soundfile) on the same file: a one-minute track as
# the program saves it (48 kHz, one channel, 16 bits, 5.76 MB). Both decode to 32-bit floats in new
# memory; the file is in the page cache for both. Medians of:
#   first          the first load in a fresh process (of several processes);
#   later, held    later loads while the six clips loaded before stay alive, as a loaded loop plays on
#                  while the next one loads: each load fills memory the process never touched;
#   later, dropped later loads whose clip is dropped at once: Python frees it there and then and
#                  malloc hands the same, already touched memory to the next load, while .NET's
#                  collector frees it later and gives much of it back to the system;
#   save           writing the loaded track as a 16-bit file beside it (replacing the last one).
# Usage: bench/load-vs-libsndfile.sh [processes] [later loads]
set -euo pipefail
cd "$(dirname "$0")/.."
processes=${1:-15}
later=${2:-50}
python=/usr/bin/python3
"$python" -c 'import soundfile' 2>/dev/null || { echo "python3-soundfile is missing (apt-get install python3-soundfile)" >&2; exit 1; }
command -v sox >/dev/null || { echo "sox is missing (apt-get install sox)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
track="$work/0.wav"
sox -R -n -r 48000 -c 1 -b 16 -e signed-integer "$track" synth 60 whitenoise vol 0.8
cat "$track" >/dev/null
echo "track: $(stat -c %s "$track") bytes"

dotnet build bench/Kelvara.Bench -c Release --nologo -v q >/dev/null
bench=(dotnet bench/Kelvara.Bench/bin/Release/net10.0/Kelvara.Bench.dll load-timing)

median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

kelvara_first=$(for _ in $(seq "$processes"); do "${bench[@]}" "$track" 0 | awk '{ print $2 }'; done | median)
kelvara_held=$("${bench[@]}" "$track" "$later" 6 | awk '{ print $6 }')
read -r kelvara_dropped kelvara_save < <("${bench[@]}" "$track" "$later" 0 | awk '{ print $6, $10 }')

cat >"$work/sf.py" <<'PY'
import collections, sys, time, statistics
import soundfile
path, later, held = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
kept = collections.deque()
start = time.perf_counter()
data = soundfile.read(path, dtype="float32")
first = (time.perf_counter() - start) * 1000
times = []
for _ in range(later):
    kept.append(data)
    while len(kept) > held:
        kept.popleft()
    data = None
    start = time.perf_counter()
    data = soundfile.read(path, dtype="float32")
    times.append((time.perf_counter() - start) * 1000)
saves = []
for _ in range(later):
    start = time.perf_counter()
    soundfile.write(path + ".saved.wav", data[0], 48000, subtype="PCM_16")
    saves.append((time.perf_counter() - start) * 1000)
median = lambda values: statistics.median(values) if values else float("nan")
print(f"first {first:.3f} ms, later median {median(times):.3f} ms, save median {median(saves):.3f} ms")
PY
sndfile_first=$(for _ in $(seq "$processes"); do "$python" "$work/sf.py" "$track" 0 0 | awk '{ print $2 }'; done | median)
sndfile_held=$("$python" "$work/sf.py" "$track" "$later" 6 | awk '{ print $6 }')
read -r sndfile_dropped sndfile_save < <("$python" "$work/sf.py" "$track" "$later" 0 | awk '{ print $6, $10 }')

printf '%-16s %12s %12s %8s\n' "ms" kelvara libsndfile ratio
for row in "first $kelvara_first $sndfile_first" "later,held $kelvara_held $sndfile_held" "later,dropped $kelvara_dropped $sndfile_dropped" "save $kelvara_save $sndfile_save"; do
  set -- $row
  awk -v name="$1" -v k="$2" -v s="$3" 'BEGIN { printf "%-16s %12.3f %12.3f %7.2fx\n", name, k, s, k / s }'
done
echo "ratio: kelvara's time over libsndfile's; below 1 is faster"
