#!/usr/bin/env bash
# Track loading beside libsndfile (Debian's python3-soundfile) on the same file: a one-minute track as
# the program saves it (48 kHz, one channel, 16 bits, 5.76 MB). Both decode to 32-bit floats; the
# file is read once before (in the page cache for both), and both make the same number of loads.
# Medians of:
#   first          the first load in a fresh process (of several processes);
#   later, held    later loads while the six clips loaded before stay alive, as a loaded loop plays on
#                  while the next one loads; the seventh-last is let go, as a track lets its clip go;
#   later, dropped later loads whose clip is let go at once;
#   save           writing the loaded track as a 16-bit file beside it (replacing the last one).
# Python frees a clip there and then and malloc hands the same memory to the next load; the program
# releases it as a track does and the loader takes its samples' array back. The faults column counts
# the minor page faults per later load: memory fresh from the system, one fault a page.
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
read -r kelvara_held kelvara_held_faults < <("${bench[@]}" "$track" "$later" 6 | awk '{ print $6, $14 }')
read -r kelvara_dropped kelvara_save kelvara_dropped_faults < <("${bench[@]}" "$track" "$later" 0 | awk '{ print $6, $10, $14 }')

cat >"$work/sf.py" <<'PY'
import collections, resource, sys, time, statistics
import soundfile
path, later, held = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
kept = collections.deque()
start = time.perf_counter()
data = soundfile.read(path, dtype="float32")
first = (time.perf_counter() - start) * 1000
times = []
faults = resource.getrusage(resource.RUSAGE_SELF).ru_minflt
for _ in range(later):
    kept.append(data)
    while len(kept) > held:
        kept.popleft()
    data = None
    start = time.perf_counter()
    data = soundfile.read(path, dtype="float32")
    times.append((time.perf_counter() - start) * 1000)
faults = (resource.getrusage(resource.RUSAGE_SELF).ru_minflt - faults) / later if later else float("nan")
saves = []
for _ in range(later):
    start = time.perf_counter()
    soundfile.write(path + ".saved.wav", data[0], 48000, subtype="PCM_16")
    saves.append((time.perf_counter() - start) * 1000)
median = lambda values: statistics.median(values) if values else float("nan")
print(f"first {first:.3f} ms, later median {median(times):.3f} ms, save median {median(saves):.3f} ms, {len(data[0])} frames, {faults:.1f} page faults per later load")
PY
sndfile_first=$(for _ in $(seq "$processes"); do "$python" "$work/sf.py" "$track" 0 0 | awk '{ print $2 }'; done | median)
read -r sndfile_held sndfile_held_faults < <("$python" "$work/sf.py" "$track" "$later" 6 | awk '{ print $6, $14 }')
read -r sndfile_dropped sndfile_save sndfile_dropped_faults < <("$python" "$work/sf.py" "$track" "$later" 0 | awk '{ print $6, $10, $14 }')

echo "$processes processes for the first load; $later later loads and $later saves in one process each"
printf '%-16s %12s %12s %8s %16s\n' "ms" kelvara libsndfile ratio "faults k / s"
for row in "first $kelvara_first $sndfile_first - -" "later,held $kelvara_held $sndfile_held $kelvara_held_faults $sndfile_held_faults" \
  "later,dropped $kelvara_dropped $sndfile_dropped $kelvara_dropped_faults $sndfile_dropped_faults" "save $kelvara_save $sndfile_save - -"; do
  set -- $row
  awk -v name="$1" -v k="$2" -v s="$3" -v fk="$4" -v fs="$5" 'BEGIN { printf "%-16s %12.3f %12.3f %7.2fx %16s\n", name, k, s, k / s, fk " / " fs }'
done
echo "ratio: kelvara's time over libsndfile's; below 1 is faster"
