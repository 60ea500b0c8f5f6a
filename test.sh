#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one line "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"

# System libraries the rendering, window and audio tests need, the interface's CJK font, the compiler and codec
# libraries the native AAC/MP3 library is built from, ffmpeg, which the codec tests decode with, and oggenc, lame and
# sox, which the audio tests encode and measure with. Installed only when we may.
INSTALL_WARNING="GL, window and codec tests may fail" .ci/install-packages \
  libegl1 libegl-mesa0 libgl1-mesa-dri libgles2 libgbm1 libfontconfig1 fonts-noto-cjk xvfb xauth openssl libastcenc3d astcenc \
  libavcodec-dev libmp3lame-dev pkgconf gcc ffmpeg vorbis-tools lame sox

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build Client.slnx -c Release -nologo -v q -clp:NoSummary || { echo "0 passed, 1 failed"; exit 1; }

results=.test-results
rm -rf "$results"
dotnet test Client.slnx -c Release --no-build -nologo -v q --results-directory "$results" --logger "trx" "$@"
status=$?

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get total); x=$(get executed)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0} + ${e:-0}))
  skipped=$((skipped + ${t:-0} - ${x:-0}))
  # A test host that crashed or aborted leaves a failed run with no failed test in it; it counts as one failure.
  outcome=$(grep -o '<ResultSummary outcome="[^"]*"' "$trx" | head -1 | grep -o '"[^"]*"' | tr -d '"')
  if [ "$outcome" != Completed ] && [ $((${f:-0} + ${e:-0})) -eq 0 ]; then
    echo "a test host crashed or aborted; its run is in $trx"
    failed=$((failed + 1))
  fi
done
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
line="$passed passed, $failed failed"
[ $skipped -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ $failed -eq 0 ] && [ $status -eq 0 ]
