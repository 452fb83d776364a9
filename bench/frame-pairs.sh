#!/usr/bin/env bash
# Paired frame benchmark: the yardstick (a bare window that only clears and presents, 4x antialiasing) and the
# game played by the bot, run one after the other ROUNDS times at the same size, so a busy machine slows both.
# Prints each pair and the game's figures as multiples of the yardstick.
#   bench/frame-pairs.sh [ROUNDS] [WIDTHxHEIGHT] [PROGRAM] [-- game options]
# PROGRAM defaults to the Release build (dotnet build -c Release); pass a published Gravonix to measure that.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-5}"; size="${2:-1280x720}"; prog="${3:-src/Gravonix.Desktop/bin/Release/net10.0/Gravonix}"
shift $(( $# < 3 ? $# : 3 )) || true
[ "${1:-}" = "--" ] && shift
frames="${FRAMES:-600}"
export GRAVONIX_DATA_DIR="${GRAVONIX_DATA_DIR:-$(mktemp -d)}"
w="${size%x*}"; h="${size#*x}"
run() { xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$prog" --size "$size" "$@" 2>/dev/null; }
num() { grep -m1 "$1" | sed 's/^[^:]*: *//' | grep -Eo '[0-9]+(\.[0-9]+)?' | head -1; }
printf 'round  bare-median  game-median  game-p99  game-max  over33  alloc/frame  median/bare  p99/median  max/bare  load\n'
for r in $(seq 1 "$rounds"); do
  bare="$(run --bench-bare "$frames")"
  game="$(run --bench-frames "$frames" "$@")"
  b=$(num 'median' <<<"$bare"); m=$(num 'median' <<<"$game"); p=$(num '99th' <<<"$game"); x=$(num 'maximum' <<<"$game")
  o=$(num 'over 33' <<<"$game"); a=$(num 'allocations' <<<"$game"); l=$(cut -d' ' -f1 /proc/loadavg)
  awk -v r="$r" -v b="$b" -v m="$m" -v p="$p" -v x="$x" -v o="$o" -v a="$a" -v l="$l" \
    'BEGIN { printf "%5d  %11.2f  %11.2f  %8.2f  %8.2f  %6d  %11.1f  %11.2f  %10.2f  %8.2f  %s\n", r, b, m, p, x, o, a, m/b, p/m, x/b, l }'
done
