// Writes generation after generation of one preference store until it is killed. Every generation gives all
// keys the same number, so a reader can tell a whole store from a mixed or torn one.
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

DevLog.ConsoleEnabled = false;
var dir = args[0];
var keys = args.Length > 1 ? int.Parse(args[1]) : 400;
var store = FilePreferenceStore.Open(dir);
var start = store.GetInt("generation", 0);
var filler = new string('x', 64);
for (int gen = start + 1; ; gen++)
{
    store.SetInt("generation", gen);
    for (int i = 0; i < keys; i++)
    {
        store.SetString($"s{i}", $"{gen}:{filler}");
        store.SetFloat($"f{i}", gen + 0.5f);
    }
    if (!store.Save()) return 2;
    if (gen == start + 1) { Console.Out.WriteLine("saving"); Console.Out.Flush(); }
}
