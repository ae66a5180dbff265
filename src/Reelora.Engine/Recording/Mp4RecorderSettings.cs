namespace Reelora.Engine.Recording;

/// <summary>What a recording is made with: frame size and rate, the sound's rate and channels, the video bitrate and the key frame interval.</summary>
public sealed record Mp4RecorderSettings(int Width, int Height, float FrameRate, int SampleRate, int Channels, int VideoBitrate, float KeyFrameIntervalSeconds)
{
    /// <summary>
    /// The encoder's speed preset (x264's names), or null for the recorder's own choice: on a real
    /// clock the one that keeps up live, on a stepped clock (an offline export, where the encoder's
    /// CPU is taken from the render) a cheaper one (bench/README.md, "Export").
    /// </summary>
    public string? EncoderPreset { get; init; }

    /// <summary>The film's comment tag, which names what made it (the app and its version); null for none.</summary>
    public string? Comment { get; init; }

    /// <summary>
    /// How the frames reach the encoder, or null for the recorder's choice: on the desktop YUV 4:2:0
    /// converted on the GPU where the renderer can and the host lets it (a third of RGBA's bytes to
    /// read back and pipe, no conversion in the encoder; a hardware GL, or the setting
    /// <c>RecordingPixels</c>), RGBA otherwise (bench/RESULTS.md, "YUV 4:2:0 on the GPU, built").
    /// </summary>
    public FramePixels? Pixels { get; init; }

    /// <summary>Bytes of one frame: RGBA, or YUV 4:2:0 when <see cref="Pixels"/> says so.</summary>
    public int FrameBytes => Pixels == FramePixels.Yuv420 ? Rendering.Yuv420Layout.Bytes(Width, Height) : checked(Width * Height * 4);

    /// <summary>Frames between key frames.</summary>
    public int KeyFrameFrames => Math.Max(1, (int)MathF.Round(KeyFrameIntervalSeconds * FrameRate));

    /// <summary>Throws when a value cannot make a film.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0 || Width % 2 != 0 || Height % 2 != 0)
        {
            throw new ArgumentException($"A film's frame must have a positive, even width and height, not {Width} x {Height}.");
        }

        if (Pixels == FramePixels.Yuv420 && !Rendering.Yuv420Layout.Fits(Width, Height))
        {
            throw new ArgumentException($"A {Width} x {Height} frame cannot be laid out as YUV 4:2:0 here (the width must divide by 8, the height by 4).");
        }

        if (FrameRate <= 0 || SampleRate <= 0 || Channels is not (1 or 2) || VideoBitrate <= 0 || KeyFrameIntervalSeconds <= 0 || EncoderPreset is { Length: 0 })
        {
            throw new ArgumentException($"Recorder settings out of range: {this}.");
        }
    }
}
