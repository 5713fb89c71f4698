# The Windows package under Wine, sourced by .ci/run after packaging: the zip as a player unpacks it,
# in a Wine prefix of its own, on a virtual screen of its own. Every Wine program here runs on that one
# screen: a Wine session keeps the display its first program found, so a program started without one
# would leave the session unable to open windows.
# Needs from .ci/run: check, expect, pkg (the work folder), version, game (the unpacked Linux package).

wine_exe="$pkg/palisade-$version-win-x64/palisade.exe"
wine_user_data() { echo "$WINEPREFIX/drive_c/users/$(id -un)/AppData/Roaming/Palisade"; }

wine_screen_pid=
wine_start() {
  command -v wine >/dev/null 2>&1 && command -v Xvfb >/dev/null 2>&1 || { log "no wine or Xvfb"; return 1; }
  export WINEPREFIX="$pkg/wine" WINEDEBUG=-all
  mkdir -p "$WINEPREFIX"
  # the prefix is made without a display and without Wine's own .NET and browser (nothing to download
  # here), and with no debugger started on a crash: a program that fails exits with its failure
  env -u DISPLAY WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i >/dev/null 2>&1 || return 1
  env -u DISPLAY wine reg delete 'HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug' /v Debugger /f >/dev/null 2>&1
  wineserver -w
  local fd="$pkg/wine-display"
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$fd" 2>/dev/null &
  wine_screen_pid=$!
  local i
  for i in $(seq 1 100); do [ -s "$fd" ] && break; sleep 0.1; done
  [ -s "$fd" ] || { log "the virtual screen for Wine did not start"; return 1; }
  export DISPLAY=":$(head -1 "$fd")"
}
wine_stop() {
  [ -n "${WINEPREFIX:-}" ] && wineserver -k 2>/dev/null
  [ -n "$wine_screen_pid" ] && kill "$wine_screen_pid" 2>/dev/null && wait "$wine_screen_pid" 2>/dev/null
  unset WINEPREFIX DISPLAY
}

# no Wine program here may hang CI
wine() { timeout 300 /usr/bin/env wine "$@"; }

wine_version() { wine "$wine_exe" --version | tr -d '\r' | grep -Eqx "palisade $version"; }

# the same scripted game, headless, gives the same bytes on both systems
wine_sim() (
  set -o pipefail
  wine "$wine_exe" sim --script scripts/win-level1.txt --until-outcome --seconds 1800 >"$pkg/wine-sim.json" || exit 1
  "$game/palisade" sim --script scripts/win-level1.txt --until-outcome --seconds 1800 >"$pkg/linux-sim.json" || exit 1
  expect 's["outcome"] == "win"' <"$pkg/wine-sim.json" && cmp "$pkg/wine-sim.json" "$pkg/linux-sim.json"
)

wine_window() {
  wine "$wine_exe" --data-dir 'C:\shot-data' --screenshot 'C:\shot.png' --frames 30 >&2 \
    && python3 .ci/nonblank.py "$WINEPREFIX/drive_c/shot.png"
}

# one click whose press and release reach the window together: the recording holds the upgrade it picked,
# and the log says the presses came from the window's messages
wine_click() {
  rm -f "$WINEPREFIX/drive_c/click.txt"
  wine "$wine_exe" --data-dir 'C:\click-data' --record 'C:\click.txt' --frames 900 >&2 &
  local game_pid=$! w= i
  for i in $(seq 1 120); do
    w=$(xdotool search --name '^Palisade$' 2>/dev/null | head -1)
    [ -n "$w" ] && break
    sleep 0.25
  done
  [ -n "$w" ] || { log "no game window appeared"; wait $game_pid; return 1; }
  # the title is drawn once the window's first frame is up; the sword's damage button sits at 327,270
  for i in $(seq 1 80); do grep -q "first frame drawn" "$WINEPREFIX/drive_c/click-data/palisade.log" 2>/dev/null && break; sleep 0.25; done
  xdotool mousemove --window "$w" 327 270 click 1
  wait $game_pid || return 1
  grep -Eq '^@[0-9]+ upgrade\.select\.swordDamage' "$WINEPREFIX/drive_c/click.txt" \
    && grep -q "read from the window's messages" "$WINEPREFIX/drive_c/click-data/palisade.log"
}

# a level won in the window keeps its progress in the Wine user's AppData, and the next start reads it
wine_progress() {
  rm -rf "$(wine_user_data)"
  wine "$wine_exe" --scene level --script scripts/win-level1.txt --fast --frames 19800 --summary 'C:\won.json' >&2 || return 1
  "$game/palisade" sim --scene level --script scripts/win-level1.txt --seconds 330 >"$pkg/linux-won.json" || return 1
  cmp "$WINEPREFIX/drive_c/won.json" "$pkg/linux-won.json" || return 1
  grep -qx "int level 2" "$(wine_user_data)/preferences.txt" || { log "no level 2 in $(wine_user_data)/preferences.txt"; return 1; }
  wine "$wine_exe" --frames 5 --summary 'C:\next.json' >&2 \
    && expect 's["prefs"]["level"] == 2 and s["prefs"]["coin"] == 300' <"$WINEPREFIX/drive_c/next.json"
}

# the runtime fault the game works around under Wine, without the game: with the runtime's split code
# views off the program frees its generated methods and exits 0; with them on, this Wine fails (logged,
# not counted: the day it passes, the relaunch in WineRelaunch.cs can go)
wine_code_heap() {
  local out="$pkg/wine-code-heap"
  dotnet publish tests/tools/wine-code-heap -c Release -r win-x64 --self-contained -nologo -v q -o "$out" >&2 || return 1
  if wine "$out/wine-code-heap.exe" >&2 2>/dev/null; then log "wine-code-heap passes with the split views on: this Wine no longer needs the relaunch"
  else log "wine-code-heap fails with the split views on, as expected under this Wine"; fi
  DOTNET_EnableWriteXorExecute=0 wine "$out/wine-code-heap.exe" >&2
}

if $packaged && wine_start; then
  check "under Wine the Windows package prints its version" wine_version
  check "under Wine sim wins level 1 with the same summary, byte for byte, as on Linux" wine_sim
  check "under Wine the Windows window draws a screenshot that is not blank" wine_window
  check "under Wine an instant click is counted through the window's messages" wine_click
  check "under Wine a won level is saved in AppData and read at the next start" wine_progress
  check "under Wine generated methods are freed once the code views are one (wine-code-heap)" wine_code_heap
else
  log "FAILED: Wine could not be set up (or packaging failed): the Windows package was not run"
  failed=$((failed + 1))
fi
wine_stop
