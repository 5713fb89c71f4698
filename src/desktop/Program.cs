using Palisade.Desktop.Cli;
using Palisade.Desktop.Platform;

namespace Palisade.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        Window.StartupSteps.Mark("main");
        WindowsConsole.AttachToParent();
        if (WineRelaunch.Needed() && WineRelaunch.Run(args) is { } code) return code;
        // an error on any thread that ends the program is written to the log first, for the bug report
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Crashed(e.ExceptionObject);
        try { return Run(args, Console.Out, Console.Error); }
        // the filter runs before the stack unwinds, while the log is still open
        catch (Exception e) when (Crashed(e)) { throw; }
    }

    private static object? lastCrash;

    /// <summary>Writes the error into the open logs (once, though it is seen twice); never catches it.</summary>
    private static bool Crashed(object? e)
    {
        if (Interlocked.Exchange(ref lastCrash, e) != e) LogFile.WriteCrash(e);
        return false;
    }

    /// <summary>The whole program behind a pair of writers, so the command line can be driven in-process.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            switch (CommandLine.Parse(args))
            {
                case HelpRequest h:
                    stdout.WriteLine(h.Text);
                    return ExitOk;
                case IconRequest icon:
                    return WriteIcon(icon.Path, stdout, stderr);
                case CachesRequest caches:
                    return ShippedCaches.Make(caches.Dir, stdout, stderr);
                case LintRequest lint:
                    return RulesFolder.Lint(lint, ShippedFiles.Folder, stdout, stderr);
                case SimOptions sim:
                    {
                        var rules = RulesFolder.Resolve(sim.RulesDir, ShippedFiles.Folder, stderr);
                        return rules == null ? ExitUsage : SimRunner.Run(sim with { Rules = rules }, stdout, stderr);
                    }
                case BalanceOptions balance:
                    {
                        var rules = RulesFolder.Resolve(balance.RulesDir, ShippedFiles.Folder, stderr);
                        return rules == null ? ExitUsage : BalanceRunner.Run(balance with { Rules = rules }, stdout, stderr);
                    }
                case PlayOptions play:
                    // the window reads its rules on the worker that prepares its start (PlayLauncher)
                    return PlayLauncher.Run(play, stdout, stderr);
                default:
                    return ExitFailure;
            }
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"palisade: {e.Message}");
            var command = args.Count > 0 && args[0] is "sim" or "balance" ? args[0] + " " : "";
            stderr.WriteLine($"run 'palisade {command}--help' for the options");
            return ExitUsage;
        }
    }

    /// <summary>
    /// File and permission errors become a message and ExitFailure; success is printed only after
    /// the write has returned.
    /// </summary>
    private static int WriteIcon(string path, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            Graphics.IconFiles.Write(path, AppIconArt.Recipe(Palette.Standard));
            stdout.WriteLine($"wrote {path}");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"palisade: icon {path} could not be written: {e.Message}");
            return ExitFailure;
        }
    }
}
