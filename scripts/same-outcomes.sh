#!/usr/bin/env bash
# Shows that a change to how fast the game runs did not change how any game turns out: builds two
# trees, plays the same scripted games, stress battles and unit fingerprints in each, and compares
# every output byte for byte.
#
#   scripts/same-outcomes.sh BASE            # the commit BASE against this working tree (uncommitted edits too)
#   scripts/same-outcomes.sh BASE OTHER      # two commits
#
# Compare on one base: work landed by others between two bases (balance numbers) changes outcomes.
# A summary names the rules it was played by ("rules", its last field): that names the files, not an
# outcome, so it is left out of the comparison (a tree from before the rules were files has none).
# Prints "same" or the files that differ; exits 1 if any outcome differs or a run failed, 2 if only the
# drawn positions of units (the summaries' "positions") differ. A commit's outputs
# are kept in $SAME_OUTCOMES_CACHE (default: palisade-same-outcomes under the temporary folder) and
# reused, so a series of changes on one base plays the base once.
set -u
root=$(cd "$(dirname "$0")/.." && pwd)
base=${1:?usage: same-outcomes.sh BASE [OTHER]}
other=${2:-}
out=$(mktemp -d)
trap 'rm -rf "$out/src-base" "$out/src-other"' EXIT

tree() { # name commit-or-empty -> prints the folder holding that tree's sources
  local name=$1 commit=$2
  if [ -z "$commit" ]; then echo "$root"; return; fi
  mkdir -p "$out/src-$name"
  git -C "$root" archive "$commit" | tar -x -C "$out/src-$name"
  echo "$out/src-$name"
}

cache=${SAME_OUTCOMES_CACHE:-${TMPDIR:-/tmp}/palisade-same-outcomes}

play() { # name commit-or-empty
  local name=$1 dir rc=0 sha=""
  if [ -n "$2" ]; then
    sha=$(git -C "$root" rev-parse --verify "$2^{commit}") || return 1
    if [ -f "$cache/$sha/done" ]; then
      mkdir -p "$out/$name" && cp "$cache/$sha"/*.json "$cache/$sha"/*.txt "$out/$name/" && echo "$name: outputs of $sha from $cache" >&2
      return
    fi
  fi
  dir=$(tree "$1" "$2")
  mkdir -p "$out/$name"
  dotnet build -c Release -v q -nologo "$dir/src/desktop/Palisade.Desktop.csproj" >"$out/$name.build" 2>&1 \
    && dotnet build -c Release -v q -nologo "$dir/bench/Palisade.Bench.csproj" >>"$out/$name.build" 2>&1 \
    || { echo "build of $name failed: $out/$name.build" >&2; return 1; }
  local sim="dotnet $dir/src/desktop/bin/Release/net10.0/palisade.dll sim --positions"
  (
    cd "$dir"
    $sim --until-outcome --seconds 1800 --script scripts/win-level1.txt >"$out/$name/win-level1.json" || exit 1
    $sim --until-outcome --seconds 1800 --script scripts/lose-level1.txt >"$out/$name/lose-level1.json" || exit 1
    $sim --until-outcome --seconds 1800 >"$out/$name/idle.json" || exit 1
    $sim --seconds 300 --script scripts/battle-300.txt >"$out/$name/battle-300.json" || exit 1
    $sim --scene level --set coin=1000 --seconds 20 --script scripts/shop-purchase.txt >"$out/$name/shop.json" || exit 1
    $sim --scene title --set upgrade=1 --seconds 10 --script scripts/title-upgrade.txt >"$out/$name/title.json" || exit 1
    $sim --stress 300 --seconds 60 >"$out/$name/stress-300.json" 2>/dev/null || exit 1
    $sim --stress 600 --seconds 60 >"$out/$name/stress-600.json" 2>/dev/null || exit 1
    $sim --stress 2000 --seconds 45 >"$out/$name/stress-2000.json" 2>/dev/null || exit 1
    dotnet "$dir/bench/bin/Release/net10.0/palisade-bench.dll" --fingerprint >"$out/$name/fingerprint.txt" || exit 1
  ) || rc=1
  [ $rc -eq 0 ] || { echo "a run of $name failed" >&2; return 1; }
  if [ -n "$sha" ]; then mkdir -p "$cache/$sha" && cp "$out/$name"/* "$cache/$sha/" && touch "$cache/$sha/done"; fi
}

play base "$base" || exit 1
play other "$other" || exit 1
# the rules' name is the summary's last field: cut it from the JSON outputs before they are compared
for f in "$out"/base/*.json "$out"/other/*.json; do
  [ -f "$f" ] && sed -i -E 's/,"rules":"[0-9a-f]{64}"\}$/}/' "$f"
done
differ=0
drawn=0
for f in "$out"/base/*; do
  n=$(basename "$f")
  cmp -s "$f" "$out/other/$n" && continue
  # a summary that differs only in where the pictures are drawn (--positions) is a change of the
  # drawing, not of the game: reported apart
  if [ "${n##*.}" = json ] && python3 -c '
import json, sys
a, b = (json.load(open(p)) for p in sys.argv[1:])
for s in (a, b): s.pop("positions", None)
sys.exit(0 if a == b else 1)' "$f" "$out/other/$n"; then
    echo "drawn positions differ, the rest is the same: $n ($f vs $out/other/$n)"; drawn=1
  else
    echo "differs: $n ($f vs $out/other/$n)"; differ=1
  fi
done
[ $differ -eq 0 ] && [ $drawn -eq 0 ] && echo "same: $(ls "$out/base" | wc -l) outputs byte-identical ($out)"
[ $differ -eq 0 ] && [ $drawn -eq 1 ] && echo "same outcomes; only drawn positions differ ($out)"
[ $differ -eq 1 ] && exit 1
[ $drawn -eq 1 ] && exit 2
exit 0
