#!/usr/bin/env bash
# Times one verify-levels run of the built game (every level unless told otherwise): wall and CPU seconds, plays,
# plays per CPU-second, and the md5 of its output (which must not change when only the speed does).
#   bench/verify-levels-timing.sh [path/to/whiskerfling.dll] [verify-levels options...]
# The environment passes through: DOTNET_TieredCompilation=0 bench/verify-levels-timing.sh --levels Level37 times a
# short run as the editor's check server runs it (compiled fully at the first call).
set -euo pipefail
cd "$(dirname "$0")/.."
game=src/Desktop/bin/Release/net10.0/whiskerfling.dll
if [ $# -gt 0 ] && [[ "$1" == *.dll ]]; then
  game=$1
  shift
fi
out=$(mktemp)
times=$(mktemp)
trap 'rm -f "$out" "$times"' EXIT
status=0
/usr/bin/time -f "%e %U %S" -o "$times" dotnet "$game" verify-levels "$@" >"$out" || status=$?
read -r wall user sys <"$times"
# Each level line: its aims (the first "aims" of the line) and the tap when one was played.
plays=$(grep '^{"level"' "$out" | sed -E 's/^[^}]*"aims":([0-9]+).*"tap":.*/\1 1/; s/^[^}]*"aims":([0-9]+).*$/\1 0/' \
  | awk '{ n += $1 + $2 } END { print n + 0 }')
awk -v w="$wall" -v u="$user" -v s="$sys" -v p="$plays" -v m="$(md5sum <"$out" | cut -d' ' -f1)" -v c="$status" 'BEGIN {
  cpu = u + s
  printf "wall %.1f s, cpu %.1f s, %d plays, %.1f plays per CPU-second, exit %d, md5 %s\n", w, cpu, p, (cpu > 0 ? p / cpu : 0), c, m
}'
