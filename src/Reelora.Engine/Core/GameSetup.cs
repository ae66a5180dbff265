using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Core;

/// <summary>What a host hands to the engine: its clock, input, renderer, device, store, log and settings.</summary>
public sealed record GameSetup(
    IFrameClock Clock,
    IInputSource Input,
    IRenderer Renderer,
    IDevice Device,
    IPreferenceStore Prefs,
    ILogger Log,
    IConfiguration Settings);
