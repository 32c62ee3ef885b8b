using Stuntway.Platform.Engine;

// Continues the series of values in the preferences file given as the only argument, saving after each step
// and printing the step's number once its save has returned, until the process is killed.
// Step k stores i{k} = 7k, f{k} = k/4, s{k} = "step k ...", then count = k.
// Exit codes: 3 the file was unreadable, 4 a save failed, 2 bad arguments.

if (args.Length != 1) { Console.Error.WriteLine("usage: PrefsWriter FILE"); return 2; }
var store = FilePrefsStore.Open(args[0]);
if (store.BackupPath != null) { Console.WriteLine("unreadable"); return 3; }
int k = store.GetInt("count", 0);
// A long value makes every save a sizeable write, so kills often land inside one.
store.SetString("ballast", new string('#', 64 * 1024));
while (true)
{
    k++;
    store.SetInt($"i{k}", 7 * k);
    store.SetFloat($"f{k}", k / 4f);
    store.SetString($"s{k}", $"step {k} \"quoted\" \u00e9\u2713\n");
    store.SetInt("count", k);
    store.Save();
    if (store.HasUnsavedChanges) { Console.WriteLine("save failed"); return 4; }
    Console.WriteLine(k);
}
