/*
 * Measures what drawing and reading back pictures costs on this machine's GL, one kind of
 * measurement per start. The first argument picks the mode; the window is then opened, one test
 * scene is built through the host, and the matching branch times that scene with the shared
 * renderer and camera. Each branch collects seconds in lists and hands them to Print, which
 * reports them in milliseconds. Gl.Finish marks where drawing is really done, as GL calls may
 * return before their work is carried out. The window must be open before the renderer is made or
 * a GL call is issued, and must stay open until the renderer is disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;
using Reelora.Engine.Rendering.RaylibBackend;
using Color = Reelora.Engine.Core.Color;
using Material = Reelora.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

// Rendering figures on this machine's GL (see bench/README.md):
//   readback        read-back of a 1080 x 1920 target: the engine's path against rlgl's, and the YUV 4:2:0 conversion, side by side
//   film            a filming frame (target, blit, present) with and without read-back
//   frames on|off   a lit scene drawn into a 1080 x 1920 window with or without 4x multisampling
//   particles [N] [quick]  a film frame (1080 x 1920 target, finished) with an emitter of N particles (default 400) and without, alternating
var mode = args.Length > 0 ? args[0] : "readback";
// Multisampling stays on unless the second argument is exactly "off". The flag takes effect in
// frames mode alone, since the window hint below also tests the mode.
bool msaa = args.Length < 2 || args[1] != "off";
const int Width = 1080, Height = 1920, Runs = 40;

RL.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads these flags when the window is created, so they must be set before InitWindow; the
// sample count can't be changed by this call afterwards.
RL.SetConfigFlags((mode == "frames" && msaa ? ConfigFlags.Msaa4xHint : 0) | (mode is "readback" or "particles" ? ConfigFlags.HiddenWindow : 0));
RL.InitWindow(mode == "frames" ? Width : mode == "film" ? 540 : 320, mode == "frames" ? Height : mode == "film" ? 960 : 240, "Reelora bench");
// Zero turns off raylib's frame limiter, whose waiting would otherwise be counted in the frame
// times.
RL.SetTargetFPS(0);
using var host = new HeadlessHost();
host.Game.RegisterScene("Bench", BuildScene);
host.Open("Bench");
var scene = host.Scene;
var camera = Camera.FindMain(scene);
var renderer = new RaylibRenderer(NullLogger.Instance);
Console.WriteLine($"GL: {Gl.Renderer()}, window samples per pixel: {renderer.Samples}");

if (mode == "readback")
{
    // Target, pixel buffer and planes are made once and reused by all passes, so their creation
    // stays out of the timings.
    var target = renderer.CreateRenderTarget(Width, Height);
    var pixels = new byte[Width * Height * 4];
    var raw = RL.LoadRenderTexture(Width, Height);
    var renderOnly = new List<double>();
    var topFirst = new List<double>();
    var bottomFirst = new List<double>();
    var rlgl = new List<double>();
    var copyOnly = new List<double>();
    var copyBottom = new List<double>();
    var yuvFresh = new List<double>();
    var yuvFinished = new List<double>();
    var planes = new byte[Yuv420Layout.Bytes(Width, Height)];
    long allocated = 0;
    // Runs + 3 gives 43 passes. The first three do all the work but are not recorded, which keeps
    // one-time costs such as JIT compilation out of the 40 kept samples.
    for (int i = 0; i < Runs + 3; i++)
    {
        bool warm = i >= 3;
        // Each read follows a fresh render, so it includes waiting for that render to finish.
        double t0 = Render(target);
        // Without this wait the figure would cover little more than issuing the commands, as the
        // GL may still be drawing when Render returns.
        Gl.Finish();
        double render = Seconds() - t0;

        Render(target);
        // The counter covers this thread's managed allocations. It is read before the clock starts
        // and again after the time is taken, so the counting itself is not timed.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        double t1 = Seconds();
        renderer.ReadPixels(target, pixels);
        double top = Seconds() - t1;
        allocated += warm ? GC.GetAllocatedBytesForCurrentThread() - a0 : 0;

        Render(target);
        double t2 = Seconds();
        renderer.ReadPixels(target, pixels, PixelRows.BottomFirst);
        double bottom = Seconds() - t2;

        Render(target);
        // Waiting before the clock starts leaves just the copy in the figure; the gap to the first
        // top-row-first read is roughly the time spent waiting for the drawing.
        Gl.Finish();
        double t4 = Seconds();
        renderer.ReadPixels(target, pixels);
        double copy = Seconds() - t4;

        // The recording's paths once the picture is drawn: RGBA as the GL keeps it, or converted to YUV 4:2:0 on the GPU and read as such.
        Render(target);
        Gl.Finish();
        double t5 = Seconds();
        renderer.ReadPixels(target, pixels, PixelRows.BottomFirst);
        double bottomCopy = Seconds() - t5;

        Render(target);
        Gl.Finish();
        double t6 = Seconds();
        // The conversion has to come before ReadYuv420, which fetches its result into planes. Both
        // calls lie inside the timed stretch, so the figure is the full price of getting a YUV
        // picture.
        renderer.ConvertToYuv420(target);
        renderer.ReadYuv420(target, planes);
        double yuvDone = Seconds() - t6;

        Render(target);
        double t7 = Seconds();
        renderer.ConvertToYuv420(target);
        renderer.ReadYuv420(target, planes);
        double yuvNew = Seconds() - t7;

        // The rlgl read also follows a fresh drawing without a finish, but that drawing is a clear
        // and one rectangle, so the wait it includes is for far less work than the scene.
        RL.BeginTextureMode(raw);
        RL.ClearBackground(new Raylib_cs.Color(10, 20, 30, 255));
        RL.DrawRectangle(0, 0, 500, 500, new Raylib_cs.Color(200, 0, 0, 255));
        RL.EndTextureMode();
        double t3 = Seconds();
        unsafe
        {
            // rlgl returns a newly allocated unmanaged block that the garbage collector knows
            // nothing of. Without MemFree each pass would leak 1080 * 1920 * 4 = 8,294,400 bytes.
            // Allocating and freeing are part of this path's time.
            var data = Rlgl.ReadTexturePixels(raw.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8);
            RL.MemFree(data);
        }

        double old = Seconds() - t3;
        if (warm)
        {
            renderOnly.Add(render);
            topFirst.Add(top);
            bottomFirst.Add(bottom);
            rlgl.Add(old);
            copyOnly.Add(copy);
            copyBottom.Add(bottomCopy);
            yuvFinished.Add(yuvDone);
            yuvFresh.Add(yuvNew);
        }
    }

    Print("render the scene into the target", renderOnly);
    Print("ReadPixels, top row first", topFirst);
    Print("ReadPixels, bottom row first", bottomFirst);
    Print("ReadPixels, top first, render already finished", copyOnly);
    Print("rlgl ReadTexturePixels (old path)", rlgl);
    Print("ReadPixels, bottom first, render already finished (RGBA for ffmpeg)", copyBottom);
    Print("YUV 4:2:0 conversion + read-back, render already finished", yuvFinished);
    Print("YUV 4:2:0 conversion + read-back right after that render", yuvFresh);
    // The sum was gathered in warm passes alone, so dividing by Runs, not Runs + 3, gives the
    // mean, cut to whole bytes.
    Console.WriteLine($"managed bytes allocated per top-first read: {allocated / Runs}");

    // CPU of the process (llvmpipe's threads included) per picture, the same finished picture over
    // and over: steadier than wall time on a busy machine, and what the conversion costs the app
    // against what it saves ffmpeg.
    Render(target);
    // Drawing still under way would otherwise burn CPU during the first batch and be charged to
    // the RGBA reads.
    Gl.Finish();
    var cpuRgba = new List<double>();
    var cpuYuv = new List<double>();
    for (int batch = 0; batch < 10; batch++)
    {
        // One call may be too short for the process CPU clock to resolve, so ten are measured
        // together and the difference is divided by ten.
        const int Each = 10;
        var started = Process.GetCurrentProcess().TotalProcessorTime;
        for (int k = 0; k < Each; k++)
        {
            renderer.ReadPixels(target, pixels, PixelRows.BottomFirst);
        }

        // This one reading ends the RGBA half and starts the YUV half, so the two lie back to back
        // under much the same machine load.
        var between = Process.GetCurrentProcess().TotalProcessorTime;
        for (int k = 0; k < Each; k++)
        {
            renderer.ConvertToYuv420(target);
            renderer.ReadYuv420(target, planes);
        }

        var ended = Process.GetCurrentProcess().TotalProcessorTime;
        cpuRgba.Add((between - started).TotalSeconds / Each);
        cpuYuv.Add((ended - between).TotalSeconds / Each);
    }

    Print("process CPU per RGBA read-back, bottom first", cpuRgba);
    Print("process CPU per YUV 4:2:0 conversion + read-back", cpuYuv);
    target.Dispose();
    RL.UnloadRenderTexture(raw);
}
else if (mode == "film")
{
    // A filming frame: the camera into a 1080 x 1920 target, shown in a 540 x 960 window; with
    // and without reading it back, alternating runs so both see the same machine load.
    var target = renderer.CreateRenderTarget(Width, Height);
    var pixels = new byte[Width * Height * 4];
    var with = new List<double>();
    var without = new List<double>();
    for (int run = 0; run < 12; run++)
    {
        // Even runs read back and odd runs don't, so the 12 runs give six averages for each list,
        // the first run included.
        bool read = run % 2 == 0;
        const int frames = 20;
        double w0 = Seconds();
        for (int f = 0; f < frames; f++)
        {
            // The yaw differs from one frame to the next, across runs too: run 0 ends at 19 * 0.05
            // = 0.95 and run 1 starts at 1.0.
            scene.Find("Spinner")!.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(f * 0.05f + run, 0.3f, 0);
            renderer.BeginFrame();
            renderer.RenderScene(scene, camera, target);
            if (read)
            {
                renderer.ReadPixels(target, pixels);
            }

            renderer.Blit(target);
            renderer.Begin2D();
            renderer.End2D();
            renderer.EndFrame();
        }

        (read ? with : without).Add((Seconds() - w0) / frames);
    }

    Print("filming frame, reading back", with);
    Print("filming frame, not reading back", without);
    target.Dispose();
}
else if (mode == "particles")
{
    // The emitter's clock is set to the frame's film time, so every frame moves the particles;
    // a spinner moves in both variants, so neither frame is skipped as idle.
    int count = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 400;
    // The word is looked for among all arguments. With "particles quick" the second argument fails
    // to parse as a number, so the count stays at 400.
    bool quick = args.Contains("quick");
    var emitter = scene.Find("Snow")!.GetComponent<ParticleEmitter>()!;
    emitter.Count = count;
    emitter.Enabled = true;
    host.RunFrames(1);
    var target = renderer.CreateRenderTarget(Width, Height);
    var spinner = scene.Find("Spinner")!;
    var proc = Process.GetCurrentProcess();
    var with = new List<double>();
    var without = new List<double>();
    var withCpu = new List<double>();
    var withoutCpu = new List<double>();
    long allocated = 0, allocatedWithout = 0;
    int runs = quick ? 4 : 12;
    const int frames = 30;
    // The two extra runs warm up one variant each and are dropped below. That leaves six runs per
    // variant, or two with quick.
    for (int run = 0; run < runs + 2; run++)
    {
        bool on = run % 2 == 0;
        emitter.Enabled = on;
        // Refresh discards what the Process object has cached, so the CPU time read next is
        // current.
        proc.Refresh();
        var c0 = proc.TotalProcessorTime;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        double w0 = Seconds();
        for (int f = 0; f < frames; f++)
        {
            spinner.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(f * 0.05f + run, 0.3f, 0);
            // Film time runs on at 30 frames a second through both variants: run 3, frame 10 is
            // (90 + 10) / 30 = 3.33 s. An emitter run therefore starts two seconds after the start
            // of the previous one.
            emitter.SetTime(((run * frames) + f) / 30.0);
            renderer.BeginFrame();
            renderer.RenderScene(scene, camera, target);
            // Waits for the particles to be really drawn, so their cost falls within this frame's
            // wall time.
            Gl.Finish();
            renderer.Begin2D();
            renderer.End2D();
            renderer.EndFrame();
        }

        // Taken before the process is queried again, which keeps that query out of the wall time.
        double wall = (Seconds() - w0) / frames;
        proc.Refresh();
        double cpuPerFrame = (proc.TotalProcessorTime - c0).TotalSeconds / frames;
        if (run >= 2)
        {
            (on ? with : without).Add(wall);
            (on ? withCpu : withoutCpu).Add(cpuPerFrame);
            // The tuple replaces the current variant's figure and keeps the other's, so what is
            // printed comes from the last run of each: runs 12 and 13 in a full measurement.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            (allocated, allocatedWithout) = on ? (bytes, allocatedWithout) : (allocated, bytes);
        }
    }

    // The load average is printed beside the results so that a noisy run can be recognised;
    // reading it from /proc ties this mode to Linux.
    Console.WriteLine($"{emitter.Particles.Length} particles alive, shape {emitter.Shape}, sizes {emitter.SizeMin}..{emitter.SizeMax}; load average {File.ReadAllText("/proc/loadavg").Trim()}");
    Print($"film frame with {count} particles, wall", with);
    Print("film frame without, wall", without);
    Print($"film frame with {count} particles, process CPU", withCpu);
    Print("film frame without, process CPU", withoutCpu);
    var diffs = with.Zip(without, (a, b) => a - b).ToList();
    Print("with - without (run pairs), wall", diffs);
    Console.WriteLine($"managed bytes allocated in the last run's {frames} frames: {allocated} with particles, {allocatedWithout} without");
    target.Dispose();
}
else
{
    var cpu = new List<double>();
    var wall = new List<double>();
    var proc = Process.GetCurrentProcess();
    long allocated = 0;
    var spinner = scene.Find("Spinner")!;
    for (int run = 0; run < 6; run++)
    {
        const int frames = 30;
        proc.Refresh();
        var c0 = proc.TotalProcessorTime;
        double w0 = Seconds();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            // Something moves each frame, so none is skipped as idle.
            spinner.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(f * 0.05f + run, 0.3f, 0);
            renderer.BeginFrame();
            // With no target given the scene goes to the window itself, which is where the
            // multisampling asked for at start-up applies.
            renderer.RenderScene(scene, camera);
            renderer.Begin2D();
            renderer.End2D();
            renderer.EndFrame();
        }

        // Overwritten by each run, so the last of the six is what gets printed; the first is set
        // to zero.
        allocated = run > 0 ? GC.GetAllocatedBytesForCurrentThread() - a0 : 0;
        proc.Refresh();
        cpu.Add((proc.TotalProcessorTime - c0).TotalSeconds / frames);
        wall.Add((Seconds() - w0) / frames);
    }

    Print($"frame at {RL.GetRenderWidth()} x {RL.GetRenderHeight()}, process CPU", cpu);
    Print($"frame at {RL.GetRenderWidth()} x {RL.GetRenderHeight()}, wall", wall);
    Console.WriteLine($"frames drawn {renderer.FramesDrawn}, skipped {renderer.FramesSkipped}; managed bytes allocated in the last run's 30 frames: {allocated}");
}

// The renderer's GL resources belong to the window's context, so it must be disposed while the
// window is still open. The host is disposed after both, when the program's scope ends.
renderer.Dispose();
RL.CloseWindow();

// Returns the time at which drawing began, not how long it took: the caller picks the end point,
// for instance after Gl.Finish, and subtracts. It does not wait for the GL.
double Render(RenderTarget target)
{
    double t = Seconds();
    renderer.BeginFrame();
    renderer.RenderScene(scene, camera, target);
    return t;
}

// The cast makes this a floating-point division; dividing the two longs would cut the result to
// whole seconds.
static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

// Needs at least one value, as it indexes the first and last. For an even count the median is the
// upper of the two middle values: with 40 samples, index 20, the 21st smallest.
static void Print(string what, List<double> seconds)
{
    // Sorts the caller's own list in place, so the order of the runs is gone after this call.
    seconds.Sort();
    Console.WriteLine($"{what,-48} min {seconds[0] * 1000,7:F2} ms   median {seconds[seconds.Count / 2] * 1000,7:F2} ms   max {seconds[^1] * 1000,7:F2} ms   ({seconds.Count} runs)");
}

// Registered with the host under "Bench" and used when that scene is opened. The modes look up
// "Spinner" and "Snow" by name and assume they exist, so renaming either here breaks them.
static void BuildScene(Scene scene)
{
    var cam = new GameObject("Main Camera", scene);
    cam.AddComponent(new Camera { BackgroundColor = new Color(0.1f, 0.1f, 0.2f) });
    cam.Transform.Position = new Vector3(0, 0, -8);
    new GameObject("Sun", scene) { Transform = { Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0) } }.AddComponent(new Light());
    new GameObject("Ambient", scene).AddComponent(new Light { Type = LightType.Ambient, Intensity = 0.3f });
    // All 60 cubes share this one mesh, while each gets a material of its own.
    var cube = Primitives.Cube();
    for (int i = 0; i < 60; i++)
    {
        var go = new GameObject(i == 0 ? "Spinner" : "Cube" + i, scene);
        // Six columns by ten rows, with depth cycling through three layers. i / 6 is an integer
        // division, so cube 0 sits at (-2.5, -4.5, 0) and cube 59 at (2.5, 4.5, 2).
        go.Transform.Position = new Vector3(i % 6 - 2.5f, i / 6 - 4.5f, i % 3);
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i, i * 0.3f, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = cube;
        // Red follows the same i % 3 as the depth, giving 0.3, 0.6 or 0.9 from the nearest layer
        // to the farthest.
        r.SharedMaterials.Add(new Material { Color = new Color(0.3f + i % 3 * 0.3f, 0.5f, 0.8f) });
    }

    // Snow as a theme sets it, falling between the camera and the cubes; only the particles mode switches it on.
    var snow = new GameObject("Snow", scene).AddComponent(new ParticleEmitter
    {
        Lifetime = 12f, Box = new Vector3(12, 1, 10), Velocity = new Vector3(0.08f, -0.7f, 0), VelocityJitter = new Vector3(0.05f, 0.12f, 0.05f),
        Sway = 0.25f, SwayRate = 0.3f, SizeMin = 0.08f, SizeMax = 0.21f, Shape = ParticleShape.Flake, Spin = 60f, Seed = 5,
        Colors = [new Color(1, 1, 1, 0.9f)],
    });
    snow.Transform.Position = new Vector3(0, 4.5f, -1);
    snow.Enabled = false;
}

/// <summary>The GL calls the bench needs beyond the binding.</summary>
internal static unsafe partial class Gl
{
    /// <summary>
    /// Blocks until the GL has carried out all earlier commands of the context current on the
    /// calling thread, so it needs the open window. The library name is the Linux one.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();

    /// <summary>
    /// The returned text belongs to the GL and must not be freed, hence the raw pointer rather than
    /// a marshalled string.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial byte* GetString(int name);

    /// <summary>
    /// Copies the GL's text into a managed string; a null pointer becomes "?".
    /// </summary>
    public static string Renderer() => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)GetString(0x1F01)) ?? "?";
}
