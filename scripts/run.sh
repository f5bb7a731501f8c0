#!/usr/bin/env bash
# Installs what is missing and starts the app on its embedded stand-in platform.
# Extra arguments go to the app, e.g. `bash scripts/run.sh --room 5`.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project src/Mivra.Desktop -c Release -- "$@"
