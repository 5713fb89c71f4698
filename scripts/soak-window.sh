#!/bin/bash
# Starts the game's window N times, P at a time, each under a virtual screen of its own (xvfb-run -a)
# and on a data folder of its own, with core dumps on, and tallies how the runs ended. The runs take
# turns: screenshot runs of the title and a level, a played level (its mouse and key events read), a
# long scripted win at --fast, a stress battle; every other run starts with a copy of a cache made
# before the soak, so half build the sprite cache and half read it. P runs at once are the load (each one's software
# renderer takes several cores); more can be added beside it.
#
#   scripts/soak-window.sh 200 12 /tmp/soak            # the build in src/desktop/bin/Release
#   PALISADE_DLL=path/palisade.dll scripts/soak-window.sh 40 6 /tmp/soak
#
# A run that crashed leaves a core dump (the kernel's "core" in its folder, where the core pattern is
# a plain name) and the runtime's own dump (dump.PID) in OUT/run-I; open it with gdb or dotnet-dump.
# Exit code 0 when every run ended with 0, else 1.
set -u
n=${1:?N}; p=${2:?P}; out=${3:?OUT}
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${PALISADE_DLL:-$root/src/desktop/bin/Release/net10.0/palisade.dll}
[ -f "$dll" ] || { echo "soak-window: no $dll (dotnet build -c Release src/desktop)" >&2; exit 2; }
mkdir -p "$out"
: > "$out/codes"
ulimit -c unlimited

one() {
  i=$1
  d="$out/run-$i"
  mkdir -p "$d"
  cd "$d" || exit 1
  case $((i % 5)) in
    0) args=(--scene level --screenshot "$d/shot.png" --frames 600 --fast) ;;
    1) args=(--scene title --screenshot "$d/shot.png" --frames 120) ;;
    2) args=(--scene level --frames 240) ;;
    3) args=(--scene level --setting hints.show=false --script "$root/scripts/win-level1.txt" --screenshot "$d/shot.png" --frames 18600 --fast) ;;
    4) args=(--stress 150 --camera 8 --screenshot "$d/shot.png" --frames 1500 --fast) ;;
  esac
  mkdir -p "$d/data"
  [ $((i % 2)) -eq 1 ] && cp -r "$out/seed/cache" "$d/data/"
  DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=4 DOTNET_DbgMiniDumpName="$d/dump.%p" \
    timeout -k 10 900 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$d/data" "${args[@]}" >"$d/out" 2>"$d/err"
  echo "$i $?" >> "$out/codes"
}
# the cache the runs that read one start from
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$out/seed" --scene title --screenshot "$out/seed.png" --frames 10 >/dev/null \
  || { echo "soak-window: the first start failed" >&2; exit 1; }
export -f one
export out root dll
seq 1 "$n" | xargs -P "$p" -I{} bash -c 'one {}'

echo "soak-window: $n runs, $p at a time; exit codes (count code):"
awk '{print $2}' "$out/codes" | sort | uniq -c
dumps=$(find "$out" -name 'core*' -o -name 'dump.*' | wc -l)
echo "soak-window: $dumps core or runtime dump(s)"
[ "$(awk '$2 != 0' "$out/codes" | wc -l)" -eq 0 ] && [ "$dumps" -eq 0 ]
