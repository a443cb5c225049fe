#!/usr/bin/env bash
# Regenerates the thumbnails of the level gallery (docs/levels.md) with the game's own --screenshot: every level
# file of content/levels, raced by the autoplay bot in a 640x360 window on a virtual screen, shot a few seconds
# after the start. Needs xvfb-run (apt-get install xvfb). Usage: docs/levels/make-thumbnails.sh [LEVEL.json ...]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${THUMBNAIL_SECONDS:-6}
dotnet build -c Release src/Switchback -v quiet -nologo >/dev/null
game=src/Switchback/bin/Release/net10.0/Switchback.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
levels=("$@")
[ ${#levels[@]} -gt 0 ] || levels=(content/levels/*.json)
for level in "${levels[@]}"; do
  name=$(basename "$level" .json)
  xvfb-run -a -s "-screen 0 640x360x24" dotnet "$game" --level "$level" --autoplay --seed 1 --seconds "$seconds" \
    --data-dir "$data/$name" --screenshot "docs/levels/$name.png" >/dev/null
  echo "docs/levels/$name.png"
done
