using System.Numerics;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Bench.Recording;

/// <summary>
/// The picture's half of the sync check: a magenta card just in front of the main camera, shown
/// while the frame's time lies within half a film frame of a click of the tune as the mixer plays
/// it. Where the tune's first sample lies on the host clock is found from the source's play
/// position (clip frames): a frame starting at host time t after the mixer has played p seconds of it puts the
/// start at or before t - p, nearest on the frames that start right after a mix, so the lowest
/// t - p seen is the start (within a few milliseconds). A film whose sound is stamped in step with
/// its picture then has each flash where its click is.
/// </summary>
internal sealed class SyncMarker : Behaviour
{
    private GameObject? _card;
    private AudioSource? _tune;

    /// <summary>The host clock's time of the tune's first sample, as far as the frames so far show it.</summary>
    public double TuneStart { get; private set; } = double.NaN;

    /// <summary>Starts following the tune's play position.</summary>
    public void Follow(AudioSource tune) => _tune = tune;

    public static SyncMarker AddTo(Scene scene, Camera camera)
    {
        var card = new GameObject("SyncCard", scene);
        var renderer = card.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Quad(8, 8);
        renderer.SharedMaterials.Add(new Material(Material.UnlitShader) { Color = new Color(1, 0, 1), DoubleSided = true });
        card.Transform.SetParent(camera.GameObject.Transform, worldPositionStays: false);
        card.Transform.LocalPosition = new Vector3(0, 0, camera.NearClip * 1.5f);
        card.SetActive(false);
        var marker = new GameObject("SyncMarker", scene).AddComponent<SyncMarker>();
        marker._card = card;
        return marker;
    }

    public override void LateUpdate()
    {
        if (_card is null || _tune is null)
        {
            return;
        }

        double now = Game!.Time.RealtimeSinceStartup;
        if (_tune is { IsPlaying: true, Position: > 0, Clip: { } clip })
        {
            double start = now - _tune.Position / clip.SampleRate;
            TuneStart = double.IsNaN(TuneStart) ? start : Math.Min(TuneStart, start);
        }

        if (double.IsNaN(TuneStart))
        {
            return;
        }

        _card.SetActive(SyncTune.NearClick(Game!.Time.RealtimeSinceStartup - TuneStart, 0.5 / 30));
    }
}
