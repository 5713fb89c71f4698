
// Writes the preference store as fast as it can, announcing each completed write on stdout, so that a
// test can kill it at any moment and check what survives. With "batch" every round changes its keys as
// one change of the store, as a win or a purchase does.
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "batch")) { Console.Error.WriteLine("usage: prefs-writer DATA_DIR [batch]"); return 2; }
bool batch = args.Length == 2;
var prefs = new Preferences(new FilePreferenceFile(args[0]));
int start = prefs.GetInt("round", 0);
for (int i = start + 1; ; i++)
{
    using (batch ? prefs.Batch() : null)
    {
        prefs.SetInt("round", i);
        prefs.SetInt("coin", i);
        prefs.SetFloat("swordDamage", i + 0.5f);
    }
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
