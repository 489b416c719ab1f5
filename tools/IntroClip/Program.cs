// Writes the intro clip the game ships: dotnet run --project tools/IntroClip -- src/Game/content/assets/intro.clip
var path = args.Length > 0 ? args[0] : "intro.clip";
using (var file = File.Create(path)) Game.Content.IntroClipMaker.Write(file);
Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes");
