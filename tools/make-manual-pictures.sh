#!/usr/bin/env bash
# Takes the manual's pictures from the running application (its real window under a private Xvfb,
# real audio through a private PulseAudio loopback) and copies them into assets/manual/.
# Needs what test.sh installs for the system tests.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet test tests/Kelvara.SystemTests --nologo --filter "FullyQualifiedName~ManualPictureTests"
shots=tests/Kelvara.SystemTests/bin/Debug/net10.0/screenshots/manual
mkdir -p assets/manual
rm -f assets/manual/*.png
cp "$shots"/*.png assets/manual/
ls -l assets/manual
