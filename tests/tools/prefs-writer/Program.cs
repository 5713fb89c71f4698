
// Writes the preference store as fast as it can, announcing each completed write on stdout, so that a
// test can kill it at any moment and check what survives.
if (args.Length != 1) { Console.Error.WriteLine("usage: prefs-writer DATA_DIR"); return 2; }
var prefs = new Preferences(new FilePreferenceFile(args[0]));
int start = prefs.GetInt("round", 0);
for (int i = start + 1; ; i++)
{
    prefs.SetInt("round", i);
    prefs.SetInt("coin", i);
    prefs.SetFloat("swordDamage", i + 0.5f);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
