namespace Reelora.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole picture over the whole rectangle.</summary>
    Simple = 0,

    /// <summary>Only the part given by the fill fraction and fill method.</summary>
    Filled = 1,
}
