#!/usr/bin/env bash
# Builds libaac_converter.so into the folder given (default: this folder) from Debian's libavcodec and libmp3lame.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=${1:-$here}
mkdir -p "$out"
if ! flags=$(pkg-config --cflags --libs libavcodec libavutil 2>&1); then
  echo "aac_converter: pkg-config cannot find libavcodec/libavutil ($flags); install libavcodec-dev libmp3lame-dev pkgconf gcc" >&2
  exit 1
fi
# shellcheck disable=SC2086 # the flags are words
gcc -std=c11 -O2 -fPIC -shared -fvisibility=hidden -Wall -Wextra -Wpedantic -Wconversion -Wno-sign-conversion -Werror \
  -o "$out/libaac_converter.so.tmp" "$here/aac_converter.c" $flags -lmp3lame -Wl,--no-undefined
mv "$out/libaac_converter.so.tmp" "$out/libaac_converter.so"
