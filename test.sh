#!/usr/bin/env bash
# Builds everything and runs every test project headless; ends with one total line "N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prepare.sh
kerno_prepare

export SDL_VIDEO_DRIVER=offscreen SDL_AUDIO_DRIVER=dummy
results=out/test-results
rm -rf "$results"
mkdir -p "$results"

dotnet build KernoClient.slnx -c Release -nologo -v quiet

status=0
for project in tests/*/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  dotnet test "$project" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=minimal" \
    --results-directory "$results" || status=1
done

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed)))
  skipped=$((skipped + $(get notExecuted)))
done

echo "$passed passed, $failed failed, $skipped skipped"
if [ "$failed" -gt 0 ] || [ "$passed" -eq 0 ]; then status=1; fi
exit $status
