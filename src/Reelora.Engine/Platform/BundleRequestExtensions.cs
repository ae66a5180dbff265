using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;

namespace Reelora.Engine.Platform;

/// <summary>Turns a finished bundle request into the bundle it fetched.</summary>
public static class BundleRequestExtensions
{
    /// <summary>
    /// Opens the verified bytes of a request that succeeded as a <see cref="ThemeBundle"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request has not succeeded.</exception>
    /// <exception cref="BundleFormatException">The bytes break a rule of the bundle format.</exception>
    public static ThemeBundle OpenBundle(this IBundleRequest request, BehaviourRegistry registry, ILogger? logger = null, string themeName = "")
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Result != WebRequestResult.Succeeded)
        {
            throw new InvalidOperationException($"The bundle request for {request.Url} has not succeeded ({request.Result}): {request.Error}");
        }

        return ThemeBundle.Open(request.Bytes, registry, logger, themeName);
    }
}
