// Makes the main scene's sounds and pictures from code, so the repository holds no sound or picture without the
// code that made it. Run from the repository: dotnet run --project tools/ContentBuilder [-- ASSETS_DIR]
// Output is deterministic: running it twice writes the same bytes.
using Tavu.ContentBuilder;

var assets = args.Length > 0 ? args[0] : FindAssets();
var audio = Path.Combine(assets, "Audio");
var images = Path.Combine(assets, "Images");
Directory.CreateDirectory(audio);
Directory.CreateDirectory(images);

foreach (var (name, samples) in Sounds.All())
{
    var file = Path.Combine(audio, name + ".wav");
    File.WriteAllBytes(file, Wav.Encode16(samples, Sounds.SampleRate));
    Console.WriteLine($"{file}: {samples.Length / (double)Sounds.SampleRate:0.000} s");
}
foreach (var (name, png) in Pictures.All().Concat(ToolkitPictures.All()).Concat(ProfilePictures.All()).Concat(MainScreenPictures.All()).Concat(ChatPictures.All()).Concat(LevelPictures.All()))
{
    var file = Path.Combine(images, name + ".png");
    File.WriteAllBytes(file, png);
    Console.WriteLine($"{file}: {png.Length} bytes");
}
return 0;

static string FindAssets()
{
    var dir = new DirectoryInfo(Environment.CurrentDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavu.slnx"))) dir = dir.Parent;
    return Path.Combine(dir?.FullName ?? Environment.CurrentDirectory, "assets");
}
