#!/usr/bin/env python3
"""Puts known faults back into the code one at a time and checks that the test guarding each one fails.

Each row below is a behaviour a player would miss if it broke: the file, the line as the code has it,
the line as the fault would have it, and the tests that must fail then. The script changes one file,
builds, runs the named tests, and puts the file back (also when interrupted). A fault the tests do not
catch is printed as MISSED and the exit code is 1.

  python3 scripts/put-back-faults.py            # every row
  python3 scripts/put-back-faults.py seed arrow # only these rows
  python3 scripts/put-back-faults.py --list     # the rows' names
  python3 scripts/put-back-faults.py --help     # this text and the rows' names (exit code 2, as for a
                                                # name no row has)

Before a fault goes in, its tests are run on the code as it is and must pass: a guard that fails (or
does not run at all, as a test that skips here) without its fault would "catch" anything. A row whose
tests open a window runs them under a virtual screen (xvfb-run) where there is one. A few guards need
root (they mount a small tmpfs for a full disk); without it they skip, and the row is reported as not
run, which counts as a failure too.

When the code around a row changes, the row's "good" text may no longer be found: the script says so,
and the row needs its text brought up to date (that is a failure too, so rows do not rot unnoticed).
Run it on a clean work tree; it takes about a minute a row. Exit codes: 0 every row caught, 1 a row
missed or broken, 2 a bad command line (an unknown row, --help).
"""
import re
import shutil
import subprocess
import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent

GAME = "tests/game"
RUNTIME = "tests/runtime"
DESKTOP = "tests/desktop"
CS = "Palisade.Desktop.Tests.CacheSafetyTests."
PV = "Palisade.Game.Tests.PlayerVisibleBehaviourTests."
FG = "Palisade.Runtime.Tests.FrameGuardTests."

ROWS = [
    ("refused", "src/game/production/ProductionLine.cs",
     "if (!answer.Accepted) return answer;", "if (answer.Result == SpawnResult.Locked) return answer;",
     GAME, PV + "A_refused_unit_request_makes_nothing_and_charges_nothing"),
    ("defenders", "src/game/combat/PlayerSoldier.cs",
     "        arrow?.shoot(enemy, DamageOn(enemy));", "        if (this is Archer) return;\n        arrow?.shoot(enemy, DamageOn(enemy));",
     GAME, "Palisade.Game.Tests.PlayerVisibleRetreatTests.A_retreat_behind_the_walls_is_held_by_the_defending_archers"),
    ("hold", "src/game/production/Spawner.cs",
     "fighter[i].fightAll = false;\n            fighter[i].stopFight();", "",
     GAME, PV + "Hold_after_an_attack_order_brings_the_soldiers_back_to_their_places"),
    ("spear-damage", "src/game/production/Spawner.cs",
     "else writeSoldier(UnitStats.Health(kind, prefs), UnitStats.Damage(kind, prefs));",
     "else writeSoldier(UnitStats.Health(kind, prefs), kind.Damage ?? 0);",
     GAME, "Palisade.Game.Tests.PlayerVisibleUpgradeTests.Every_upgraded_stat_reaches_the_unit_it_names"),
    ("retarget", "src/game/combat/EnemySoldier.cs",
     "if (isfight) RetargetNearest();", "if (isfight) { }",
     GAME, "Palisade.Game.Tests.PlayerVisibleRetargetTests.An_enemy_whose_target_dies_takes_the_nearest_player_unit_instead_of_the_buildings"),
    ("arrow", "src/game/combat/Arrow.cs",
     "        private bool Fly()\n        {\n",
     "        private bool Fly()\n        {\n            if (Exists(trans) && !trans!.ActiveInHierarchy) return End();\n",
     GAME, PV + "An_arrow_whose_target_falls_mid_flight_is_taken_away"),
    ("seed", "src/runtime/Core/Engine.cs",
     "Random = new GameRandom(options.Seed);", "Random = new GameRandom(1);",
     GAME, PV + "The_seed_decides_the_random_choices_and_the_same_seed_repeats_them"),
    ("shared-lists", "src/runtime/Core/Cloner.cs",
     "if (IsOwnedCollection(v))", "if (IsOwnedCollection(v) && v!.GetHashCode() == int.MinValue)",
     GAME, PV + "A_hit_flashes_only_the_unit_that_was_hit"),
    ("wait-epsilon", "src/runtime/Core/Scheduler.cs",
     "double now = engine.Time.GameClockExact + 1e-7;", "double now = engine.Time.GameClockExact;",
     RUNTIME, FG + "A_wait_resumes_on_the_frame_its_time_runs_out_and_repeats_without_drift"),
    ("wait-same-frame", "src/runtime/Core/Scheduler.cs",
     "if ((key.Item2 >> 40) >= frame)", "if ((key.Item2 >> 40) > frame)",
     RUNTIME, FG + "A_routine_started_in_a_frame_hook_resumes_when_its_wait_says_not_sooner_not_later"),
    ("find-destroying", "src/runtime/Core/Engine.cs",
     "ActiveInHierarchy: true, IsDestroying: false }) return c as T;", "ActiveInHierarchy: true }) return c as T;",
     RUNTIME, FG + "A_destroyed_object_and_everything_under_it_is_gone_for_every_reader"),
    ("destroy-children", "src/runtime/Core/Engine.cs",
     "for (int i = obj.childCount - 1; i >= 0; i--) DestroyNow(obj.ChildAt(i));", "",
     RUNTIME, FG + "A_destroyed_object_and_everything_under_it_is_gone_for_every_reader"),
    ("pass-skips-one", "src/runtime/Core/Engine.cs",
     "        for (int i = index; i < items.Length; i++)\n        {\n            index = i;\n            var c = items[i];\n            if (Runnable(c)) c.Update();",
     "        for (int i = index; i < items.Length; i++)\n        {\n            index = i;\n            var c = items[i];\n            if (i == 1) continue;\n            if (Runnable(c)) c.Update();",
     RUNTIME, FG + "Every_component_gets_its_hooks_though_others_leave_during_the_pass"),
    ("repair-past-full", "src/game/combat/Health.cs",
     "healthAmount = MathF.Min(max, healthAmount + amount);", "healthAmount += amount;",
     GAME, "Palisade.Game.Tests.WorksTests.A_repair_mends_the_most_damaged_building_by_its_share_and_never_past_full"),
    ("sortie-twice", "src/game/enemy/EnemyBase.cs",
     "            if (isOut[n]) return false;\n", "",
     GAME, "Palisade.Game.Tests.SiegeTests.A_soldier_at_the_enemys_gate_brings_out_every_enemy_the_base_still_holds_once_each"),
    ("stall-unseen", "src/game/hud/StallNotice.cs",
     "plate?.SetActive(line.Length > 0);", "plate?.SetActive(false);",
     GAME, "Palisade.Game.Tests.StallNoticeTests.Losing_the_last_miner_shows_the_notice_and_a_miner_on_the_production_line_takes_it_away"),
    ("final-assault", "src/game/enemy/EnemyBase.cs",
     "for (int j = ordered; j < madeAtStart; j++)", "for (int j = ordered; j < madeAtStart - 3; j++)",
     GAME, "Palisade.Game.Tests.EnemyBaseTests.Every_enemy_of_the_level_is_ordered_to_attack_in_the_end"),
    ("backup-written-back", "src/runtime/Storage/Preferences.cs",
     "the last good copy is used\");\n            foreach (var d in dropped) Write(d);\n            TryWrite();",
     "the last good copy is used\");\n            foreach (var d in dropped) Write(d);",
     RUNTIME, "Palisade.Runtime.Tests.PreferenceTests.The_good_copy_taken_from_the_backup_is_written_back_at_once"),
    ("ads-holds-button", "src/game/ads/DoubleCoinButton.cs",
     "if (ads != null && ReferenceEquals(ads.x2coin, GameObject)) ads.x2coin = null;", "",
     GAME, "Palisade.Game.Tests.SceneLifetimeTests.A_level_left_by_its_menu_can_be_collected_once_the_next_scene_is_in"),
    ("ads-holds-menus", "src/game/level/MainMenu.cs",
     "if (ads != null && ReferenceEquals(ads.mainMenu, this)) ads.mainMenu = null;", "",
     GAME, "Palisade.Game.Tests.SceneLifetimeTests.A_level_left_by_its_menu_can_be_collected_once_the_next_scene_is_in"),
    ("routines-hold-scene", "src/runtime/Core/Engine.cs",
     "        Scheduler.DropEnded();\n", "",
     GAME, "Palisade.Game.Tests.SceneLifetimeTests.A_level_left_by_its_menu_can_be_collected_once_the_next_scene_is_in"),
    ("damaged-backup-lost", "src/runtime/Storage/FilePreferenceFile.cs",
     "public string? MoveBackupAside() => MoveAside(BackupPath);", "public string? MoveBackupAside() => null;",
     RUNTIME, "Palisade.Runtime.Tests.ReliabilityStoreTests.A_store_with_a_damaged_backup_as_well_starts_from_the_defaults_and_keeps_both_aside"),
    ("lock-follows-link", "src/runtime/Storage/DataFolderLock.cs",
     "return SafeFile.OpenExistingNoFollow(path, exclusive: true);",
     "return SafeFile.IsLink(path) ? throw new LinkRefusedException(path) : new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);",
     RUNTIME, "Palisade.Runtime.Tests.StoreChangeTests.A_lock_file_swapped_for_a_link_at_any_moment_is_never_written_through"),
    ("notice-lets-clicks-through", "src/runtime/Presentation/UiReach.cs",
     "img.Enabled && !img.PassesClicks && (img.Color.A > 0", "img.Enabled && (img.Color.A > 0",
     GAME, "Palisade.Game.Tests.RefusalTests.A_click_on_a_button_under_the_refusals_plate_still_counts"),
    ("music-toggle-remembered", "src/game/sounds/AudioManager.cs",
     "        Engine.UserSettings.SetBool(SettingsPanel.MusicOnKey, theme.volume != 0);\n", "",
     GAME, "Palisade.Game.Tests.ExtrasSettingsTests.Music_turned_off_on_the_title_stays_off_in_the_next_run_until_turned_on_again"),
    ("speed-per-second", "src/game/scenes/TitleScene.cs",
     "? Gatherer.RateFramesPerSecond : 1;", "? 1 : 1;",
     GAME, "Palisade.Game.Tests.WorkersGathererTests.The_titles_gathering_speed_is_what_a_gatherer_takes_in_a_game_second"),
    ("made-leaves-out-free-workers", "src/game/hud/LevelStats.cs",
     "                if (!s.given)\n                {\n                    if (s.other >= 0) madeOther[s.other]++;",
     "                if (!s.given || s.given)\n                {\n                    if (s.other >= 0) madeOther[s.other]++;",
     GAME, "Palisade.Game.Tests.ExtrasLevelStatsTests.A_unit_is_made_when_it_appears_and_lost_when_it_falls"),
    ("link-failure-said", "src/game/hud/Links.cs",
     "if (Engine.Browser.Open(page)) return true;", "if (Engine.Browser.Open(page) || true) return true;",
     GAME, "Palisade.Game.Tests.AcceptanceShopsTests.A_link_that_does_not_open_says_so_beside_itself"),
    ("ui-bands-apart", "src/runtime/Presentation/UiScaleLayout.cs",
     "for (int pass = 0; pass < 2; pass++)", "for (int pass = 0; pass < 0; pass++)",
     "tests/desktop", "Palisade.Desktop.Tests.UiScaleLayoutTests"),
    # the desktop's faults: a full disk, planted links and FIFOs, writes in place, a lost display
    ("log-full-disk", "src/desktop/Platform/LogFile.cs",
     "catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)\n        {\n            Dropped++;",
     "catch (ObjectDisposedException)\n        {\n            Dropped++;",
     DESKTOP, "Palisade.Desktop.Tests.LogFileTests.A_full_disk_costs_the_log_its_lines_and_never_the_game_an_exception"),
    ("unsaved-said-saved", "src/desktop/Cli/SimRunner.cs",
     "return main.Faults.Count > 0 || prefs.WriteProblem != null ? Program.ExitFailure", "return main.Faults.Count > 0 ? Program.ExitFailure",
     DESKTOP, "Palisade.Desktop.Tests.SimTests.A_win_the_disk_has_no_room_for_is_reported_as_not_saved_with_exit_1_and_nothing_crashes"),
    ("window-unsaved-said-saved", "src/desktop/Cli/PlayLauncher.cs",
     "if (engine.Preferences.WriteProblem is { } unsaved)", "if (engine.Preferences.WriteProblem is { } unsaved && unsaved.Length < 0)",
     DESKTOP, "Palisade.Desktop.Tests.ReliabilityProgramDisplayTests.A_window_game_on_a_full_disk_ends_with_exit_1_saying_its_progress_was_not_saved"),
    ("cache-folder-link", "src/desktop/Graphics/AtlasImage.cs",
     "if (folder != null && Platform.CacheDirectory.Problem(folder) is { } refused)", "if (folder != null && Platform.CacheDirectory.Problem(folder) is { } refused && folder.Length < 0)",
     DESKTOP, CS + "A_link_planted_in_the_cache_is_never_written_through_and_nothing_outside_is_deleted"),
    ("cache-temporary-link", "src/desktop/Graphics/CacheFileBody.cs",
     "FileStream(tmp, FileMode.CreateNew,", "FileStream(tmp = file + \".tmp-\" + Environment.ProcessId, FileMode.Create,",
     DESKTOP, CS + "A_link_planted_in_the_cache_is_never_written_through_and_nothing_outside_is_deleted"),
    ("cache-fifo", "src/desktop/Graphics/CacheFileBody.cs",
     "var fs = Palisade.Runtime.Storage.BoundedFile.OpenRegular(file, MaxLength);",
     "var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);",
     DESKTOP, CS + "A_fifo_in_place_of_a_cache_file_is_not_waited_on_and_the_sprites_are_drawn_again"),
    ("cache-leftovers", "src/desktop/Platform/CacheDirectory.cs",
     "if (WriterOf(name) is not { } pid || Running(pid)) continue;", "if (WriterOf(name) is not { } pid || pid != 0) continue;",
     DESKTOP, CS + "What_a_killed_start_left_half_written_is_removed_and_what_a_running_one_writes_is_not"),
    ("lock-fifo", "src/runtime/Storage/DataFolderLock.cs",
     "if (!fs.CanSeek)", "if (!fs.CanSeek && path.Length < 0)",
     RUNTIME, "Palisade.Runtime.Tests.DataFolderLockTests.A_fifo_planted_as_the_lock_file_refuses_the_start_with_a_message_instead_of_crashing_it"),
    ("record-fifo", "src/desktop/Platform/OutputFile.cs",
     "if (File.Exists(path) && Palisade.Runtime.Storage.BoundedFile.Refusal(path, long.MaxValue) == \"not a regular file\") return \"it is not a regular file\";", "",
     DESKTOP, "Palisade.Desktop.Tests.ReliabilityProgramTests.An_output_file_that_cannot_be_written_is_refused_before_any_frame_runs"),
    ("record-in-place", "src/desktop/Cli/Recorder.cs",
     "if (OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(Closed)) is not { } problem) return true;",
     "string? problem = null;\n        try { File.WriteAllText(path, Closed); } catch (IOException e) { problem = e.Message; }\n        if (problem == null) return true;",
     DESKTOP, "Palisade.Desktop.Tests.WholeOutputTests.A_recording_that_does_not_fit_on_the_disk_keeps_the_last_recording_whole"),
    ("balance-in-place", "src/desktop/Cli/BalanceRunner.cs",
     "problem = OutputFile.Write(path, bytes);", "File.WriteAllBytes(path, bytes);\n                problem = null;",
     DESKTOP, "Palisade.Desktop.Tests.WholeOutputTests.A_balance_report_that_does_not_fit_on_the_disk_keeps_the_last_report_whole"),
    ("recording-limit", "src/desktop/Cli/Script.cs",
     "public const int MaxBytes = 32 << 20;", "public const int MaxBytes = 1 << 20;",
     DESKTOP, "Palisade.Desktop.Tests.ScriptTests.A_recording_of_a_two_hour_game_with_a_press_in_every_frame_plays_back"),
    ("reward-logged-early", "src/game/ads/AdsManager.cs",
     "using (Engine.Preferences.Batch()) paid = Pay(placementId);\n        if (paid != null) Paid(paid, near, new Color4(150, 230, 120));",
     "using (Engine.Preferences.Batch())\n        {\n            paid = Pay(placementId);\n            if (paid != null) Paid(paid, near, new Color4(150, 230, 120));\n        }",
     GAME, "Palisade.Game.Tests.AdsTests.A_reward_is_logged_as_paid_only_once_the_store_holds_it"),
    ("display-loss-unsaid", "src/desktop/Cli/PlayLauncher.cs",
     "DisplayLoss.OnLost(() =>", "_ = (Action)(() =>",
     DESKTOP, "Palisade.Desktop.Tests.ReliabilityProgramDisplayTests.A_display_that_goes_away_ends_the_game_in_its_own_words_with_its_recording_and_summary"),
    ("window-on-a-gone-display", "src/desktop/Window/GameWindow.cs",
     "        RaylibMessages.Install();\n", "",
     DESKTOP, "Palisade.Desktop.Tests.ReliabilityProgramDisplayTests.A_display_gone_before_the_window_connects_ends_the_game_with_a_message_not_a_crash"),
    ("signal-swallowed", "src/desktop/Platform/StopSignals.cs",
     "if (received != 0 || !listening) return;", "if (received != 0 || !listening && listening) return;",
     DESKTOP, "Palisade.Desktop.Tests.ReliabilityProgramDisplayTests.A_start_that_hangs_is_ended_by_SIGTERM"),
    ("record-checked-late", "src/desktop/Cli/PlayLauncher.cs",
     "(\"recording\", o.RecordFile), ", "",
     DESKTOP, "Palisade.Desktop.Tests.ReliabilityProgramTests.An_output_file_that_cannot_be_written_is_refused_before_any_frame_runs"),
    ("speed-up-outlives-restart", "src/game/level/MainMenu.cs",
     "    public void restartGame()\n    {\n        Time.TimeScale = 1;", "    public void restartGame()\n    {\n        Time.TimeScale = Math.Max(1, timescale);",
     GAME, "Palisade.Game.Tests.SpeedUpLifetimeTests.A_bought_speed_up_ends_with_a_restart_from_either_menu_and_with_the_next_level"),
    ("coin-pack-of-nothing", "src/game/economy/ItemShop.cs",
     "        if (coins == 0)\n        {\n            message?.show(NoSuchPack);\n            return;\n        }\n", "",
     GAME, "Palisade.Game.Tests.EconomySpecialShopTests.A_coin_pack_trades_gems_at_the_pack_rate_and_reports_the_result"),
    ("unlock-of-nothing", "src/game/economy/ItemShop.cs",
     "if (!Exists(on) || on!.ActiveSelf) return;", "if (gems < 0) return;",
     GAME, "Palisade.Game.Tests.EconomySpecialShopTests.An_unlock"),
]

# rows whose tests open a window (they run under xvfb-run where it is installed)
WINDOW = {"display-loss-unsaid", "window-on-a-gone-display", "window-unsaved-said-saved", "signal-swallowed"}


def run(cmd):
    return subprocess.run(cmd, cwd=ROOT, shell=True, capture_output=True, text=True)


def counts(output):
    """The test run's totals (succeeded, failed, skipped) as the testing platform prints them."""
    found = {k: sum(int(n) for n in re.findall(rf"^\s*{k}: (\d+)", output, re.M)) for k in ("succeeded", "failed", "skipped")}
    return found["succeeded"], found["failed"], found["skipped"]


def run_tests(name, project, test):
    screen = "xvfb-run -a -s \"-screen 0 1280x720x24\" " if name in WINDOW and shutil.which("xvfb-run") else ""
    result = run(f"{screen}dotnet test --project {project} --no-build --filter-method \"*{test}*\"")
    return result.returncode, counts(result.stdout + result.stderr)


def main(only):
    if run("git status --porcelain -- src").stdout.strip():
        print("src/ has uncommitted changes: commit or stash them first")
        return 2
    if run("dotnet build Palisade.slnx -nologo -v q").returncode != 0:
        print("the code as it is does not build")
        return 1
    missed = 0
    for name, file, good, bad, project, test in ROWS:
        if only and name not in only:
            continue
        short = test.rsplit('.', 1)[-1]
        path = ROOT / file
        text = path.read_text()
        if good not in text:
            print(f"{name}: the line to break is no longer in {file}; bring the row up to date")
            missed += 1
            continue
        # the guard must hold without its fault first: one that fails, or skips here, would prove nothing
        if run(f"dotnet build {project} -nologo -v q").returncode != 0:
            print(f"{name}: {project} does not build as it is")
            missed += 1
            continue
        code, (passed, failed, skipped) = run_tests(name, project, test)
        if code != 0 or failed or not passed:
            why = "did not run here (skipped)" if skipped and not passed and not failed else "fails without its fault" if failed else f"did not pass (exit {code})"
            print(f"{name}: NOT RUN, the guard {short} {why}")
            missed += 1
            continue
        path.write_text(text.replace(good, bad, 1))
        try:
            build = run(f"dotnet build {project} -nologo -v q")
            if build.returncode != 0:
                print(f"{name}: the fault does not build; change the row")
                missed += 1
                continue
            code, (passed, failed, skipped) = run_tests(name, project, test)
            # exit code 2 is "a test failed" (8 would be "no test matched", which catches nothing)
            caught = code == 2 and failed > 0
            print(f"{name}: {'caught' if caught else 'MISSED'} by {short}")
            missed += 0 if caught else 1
        finally:
            path.write_text(text)
    run("dotnet build Palisade.slnx -nologo -v q")
    return 1 if missed else 0


def rows_asked(args):
    """The row names given, or None (usage printed) for --help, an option or a name no row has."""
    known = [row[0] for row in ROWS]
    unknown = [a for a in args if a not in known]
    if unknown:
        if not any(a in ("-h", "--help") for a in unknown):
            print(f"no such row: {' '.join(unknown)}", file=sys.stderr)
        print(__doc__.strip(), file=sys.stderr)
        print(f"\nrows: {' '.join(known)}", file=sys.stderr)
        return None
    return set(args)


if __name__ == "__main__":
    if sys.argv[1:] == ["--list"]:
        print("\n".join(row[0] for row in ROWS))
        sys.exit(0)
    asked = rows_asked(sys.argv[1:])
    sys.exit(2 if asked is None else main(asked))
