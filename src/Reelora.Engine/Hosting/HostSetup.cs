using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;

namespace Reelora.Engine.Hosting;

/// <summary>What a concrete host hands to <see cref="EngineHost"/>: its pieces and how its audio output is made from the mixer and the clock.</summary>
public sealed record HostSetup(
    AppIdentity App,
    IFrameClock Clock,
    IInputSource Input,
    IRenderer Renderer,
    IDevice Device,
    IPreferenceStore Prefs,
    ILoggerFactory Loggers,
    IConfiguration Settings,
    PlatformCapabilities Capabilities,
    Func<AudioMixer, IFrameClock, IAudioOutput> AudioOutput);
