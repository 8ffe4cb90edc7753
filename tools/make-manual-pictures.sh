#!/usr/bin/env bash
# Takes the manual's pictures from the running application (its real window under a private Xvfb,
# real audio through a private PulseAudio loopback) and copies them into assets/manual/.
# Needs what test.sh installs for the system tests.
set -euo pipefail
cd "$(dirname "$0")/.."

# Real audio: a run whose clicks did not all come back fails and is taken again.
for attempt in 1 2 3; do
  if dotnet test tests/Kelvara.SystemTests --nologo --filter "FullyQualifiedName~ManualPictureTests"; then
    break
  fi
  [ "$attempt" = 3 ] && { echo "the pictures could not be taken" >&2; exit 1; }
done
shots=tests/Kelvara.SystemTests/bin/Debug/net10.0/screenshots/manual
mkdir -p assets/manual
rm -f assets/manual/*.png
cp "$shots"/*.png assets/manual/
ls -l assets/manual
