#!/usr/bin/env bash
# Installs what is missing and runs every test; window tests get a virtual display from xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Mivra.slnx -c Release --nologo -v q
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Mivra.slnx -c Release --no-build --nologo "$@"
# The packages build from this checkout and the Debian one installs and runs from its own files.
bash scripts/package.sh
bash scripts/check-package.sh
