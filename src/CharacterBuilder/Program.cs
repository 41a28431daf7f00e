// Writes the companions, their clothing and the developer clips as keyed asset groups:
//   Tavu.CharacterBuilder <output folder> [<definitions folder>]
using Tavu.CharacterBuilder;

if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Tavu.CharacterBuilder <output folder> [<definitions folder>]");
    return 2;
}
try
{
    var defs = args.Length == 2 ? Definitions.Load(args[1]) : Definitions.LoadDefault();
    var groups = CharacterPack.WriteAll(args[0], defs);
    foreach (var g in groups) Console.WriteLine($"{g.Key}\t{g.Category}\t{g.Files.Sum(f => f.Size)} bytes");
    Console.WriteLine($"{groups.Count} groups in {Path.GetFullPath(args[0])}");
    return 0;
}
catch (Exception e) when (e is FormatException or IOException or DirectoryNotFoundException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"character builder: {e.Message}");
    return 1;
}
