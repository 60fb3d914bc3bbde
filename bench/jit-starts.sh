#!/usr/bin/env bash
# Starts the host many times in a row and times a hot Lua loop in each start, to show whether LuaJIT
# compiles in every process (a start where it cannot place machine code runs the loop far slower).
#   bench/jit-starts.sh [STARTS]        (default 200; VANTREL=path overrides the built executable)
# Prints one line per slow start and a summary: median, max, starts slower than 3x the median, and
# starts that logged that compiled code could not be placed.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
starts="${1:-200}"
vantrel="${VANTREL:-$root/src/Vantrel.App/bin/Release/net10.0/vantrel}"
if [ ! -x "$vantrel" ]; then
  dotnet build "$root/src/Vantrel.App" -c Release -v q -nologo >/dev/null || exit 1
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
"$vantrel" pack "$root/bench/jit-starts" "$work/pkg" >/dev/null || exit 1
times="$work/times"
: >"$times"
placed_failures=0
missing=0
for ((n = 1; n <= starts; n++)); do
  out="$("$vantrel" run "$work/pkg" --headless --frames 5 --no-update --script-timeout 0 --data-dir "$work/data" 2>&1)"
  ms="$(sed -n 's/.*hotloop ms=\([0-9.]*\).*/\1/p' <<<"$out")"
  if grep -q "could not place compiled code" <<<"$out"; then
    placed_failures=$((placed_failures + 1))
    echo "start $n: $(grep 'could not place compiled code' <<<"$out")"
  fi
  if [ -z "$ms" ]; then
    missing=$((missing + 1))
    echo "start $n: no timing; output:" >&2
    echo "$out" >&2
    continue
  fi
  echo "$n $ms" >>"$times"
done
sort -g -k2 "$times" | awk -v starts="$starts" -v placed="$placed_failures" -v missing="$missing" '
  { n[NR] = $1; t[NR] = $2 }
  END {
    if (NR == 0) { print "no timings"; exit 1 }
    median = (NR % 2) ? t[(NR + 1) / 2] : (t[NR / 2] + t[NR / 2 + 1]) / 2
    slow = 0
    for (i = 1; i <= NR; i++) if (t[i] > 3 * median) { slow++; printf "slow start %d: %.3f ms\n", n[i], t[i] }
    printf "starts %d  timed %d  median %.3f ms  min %.3f ms  max %.3f ms  slower than 3x median %d  jit placement warnings %d  no timing %d\n",
      starts, NR, median, t[1], t[NR], slow, placed, missing
  }'
