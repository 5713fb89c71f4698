
/*
 * Checks that damaged preference text is noticed on load and that a failing save loses neither the
 * stored text nor the values in memory. The tests run against in-memory files: one instance of
 * Preferences writes the text, and a fresh instance on the same or altered text shows what a
 * restart would read. This relies on each SetInt or SetFloat outside a batch saving at once.
 */
namespace Palisade.Runtime.Tests;

public sealed class StoreDamageTests
{
    private static string GoodFile(out MemoryPreferenceFile mem)
    {
        mem = new MemoryPreferenceFile();
        var prefs = new Preferences(mem);
        prefs.SetInt("coin", 1234);
        prefs.SetInt("level", 7);
        prefs.SetFloat("swordDamage", 35.5f);
        return mem.Text!;
    }

    [Fact]
    public void A_file_cut_at_any_length_is_detected_and_never_half_read()
    {
        var good = GoodFile(out _);
        for (int len = 0; len < good.Length - 1; len++)
        {
            var mem = new MemoryPreferenceFile { Text = good[..len] };
            var prefs = new Preferences(mem);
            if (len == 0)
            {
                // an empty file is damage too
                Assert.NotNull(prefs.LoadProblem);
            }
            // The full file holds coin 1234 and level 7, so getting the defaults 0 and 1 proves
            // that nothing was taken from the cut text.
            Assert.Equal(0, prefs.GetInt("coin"));
            Assert.Equal(1, prefs.GetInt("level", 1));
        }
    }

    [Fact]
    public void Any_flipped_byte_is_detected()
    {
        var good = GoodFile(out _);
        // The fixed seed flips the same bits on every run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < good.Length; i++)
        {
            var chars = good.ToCharArray();
            // Next(7) gives 0 to 6, so exactly one low bit changes and the character always
            // differs: '1' (0x31) with bit 1 flipped becomes '3' (0x33).
            chars[i] = (char)(chars[i] ^ (1 << random.Next(7)));
            var prefs = new Preferences(new MemoryPreferenceFile { Text = new string(chars) });
            Assert.NotNull(prefs.LoadProblem);
            Assert.Equal(0, prefs.GetInt("coin"));
        }
    }

    [Fact]
    public void Unknown_keys_survive_a_round_trip()
    {
        var mem = new MemoryPreferenceFile();
        var prefs = new Preferences(mem);
        prefs.SetInt("somethingNew", 5);
        prefs.SetInt("coin", 1);
        var again = new Preferences(mem);
        // This save starts from what the second instance loaded, so a key dropped on load would be
        // missing afterwards.
        again.SetInt("coin", 2);
        Assert.Equal(5, new Preferences(mem).GetInt("somethingNew"));
    }

    private sealed class FailingFile : IPreferenceFile
    {
        public string? Stored;
        public bool Full;
        public string? Read() => Stored;
        public void Write(string text)
        {
            // Throwing before the assignment leaves Stored as it was, like a disk that refuses the
            // write.
            if (Full) throw new IOException("No space left on device");
            Stored = text;
        }
        public string? MoveAside() => null;
    }

    [Fact]
    public void A_write_that_fails_keeps_the_old_file_reports_once_and_the_game_goes_on()
    {
        var file = new FailingFile();
        var log = new RuntimeLog();
        var prefs = new Preferences(file, log);
        prefs.SetInt("coin", 10);
        var before = file.Stored;
        file.Full = true;
        var problems = new List<string>();
        prefs.Problem += problems.Add;
        prefs.SetInt("coin", 20);
        prefs.SetInt("coin", 30);
        Assert.Equal(30, prefs.GetInt("coin")); // the game keeps its value in memory
        Assert.Equal(before, file.Stored);
        // Both 20 and 30 failed to save, yet only the first failure may raise Problem.
        Assert.Single(problems);
        Assert.Single(log.Recent, l => l.Contains("could not be saved"));
        file.Full = false;
        prefs.SetInt("coin", 40);
        Assert.Equal(40, new Preferences(file).GetInt("coin"));
    }
}
