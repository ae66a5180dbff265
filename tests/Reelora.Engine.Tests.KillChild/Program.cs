using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Platform.Web;
using Reelora.Engine.Recording;

// "film <folder>": records short films into <folder>/ReeloraVideo.mp4 with ffmpeg, one after the
// other, saying "recording" and "finishing" as it goes, and is meant to be killed.
if (args.Length == 2 && args[0] == "film")
{
    return RecordFilms(args[1]);
}

// "copy <film> <videos folder>": copies the film into the gallery album "ReeloraVideos" again and
// again, saying "copying" before each, and is meant to be killed. "copy-once": one copy, then says
// the copy's path or why there is none.
if (args.Length == 3 && args[0] is "copy" or "copy-once")
{
    for (bool again = true; again; again = args[0] == "copy")
    {
        Console.WriteLine("copying");
        var copy = GalleryVideoSave.Save(args[1], "ReeloraVideos", "Reelora_film.mp4", args[2], NullLogger.Instance, out var problem);
        Console.WriteLine(copy ?? problem);
    }

    return 0;
}

// Arguments: cache root, server base address, then one content hash per bundle version the server offers
// (version v is fetched with "?v=<v>"). The process fetches forever, alternating versions per link so that
// every fetch is a miss that ends in a commit, and is meant to be killed.
if (args.Length < 4)
{
    Console.Error.WriteLine("usage: <cache root> <base url> <hash of version 0> <hash of version 1> ...");
    return 2;
}

var root = args[0];
var baseUrl = args[1];
var hashes = args[2..].Select(h => ContentHash.TryParse(h, out var hash) ? hash : throw new ArgumentException($"bad hash {h}")).ToArray();
const int Links = 4;

using var web = new HttpClientWebRequests();
var cache = new DiskBundleCache(root, web)
{
    // A short pause per written chunk makes the commit the longest phase, so random kills mostly land in it.
    CommitChunkWritten = _ => Thread.Sleep(1),
};

Console.WriteLine("ready");
Console.Out.Flush();

for (long i = 0; ; i++)
{
    int link = (int)(i % Links);
    int version = (int)(i / Links % hashes.Length);
    using var request = cache.Request($"{baseUrl}/bundle/{link}?v={version}&r={Random.Shared.Next()}", hashes[version]);
    while (!request.IsDone)
    {
        Thread.Sleep(1);
    }

    if (request.Result != WebRequestResult.Succeeded)
    {
        Console.Error.WriteLine(request.Error);
        return 1;
    }
}

static int RecordFilms(string folder)
{
    var recorder = new DesktopMp4Recorder(new SteppedClock(), NullLogger.Instance);
    var settings = new Mp4RecorderSettings(160, 90, 30f, 48000, 2, 5909760, 3f);
    // One frame's worth of stereo sound: 1600 frames of samples at 48 kHz.
    var sound = new float[1600 * 2];
    Console.WriteLine("ready");
    for (int film = 0; ; film++)
    {
        using var recording = recorder.Create(settings, ext => Path.Combine(folder, "ReeloraVideo" + ext));
        Console.WriteLine("recording");
        for (int f = 0; f < 45; f++)
        {
            var frame = recording.RentFrame()!;
            frame.AsSpan().Fill((byte)(f * 5 + film));
            recording.SubmitFrame(frame, 1);
            for (int i = 0; i < 1600; i++)
            {
                sound[i * 2] = sound[i * 2 + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (f * 1600 + i) / 48000f);
            }

            recording.AddSamples(sound);
            Thread.Sleep(5);
        }

        Console.WriteLine("finishing");
        recording.FinishWriting().GetAwaiter().GetResult();
        Console.WriteLine("done");
    }
}
