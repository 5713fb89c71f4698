/*
 * Holds the usage texts of the window, the headless run and the balance games as compile-time
 * constants, with no code to build or check them. The defaults they quote are therefore second
 * copies of values set elsewhere, such as those in PlayOptions and SimOptions, and a changed
 * default has to be changed here by hand as well. A constant string can't interpolate a number, so
 * PlayOptions.FastSteps can't simply be inserted. In each raw literal the indentation of the
 * closing quotes is cut from every line, and the text ends without a newline, which is left to
 * whatever prints it.
 */
namespace Palisade.Desktop.Cli;

/// <summary>What --help prints: the window's options, and sim's and balance's of their own.</summary>
internal static class HelpText
{
    /// <summary>
    /// The scene default comes from CommonOptions and the 16 of --fast from PlayOptions.FastSteps:
    /// --frames 160 with --fast plays 160 game frames, under 3 seconds of game, and draws about 10.
    /// With --replay, PlayLauncher.Prepare puts the recording's scene, seed and presets in place of
    /// the command line's. Progress stays in memory for --replay and --measure-draw too, not just
    /// for --stress. An output path that can't be written ends the start before any frame is
    /// played, so a long scripted run isn't lost at its end. The Scripts paragraph also covers the
    /// script files the other two commands read.
    /// </summary>
    public const string Play =
        """
        usage: palisade [OPTION]...                  play in a window
               palisade sim [OPTION]...              run a scene without a window (palisade sim --help)
               palisade balance [OPTION]...          play the build orders over many levels (palisade balance --help)
               palisade lint [DIR]                   check a rules folder (DIR, else rules/ here, else the one beside the program)
               palisade icon FILE.png|FILE.ico|FILE.icns   write the game's icon
               palisade caches DIR                   rasterise the sprites and text faces into DIR, to ship in cache/ beside the program
               palisade --version                    print the version

        Options of the window:
          --data-dir DIR          keep progress, settings and the log in DIR instead of the user's data folder
          --scene title|level     start on the title (the default) or in the level
          --rules DIR             play the rules in DIR (a copy of rules/, see docs/modding.md) instead of the shipped ones
          --set KEY=VALUE         preset a preference (progress), for example --set level=5; may be repeated
          --setting KEY=VALUE     preset a player setting, for example --setting display.uiScale=1.25; may be repeated
          --fullscreen            open fullscreen
          --seed N                the seed of the game's random numbers (default 1)
          --script FILE           press buttons at given times (see Scripts below)
          --record FILE           write every press of the game, at the frame it was handled, as a script
          --record-input FILE     write every key, pad button and click the player pressed, as script lines
          --keyboard us|fr|de     the keyboard's layout (else the system's): a French keyboard's key:A shows A
          --frames N              play N game frames (60 a second), then close
          --fast                  with --frames: draw only one frame in 16, for long scripted games
          --screenshot FILE.png   save a picture of the window after --frames frames (default 60), then close
          --summary FILE.json     when the window closes, write the JSON summary sim prints
          --ui FILE.json          when the window closes, write the UI of its last frame as JSON (names, texts, places, keys)
          --replay FILE           play a recording (--record FILE) with a viewer: Space pauses, 1 2 4 8 set the speed
          --replay-speed 1|2|4|8  with --replay: the speed it starts at (default 1)
          --stress N              fill the level with N soldiers against N enemies; progress stays in memory
          --camera X              move the view to world x X after the first frame
          --measure-draw FILE     write drawing and start-up figures as JSON (600 frames unless --frames)
          --measure-from FRAME    with --measure-draw: play and draw the frames before FRAME without timing them
          --verbose               log every sound played, every press and the values the game prints
          --help                  print this help

        Scripts: one press per line, "SECONDS BUTTON" (for example "1.5 spawn.farmer") or "@FRAME BUTTON"
        (the frame-exact form --record writes); # starts a comment. palisade sim --list-buttons names the buttons.
        In place of a button a line may press a key as its badge names it (key:4, key:E, key:Esc, key:Shift+1),
        a pad button (pad:a, b, x, y, start, back, dpup, dpdown, dpleft, dpright, lb, rb, lt, rt) or click a
        point of the 1280x720 screen (click:X,Y).
        A bad option or script line exits with code 2.
        """;

    /// <summary>
    /// The scene default differs from the window's because the SimOptions constructor sets "level"
    /// over the "title" of CommonOptions. Time here is counted in frames, not in real seconds: the
    /// default 60 seconds at 60 frames a second come to 3600 frames, however quickly they run. The
    /// keyboard default is fixed to us rather than read from the system, so a script's key: lines
    /// mean the same on every machine. The figures of --measure come from FrameTimes, which gives
    /// the first frame apart from the median, p99 and max. The presses in --timeline are those that
    /// changed something GameMeter compares, so a refused press is left out.
    /// </summary>
    public const string Sim =
        """
        usage: palisade sim [OPTION]...

        Runs a scene without a window, as fast as the machine allows, and prints one JSON summary (frames,
        clocks, outcome, ledger, units, enemies, buildings, refused presses, preferences). It uses a new
        empty data folder unless --data-dir is given, so it never touches your progress.

          --scene title|level     the scene to run (default level)
          --seconds S             run S seconds of the frame clock (default 60)
          --until-outcome         stop as soon as the level is won or lost (at most --seconds)
          --fps N                 frames a second of the frame clock (default 60)
          --script FILE           press buttons at given times ("SECONDS BUTTON" or "@FRAME BUTTON" lines)
          --record FILE           write every press, at the frame it was handled, as a script
          --data-dir DIR          play on the progress in DIR (and keep what the run changes there)
          --set KEY=VALUE         preset a preference, for example --set level=5; may be repeated
          --setting KEY=VALUE     preset a player setting, for example --setting display.uiScale=1.25; may be repeated
          --rules DIR             play the rules in DIR instead of the shipped ones
          --keyboard us|fr|de     the keyboard layout a script's key: lines are read in (default us)
          --seed N                the seed of the game's random numbers (default 1)
          --stress N              fill the level with N soldiers against N enemies; progress stays in memory
          --positions             list every living unit, where it is drawn, in the summary
          --ui FILE.json          write the UI of the last frame as JSON (names, texts, places, shown, greyed, keys)
          --measure               add the process's own figures to the summary: each frame's time, collections, bytes
          --timeline FILE         write one JSON line a game second: t, ledger, units, enemies, buildings, the presses
                                  the game took in that second and the units of each side that fell
          --list-buttons          print the names of the scene's buttons and exit
          --verbose               print every press and the values the game prints while it works
          --help                  print this help
        """;

    /// <summary>
    /// Standard output carries just the JSON object, so it can be piped or redirected while the
    /// progress lines still show on stderr. The limit of --minutes is game clock, not waiting time:
    /// 30 stands for 1800 game seconds, which a headless game may get through much sooner. Jitter
    /// moves presses later and not earlier, so a press planned at 40 s lands somewhere from 40 to
    /// 60 s. The plans are scripts, which is why no --script is listed here.
    /// </summary>
    public const string Balance =
        """
        usage: palisade balance [OPTION]...

        Plays levels 1 to N with every build order in the plans folder and the reactive bot, at stock stats and
        with the upgrades the earlier wins pay spent in three ways (even, soldier, gather), jittered copies of
        each plan, and the fastest plan of each level stopped at minute 4; each game on its own engine spread
        over the cores. A progress line goes to stderr, one JSON object with every game to stdout, and the
        report (balance.md with the goals and the figures behind them, balance.png) to --out.

          --levels N              the last level played (default 30)
          --plans DIR             the build orders, one script per file (default scripts/plans)
          --out DIR               where balance.md and balance.png are written (default docs)
          --minutes M             the most game clock one game may take, in minutes (default 30)
          --threads N             games played at once (default: one per core)
          --seed N                the seed of the games' random numbers (default 1)
          --stock-only            play at stock stats only (no spreads of the earned upgrades)
          --jitter N              copies of each plan with each press moved 0 to 20 s later (default 5; 0: none)
          --no-bot                leave out the reactive bot and its hold-only and retreat-then-hold games
          --rules DIR             play the rules in DIR instead of the shipped ones
          --help                  print this help
        """;
}
