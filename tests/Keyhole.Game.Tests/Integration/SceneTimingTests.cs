using System.Numerics;
using System.Runtime.CompilerServices;
using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Engine.UI;
using Keyhole.Game.Tests.Tools;
using Zul.Tools;
using Curve = Zul.Tools.ZulTween.ZulTweenCurve;

namespace Keyhole.Game.Tests.Integration;

/// <summary>
/// A scene file loaded into the headless host drives a routine, a tween sequence and a fade, and
/// each lands on the frame its rules say. Frames of 1/32 s keep every sum exact.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class SceneTimingTests : IDisposable
{
    private const float Dt = 1f / 32f;
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();
    private readonly HeadlessHost _host = new(frameTime: Dt);

    public SceneTimingTests()
    {
        _host.World.Scenes.AddSource(new JsonSceneSource(FolderOfThisFile()));
        _host.World.MakeCurrent();
        _host.World.Scenes.LoadScene("SceneTiming");
    }

    public void Dispose() => _leftBehind.Check(_host);

    private static string FolderOfThisFile([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    [Fact]
    public void A_loaded_scene_runs_its_routine_sequence_and_fade_on_the_stated_frames()
    {
        var director = _host.World.Scenes.FindObjectOfType<TimingDirector>()!;
        var fader = _host.World.Scenes.FindObjectOfType<ZulFader>()!;
        var group = fader.GetComponent<CanvasGroup>()!;

        // Fields came from the file before any hook ran: the fader forced the file's inactive opacity.
        Assert.Equal("door=Door wait=0.25", director.SeenOnCreate);
        Assert.Equal(0.25f, group.Alpha);
        Assert.False(fader.GetComponent<Image>()!.Enabled);
        Assert.Equal(Curve.LinearTween, fader.DefaultTween.ZulTweenCurve);
        Assert.Equal(270, _host.World.Scenes.Find("Door")!.Transform.LocalEulerAngles.Y);

        _host.RunFrames(36);
        var byFrame = director.Samples.ToDictionary(s => s.Frame);

        // The delayed action: the sum of frame steps (one added at the start) first exceeds 0.25 s after
        // nine steps (0.28125 s), which is frame 10; the bound call switches the lamp on then.
        Assert.Equal(10, director.DelayDoneFrame);
        Assert.False(byFrame[9].LampActive);
        Assert.True(byFrame[10].LampActive);

        // The sequence, started in frame 1: the press runs from 0.1 s to 0.35 s, the release from
        // 0.35 s to 0.6 s, so it completes on the first frame at or after 0.6 s (frame 21).
        for (int f = 1; f <= 25; f++)
            Assert.True(MathF.Abs(byFrame[f].DoorY - DoorAt((f - 1) * Dt)) < 1e-5f,
                $"frame {f} ({(f - 1) * Dt:0.#####} s): door at {byFrame[f].DoorY}, expected {DoorAt((f - 1) * Dt)}");
        Assert.Equal(21, director.SequenceDoneFrame);

        // The fade asked for in the first frame holds its start opacity until the third frame, whose
        // time starts the clock; the 1 s fade then ends 32 frames later, at frame 35, fully covering.
        for (int f = 1; f <= 34; f++)
        {
            float expected = f <= 3 ? 0.25f : 0.25f + 0.75f * (f - 3) * Dt;
            Assert.True(MathF.Abs(byFrame[f].Alpha - expected) < 1e-5f, $"frame {f}: opacity {byFrame[f].Alpha}, expected {expected}");
            Assert.True(byFrame[f].ImageEnabled);
        }
        Assert.Equal(1f, byFrame[35].Alpha);
        Assert.False(fader.IsFading);
        Assert.True(byFrame[36].ImageEnabled); // ended on the active opacity: the cover stays on

        // Uncovering over 0.5 s from the active opacity ends 16 frames later and switches the image off.
        ZulFadeOutEvent.Trigger(0.5f, new ZulTweenType(Curve.LinearTween), 0, true, Vector3.Zero);
        _host.RunFrames(15);
        Assert.True(fader.IsFading);
        Assert.Equal(1f - 0.75f * (15 * Dt / 0.5f), group.Alpha, 5);
        _host.RunFrames(1);
        Assert.False(fader.IsFading);
        Assert.Equal(0.25f, group.Alpha);
        Assert.False(fader.GetComponent<Image>()!.Enabled);
    }

    /// <summary>The door's height at a time into the sequence, from the press and release timings.</summary>
    private static float DoorAt(float t)
    {
        const float rest = 1f, depth = 0.2f;
        if (t <= 0.1f) return rest;
        if (t <= 0.35f) return rest - depth * (t - 0.1f) / 0.25f;
        if (t <= 0.6f) return rest - depth + depth * (t - 0.35f) / 0.25f;
        return rest;
    }
}
