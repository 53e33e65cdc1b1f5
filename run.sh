#!/usr/bin/env bash
# Sets up everything and runs the program's main job: the local case service with the demo cases,
# and the viewer at the portal.
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
cd "$here"
bash scripts/setup.sh
# shellcheck disable=SC1091
source scripts/xvfb.sh
./vantorelle "$@"
