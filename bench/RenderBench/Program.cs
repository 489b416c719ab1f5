using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Game.Content;
using Game.Content.Track;

// Frame times and draw calls of the window host, unthrottled, one JSON line per scenario:
//   scene           the race-like scene with its 200 boxes as separate objects
//   scene-combined  the same with the boxes merged by the mesh combiner
//   effects         the combined scene plus a race's worth of car effects: 8 cars x 6 emitters of
//                   about M live particles each (--particles M, 40) and 32 skid trails of N points (--trail-points N, 120);
//                   effectsDrawMs is the main thread's time filling and drawing them
//   effects-sim     the effects' simulation alone on the headless host (no drawing)
//   race            the game's race scene (circuit, car, chase camera, controls); race-plain the same without instancing,
//                   race-full-draws with every plain draw through raylib's own mesh draw
//   race-start      the first 25 s of a race: loading cover, sweep and countdown, start, driving; race-start-plain as above
//   race-effects    the race scene with the player's car driven, burning nitro and skidding: every car effect on
//   showroom        the menu's car selection over the 3D showroom
// Usage: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RenderBench [frames] [scenario...] [--particles M] [--trail-points N] [--screenshot FILE] [--frame-log]
// --skip KIND,... leaves things out of every window scenario's frames, to measure what each costs the rasteriser:
//   hud, sky, clear, effects, ground, road, trees, scenery, cars, meshes (every mesh).
// --frame-log prints each scenario's frames over 16.7 ms with what they held (CPU, collections, compiles, uploads, physics steps).
int frames = 600, particles = 40, trailPoints = 120, width = 1280, height = 720;
string? screenshot = null;
bool listDraws = false, frameLog = false, jitLog = false;
var scenarios = new List<string>();
var skip = new HashSet<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--particles" && i + 1 < args.Length) particles = int.Parse(args[++i]);
    else if (args[i] == "--trail-points" && i + 1 < args.Length) trailPoints = int.Parse(args[++i]);
    else if (args[i] == "--frame-log") frameLog = true;
    else if (args[i] == "--skip" && i + 1 < args.Length) skip.UnionWith(args[++i].Split(','));
    else if (args[i] == "--jit-log") jitLog = true;
    else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
    else if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var w, var h]) (width, height) = (int.Parse(w), int.Parse(h));
    else if (int.TryParse(args[i], out var n)) frames = n;
    else scenarios.Add(args[i]);
}
if (scenarios.Count == 0) scenarios.AddRange(["scene", "scene-combined", "effects", "effects-sim", "race"]);

int code = 0;
// Each window scenario's median frame time, draw calls and vertices, for the ratios at the end.
var results = new Dictionary<string, (double frameMs, int draws, int vertices)>();
foreach (var scenario in scenarios)
{
    switch (scenario)
    {
        case "scene": code |= Window(scenario, _ => BenchScene.Build(combineBoxes: false)); break;
        case "scene-combined": code |= Window(scenario, _ => BenchScene.Build(combineBoxes: true)); break;
        case "effects":
            code |= Window(scenario, _ => { BenchScene.Build(combineBoxes: true); BenchEffects.Add(BenchScene.CarPosition, particles, trailPoints); });
            break;
        case "effects-sim": Simulation(); break;
        case "inventory": SceneInventory.Print(SceneryBatching.CombinedSectors); break;
        case "inventory-sectors": SceneInventory.Print(SceneryBatching.Sectors); break;
        case "inventory-materials": SceneInventory.PrintMaterials(); break;
        case "showroom": code |= Window(scenario, rt => ShowroomBench.Build(rt)); break;
        case "race": code |= Race(scenario, SceneryBatching.CombinedSectors, driven: false); break;
        case "race-whole": code |= Race(scenario, SceneryBatching.Whole, driven: false); break;
        case "race-sectors": code |= Race(scenario, SceneryBatching.Sectors, driven: false); break;
        case "race-effects": code |= Race(scenario, SceneryBatching.CombinedSectors, driven: true); break;
        case "race-effects-off": code |= Race(scenario, SceneryBatching.CombinedSectors, driven: true, effectsOff: true); break;
        case "race-effects-whole": code |= Race(scenario, SceneryBatching.Whole, driven: true); break;
        case "race-plain": code |= Race(scenario, SceneryBatching.CombinedSectors, driven: false, plain: true); break;
        case "race-full-draws": code |= Race(scenario, SceneryBatching.CombinedSectors, driven: false, fullDraws: true); break;
        case "race-unmerged": code |= Race(scenario, SceneryBatching.CombinedSectors, driven: false, unmerged: true); break;
        case "race-start": code |= RaceStart(scenario, plain: false); break;
        case "race-start-plain": code |= RaceStart(scenario, plain: true); break;
        case "race-draws": code |= RaceDraws(scenario); break;
        default: Console.Error.WriteLine($"unknown scenario '{scenario}'"); return 2;
    }
}
Compare("race", "race-whole");
Compare("race-sectors", "race-whole");
Compare("race-effects", "race-effects-whole");
Compare("scene-combined", "scene");
Compare("race", "race-plain");
Compare("race-start", "race-start-plain");
Compare("race", "race-full-draws");
Compare("race", "race-unmerged");
// What the car effects add to a frame of the driven race: the same frames with and without them.
if (results.TryGetValue("race-effects", out var fx) && results.TryGetValue("race-effects-off", out var plain))
    Console.WriteLine($"{{\"effectsCostMs\":{fx.frameMs - plain.frameMs:F2},\"of\":\"race-effects - race-effects-off\"}}");
return code;

// A scenario against its baseline from the same run: above 1 in fpsRatio is faster.
void Compare(string scenario, string baseline)
{
    if (!results.TryGetValue(scenario, out var a) || !results.TryGetValue(baseline, out var b)) return;
    Console.WriteLine($"{{\"compare\":\"{scenario}\",\"baseline\":\"{baseline}\",\"fpsRatio\":{b.frameMs / Math.Max(0.001, a.frameMs):F2}," +
                      $"\"drawCalls\":[{a.draws},{b.draws}],\"vertices\":[{a.vertices},{b.vertices}]}}");
}

// The race scene as the game builds it, its static geometry drawn the given way; driven: the player's car on nitro and skidding;
// plain: drawn without instancing and with the 3D drawn under the loading cover, to measure against.
int Race(string name, SceneryBatching scenery, bool driven, bool effectsOff = false, bool plain = false, int? coverFrames = null, bool fullDraws = false,
    bool unmerged = false) => Window(name, rt =>
{
    GameScenes.Register(rt);
    // Offline, so the race starts without waiting for a backend.
    rt.Scenes.Register(GameScenes.Race, scene =>
    {
        var director = RaceScene.Build(scene, new RaceSceneOptions { Online = false, Scenery = scenery });
        director.startGateFrame = coverFrames;
    });
    rt.Scenes.LoadNow(GameScenes.Race);
    if (driven) new SceneObject("bench driving").AddComponent<RaceDriving>();
    if (effectsOff || skip.Contains("effects")) new SceneObject("bench effects off").AddComponent<EffectsOff>();
}, registerBench: false, plain: plain, fullDraws: fullDraws, unmerged: unmerged);

// The first 25 s of a race from its scene's load, as a player sees them: 5 s under the loading cover (as long as the
// game's banners hold it), the sweep with the countdown, the start and the driving; its p99 and the frames over 16.7 ms
// say whether it holds 60 fps throughout.
int RaceStart(string name, bool plain)
{
    int saved = frames;
    frames = 25 * 60;
    try { return Race(name, SceneryBatching.CombinedSectors, driven: true, plain: plain, coverFrames: 5 * 60); }
    finally { frames = saved; }
}

// The race's draws of its last frame but one, by mesh name: what brings the vertices and the draw calls.
int RaceDraws(string name)
{
    listDraws = true;
    try { return Race(name, SceneryBatching.CombinedSectors, driven: false); }
    finally { listDraws = false; }
}

int Window(string name, Action<Runtime> build, bool registerBench = true, bool plain = false, bool fullDraws = false, bool unmerged = false)
{
    // Each scenario starts clean: a race scene finds no director or settings left from the one before.
    Runtime.ResetStatics();
    var dir = Path.Combine(Path.GetTempPath(), "render-bench-" + Guid.NewGuid().ToString("N"));
    var runtime = new Runtime(new DesktopPlatform(dir));
    runtime.Log.MinimumConsoleLevel = LogLevel.Warning;
    if (registerBench)
    {
        runtime.Scenes.Register("bench", _ => build(runtime));
        runtime.Scenes.LoadNow("bench");
    }
    else build(runtime);
    var probe = new SceneObject("draw call probe").AddComponent<DrawCallProbe>();
    probe.LastFrame = frames;
    probe.ListDraws = listDraws;
    if (frameLog) probe.Log = new FrameLog();
    using var jits = jitLog ? new JitLog() : null;
    probe.Jits = jits;
    probe.SceneObject.KeepAcrossSceneLoads();
    var host = new WindowHost
    {
        Opened = h =>
        {
            probe.Host = h;
            if (plain && h.Renderer is { } r) (r.SkipCovered3D, r.Scene.Instancing) = (false, false);
            if (fullDraws && h.Renderer is { } f) f.Scene.LeanDraws = false;
            if (unmerged && h.Renderer is { } u) u.Scene.MergeStatic = false;
            if (skip.Count > 0 && h.Renderer is { } s) LeaveOut.Apply(s, skip);
        },
    };
    // With a screenshot asked for, the run ends on the frame that saves it (of the last scenario named).
    int result = host.Run(runtime, new WindowOptions
    {
        Width = width, Height = height, Hidden = true, Audio = false, TargetFps = 0, VSync = false, MaxFrames = frames, FixedFrameSeconds = 1 / 60f,
        ScreenshotPath = screenshot, ScreenshotAfterGameSeconds = (frames - 2) / 60f,
    });
    var stats = host.LastRun;
    results[name] = (stats.MedianFrameMs, probe.MedianDraws(), probe.MedianVertices());
    Console.WriteLine($"{{\"scenario\":\"{name}\",\"frames\":{stats.Frames},\"medianFrameMs\":{stats.MedianFrameMs:F2},\"medianCpuMs\":{stats.MedianWorkMs:F2},\"p99FrameMs\":{stats.P99FrameMs:F2},\"over16ms\":{probe.SlowFrames}," +
                      $"\"fps\":{1000 / Math.Max(0.001, stats.MedianFrameMs):F0},\"rasterCpuMs\":{probe.RasterCpuMsPerFrame:F2},\"mainCpuMs\":{probe.MainCpuMsPerFrame:F2},\"sceneDrawMs\":{probe.MedianSceneMs():F2},\"uiMs\":{probe.MedianUiMs():F2},\"allocPerFrame\":{probe.AllocatedBytesPerFrame},\"gc0\":{probe.Collections},\"drawCalls\":{probe.MedianDraws()},\"vertices\":{probe.MedianVertices()}{EffectCounts(runtime, probe)}{(skip.Count > 0 ? $",\"skipped\":\"{string.Join(',', skip.Order())}\"" : "")}}}");
    probe.Log?.PrintSlow(name, fromFrame: 60);
    jits?.Print(MainThreadId());
    Runtime.ClearCurrent();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    return result;
}

static int MainThreadId() => Environment.ProcessId;

string EffectCounts(Runtime runtime, DrawCallProbe probe)
{
    var emitters = runtime.FindObjectsOfType<ParticleSystem>();
    int live = emitters.Sum(e => e.particleCount), trails = runtime.FindObjectsOfType<SkidTrail>().Count;
    if (emitters.Count == 0 && trails == 0) return "";
    return $",\"effectsDrawMs\":{probe.MedianEffectsMs():F2},\"emitters\":{emitters.Count},\"particles\":{live},\"trails\":{trails},\"trailPoints\":{trailPoints}";
}

// The effects' per-frame simulation, timed over many frames on the headless host.
void Simulation()
{
    using var host = new HeadlessHost();
    BenchEffects.Add(BenchScene.CarPosition, particles, trailPoints);
    host.Step(120);
    var clock = Stopwatch.StartNew();
    host.Step(frames);
    double ms = clock.Elapsed.TotalMilliseconds / frames;
    int live = host.Runtime.FindObjectsOfType<ParticleSystem>().Sum(e => e.particleCount);
    Console.WriteLine($"{{\"scenario\":\"effects-sim\",\"frames\":{frames},\"msPerFrame\":{ms:F3},\"emitters\":{BenchEffects.Cars * BenchEffects.EmittersPerCar},\"particles\":{live}}}");
}

/// <summary>Keeps the draw calls and the effects' drawing time the renderer reported for each frame.</summary>
sealed class DrawCallProbe : Component
{
    readonly List<int> counts = new(), vertices = new();
    readonly List<double> effectsMs = new(), sceneMs = new(), uiMs = new();
    public WindowHost? Host;
    public int LastFrame;
    public bool ListDraws;
    /// <summary>With --frame-log: every frame's figures, to tell what the slow ones are.</summary>
    public FrameLog? Log;
    public JitLog? Jits;
    ThreadTimes.Snapshot? from;
    long lastFrameAt;
    int framesFrom;

    /// <summary>CPU milliseconds per frame of the driver's rasterising threads and of the main thread: less shaken by a busy machine than wall time.</summary>
    public double RasterCpuMsPerFrame { get; private set; }
    public double MainCpuMsPerFrame { get; private set; }
    /// <summary>Managed bytes the main thread allocated per frame, and the collections, over the same frames.</summary>
    public long AllocatedBytesPerFrame { get; private set; }
    public int Collections { get; private set; }
    long allocatedFrom;
    int collectionsFrom;

    protected override void OnFrame()
    {
        Log?.Mark(Runtime, Host);
        if (Jits is { } jits) (jits.Frame, jits.Recording) = (Runtime.Clock.FrameCount, Runtime.Clock.FrameCount >= 60);
        long now = Stopwatch.GetTimestamp();
        if (lastFrameAt != 0 && Stopwatch.GetElapsedTime(lastFrameAt, now).TotalMilliseconds > 1000.0 / 60) SlowFrames++;
        lastFrameAt = now;
        // Thread times from a warmed-up frame to the last but one, whose work is complete.
        long frame = Runtime.Clock.FrameCount;
        if (frame == 60) (from, framesFrom, allocatedFrom, collectionsFrom) = (ThreadTimes.Take(), (int)frame, GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0));
        else if (frame == LastFrame - 1 && from is { } start)
        {
            var end = ThreadTimes.Take();
            int n = Math.Max(1, (int)frame - framesFrom);
            AllocatedBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedFrom) / n;
            Collections = GC.CollectionCount(0) - collectionsFrom;
            RasterCpuMsPerFrame = (end.RasterMs - start.RasterMs) / n;
            MainCpuMsPerFrame = (end.MainMs - start.MainMs) / n;
        }
        if (ListDraws && Host?.Renderer?.Scene is { } drawing) ListLastDraws(drawing, frame);
        if (ListDraws && frame == LastFrame - 2) ListUi();
        if (Host?.Renderer?.Scene is not { LastDrawCalls: > 0 } scene) return;
        counts.Add(scene.LastDrawCalls);
        vertices.Add(scene.LastVertices);
        effectsMs.Add(scene.LastEffectsMs);
        sceneMs.Add(scene.LastSceneMs);
        uiMs.Add(Host.Renderer.LastUiMs);
    }

    void ListLastDraws(SceneRenderer scene, long frame)
    {
        if (frame == LastFrame - 2 && scene.DrawLog is { } log)
            foreach (var g in log.GroupBy(d => new string(d.Mesh.TakeWhile(c => !char.IsDigit(c)).ToArray()).Trim()).OrderByDescending(g => g.Sum(d => d.Vertices)))
                Console.WriteLine($"  {g.Key,-36} draws {g.Count(),4}  placements {g.Sum(d => d.Placements),4}  vertices {g.Sum(d => d.Vertices),7}  µs {g.Sum(d => d.Microseconds),6:F0}");
        scene.DrawLog ??= new();
        scene.DrawLog.Clear();
    }

    /// <summary>The UI's draw list of this frame: each command's kind, screen area and colour, the pixels the HUD covers.</summary>
    void ListUi()
    {
        foreach (var c in Runtime.Ui.BuildDrawList().Commands)
        {
            string line = c switch
            {
                FillRect f => $"fill   {Area(f.Area),8:F0}  a {f.Color.a:F2}  r {f.CornerRadius}  {f.Area}",
                StrokeRect s => $"stroke {Area(s.Area),8:F0}  a {s.Color.a:F2}  t {s.Thickness}  {s.Area}",
                DrawImage i => $"image  {Area(i.Area),8:F0}  a {i.Tint.a:F2}  {i.Texture.Name} {i.Area}",
                DrawRadialImage r => $"radial {Area(r.Area),8:F0}  {r.Texture.Name}",
                DrawText t => $"text   {Area(t.Area),8:F0}  size {t.Size}  '{t.Text}' {t.Area}",
                _ => c.GetType().Name,
            };
            Console.WriteLine("  ui " + line);
        }
        static float Area(Rect r) => r.width * r.height;
    }

    /// <summary>Frames, from the second on, that took longer than a 60 Hz display's frame.</summary>
    public int SlowFrames { get; private set; }

    public int MedianDraws() => counts.Count == 0 ? 0 : counts.Order().ElementAt(counts.Count / 2);
    public int MedianVertices() => vertices.Count == 0 ? 0 : vertices.Order().ElementAt(vertices.Count / 2);
    public double MedianEffectsMs() => Median(effectsMs);
    public double MedianSceneMs() => Median(sceneMs);
    public double MedianUiMs() => Median(uiMs);
    static double Median(List<double> list) => list.Count == 0 ? 0 : list.Order().ElementAt(list.Count / 2);
}
