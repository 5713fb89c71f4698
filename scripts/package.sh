#!/usr/bin/env bash
# Builds the archives a player downloads and runs without installing .NET: a self-contained,
# single-file, trimmed Release build per platform, with the settings file, the rules, the font and its licence,
# the icon and a short README. The window library (raylib) sits beside the program rather than inside
# it: a bundled native library would be unpacked to the user's home folder at every start.
#
# usage: scripts/package.sh [--out DIR] linux-x64|win-x64|osx-arm64|osx-x64|all
#   PALISADE_UNTRIMMED=1 packages the untrimmed build instead (for comparing sizes or behaviour).
# Writes dist/palisade-VERSION-RID.tar.gz (.zip for Windows); VERSION is the build's Version property.
# --out DIR puts the work folder and the archives under DIR (DIR/build, DIR/dist) instead of the
# tree's build/ and dist/: the bench packages the game there to time the start a player gets.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=(linux-x64 win-x64 osx-arm64 osx-x64)
usage() { echo "usage: scripts/package.sh [--out DIR] ${rids[*]// /|}|all" | sed 's/ /|/g' >&2; exit 2; }
out_root=
if [ "${1:-}" = --out ]; then
  [ $# -ge 2 ] && [ -n "$2" ] || usage
  mkdir -p "$2"
  out_root=$(cd "$2" && pwd)
  shift 2
fi
[ $# -eq 1 ] || usage
case "$1" in
  all) targets=("${rids[@]}") ;;
  linux-x64|win-x64|osx-arm64|osx-x64) targets=("$1") ;;
  *) usage ;;
esac

log() { printf '[package] %s\n' "$*" >&2; }

# DejaVu Sans under its free licence, taken from Debian's fonts-dejavu-core
font_dir=/usr/share/fonts/truetype/dejavu
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
for f in "$font_dir/DejaVuSans.ttf" "$font_dir/DejaVuSans-Bold.ttf" "$font_licence"; do
  [ -f "$f" ] || { log "missing $f: install the font first (apt-get install fonts-dejavu-core)"; exit 1; }
done

version=$(dotnet msbuild src/desktop/Palisade.Desktop.csproj -getProperty:Version)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { log "could not read the version (got '$version')"; exit 1; }
bundle_id=$(dotnet msbuild src/desktop/Palisade.Desktop.csproj -getProperty:BundleIdentifier)
[[ "$bundle_id" =~ ^[a-z0-9-]+(\.[a-z0-9-]+)+$ ]] || { log "could not read the bundle identifier (got '$bundle_id')"; exit 1; }
dotnet_version=$(dotnet msbuild src/desktop/Palisade.Desktop.csproj -getProperty:BundledNETCoreAppPackageVersion)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
trim=true; [ "${PALISADE_UNTRIMMED:-}" = 1 ] && trim=false
work=$PWD/build/package
dist=dist
if [ -n "$out_root" ]; then work="$out_root/build"; dist="$out_root/dist"; fi
rm -rf "$work"; mkdir -p "$work/icon" "$dist"

# the icon, drawn by the game's own art code
log "icon"
dotnet build -c Release src/desktop -v q -nologo >&2
host=src/desktop/bin/Release/net10.0/palisade.dll
for ext in png ico icns; do dotnet "$host" icon "$work/icon/palisade.$ext" >&2; done

# The sprites and text faces, rasterised with their smaller levels, as the packaged program itself makes
# them at its first start (their keys hold its build and its font): shipped in DIR/cache, a new player's
# first start reads them instead of spending half a second on them. It needs the program to run here
# and a display (xvfb-run will do); without either the package ships none and a first start makes them.
prebuilt_caches() { # STAGE-DIR PROGRAM
  local stage=$1 program=$2 scratch
  local prefix=()
  if command -v xvfb-run >/dev/null; then prefix=(xvfb-run -a -s "-screen 0 1280x720x24")
  elif [ -z "${DISPLAY:-}" ]; then log "no display and no xvfb-run: the package ships no sprite cache"; return 0; fi
  scratch=$(mktemp -d)
  # a data folder, home and cache folder of its own, wherever the game keeps its cache
  if HOME="$scratch/home" XDG_CACHE_HOME="$scratch/xdg" "${prefix[@]}" "$program" --data-dir "$scratch/data" \
      --scene level --frames 2 --screenshot "$scratch/first.png" >"$scratch/log" 2>&1; then
    mkdir -p "$stage/cache"
    find "$scratch" \( -name 'atlas-*.bin' -o -name 'font-*.bin' \) -exec cp {} "$stage/cache/" \;
    log "shipped caches: $(ls "$stage/cache" | tr '\n' ' ')"
  else
    log "the packaged program did not start to make its caches (the package ships none): $(tail -3 "$scratch/log" | tr '\n' ' ')"
  fi
  rm -rf "$scratch"
}

rules() { # DIR: the rules files and their schemas, where the game looks for them (beside the program; in the macOS app, Contents/Resources)
  mkdir -p "$1"
  cp -R rules/. "$1/"
}

fonts() { # DIR: the shipped font and its licence
  mkdir -p "$1"
  cp "$font_dir/DejaVuSans.ttf" "$font_dir/DejaVuSans-Bold.ttf" "$1/"
  cp "$font_licence" "$1/LICENSE.txt"
}

legal() { # RID DIR: the game's licence and the notices of what it carries, from the runtime pack the build used
  local pack="$packages/microsoft.netcore.app.runtime.$1/$dotnet_version"
  [ -f "$pack/LICENSE.TXT" ] && [ -f "$pack/THIRD-PARTY-NOTICES.TXT" ] || { log "$1: no licence or notices in $pack"; return 1; }
  cp LICENSE "$2/LICENSE.txt"
  {
    sed "s/@VERSION@/$version/g; s/@DOTNET@/$dotnet_version/g" packaging/THIRD-PARTY-NOTICES.txt
    printf '\n================================================================================\n'
    printf '.NET runtime %s: licence\n' "$dotnet_version"
    printf '================================================================================\n'
    cat "$pack/LICENSE.TXT"
    printf '\n================================================================================\n'
    printf '.NET runtime %s: notices of the software it includes\n' "$dotnet_version"
    printf '================================================================================\n'
    cat "$pack/THIRD-PARTY-NOTICES.TXT"
    printf '\n================================================================================\n'
    printf 'DejaVu fonts: licence (Debian fonts-dejavu-core copyright file)\n'
    printf '================================================================================\n'
    cat "$font_licence"
  } > "$2/THIRD-PARTY-NOTICES.txt"
}

for rid in "${targets[@]}"; do
  log "$rid: publishing (trimmed: $trim)"
  out="$work/$rid/publish"
  extra=()
  # Windows: the bundled assemblies are compressed, so the runtime reads them into memory instead of
  # mapping them from the exe. Mapping them needs memory placeholders that Wine 8 lacks, and there the
  # single file stopped at once ("Failed to load System.Private.CoreLib.dll", 0x80070057); see README.
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$work/icon/palisade.ico" "-p:EnableCompressionInSingleFile=true")
  # ReadyToRun: the game's own code ships compiled ahead, so a start does not wait on the JIT (the
  # runtime's tiered compilation still recompiles what runs hot); see docs/performance-notes.md
  dotnet publish src/desktop -c Release -r "$rid" --self-contained -nologo -v q \
    -p:PublishSingleFile=true -p:PublishTrimmed=$trim -p:PublishReadyToRun=true \
    -p:DebugType=none "${extra[@]}" -o "$out" >&2
  name="palisade-$version-$rid"
  stage="$work/$rid/stage/$name"
  mkdir -p "$stage"
  case "$rid" in
    linux-*)
      cp -p "$out"/* "$stage/"
      legal "$rid" "$stage"
      cp "$work/icon/palisade.png" packaging/linux/palisade.desktop "$stage/"
      fonts "$stage/fonts"
      rules "$stage/rules"
      sed "s/@VERSION@/$version/g" packaging/linux/README.txt > "$stage/README.txt"
      if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then prebuilt_caches "$stage" "$stage/palisade"; fi
      tar -C "$work/$rid/stage" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
      archive="$dist/$name.tar.gz" ;;
    win-*)
      python3 scripts/stamp-exe.py "$out/palisade.exe" >&2
      cp -p "$out"/* "$stage/"
      legal "$rid" "$stage"
      fonts "$stage/fonts"
      rules "$stage/rules"
      sed "s/@VERSION@/$version/g; s/\$/\r/" packaging/windows/README.txt > "$stage/README.txt"
      archive="$dist/$name.zip"
      python3 - "$work/$rid/stage" "$name" "$archive" <<'PY'
import os, sys, zipfile
root, name, archive = sys.argv[1:]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in os.walk(os.path.join(root, name)):
        for f in sorted(files):
            path = os.path.join(folder, f)
            z.write(path, os.path.relpath(path, root))
PY
      ;;
    osx-*)
      # only code in Contents/MacOS, everything else in Contents/Resources, where the program looks for
      # it (Platform/ShippedFiles.cs): the layout an app must have to be signed
      app="$stage/Palisade.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      for f in "$out"/*; do
        case "$(basename "$f")" in
          palisade|*.dylib) cp -pR "$f" "$app/MacOS/" ;;
          *) cp -pR "$f" "$app/Resources/" ;;
        esac
      done
      fonts "$app/Resources/fonts"
      rules "$app/Resources/rules"
      cp "$work/icon/palisade.icns" "$app/Resources/"
      legal "$rid" "$app/Resources"
      cp "$app/Resources/LICENSE.txt" "$app/Resources/THIRD-PARTY-NOTICES.txt" "$stage/"
      sed "s/@VERSION@/$version/g; s/@BUNDLE_ID@/$bundle_id/g" packaging/macos/Info.plist > "$app/Info.plist"
      python3 -c 'import plistlib, sys; plistlib.load(open(sys.argv[1], "rb"))' "$app/Info.plist" \
        || { log "$rid: Info.plist is not a valid property list"; exit 1; }
      arch=$([ "$rid" = osx-arm64 ] && echo "Apple silicon" || echo "Intel")
      sed "s/@VERSION@/$version/g; s/@ARCH@/$arch/g" packaging/macos/README.txt > "$stage/README.txt"
      tar -C "$work/$rid/stage" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
      archive="$dist/$name.tar.gz" ;;
  esac
  log "$rid: $archive ($(du -k "$archive" | cut -f1) KB; program $(du -k "$out"/palisade* | grep -v settings | cut -f1 | head -1) KB)"
done
