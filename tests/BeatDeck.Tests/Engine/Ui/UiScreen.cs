using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

/// <summary>The controls' tests on the rig: one scene the test builds on a canvas, one frame run.</summary>
internal static class UiScreen
{
    public static AppRig Open(Action<SceneObject> build, int pixelWidth = 1600, int pixelHeight = 900) =>
        AppRig.OnCanvas(build, new RigSetup { Width = pixelWidth, Height = pixelHeight });

    extension(AppRig f)
    {
        /// <summary>One frame of <paramref name="dt"/> seconds, with as much audio.</summary>
        public void StepFor(float dt) => f.Host.Step(dt, (int)Math.Round(dt * f.SampleRate));
    }
}
